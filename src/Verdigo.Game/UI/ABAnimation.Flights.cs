using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

// The six flights. Moves run in the art's parent space (the world for art at the scene root), with the
// destination carried into it: UI art under a scaled container so pops by a few units at any screen size.
// Random values are drawn when a flight is built.
public static partial class ABAnimation
{
    private const float PopShare = 0.66f;
    private const float FlyShare = 0.33f;

    /// <summary>Along x easing in, along y easing out: an arc that rises first.</summary>
    public static Sequence Anim_ArcUp(Sequence s, Transform t, object? destination, float duration) =>
        Arc(s, t, destination, duration, Ease.InSine, Ease.OutSine);

    /// <summary>Along x easing out, along y easing in: an arc that drops late.</summary>
    public static Sequence Anim_ArcDown(Sequence s, Transform t, object? destination, float duration) =>
        Arc(s, t, destination, duration, Ease.OutSine, Ease.InSine);

    /// <summary>Pops out a little, grows and tilts, then shoots to the destination shrinking.</summary>
    public static Sequence Anim_PopFly(Sequence s, Transform t, object? destination, float duration)
    {
        var p = Destination(t, destination);
        var q = t.localPosition;
        var pop = new Vector3(q.X + Helpers.Random(-1.5f, 1.5f), q.Y + Helpers.Random(-1.5f, 1.5f), 0f);
        var tilt = Helpers.Random(-20, 20);
        s.Append(MoveBy(t, pop, PopShare * duration).SetEase(Ease.OutCirc));
        s.Join(t.DOScale(1.75f, PopShare * duration).SetEase(Ease.OutCirc));
        s.Join(t.DOLocalRotate(new Vector3(0, 0, tilt), PopShare * duration).SetEase(Ease.OutCirc));
        s.Append(t.DOLocalMove(p, FlyShare * duration).SetEase(Ease.InCirc));
        s.Join(t.DOScale(0.5f, FlyShare * duration).SetEase(Ease.InCirc));
        return s;
    }

    /// <summary>A small model backs off, spins twice while it drifts, then flies to the destination.</summary>
    public static Sequence Anim_PopFly3D_Mild(Sequence s, Transform t, object? destination, float duration)
    {
        var p = Destination(t, destination);
        var back = Helpers.Random(-5f, -2.5f);
        var dx = Helpers.Random(-2.5f, 2.5f);
        var dy = Helpers.Random(-2.5f, 2.5f);
        s.Append(t.DOScale(0.1f, 0f));
        // Three relative moves side by side: each moves its own axis, so none undoes the others.
        s.Append(t.DOLocalMoveZ(back, 0.25f * duration).SetRelative().SetEase(Ease.OutQuad));
        s.Join(t.DOLocalRotate(new Vector3(0, 720, 0), 0.5f * duration, RotateMode.FastBeyond360));
        s.Join(t.DOLocalMoveX(dx, 0.5f * duration).SetRelative());
        s.Join(t.DOLocalMoveY(dy, 0.5f * duration).SetRelative());
        s.Append(t.DOLocalMoveX(p.X, 0.5f * duration).SetEase(Ease.Linear));
        s.Join(t.DOLocalMoveY(p.Y, 0.5f * duration).SetEase(Ease.Linear));
        s.Join(t.DOLocalMoveZ(p.Z, 0.5f * duration).SetEase(Ease.InQuad));
        return s;
    }

    /// <summary>A model leaps back and aside spinning three times, then flies to the destination straightening.</summary>
    public static Sequence Anim_PopFly3D(Sequence s, Transform t, object? destination, float duration)
    {
        var p = Destination(t, destination);
        var leap = new Vector3(Helpers.Random(-2.5f, 5f), Helpers.Random(-2.5f, 2.5f), -5f);
        var spin = new Vector3(Helpers.Random(-45f, 45f), Helpers.Random(-45f, 45f) + 1080f, Helpers.Random(-45f, 45f));
        s.Append(t.DOScale(0.25f, 0f));
        s.Append(MoveBy(t, leap, PopShare * duration).SetEase(Ease.OutCirc));
        s.Join(t.DOLocalRotate(spin, PopShare * duration, RotateMode.FastBeyond360).SetEase(Ease.OutCirc));
        s.Append(t.DOLocalMove(p, FlyShare * duration).SetEase(Ease.InQuad));
        s.Join(t.DOLocalRotate(Vector3.Zero, FlyShare * duration).SetEase(Ease.InQuad));
        return s;
    }

    /// <summary>A model hops up, bounces down while it drifts aside spinning, pauses, and flies to the destination vanishing.</summary>
    public static Sequence Anim_FountainFly3D(Sequence s, Transform t, object? destination, float duration)
    {
        var p = Destination(t, destination);
        var drift = Helpers.Random(-2.5f, 2.5f);
        var spin = new Vector3(Helpers.Random(-45f, 45f), Helpers.Random(-45f, 45f) + 1080f, Helpers.Random(-45f, 45f));
        // The flight starts where the sequence stands now: after the art is shown.
        var start = s.duration;
        // The hop and bounce move y while the drift moves x: each its own axis.
        s.Append(t.DOLocalMoveY(2.5f, 0.2f * duration).SetRelative().SetEase(Ease.OutSine));
        s.Append(t.DOLocalMoveY(-10f, 0.5f * duration).SetRelative().SetEase(Ease.OutBounce));
        s.Insert(start, t.DOLocalMoveX(drift, 0.7f * duration).SetRelative().SetEase(Ease.OutCirc));
        s.Insert(start, t.DOLocalRotate(spin, duration, RotateMode.FastBeyond360).SetEase(Ease.OutCirc));
        s.AppendInterval(0.1f * duration);
        s.Append(t.DOLocalMove(p, 0.2f * duration).SetEase(Ease.OutSine));
        s.Join(t.DOScale(0f, 0.2f * duration).SetEase(Ease.InSine));
        return s;
    }

    private static Sequence Arc(Sequence s, Transform t, object? destination, float duration, Ease easeX, Ease easeY)
    {
        var p = Destination(t, destination);
        s.Append(t.DOLocalMoveX(p.X, duration).SetEase(easeX));
        s.Join(t.DOLocalMoveY(p.Y, duration).SetEase(easeY));
        s.Join(t.DOLocalMoveZ(p.Z, duration).SetEase(Ease.Linear));
        return s;
    }

    /// <summary>The destination now, in <paramref name="t"/>'s parent space.</summary>
    private static Vector3 Destination(Transform t, object? destination)
    {
        var world = PositionOf(destination);
        return t.parent is { } parent ? parent.InverseTransformPoint(world) : world;
    }

    /// <summary>A move by <paramref name="delta"/> from wherever the art is when the move starts; alone among the moves running at its time.</summary>
    private static Tweener<Vector3> MoveBy(Transform t, Vector3 delta, float duration) =>
        Tweens.To(() => t.localPosition, v => t.localPosition = v, delta, duration).SetRelative().SetTarget(t);
}
