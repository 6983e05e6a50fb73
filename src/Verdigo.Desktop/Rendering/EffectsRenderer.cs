using System.Numerics;
using Raylib_cs;
using Verdigo.Engine;
using EngineColor = Verdigo.Engine.Color;

namespace Verdigo.Desktop;

/// <summary>
/// Draws the confetti and trails of <see cref="EffectRegistry"/> inside Raylib's 3D mode. Call it between
/// BeginMode3D and EndMode3D, after the opaque meshes, so that faded particles and trail tails blend over them.
/// Every position goes through <see cref="RaylibSpace"/>. The squares and strips are single-sided and need
/// back-face culling off, as the scene renderer keeps it inside 3D mode; the batch is drawn before returning.
/// </summary>
internal static class EffectsRenderer
{
    /// <summary>Draws every live effect; true when it issued a draw call.</summary>
    public static bool Draw3D()
    {
        var bursts = EffectRegistry.bursts;
        var any = false;
        for (var i = 0; i < bursts.Count; i++)
        {
            any |= bursts[i].isPlaying;
            DrawBurst(bursts[i]);
        }

        var trails = EffectRegistry.trails;
        if (trails.Count > 0)
        {
            var eye = Camera.main?.transform.position;
            for (var i = 0; i < trails.Count; i++)
            {
                any |= trails[i].pointCount >= 2;
                DrawTrail(trails[i], eye);
            }
        }

        // Raylib batches these triangles and would draw them at EndMode3D, after the caller has turned culling
        // back on, which hides every strip and half of the confetti: draw them now, while culling is off.
        Rlgl.DrawRenderBatchActive();
        return any;
    }

    private static void DrawBurst(ParticleBurst burst)
    {
        foreach (ref readonly var p in burst.particles)
        {
            var half = p.size * 0.5f;
            var right = Vector3.Transform(Vector3.UnitX, p.rotation) * half;
            var up = Vector3.Transform(Vector3.UnitY, p.rotation) * half;
            var a = RaylibSpace.ToRaylib(p.position - right - up);
            var b = RaylibSpace.ToRaylib(p.position + right - up);
            var c = RaylibSpace.ToRaylib(p.position + right + up);
            var d = RaylibSpace.ToRaylib(p.position - right + up);
            var color = RaylibSpace.ToRaylib(p.color);
            Raylib.DrawTriangle3D(a, b, c, color);
            Raylib.DrawTriangle3D(a, c, d, color);
        }
    }

    /// <summary>A strip from the newest point to the oldest, turned to face the camera along its length.</summary>
    private static void DrawTrail(TrailRenderer trail, Vector3? eye)
    {
        var n = trail.pointCount;
        if (n < 2) return;
        Rlgl.Begin(DrawMode.Triangles);
        Edge(trail, 0, eye, out var left0, out var right0, out var color0);
        for (var i = 1; i < n; i++)
        {
            Edge(trail, i, eye, out var left1, out var right1, out var color1);
            Vertex(left0, color0);
            Vertex(right0, color0);
            Vertex(right1, color1);
            Vertex(left0, color0);
            Vertex(right1, color1);
            Vertex(left1, color1);
            (left0, right0, color0) = (left1, right1, color1);
        }
        Rlgl.End();
    }

    /// <summary>The two corners and the colour of the strip across point <paramref name="i"/>, in engine space.</summary>
    private static void Edge(TrailRenderer trail, int i, Vector3? eye, out Vector3 left, out Vector3 right, out EngineColor color)
    {
        var point = trail.GetPoint(i);
        var newer = trail.GetPoint(Math.Max(0, i - 1)).position;
        var older = trail.GetPoint(Math.Min(trail.pointCount - 1, i + 1)).position;
        var along = newer - older;
        var view = eye is { } e ? e - point.position : Vector3.UnitY;
        var side = Vector3.Cross(along, view);
        if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(along, Vector3.UnitY);
        if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
        var life = trail.LifeFraction(point);
        side = Vector3.Normalize(side) * (trail.WidthAt(life) * 0.5f);
        left = point.position + side;
        right = point.position - side;
        color = trail.ColorAt(life);
    }

    private static void Vertex(Vector3 enginePosition, EngineColor color)
    {
        var c = RaylibSpace.ToRaylib(color);
        var p = RaylibSpace.ToRaylib(enginePosition);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
