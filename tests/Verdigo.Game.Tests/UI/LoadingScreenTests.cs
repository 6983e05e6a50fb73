using Verdigo.Engine;
using Verdigo.Tests.Services;

namespace Verdigo.Tests.UI;

[Collection("Game")]
public sealed class LoadingScreenTests
{
    private static HeadlessHost Start(double hours, string? endpoint) => GameScene.Headless(new HeadlessOptions
    {
        TimeZoneBaseOffset = TimeSpan.FromHours(hours),
        ResetStatics = () => Gateway.Endpoint = endpoint,
    });

    private static UILoading? Loading() => Scene.Find("UILoading")?.GetComponent<UILoading>();

    [Fact]
    public void TheTitleAndPulsingDots_CoverTheCourse_UntilReady()
    {
        // A back end that refuses: start-up waits for the gateway's 2 s fallback.
        using var host = Start(-5, ClosedPort.Url());
        var loading = Loading();
        Assert.NotNull(loading);
        Assert.Equal(CanvasManager.Layers[CanvasManager.Layer.Modal].transform, loading!.transform.parent);
        Assert.Equal(Config.AppName, loading.transform.Find("Title")!.sceneObject.GetComponent<Label>()!.text);
        var backdrop = ((RectTransform)loading.transform.Find("Backdrop")!).screenRect;
        Assert.Equal(new Vector2Int(Screen.width, Screen.height), new Vector2Int((int)backdrop.width, (int)backdrop.height));

        var dot = loading.transform.Find("Dot0")!.sceneObject.GetComponent<Image>()!;
        var alphas = new HashSet<float>();
        for (var i = 0; i < 30; i++)
        {
            host.Frame();
            alphas.Add(MathF.Round(dot.color.a, 2));
        }
        Assert.True(alphas.Count > 5, "the dot pulses: alphas seen " + string.Join(", ", alphas));

        Assert.True(host.StepUntil(() => Game.Ready, 3));
        host.Frame();
        Assert.Null(Loading());
        Assert.NotNull(Scene.Find("UIPreLevel"));
    }

    [Fact]
    public void ThePrivacyPrompt_ShowsOverIt()
    {
        using var host = Start(1, null);
        host.Frame();
        Assert.NotNull(Loading());
        var prompt = Scene.Find("PrivacyPrompt")!;
        Assert.Equal(CanvasManager.Layers[CanvasManager.Layer.TopMost].transform, prompt.transform.parent);
    }

    private readonly record struct Vector2Int(int X, int Y);
}
