using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

public static partial class Helpers
{
    private const float Deg = MathF.PI / 180f;

    /// <summary>
    /// The orthographic half height that shows the bounds (seen from the origin) with the paddings, fractions of the
    /// screen; with <paramref name="useSafeArea"/> each padding grows by the screen's strip outside the safe area.
    /// </summary>
    public static float CalculateOrthoSize(Bounds bounds, bool useSafeArea, float paddingTop, float paddingRight, float paddingBottom, float paddingLeft)
    {
        if (useSafeArea) WidenBySafeArea(ref paddingTop, ref paddingRight, ref paddingBottom, ref paddingLeft);
        var c = bounds.center;
        var e = bounds.extents;
        var vertical = MathF.Max(MathF.Abs((1 + paddingTop) * (c.Y + e.Y)), MathF.Abs((1 + paddingBottom) * (c.Y - e.Y)));
        var horizontal = MathF.Max(MathF.Abs((1 + paddingRight) * (c.X + e.X)), MathF.Abs((1 + paddingLeft) * (c.X - e.X)));
        return MathF.Max(vertical, HeightOverWidth * horizontal);
    }

    /// <summary>The orthographic half height and the position (at the camera's own z) that frame the bounds with the paddings.</summary>
    public static OrthoSizeAndPosition CalculateOrthoSizeAndPosisiton(Camera camera, Bounds bounds, bool useSafeArea, float paddingTop, float paddingRight, float paddingBottom, float paddingLeft)
    {
        if (useSafeArea) WidenBySafeArea(ref paddingTop, ref paddingRight, ref paddingBottom, ref paddingLeft);
        var local = InverseTransformBounds(camera.transform, bounds);
        var c = local.center;
        var e = local.extents;
        var d = MathF.Abs(e.Y / (1 - (paddingBottom + paddingTop)));
        var size = MathF.Max(MathF.Abs(e.X / (1 - (paddingLeft + paddingRight))) * HeightOverWidth, d);
        var d2 = 2 * d;
        var f = d2 * HeightOverWidth;
        var position = new Vector3(
            c.X + (paddingLeft * f - paddingRight * f) / 2,
            c.Y + (paddingTop * d2 - paddingBottom * d2) / 2,
            camera.transform.position.Z);
        return new OrthoSizeAndPosition { size = size, position = position };
    }

    /// <summary>
    /// Where the perspective camera goes, back along its own forward axis, so that every corner of the bounds is in
    /// view with the paddings.
    /// </summary>
    public static Vector3 PerspectiveCameraFit(Camera camera, Bounds bounds, bool useSafeArea, float paddingTop, float paddingRight, float paddingBottom, float paddingLeft)
    {
        if (useSafeArea) WidenBySafeArea(ref paddingTop, ref paddingRight, ref paddingBottom, ref paddingLeft);
        var v = camera.fieldOfView * 0.5f * Deg;
        var tanV = MathF.Tan(v);
        var tanH = MathF.Tan(v * camera.aspect);
        var t = camera.transform;
        var distance = 0f;
        foreach (var corner in Corners(bounds))
        {
            var p = t.InverseTransformPoint(corner);
            var padY = p.Y < 0 ? paddingBottom : paddingTop;
            var padX = p.X < 0 ? paddingLeft : paddingRight;
            distance = MathF.Max(distance, MathF.Abs(p.Y * (2 * padY + 1)) / tanV);
            distance = MathF.Max(distance, MathF.Abs(p.X * (2 * padX + 1)) / tanH);
        }
        return t.TransformPoint(new Vector3(0, 0, -distance));
    }

    private static float HeightOverWidth => Screen.width == 0 ? 1f : (float)Screen.height / Screen.width;

    private static void WidenBySafeArea(ref float top, ref float right, ref float bottom, ref float left)
    {
        float w = Screen.width, h = Screen.height;
        if (w <= 0 || h <= 0) return;
        // The safe area is measured from the bottom-left: its y is the strip at the bottom, and what lies above it
        // is the strip at the top.
        var s = Screen.safeArea;
        top += (h - s.height - s.y) / h;
        bottom += s.y / h;
        left += s.x / w;
        right += (w - s.width - s.x) / w;
    }
}
