using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// Tweens of a transform, all named <c>DO…</c> so that they sit together when you type <c>transform.DO</c>.
/// Each one targets the transform (it dies with it; <see cref="DOKill"/> stops them), reads its start when it
/// starts, and eases OutQuad unless told otherwise; shakes and punches run Linear and end exactly where they began.
/// </summary>
public static class TransformTweenExtensions
{
    /// <summary>Moves to a world position.</summary>
    public static Tweener<Vector3> DOMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.position, v => t.position = v, endValue, duration).SetTarget(t);

    /// <summary>Moves to a position in the parent's space.</summary>
    public static Tweener<Vector3> DOLocalMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.localPosition, v => t.localPosition = v, endValue, duration).SetTarget(t);

    /// <summary>Moves along world X only, so that it combines with tweens of the other axes.</summary>
    public static Tweener<float> DOMoveX(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.position.X, v => t.position = t.position with { X = v }, endValue, duration).SetTarget(t);

    /// <summary>Moves along world Y only.</summary>
    public static Tweener<float> DOMoveY(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.position.Y, v => t.position = t.position with { Y = v }, endValue, duration).SetTarget(t);

    /// <summary>Moves along world Z only.</summary>
    public static Tweener<float> DOMoveZ(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.position.Z, v => t.position = t.position with { Z = v }, endValue, duration).SetTarget(t);

    /// <summary>Moves along the parent's X only.</summary>
    public static Tweener<float> DOLocalMoveX(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.localPosition.X, v => t.localPosition = t.localPosition with { X = v }, endValue, duration).SetTarget(t);

    /// <summary>Moves along the parent's Y only.</summary>
    public static Tweener<float> DOLocalMoveY(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.localPosition.Y, v => t.localPosition = t.localPosition with { Y = v }, endValue, duration).SetTarget(t);

    /// <summary>Moves along the parent's Z only.</summary>
    public static Tweener<float> DOLocalMoveZ(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.localPosition.Z, v => t.localPosition = t.localPosition with { Z = v }, endValue, duration).SetTarget(t);

    /// <summary>
    /// Turns to world Euler angles in degrees: the shortest way (<see cref="RotateMode.Fast"/>), or through the
    /// angles themselves (<see cref="RotateMode.FastBeyond360"/>: (0, 720, 0) turns twice).
    /// </summary>
    public static Tween DORotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.Fast
            ? Tweens.To(() => t.rotation, q => t.rotation = q, EulerMath.FromEuler(endEuler), duration).SetTarget(t)
            : Tweens.To(() => t.eulerAngles, e => t.rotation = EulerMath.FromEuler(e), endEuler, duration).SetTarget(t);

    /// <summary>As <see cref="DORotate"/>, in the parent's space.</summary>
    public static Tween DOLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.Fast
            ? Tweens.To(() => t.localRotation, q => t.localRotation = q, EulerMath.FromEuler(endEuler), duration).SetTarget(t)
            : Tweens.To(() => t.localEulerAngles, e => t.localRotation = EulerMath.FromEuler(e), endEuler, duration).SetTarget(t);

    /// <summary>Turns the shortest way to a world rotation.</summary>
    public static Tweener<Quaternion> DORotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        Tweens.To(() => t.rotation, q => t.rotation = q, endValue, duration).SetTarget(t);

    /// <summary>Turns the shortest way to a rotation in the parent's space.</summary>
    public static Tweener<Quaternion> DOLocalRotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        Tweens.To(() => t.localRotation, q => t.localRotation = q, endValue, duration).SetTarget(t);

    /// <summary>Scales to a local scale.</summary>
    public static Tweener<Vector3> DOScale(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.localScale, v => t.localScale = v, endValue, duration).SetTarget(t);

    /// <summary>Scales to the same factor on every axis.</summary>
    public static Tweener<Vector3> DOScale(this Transform t, float endValue, float duration) => t.DOScale(new Vector3(endValue), duration);

    /// <summary>
    /// Pushes the local scale by <paramref name="punch"/> and lets it spring back: about <paramref name="vibrato"/>
    /// swings a second, each one back by <paramref name="elasticity"/> (0..1) of the last, dying away to the start.
    /// </summary>
    public static Tween DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var rest = Vector3.One;
        return Tweens.Run(new OffsetPathTween(
            duration,
            ShakePath.PointCount(duration, vibrato),
            () => rest = t.localScale,
            o => t.localScale = rest + o,
            () => t.localScale = rest,
            path => ShakePath.Punch(path, punch, elasticity))).SetTarget(t);
    }

    /// <summary>Shakes the local position within a sphere of radius <paramref name="strength"/>; see the Vector3 overload.</summary>
    public static Tween DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        t.DOShakePosition(duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>
    /// Shakes the local position: about <paramref name="vibrato"/> shakes a second, each at most
    /// <paramref name="strength"/> from the start on each axis, turning from the opposite of the last by up to
    /// <paramref name="randomness"/> degrees (0..180). <paramref name="snapping"/> rounds positions to whole units;
    /// <paramref name="fadeOut"/> shrinks the shakes to nothing at the end. Shakes draw from <see cref="Tweens.Seed"/>'s source.
    /// </summary>
    public static Tween DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var rest = Vector3.Zero;
        return Tweens.Run(new OffsetPathTween(
            duration,
            ShakePath.PointCount(duration, vibrato),
            () => rest = t.localPosition,
            o => t.localPosition = snapping ? Round(rest + o) : rest + o,
            () => t.localPosition = rest,
            path => ShakePath.Shake(path, RandomSource.generator, strength, randomness, fadeOut))).SetTarget(t);
    }

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees; see the Vector3 overload.</summary>
    public static Tween DOShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.DOShakeRotation(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>
    /// Shakes the local rotation by Euler offsets of at most <paramref name="strength"/> degrees per axis, turned on
    /// top of the start rotation; otherwise as <see cref="DOShakePosition(Transform, float, Vector3, int, float, bool, bool)"/>.
    /// </summary>
    public static Tween DOShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var rest = Quaternion.Identity;
        return Tweens.Run(new OffsetPathTween(
            duration,
            ShakePath.PointCount(duration, vibrato),
            () => rest = t.localRotation,
            o => t.localRotation = rest * EulerMath.FromEuler(o),
            () => t.localRotation = rest,
            path => ShakePath.Shake(path, RandomSource.generator, strength, randomness, fadeOut))).SetTarget(t);
    }

    /// <summary>Kills the tweens that target this transform; returns how many.</summary>
    public static int DOKill(this Transform t, bool complete = false) => Tweens.Kill(t, complete);

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}
