/*
 * Plays the demo scene in a headless host for a set stretch of game time, then looks objects up by
 * name through the static Scene and checks the state their components were left in.
 */
using Verdigo.Engine;

namespace Verdigo.Desktop.Tests;

[Collection("Engine")]
public sealed class DemoSceneTests
{
    [Fact]
    public void Slider_FlashesEveryWallItPasses_AndTheDroppedBoxComesToRestOnTheGround()
    {
        using var host = new HeadlessHost(new HeadlessOptions { BuildScene = DemoScene.Build });
        host.Step(3.9);
        foreach (var name in new[] { "Red Wall", "Blue Wall", "Turning Wall" })
        {
            var flash = Scene.Find(name)!.GetComponent<DemoFlash>()!;
            // At least one flash is asked for, not exactly one, so a second pass through a wall
            // does not fail the test.
            Assert.True(flash.flashes >= 1, name + " flashes when the slider passes through it");
        }
        var box = Scene.Find("Falling Box")!.transform.position;
        Assert.InRange(box.Y, 0.3f, 1.2f);
    }

    [Fact]
    public void TheRewardStrip_ShowsOneChickletPerPartOfItsRule()
    {
        using var host = new HeadlessHost(new HeadlessOptions { BuildScene = DemoScene.Build });
        host.Frame();
        var reward = Scene.Find("Reward")!.GetComponent<MLDisplay>()!;
        // The texts are compared in token order, so 250 has to come before 3.
        var amounts = reward.tokens.Select(t => t.GetComponent<MLRewardChicklet>()!._amount._text!.text);
        Assert.Equal(["250", "3"], amounts);
    }
}
