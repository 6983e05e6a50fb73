/*
 * Runs ParticleBurst through launch, flight, fading and restart, reading its live particles
 * directly. Each test sets up a burst before Play, since Play creates the particles, and Run then
 * advances them by a number of seconds. The last test checks EffectRegistry.bursts, which follows
 * whether a burst is enabled and its object active, not whether it is playing.
 */
using System.Numerics;
using Verdigo.Engine.Tests.Tweening;

namespace Verdigo.Engine.Tests.Effects;

[Collection("Engine")]
public sealed class ParticleBurstTests : TweenFixture
{
    private readonly SceneObject _obj = new("confetti");

    /// <summary>
    /// AddComponent has already woken the burst when setup runs, so the settings only need to be in
    /// place by Play.
    /// </summary>
    private ParticleBurst Burst(Action<ParticleBurst> setup)
    {
        var burst = _obj.AddComponent<ParticleBurst>();
        setup(burst);
        return burst;
    }

    [Fact]
    public void Particles_fall_under_gravity_from_where_they_were_thrown()
    {
        _obj.transform.position = new Vector3(1, 5, 2);
        var burst = Burst(b =>
        {
            b.count = 12;
            // No speed and no drag leave gravity as the only influence, so the random directions
            // cannot matter. The 5 s lifetime keeps the particles alive through the one-second
            // run.
            b.minSpeed = b.maxSpeed = 0f;
            b.drag = 0f;
            b.gravity = new Vector3(0, -10, 0);
            b.lifetime = 5f;
        });
        burst.Play();
        // Play places the particles at once, before any frame has run.
        Assert.All(burst.particles.ToArray(), p => Assert.Equal(new Vector3(1, 5, 2), p.position));

        Run(1);

        // Five units in a second at 10 units/s², give or take one frame's step of the integration.
        Assert.All(burst.particles.ToArray(), p =>
        {
            Assert.Equal(0f, p.position.Y, 0.2f);
            Assert.Equal(1f, p.position.X);
        });
    }

    [Fact]
    public void Particles_leave_inside_the_cone_at_speeds_in_range_with_colours_from_the_list()
    {
        // The turn points the object's up along −X, so a cone built round the world's up would
        // fail the angle check.
        _obj.transform.eulerAngles = new Vector3(0, 0, 90);
        Color[] palette = [Color.red, Color.blue, Color.yellow];
        var burst = Burst(b =>
        {
            b.count = 200;
            b.coneAngle = 20f;
            b.minSpeed = 3f;
            b.maxSpeed = 6f;
            b.colors = [.. palette];
        });
        burst.Play();

        var axis = _obj.transform.up;
        Assert.Equal(200, burst.particles.Length);
        Assert.All(burst.particles.ToArray(), p =>
        {
            var speed = p.velocity.Length();
            Assert.InRange(speed, 3f - 1e-4f, 6f + 1e-4f);
            // Rounding can push the dot product of two unit vectors just past 1, where Acos
            // returns NaN, hence the clamp.
            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(p.velocity / speed, axis), -1f, 1f)) * 180f / MathF.PI;
            Assert.InRange(angle, 0f, 20.01f);
            Assert.Contains(p.color, palette);
        });
        Assert.Equal(3, burst.particles.ToArray().Select(p => p.color).Distinct().Count());
    }

    [Fact]
    public void Particles_fade_out_and_die_by_their_lifetime()
    {
        var burst = Burst(b =>
        {
            b.count = 30;
            b.lifetime = 1f;
            b.lifetimeSpread = 0.4f;
            b.fadeDuration = 0.5f;
        });
        burst.Play();
        // For this to hold, every lifetime must exceed 0.55 s and every fade must have begun by
        // then. The second run ends at 1.05 s, so the spread may shorten the 1 s lifetime but not
        // noticeably lengthen it.
        Run(0.55);
        Assert.Equal(30, burst.particles.Length);
        Assert.All(burst.particles.ToArray(), p => Assert.True(p.color.a < 1f, "fading in its last half second"));

        Run(0.5);
        Assert.False(burst.isPlaying);
        Assert.Equal(0, burst.particles.Length);
    }

    [Fact]
    public void Stop_clears_and_play_again_replaces_the_burst()
    {
        var burst = Burst(b => b.count = 10);
        burst.Play();
        Run(0.2);
        burst.Stop();
        Assert.False(burst.isPlaying);

        burst.count = 25;
        burst.Play();
        // The second Play drops the first one's particles, so the count is 25 and not 50. It also
        // shows that count is read at Play.
        burst.Play();
        Assert.Equal(25, burst.particles.Length);
    }

    [Fact]
    public void The_same_seed_throws_the_same_burst()
    {
        // Each throw uses a fresh burst seeded before Play, so only the seed can set two results
        // apart. Positions are taken after half a second, which covers the motion as well as the
        // launch.
        Vector3[] Throw(int seed)
        {
            var burst = new SceneObject("b").AddComponent<ParticleBurst>();
            burst.SetSeed(seed);
            burst.Play();
            Run(0.5);
            return burst.particles.ToArray().Select(p => p.position).ToArray();
        }

        Assert.Equal(Throw(5), Throw(5));
        Assert.NotEqual(Throw(5), Throw(6));
    }

    [Fact]
    public void Only_enabled_bursts_on_active_objects_are_listed_for_drawing()
    {
        // Never played, yet listed: being enabled on an active object is enough.
        var burst = Burst(_ => { });
        Assert.Contains(burst, EffectRegistry.bursts);
        _obj.SetActive(false);
        Assert.DoesNotContain(burst, EffectRegistry.bursts);
        _obj.SetActive(true);
        Assert.Contains(burst, EffectRegistry.bursts);
        SceneObject.Destroy(_obj);
        // Removal from the list waits for the end of the frame, when the queued destruction
        // happens.
        Frame();
        Assert.Empty(EffectRegistry.bursts);
    }
}
