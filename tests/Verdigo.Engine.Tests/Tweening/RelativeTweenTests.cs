/*
 * Checks that a relative tween takes its end as an offset from the value read at its start,
 * returns to that start on each loop, and cannot be made relative once it has started.
 */
using System.Numerics;

namespace Verdigo.Engine.Tests.Tweening;

[Collection("Engine")]
public sealed class RelativeTweenTests : TweenFixture
{
    [Fact]
    public void A_relative_tween_adds_its_end_to_the_value_read_when_it_starts()
    {
        var value = new Vector3(1, 2, 3);
        var tween = Tweens.To(() => value, v => value = v, new Vector3(10, 0, -1), 0.5f).SetRelative().SetDelay(0.2f).SetEase(Ease.Linear);
        Run(0.1);
        value = new Vector3(5, 5, 5); // moved during the delay: the change starts from here
        Run(0.9);
        // (5, 5, 5) + (10, 0, -1) = (15, 5, 4); a start read before the delay would have given
        // (11, 2, 2).
        Assert.Equal(new Vector3(15, 5, 4), value);
        Assert.True(tween.isRelative);
        Assert.Equal(new Vector3(10, 0, -1), tween.endValue);
    }

    [Fact]
    public void A_relative_move_in_a_looping_sequence_rewinds_to_where_it_started()
    {
        var x = 0f;
        var s = Tweens.Sequence().Append(Tweens.To(() => x, v => x = v, 2f, 0.5f).SetRelative().SetEase(Ease.Linear));
        s.SetLoops(3);
        var most = 0f;
        // If the offset piled up, x would pass 2 in the second loop. The last frame before a loop
        // ends reads 29/30 of 2, about 1.93, hence the lower bound.
        Run(1.4, () => most = MathF.Max(most, x));
        Assert.InRange(most, 1.9f, 2f);
        Assert.InRange(x, 0f, 2f);
    }

    [Fact]
    public void A_started_tween_cannot_turn_relative()
    {
        var x = 0f;
        var tween = Tweens.To(() => x, v => x = v, 1f, 1f);
        Run(0.1);
        Assert.Throws<InvalidOperationException>(() => tween.SetRelative());
    }
}
