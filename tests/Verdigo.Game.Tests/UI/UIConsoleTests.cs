using Verdigo.Engine;
using Verdigo.Tests.Gameplay;

namespace Verdigo.Tests.UI;

[Collection("Game")]
public sealed class UIConsoleTests
{
    [Fact]
    public void EachLine_IsTheKindInBracketsAndTheMessage_NewestFirst_OnTheTopLayer()
    {
        using var play = new Play();
        var console = UIConsole.Make()!;
        Log.Info("a");
        Log.Info("b");
        Log.Warning("careful");
        Assert.Equal("[Warning] careful\n[Log] b\n[Log] a\n", console._text.text);
        Assert.Same(CanvasManager.Layers[CanvasManager.Layer.TopMost].transform, console.transform.parent);
        Assert.IsType<UIConsole.StateLogging>(console.state);
    }

    [Fact]
    public void ItKeepsTheNewest200Lines_AndLinesFromOtherThreadsShowFromTheNextFrame()
    {
        using var play = new Play();
        var console = UIConsole.Make()!;
        for (var i = 0; i < 250; i++) Log.Info(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var lines = console._text.text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(UIConsole.MaxLines, lines.Length);
        Assert.Equal(("[Log] 249", "[Log] 50"), (lines[0], lines[^1]));

        var thread = new Thread(() => Log.Error("from the socket"));
        thread.Start();
        thread.Join();
        Assert.StartsWith("[Log] 249\n", console._text.text);
        play.host.Frame();
        Assert.StartsWith("[Error] from the socket\n", console._text.text);
    }

    [Fact]
    public void WhenAuthoring_TheBackQuoteKeyShowsAndHidesAConsoleThatHasCollectedTheLogSinceStartUp()
    {
        using var play = new Play(options: new HeadlessOptions { Authoring = true });
        play.Until(() => Game.Ready, 5, "start-up");
        var console = UIConsole.Open!;
        Assert.False(console.sceneObject.activeSelf, "the console waits hidden");
        Assert.Contains("[Log] Bootstrap Complete\n", console._text.text);
        Press(play, Key.BackQuote);
        Assert.True(console.sceneObject.activeSelf);
        Press(play, Key.BackQuote);
        Assert.False(console.sceneObject.activeSelf);
    }

    [Fact]
    public void TheConsole_ShowsAboveEveryPanelOfTheTopLayer_ThoughTheyCameAfterIt()
    {
        using var play = new Play(options: new HeadlessOptions { Authoring = true });
        play.Until(() => Game.Ready, 5, "start-up");
        Press(play, Key.BackQuote);
        var console = UIConsole.Open!;
        PrivacyPanel.Make();
        RatingsPanel.Make(null);
        play.host.Frame();
        var layer = CanvasManager.Layers[CanvasManager.Layer.TopMost];
        var others = layer.sceneObject.GetComponentsInChildren<Canvas>()
            .Where(c => c.sceneObject != layer.sceneObject && c.sceneObject.GetComponentInParent<UIConsole>() is null).ToList();
        Assert.True(others.Count >= 2, "the panels hold canvases on the top layer");
        var top = console.sceneObject.GetComponentsInChildren<Canvas>().Min(c => c.sortingOrder);
        Assert.All(others, c => Assert.True(c.sortingOrder < top, c.sceneObject.name + " at " + c.sortingOrder + " draws under the console at " + top));
    }

    [Fact]
    public void WithoutAuthoring_ThereIsNoConsole_AndTheKeyDoesNothing()
    {
        using var play = new Play();
        play.Until(() => Game.Ready, 5, "start-up");
        Press(play, Key.BackQuote);
        Assert.Null(UIConsole.Open);
        Assert.Null(Scene.Find(UIConsole.Path));
    }

    [Fact]
    public void ADestroyedConsole_StopsListening()
    {
        using var play = new Play();
        var console = UIConsole.Make()!;
        SceneObject.Destroy(console.sceneObject);
        play.host.Frame();
        Log.Info("after");
        Assert.DoesNotContain("after", console._text.text);
    }

    private static void Press(Play play, Key key)
    {
        Input.SetKey(key, true);
        play.host.Frame();
        Input.SetKey(key, false);
        play.host.Frame();
    }
}
