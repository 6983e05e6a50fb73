/*
 * Checks how a Sequence places tweens, callbacks and intervals on one timeline, and how looping,
 * nesting, killing and refusal behave. Many tests move the floats _a to _d with linear tweens, so
 * a value shows how far its tween has got, and a tween made by Linear writes its name to _log when
 * it completes. Build supplies a common timeline, and the log gives the order in which its pieces
 * ended. A sequence is put together before Run moves time, because a started one takes no more
 * pieces.
 */
namespace Verdigo.Engine.Tests.Tweening;

[Collection("Engine")]
public sealed class SequenceTests : TweenFixture
{
    private readonly List<string> _log = new();
    private float _a, _b, _c, _d;

    private Tweener<float> Linear(Func<float> get, Action<float> set, float end, float duration, string name) =>
        Tweens.To(get, set, end, duration).SetEase(Ease.Linear).OnComplete(() => _log.Add(name));

    /// <summary>
    /// 0 ─ a (1 s) ─ 1 ─ interval ─ 1.5 ─ d (0.5 s) ─ 2; b joins a (0.5 s); c is inserted at 0.25 (0.25 s);
    /// callbacks at 0 and 1.5.
    /// </summary>
    private Sequence Build()
    {
        // The second OnComplete on a adds to the one set in Linear instead of replacing it, so a
        // both logs its name and sets _d to 5. d ends at 6 and has to start from that 5.
        return Tweens.Sequence()
            .AppendCallback(() => _log.Add("start"))
            .Append(Linear(() => _a, v => _a = v, 1f, 1f, "a").OnComplete(() => _d = 5f))
            .Join(Linear(() => _b, v => _b = v, 1f, 0.5f, "b"))
            .AppendInterval(0.5f)
            .AppendCallback(() => _log.Add("after interval"))
            .Insert(0.25f, Linear(() => _c, v => _c = v, 1f, 0.25f, "c"))
            .Append(Linear(() => _d, v => _d = v, 6f, 0.5f, "d"))
            .OnComplete(() => _log.Add("sequence"));
    }

    [Fact]
    public void Appended_joined_and_inserted_tweens_run_at_their_places_in_order()
    {
        var sequence = Build();
        Assert.Equal(2f, sequence.duration, 4);

        // At 0.4 s a is at 0.4, b at 0.4 / 0.5 = 0.8 and c, started at 0.25, at 0.15 / 0.25 = 0.6.
        Run(0.4);
        Assert.Equal(0.4f, _a, 2);
        Assert.Equal(0.8f, _b, 2);
        Assert.Equal(0.6f, _c, 2);
        Assert.Equal(["start"], _log);

        // This reaches 1.75 s, halfway through d: 5 + 0.5 * (6 - 5) = 5.5.
        Run(1.35);
        // d read its start (5, set when a completed) only when the sequence reached it.
        Assert.Equal(5.5f, _d, 2);

        Run(0.3);
        Assert.Equal(["start", "b", "c", "a", "after interval", "d", "sequence"], _log);
        Assert.Equal((1f, 1f, 1f, 6f), (_a, _b, _c, _d));
        Assert.False(sequence.isActive);
    }

    [Fact]
    public void Tweens_in_a_sequence_wait_for_it_instead_of_running_on_their_own()
    {
        var inner = Linear(() => _a, v => _a = v, 1f, 0.5f, "a");
        Tweens.Sequence().SetDelay(1f).Append(inner);
        // Left to itself, inner would be done after 0.5 s. Under the sequence's delay it starts at
        // 1 s, and at 1.25 s it is half done.
        Run(0.9);
        Assert.Equal(0f, _a);
        Run(0.35);
        Assert.Equal(0.5f, _a, 2);
    }

    [Fact]
    public void Restart_loops_rewind_every_tween_and_fire_callbacks_each_loop()
    {
        var ends = 0;
        var completed = 0;
        Tweens.Sequence()
            .Append(Linear(() => _a, v => _a = v, 1f, 0.5f, "first"))
            .Append(Linear(() => _a, v => _a = v, 2f, 0.5f, "second"))
            .AppendCallback(() => ends++)
            .SetLoops(2)
            .OnComplete(() => completed++);

        Run(0.75);
        Assert.Equal(1.5f, _a, 2);
        Run(0.5);
        Assert.Equal(0.5f, _a, 2); // second loop, back from the first tween's start
        Run(0.8);

        Assert.Equal(2f, _a);
        Assert.Equal(2, ends);
        Assert.Equal(1, completed);
        Assert.Equal(["first", "second", "first", "second"], _log);
    }

    [Fact]
    public void Killing_with_complete_plays_everything_left_to_its_end_once()
    {
        var sequence = Build();
        Run(0.3);
        // "start" has already fired by 0.3 s and must not fire again, while the pieces left, even
        // those not yet begun, complete in timeline order. The further second shows that nothing
        // fires twice.
        sequence.Kill(complete: true);
        Run(1);
        Assert.Equal(["start", "b", "c", "a", "after interval", "d", "sequence"], _log);
        Assert.Equal(6f, _d);
    }

    [Fact]
    public void A_callback_may_complete_its_own_sequence()
    {
        Sequence? sequence = null;
        // Kill runs here from inside the sequence's own update. It plays out the rest, and the
        // update it interrupted must then not play those pieces again.
        sequence = Build().InsertCallback(0.6f, () => sequence!.Kill(complete: true));
        Run(1);
        Assert.Equal(["start", "b", "c", "a", "after interval", "d", "sequence"], _log);
        Assert.False(sequence.isActive);
    }

    [Fact]
    public void Killing_without_complete_stops_the_inner_tweens_too()
    {
        var inner = Linear(() => _a, v => _a = v, 1f, 1f, "a");
        var sequence = Tweens.Sequence().Append(inner);
        Run(0.5);
        sequence.Kill();
        var held = _a;
        Run(1);
        Assert.Equal(held, _a);
        Assert.False(inner.isActive);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_drops_out_and_the_rest_of_the_sequence_plays_on()
    {
        var doomed = new SceneObject("doomed");
        var moved = 0;
        Tweens.Sequence()
            .Append(Tweens.To(() => 0f, _ => moved++, 1f, 1f).SetTarget(doomed))
            .Join(Linear(() => _b, v => _b = v, 1f, 1.5f, "b"));
        Run(0.2);
        SceneObject.Destroy(doomed);
        // Destroy takes effect at the end of a frame, so the move count is taken after one more
        // frame; the tween may still move during it.
        Frame();
        var movesAtDeath = moved;
        Run(1.5);
        Assert.Equal(movesAtDeath, moved);
        Assert.Equal(["b"], _log);
    }

    [Fact]
    public void Nested_sequences_play_inside_their_parent()
    {
        var inner = Tweens.Sequence()
            .Append(Linear(() => _a, v => _a = v, 1f, 0.5f, "a"))
            .AppendCallback(() => _log.Add("inner end"));
        Tweens.Sequence()
            .AppendInterval(0.5f)
            .Append(inner)
            .AppendCallback(() => _log.Add("outer end"))
            .SetLoops(2);
        // One loop lasts 1 s, the interval plus inner, so 0.75 s is halfway through inner and 2.15
        // s is past both loops.
        Run(0.75);
        Assert.Equal(0.5f, _a, 2);
        Run(1.4);
        Assert.Equal(["a", "inner end", "outer end", "a", "inner end", "outer end"], _log);
    }

    [Fact]
    public void A_sequence_refuses_what_it_cannot_play()
    {
        var sequence = Tweens.Sequence();
        var owned = Tweens.To(() => 0f, _ => { }, 1f, 1f);
        sequence.Append(owned);

        // A tween can belong to one sequence only, and a sequence takes neither an endless tween
        // nor itself. Once owned, a tween's delay is fixed.
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(owned));
        Assert.Throws<ArgumentException>(() => sequence.Append(Tweens.To(() => 0f, _ => { }, 1f, 1f).SetLoops(-1)));
        Assert.Throws<ArgumentException>(() => sequence.Append(sequence));
        Assert.Throws<InvalidOperationException>(() => owned.SetDelay(1f));
        Assert.Throws<InvalidOperationException>(() => sequence.SetEase(Ease.OutQuad));

        Run(0.1);
        Assert.Throws<InvalidOperationException>(() => sequence.AppendInterval(1f));
    }

    [Fact]
    public void A_child_that_ends_with_the_sequence_lands_exactly_even_when_the_times_round()
    {
        var a = 0f;
        var b = 0f;
        var s = Tweens.Sequence();
        s.Append(Tweens.To(() => a, v => a = v, 1.75f, 0.66f));
        s.Append(Tweens.To(() => b, v => b = v, 0.5f, 0.33f).SetEase(Ease.InCirc));
        // The run goes past the 0.99 s end, and both values are compared without tolerance. InCirc
        // is steep at its end: a last sample short by 1e-6 of the duration would miss 0.5 by about
        // 0.0007.
        Run(1.1);
        Assert.False(s.isActive);
        Assert.Equal(1.75f, a);
        Assert.Equal(0.5f, b);
    }
}
