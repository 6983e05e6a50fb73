/*
 * Checks how a VideoPlayer goes from address to preparation to playback, and what disabling it or
 * changing its address undoes. VideoPlayer.prepareSeconds is static and is set first in each test.
 * The steps of host time are then chosen to fall before or after the end of a preparation.
 */
namespace Verdigo.Engine.Tests.Sdk;

[Collection("Engine")]
public sealed class VideoPlayerTests : EngineFixture
{
    private static VideoPlayer NewPlayer()
    {
        var canvas = new SceneObject("Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("Video", new RectTransform());
        o.transform.SetParent(canvas.transform, false);
        return o.AddComponent<VideoPlayer>();
    }

    [Fact]
    public void Preparing_TakesItsTime_AndReportsOnce_ThenPlayingDrawsThePlaceholder()
    {
        VideoPlayer.prepareSeconds = 0.5f;
        var player = NewPlayer();
        var completed = 0;
        player.prepareCompleted += _ => completed++;
        player.url = "https://example.test/promo/pendulo.mp4";
        player.Prepare();
        Host.Step(0.4);
        Assert.False(player.isPrepared);
        Host.Step(0.2);
        Assert.True(player.isPrepared);
        // Preparing what is already prepared must not raise the event again; 0.6 s would be enough
        // for a second preparation to finish.
        player.Prepare();
        Host.Step(0.6);
        Assert.Equal(1, completed);

        player.Play();
        Host.Step(1);
        Assert.True(player.isPlaying);
        Assert.InRange(player.time, 0.9, 1.1);
        var caption = player.GetComponentsInChildren<Label>()[0];
        Assert.Contains("pendulo.mp4", caption.text, StringComparison.Ordinal);
    }

    [Fact]
    public void Disabling_StopsPlayback_AndDropsAPreparation_AndANewAddressDropsWhatWasPrepared()
    {
        VideoPlayer.prepareSeconds = 0.5f;
        var player = NewPlayer();
        player.url = "https://example.test/a.mp4";
        player.Prepare();
        // Only 0.2 s of the 0.5 s has passed when the object is disabled. The full second after
        // enabling it would complete the preparation if it had merely been paused.
        Host.Step(0.2);
        player.sceneObject.SetActive(false);
        player.sceneObject.SetActive(true);
        Host.Step(1);
        Assert.False(player.isPrepared, "a preparation cut off by disabling must be asked for again");

        // Play without Prepare starts the preparation itself, so 0.6 s covers the 0.5 s wait and
        // the start of playback.
        player.Play();
        Host.Step(0.6);
        Assert.True(player.isPlaying && player.isPrepared);
        player.sceneObject.SetActive(false);
        Assert.False(player.isPlaying);
        player.sceneObject.SetActive(true);
        Assert.True(player.isPrepared, "what was prepared stays prepared");

        player.url = "https://example.test/b.mp4";
        Assert.False(player.isPrepared);
    }
}
