/*
 * Checks the general behaviour of tweens: delays, easing, loops, pausing, killing, completion
 * callbacks and binding to a target's lifetime. Most tests tween the _value field through ValueTo,
 * advance the engine with Run, and compare the value with what the elapsed time and ease should
 * give. Others use captured locals or transforms to see how several tweens share a target. The
 * engine logs exceptions thrown inside a frame instead of passing them on, so tests that care
 * about them inspect Exceptions.
 */
using System.Numerics;

namespace Verdigo.Engine.Tests.Tweening;

[Collection("Engine")]
public sealed class TweenTests : TweenFixture
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this starts at 0 unless the test sets it.
    /// </summary>
    private float _value;

    /// <summary>
    /// The getter and setter close over the field, so a test can change _value directly and see
    /// whether the tween reads or overwrites it.
    /// </summary>
    private Tweener<float> ValueTo(float end, float duration) => Tweens.To(() => _value, v => _value = v, end, duration);

    [Fact]
    public void A_delayed_tween_reads_its_start_when_the_delay_ends_and_lands_exactly_on_the_end()
    {
        _value = 2f;
        var tween = ValueTo(10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);

        Run(0.25);
        Assert.Equal(2f, _value);
        _value = 4f; // changed during the delay: the tween starts from here

        // One second has now passed: the delay took half, and the tween is half way from 4 to 10,
        // which is 7. Had it read its start at creation, it would be at 6.
        Run(0.25 + 0.5);
        Assert.Equal(7f, _value, 1);
        Assert.True(tween.IsPlaying);

        Run(0.55);
        Assert.Equal(10f, _value);
        Assert.False(tween.isActive, "a completed tween ends itself");

        // A finished tween must not write again, so this value has to survive further frames.
        _value = 99f;
        Run(0.1);
        Assert.Equal(99f, _value);
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        ValueTo(1f, 1f);
        Run(0.5);
        // Out-quad gives 1 - (1 - 0.5)² = 0.75 at half time, where a linear ease would give 0.5.
        Assert.Equal(0.75f, _value, 2);
    }

    [Fact]
    public void OnComplete_fires_exactly_once_even_when_killed_afterwards()
    {
        var completed = 0;
        var tween = ValueTo(1f, 0.2f).OnComplete(() => completed++);
        Run(1);
        tween.Kill(complete: true);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Completing_a_tween_from_its_own_last_update_fires_OnComplete_once()
    {
        var completed = 0;
        // Declared before it is assigned because the update callback captures it.
        Tweener<float>? tween = null;
        tween = ValueTo(1f, 0.2f).OnUpdate(() =>
        {
            // The exact comparison works because the last update lands exactly on the end value.
            // The kill therefore asks for completion while the tween is finishing on its own, and
            // the two must not both fire OnComplete.
            if (_value == 1f) tween!.Kill(complete: true);
        }).OnComplete(() => completed++);
        Run(0.5);
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData(false, 0f)] // the delay is not over: killed without completing, the value is untouched
    [InlineData(true, 0f)]
    [InlineData(false, 0.5f)] // half way
    [InlineData(true, 0.5f)]
    public void Kill_stops_the_tween_and_completes_it_only_when_asked(bool complete, float delay)
    {
        var completed = 0;
        var updates = 0;
        var tween = ValueTo(10f, 1f).SetDelay(delay).SetEase(Ease.Linear).OnComplete(() => completed++).OnUpdate(() => updates++);
        // Half a second takes the tween without a delay to its middle, about 5, but only uses up
        // the delay of the other.
        Run(0.5);
        var before = _value;

        tween.Kill(complete);

        Assert.False(tween.isActive);
        Assert.Equal(complete ? 1 : 0, completed);
        Assert.Equal(complete ? 10f : before, _value);
        var updatesAfterKill = updates;
        // A value the tween would not produce, so any later write shows up.
        _value = -1f;
        Run(1);
        Assert.Equal(-1f, _value);
        Assert.Equal(updatesAfterKill, updates);
    }

    [Fact]
    public void Restart_loops_jump_back_to_the_start_and_complete_once_at_the_end()
    {
        var completed = 0;
        ValueTo(1f, 0.5f).SetEase(Ease.Linear).SetLoops(3).OnComplete(() => completed++);

        Run(0.25);
        Assert.Equal(0.5f, _value, 2);
        // The samples fall at 0.25, 0.75 and 1.25 seconds, the middle of each 0.5 second loop, and
        // the last run passes the end at 1.5.
        Run(0.5);
        Assert.Equal(0.5f, _value, 2); // the same point of the second loop
        Run(0.5);
        Assert.Equal(0.5f, _value, 2);
        Assert.Equal(0, completed);
        Run(0.3);
        Assert.Equal(1f, _value);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Yoyo_loops_play_back_to_the_start()
    {
        ValueTo(1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        // At 0.75 seconds the second loop is half way back from 1 to 0; the whole tween ends at 1
        // second, on its start value.
        Run(0.75);
        Assert.Equal(0.5f, _value, 2);
        Run(0.5);
        Assert.Equal(0f, _value);
    }

    [Fact]
    public void An_endless_loop_runs_until_killed_and_completing_it_lands_on_the_end()
    {
        var tween = ValueTo(1f, 0.5f).SetLoops(-1);
        // 10.1 seconds is 20 loops and 6 frames, so the check falls inside a loop and not on its
        // boundary.
        Run(10.1);
        Assert.True(tween.isActive);
        Assert.InRange(_value, 0f, 0.999f);
        tween.Kill(complete: true);
        Assert.Equal(1f, _value);
    }

    [Fact]
    public void Tweens_made_and_killed_inside_callbacks_run_from_the_next_frame()
    {
        var other = 0f;
        var spawned = 0;
        var owner = new SceneObject("owner");
        ValueTo(1f, 1f).OnUpdate(() =>
        {
            // Every update makes a tween on the owner and kills the ones made before.
            Tweens.Kill(owner.transform);
            spawned++;
            // The target lets the next update find and kill this tween. The one made in OnComplete
            // has no target, so that kill cannot reach it.
            Tweens.To(() => other, v => other = v, 5f, 0.1f).SetTarget(owner.transform);
        }).OnComplete(() => Tweens.To(() => other, v => other = v, 7f, 0.1f));

        Run(1.5);

        Assert.Empty(Exceptions);
        // The outer tween lasts 60 frames and spawns once per update.
        Assert.True(spawned >= 60);
        Assert.Equal(7f, other);
    }

    /// <summary>
    /// Attribute arguments must be constants, so a string picks the kind of target and the test
    /// builds the object itself.
    /// </summary>
    [Theory]
    [InlineData("object")]
    [InlineData("transform")]
    [InlineData("component")]
    public void A_tween_dies_with_its_targets_object_without_completing_or_touching_it(string kind)
    {
        var obj = new SceneObject("target");
        var marker = obj.AddComponent<Marker>();
        object target = kind switch { "object" => obj, "transform" => obj.transform, _ => marker };
        var writes = 0;
        var completed = 0;
        var tween = Tweens.To(() => 0f, _ => writes++, 1f, 1f).SetTarget(target).OnComplete(() => completed++);
        Run(0.2);

        // In the component case the scene object survives; losing the marker alone must end the
        // tween.
        if (kind == "component") SceneObject.Destroy(marker);
        else SceneObject.Destroy(obj);
        Frame(); // destruction happens at the end of this frame
        // Counted only after the destroying frame, since that frame may still have run the tween.
        var writesAtDeath = writes;
        Run(1);
        tween.Kill(complete: true);

        Assert.Equal(writesAtDeath, writes);
        Assert.Equal(0, completed);
        Assert.False(tween.isActive);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens()
    {
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b").transform;
        a.DOMoveX(5f, 1f);
        a.DOScale(2f, 1f);
        var kept = b.DOMoveX(5f, 1f);
        Run(0.1);

        // The count covers both tweens on a, and completing them puts each on its end value at
        // once.
        Assert.Equal(2, Tweens.Kill(a, complete: true));

        Assert.Equal(5f, a.position.X);
        Assert.Equal(new Vector3(2f), a.localScale);
        Assert.False(Tweens.IsTweening(a));
        Assert.True(kept.isActive);
    }

    [Fact]
    public void Axis_moves_combine_and_colours_and_vectors_tween_by_component()
    {
        var t = new SceneObject("mover").transform;
        t.position = new Vector3(1, 2, 3);
        t.DOMoveX(5f, 0.5f);
        // Each axis move must leave the other axes alone: Y keeps its 2 while X and Z reach 5 and
        // -3.
        t.DOMoveZ(-3f, 0.5f);
        var color = Color.white;
        Tweens.To(() => color, c => color = c, Color.red.WithAlpha(0f), 0.5f).SetEase(Ease.Linear);
        var v2 = Vector2.Zero;
        Tweens.To(() => v2, v => v2 = v, new Vector2(2, -2), 0.5f);

        Run(0.25);
        // White to transparent red takes green and alpha from 1 to 0, so both are at 0.5 half way.
        Assert.Equal(0.5f, color.g, 2);
        Assert.Equal(0.5f, color.a, 2);
        Run(0.3);

        Assert.Equal(new Vector3(5, 2, -3), t.position);
        Assert.Equal(new Color(1, 0, 0, 0), color);
        Assert.Equal(new Vector2(2, -2), v2);
    }

    [Fact]
    public void A_setter_that_throws_is_logged_once_and_its_tween_dropped()
    {
        var tween = Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        Run(0.5);
        // Thirty frames ran, so a single log line shows that the setter was not called again after
        // it threw.
        Assert.Single(Exceptions);
        Assert.False(tween.isActive);
    }

    [Fact]
    public void Paused_tweens_hold_still()
    {
        var tween = ValueTo(1f, 1f).SetEase(Ease.Linear);
        Run(0.25);
        tween.Pause();
        Run(1);
        Assert.Equal(0.25f, _value, 2);
        tween.Play();
        // Play carries on from 0.25; the paused second does not count, or the tween would already
        // have finished.
        Run(0.25);
        Assert.Equal(0.5f, _value, 2);
    }

    /// <summary>
    /// An empty component that gives the lifetime test something to target and destroy apart from
    /// its scene object.
    /// </summary>
    private sealed class Marker : Component { }
}
