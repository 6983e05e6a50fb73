using Verdigo.Engine;

namespace Verdigo.Tests.Util;

[Collection("Game")]
public sealed class HelpersSequenceTests
{
    [Fact]
    public void SequenceSteps_VibrateAndSoundWhenReached()
    {
        using var host = GameScene.Headless();
        var sequence = Tweens.Sequence().AppendInterval(0.5f);
        Helpers.AppendVibrate(sequence, HapticType.Success);
        Helpers.AppendSound(sequence, "open1");
        host.Step(0.3);
        var audio = (HeadlessAudioOutput)AudioSystem.output;
        Assert.Empty(Haptics.Played);
        Assert.DoesNotContain(audio.played, p => p.clipName == "open1");
        host.Step(0.4);
        Assert.Equal([HapticType.Success], Haptics.Played);
        Assert.Contains(audio.played, p => p.clipName == "open1");
    }
}
