using System.Numerics;

namespace Verdigo.Engine.Tests.PhysicsTests;

/// <summary>
/// The angular velocity a kinematic body (a spinner, the swing) is given from two rotations: what pushes
/// dynamic bodies and what the swept trigger test follows. Expected values are written out from the
/// turn's own axis and angle.
/// </summary>
public sealed class PhysicsMathTests
{
    private const float Deg = MathF.PI / 180f;

    private static Quaternion Turn(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg);

    public static TheoryData<string, Quaternion, Quaternion, float, Vector3> Turns => new()
    {
        { "a quarter turn about Y in half a second", Quaternion.Identity, Turn(Vector3.UnitY, 90), 0.5f, new Vector3(0, 3.1415927f, 0) },
        { "a rotator's 9 degrees in one step, from 30", Turn(Vector3.UnitY, 30), Turn(Vector3.UnitY, 39), 0.02f, new Vector3(0, 7.853982f, 0) },
        { "a turn about world X of a body already turned about Z", Turn(Vector3.UnitZ, 90), Turn(Vector3.UnitX, 30) * Turn(Vector3.UnitZ, 90), 0.02f, new Vector3(26.179939f, 0, 0) },
        { "three quarters of a turn forward is a quarter turn back", Quaternion.Identity, Turn(Vector3.UnitY, 270), 1f, new Vector3(0, -1.5707964f, 0) },
        { "a rotation given with the opposite sign", Quaternion.Identity, -Turn(Vector3.UnitY, 60), 1f, new Vector3(0, 1.0471976f, 0) },
        { "a third of a turn about a slanted axis in 2 s", Quaternion.Identity, Turn(new Vector3(1, 1, 1), 120), 2f, new Vector3(0.6045998f, 0.6045998f, 0.6045998f) },
        { "a clockwise turn about -Z", Turn(Vector3.UnitX, 10), Turn(-Vector3.UnitZ, 45) * Turn(Vector3.UnitX, 10), 0.25f, new Vector3(0, 0, -3.1415927f) },
        { "a tiny turn", Quaternion.Identity, Turn(Vector3.UnitX, 0.01f), 0.02f, new Vector3(0.008726646f, 0, 0) },
        { "no turn", Turn(Vector3.UnitX, 20), Turn(Vector3.UnitX, 20), 0.02f, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void AngularVelocity_IsTheTurnsAxisTimesItsAngleOverTheTime_AndIntegratesBack(string what, Quaternion from, Quaternion to, float dt, Vector3 expected)
    {
        var w = PhysicsMath.AngularVelocity(from, to, dt);

        var tolerance = 1e-4f * MathF.Max(1f, expected.Length());
        Assert.True(Vector3.Distance(expected, w) <= tolerance, $"{what}: expected {expected}, got {w}");
        var reached = PhysicsMath.Integrate(from, expected, dt);
        Assert.True(MathF.Abs(Quaternion.Dot(reached, to)) > 1f - 1e-6f, $"{what}: turning at {expected} for {dt} s reaches {reached}, not {to}");
    }

    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(10f, 40f, 30f)]
    [InlineData(350f, 10f, 20f)] // the short way round
    [InlineData(25f, 25f, 0f)]
    public void Angle_IsTheShortTurnBetweenTwoRotations_WhicheverSignTheyCarry(float a, float b, float expectedDegrees)
    {
        var qa = Turn(Vector3.UnitY, a);
        var qb = Turn(Vector3.UnitY, b);

        // Acos near 1 loses digits: a still pair reads as a few ten-thousandths of a radian.
        Assert.InRange(PhysicsMath.Angle(qa, qb), expectedDegrees * Deg - 1e-3f, expectedDegrees * Deg + 1e-3f);
        Assert.InRange(PhysicsMath.Angle(qa, -qb), expectedDegrees * Deg - 1e-3f, expectedDegrees * Deg + 1e-3f);
    }
}
