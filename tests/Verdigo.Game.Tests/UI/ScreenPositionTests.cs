using System.Numerics;
using Verdigo.Engine;
using Verdigo.Tests.Util;

namespace Verdigo.Tests.UI;

[Collection("Game")]
public sealed class ScreenPositionTests : IDisposable
{
    private static readonly Vector3 _AtB = new(4, 5, 6);

    private readonly HeadlessHost _host = EmptyScene.Headless();

    public ScreenPositionTests()
    {
        new SceneObject("B").transform.position = _AtB;
    }

    public void Dispose() => _host.Dispose();

    public static TheoryData<string, object?, Vector3> Targets => new()
    {
        { "an object", "object", _AtB },
        { "a transform", "transform", _AtB },
        { "a point", new Vector3(1, 2, 3), new Vector3(1, 2, 3) },
        { "a name", "B", _AtB },
        { "a list naming A then B", "[\"A\", \"B\"]", _AtB },
        { "a list naming neither", "[\"A\", \"C\"]", Vector3.Zero },
        { "a missing name", "A", Vector3.Zero },
        { "nothing", null, Vector3.Zero },
        { "something else", 42, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void EveryFormOfTarget_GivesItsPoint(string form, object? target, Vector3 expected)
    {
        var b = Scene.Find("B")!;
        object? o = target switch
        {
            "object" => b,
            "transform" => b.transform,
            _ => target,
        };
        Assert.True(expected == new ScreenPosition(o).position, form);
    }

    [Fact]
    public void TextThatStartsLikeAListButIsNone_IsOneName_WithAWarning()
    {
        new SceneObject("[B").transform.position = new Vector3(7, 7, 7);
        Assert.Equal(new Vector3(7, 7, 7), new ScreenPosition("[B").position);
        Assert.Contains(_host.Messages(LogType.Warning), m => m.Contains("[B") && m.Contains("not a JSON list"));
    }

    [Fact]
    public void ThePointFollowsTheTarget_UntilItIsDestroyed()
    {
        var b = Scene.Find("B")!;
        var p = ScreenPosition.Create("B");
        Assert.Same(p, ScreenPosition.Create(p));
        b.transform.position = new Vector3(9, 9, 9);
        Assert.Equal(new Vector3(9, 9, 9), p.position);
        SceneObject.Destroy(b);
        _host.Frame();
        Assert.Equal(Vector3.Zero, p.position);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0.25f)]
    public void AUiElementGivesItsRectanglesCentre_WhateverItsPivot(float px, float py)
    {
        var canvas = new SceneObject("Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        var rt = RectTransform.Create("Button", canvas.transform, Vector2.Zero, new Vector2(200, 100));
        rt.pivot = new Vector2(px, py);
        rt.anchoredPosition = new Vector2(100 + 200 * px, 300 + 100 * py);
        _host.Frame();
        var centre = new ScreenPosition(rt).position;
        Assert.True(Vector3.Distance(new Vector3(200, 350, 0), centre) < 1e-3f, "centre " + centre);
    }

    [Fact]
    public void WithCameras_ThePointIsCarriedOntoTheUi()
    {
        var ui = UiCamera();
        // Without an object camera the point is a screen position.
        Assert.Equal(new Vector3(30, 40, 0), new ScreenPosition(new Vector3(30, 40, ScreenSpaceCamera.Distance), null, ui).position);

        // A perspective camera chasing down the course: the target shows where that camera sees it.
        var main = new SceneObject("Main Camera").AddComponent<Camera>();
        main.transform.position = new Vector3(0, 20, 88);
        main.transform.localEulerAngles = new Vector3(52, 0, 0);
        var finish = new Vector3(2, 0, 110);
        var onUi = new ScreenPosition(finish, main, ui).position;
        var seen = main.WorldToScreenPoint(finish);
        Assert.True(Vector2.Distance(new Vector2(seen.X, seen.Y), new Vector2(onUi.X, onUi.Y)) < 0.01f, "shown at " + seen + ", carried to " + onUi);
    }

    [Fact]
    public void AFlatObjectCamera_GoesThroughTheCameraRelativeMapping()
    {
        var ui = UiCamera();
        var flat = new SceneObject("flat").AddComponent<Camera>();
        flat.orthographic = true;
        flat.orthographicSize = 5;
        var p = new ScreenPosition(new Vector3(0, 5, 40), flat, ui).position;
        Assert.Equal(Helpers.PositionCameraRelative(new Vector3(0, 5, 40), flat, ui, true), p);
        Assert.Equal(new Vector3(Screen.width / 2f, Screen.height, -ScreenSpaceCamera.Distance), p);
    }

    /// <summary>The UI camera as the game has it: over the UI's world, a pixel a unit.</summary>
    private static Camera UiCamera()
    {
        var o = new SceneObject("UI Camera");
        var camera = o.AddComponent<Camera>();
        o.AddComponent<ScreenSpaceCamera>();
        return camera;
    }
}
