using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// A burst of confetti: <see cref="Play"/> throws <see cref="count"/> coloured squares from the object's
/// position into a cone around its <see cref="direction"/>; they fall, tumble, slow in the air and fade out
/// at the end of their lives. Particles live in world space (moving the object afterwards leaves them be) and
/// run on game time. The spread repeats for a given seed.
/// </summary>
public sealed class ParticleBurst : Component
{
    private const float Rad = MathF.PI / 180f;

    private Particle[] _particles = [];
    private int _count;
    private Random? _random;

    /// <summary>Particles thrown by one <see cref="Play"/>.</summary>
    public int count { get; set; } = 60;

    /// <summary>Each particle takes one of these colours at random (white when empty).</summary>
    public List<Color> colors { get; set; } = [new(0.95f, 0.25f, 0.3f), new(0.25f, 0.55f, 0.95f), new(1f, 0.85f, 0.2f), new(0.3f, 0.85f, 0.45f), new(0.9f, 0.45f, 0.9f)];

    /// <summary>The middle of the cone, in the object's local space.</summary>
    public Vector3 direction { get; set; } = Vector3.UnitY;

    /// <summary>Half-angle of the cone in degrees: 0 a straight line, 180 every direction.</summary>
    public float coneAngle { get; set; } = 35f;

    public float minSpeed { get; set; } = 4f;

    public float maxSpeed { get; set; } = 8f;

    /// <summary>World acceleration, units per second squared.</summary>
    public Vector3 gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Fraction of its speed a particle loses each second to the air; confetti flutters rather than drops.</summary>
    public float drag { get; set; } = 1.5f;

    public float minSize { get; set; } = 0.08f;

    public float maxSize { get; set; } = 0.16f;

    /// <summary>Most degrees a second a particle tumbles.</summary>
    public float maxSpin { get; set; } = 540f;

    /// <summary>Longest life of a particle, in seconds.</summary>
    public float lifetime { get; set; } = 2.5f;

    /// <summary>Fraction of <see cref="lifetime"/> by which a particle may die sooner (0..1).</summary>
    public float lifetimeSpread { get; set; } = 0.3f;

    /// <summary>Seconds over which a particle fades to transparent before it dies.</summary>
    public float fadeDuration { get; set; } = 0.5f;

    /// <summary>The sorting layer of the burst's renderer, for effects placed among UI canvases.</summary>
    public SortingLayer sortingLayer { get; set; }

    /// <summary>Order within <see cref="sortingLayer"/>: higher draws over lower.</summary>
    public int sortingOrder { get; set; }

    /// <summary>Plays when the component is enabled.</summary>
    public bool playOnEnable { get; set; }

    /// <summary>True while any particle lives.</summary>
    public bool isPlaying => _count > 0;

    /// <summary>The live particles, valid until the next frame or <see cref="Play"/>.</summary>
    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _count);

    /// <summary>Restarts the random source, so that the next bursts repeat.</summary>
    public void SetSeed(int seed) => _random = new Random(seed);

    /// <summary>Throws a new burst, replacing any particles still alive.</summary>
    public void Play()
    {
        var n = Math.Max(0, count);
        if (_particles.Length < n) _particles = new Particle[n];
        var random = _random ??= RandomSource.Fork();
        var origin = transform.position;
        var axis = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(transform.TransformDirection(direction)) : Vector3.UnitY;
        var spread = Math.Clamp(coneAngle, 0f, 180f) * Rad;
        for (var i = 0; i < n; i++)
        {
            var speed = Range(random, minSpeed, maxSpeed);
            var color = colors.Count > 0 ? colors[random.Next(colors.Count)] : Color.white;
            _particles[i] = new Particle
            {
                position = origin,
                velocity = RandomVectors.InCone(random, axis, spread) * speed,
                rotation = RandomRotation(random),
                size = Range(random, minSize, maxSize),
                baseColor = color,
                color = color,
                age = 0f,
                lifetime = lifetime * (1f - Math.Clamp(lifetimeSpread, 0f, 1f) * (float)random.NextDouble()),
                spinAxis = RandomVectors.OnSphere(random),
                spinSpeed = Range(random, -maxSpin, maxSpin) * Rad,
            };
        }
        _count = n;
    }

    /// <summary>Removes every particle at once.</summary>
    public void Stop() => _count = 0;

    // Room for a burst before its first one, so that the frame that plays it (a win's confetti) makes nothing.
    protected override void Start()
    {
        if (_particles.Length < count) _particles = new Particle[Math.Max(0, count)];
    }

    protected override void OnEnable()
    {
        EffectRegistry.Add(this);
        if (playOnEnable) Play();
    }

    protected override void OnDisable() => EffectRegistry.Remove(this);

    protected override void OnDestroy() => EffectRegistry.Remove(this);

    protected override void Update() => Simulate(Time.deltaTime);

    private void Simulate(float dt)
    {
        if (_count == 0 || dt <= 0f) return;
        var slow = MathF.Max(0f, 1f - drag * dt);
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // Order does not matter: the last particle takes the dead one's place.
                p = _particles[--_count];
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * slow;
            p.position += p.velocity * dt;
            p.rotation = Quaternion.Normalize(p.rotation * Quaternion.CreateFromAxisAngle(p.spinAxis, p.spinSpeed * dt));
            var left = p.lifetime - p.age;
            p.color = fadeDuration > 0f && left < fadeDuration ? p.baseColor.WithAlpha(p.baseColor.a * left / fadeDuration) : p.baseColor;
            i++;
        }
    }

    private static float Range(Random random, float min, float max) => min + (max - min) * (float)random.NextDouble();

    private static Quaternion RandomRotation(Random random)
    {
        var axis = RandomVectors.OnSphere(random);
        return Quaternion.CreateFromAxisAngle(axis, (float)random.NextDouble() * 2f * MathF.PI);
    }
}
