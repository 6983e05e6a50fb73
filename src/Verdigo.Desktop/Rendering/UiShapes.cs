using System.Numerics;
using Raylib_cs;
using Verdigo.Engine;
using Color = Verdigo.Engine.Color;

namespace Verdigo.Desktop;

/// <summary>
/// The one place the panels' look is drawn: rounded rectangles with a soft drop shadow, for every
/// <see cref="ImageLook"/>. Sizes are in the image's own (reference) units, so a card looks the same at every window
/// size. Edges fade over about a pixel, so corners stay smooth without multisampling too.
/// </summary>
internal sealed class UiShapes
{
    public const float CardRadius = 56f;
    public const float ButtonRadius = 40f;

    /// <summary>Share of a button's height taken by its darker lip.</summary>
    private const float LipShare = 0.07f;

    private const float LipShade = 0.78f;
    private const int CornerSegments = 10;

    private static readonly Shadow _CardShadow = new(new Vector2(0, -18), 60f, 0.32f);
    private static readonly Shadow _ButtonShadow = new(new Vector2(0, -8), 22f, 0.22f);
    private static readonly Shadow _PillShadow = new(new Vector2(0, -8), 26f, 0.24f);

    private readonly Vector2[] _inner = new Vector2[4 * (CornerSegments + 1)];
    private readonly Vector2[] _outer = new Vector2[4 * (CornerSegments + 1)];
    private readonly Vector2[] _directions = new Vector2[4 * (CornerSegments + 1)];
    private int _screenHeight;

    private readonly record struct Shadow(Vector2 offset, float blur, float alpha);

    public UiShapes()
    {
        // Corners anticlockwise from the top right, each a quarter turn.
        var n = 0;
        for (var corner = 0; corner < 4; corner++)
        {
            for (var i = 0; i <= CornerSegments; i++)
            {
                var angle = (corner + i / (float)CornerSegments) * MathF.PI / 2f;
                _directions[n++] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            }
        }
    }

    /// <summary>Draws the shadow of a look under <paramref name="r"/>; <paramref name="alpha"/> is the image's own.</summary>
    public void DrawShadow(ImageLook look, in Matrix4x4 m, Rect r, float alpha, int screenHeight)
    {
        _screenHeight = screenHeight;
        Shadow? shadow = look switch
        {
            ImageLook.Card => _CardShadow,
            ImageLook.Raised => _ButtonShadow,
            ImageLook.Pill => _PillShadow,
            _ => null,
        };
        if (shadow is not { } s || alpha <= 0) return;
        var shifted = new Rect(r.x + s.offset.X, r.y + s.offset.Y, r.width, r.height);
        Fill(m, shifted, Radius(look, r), new Color(0, 0, 0, s.alpha * alpha), s.blur);
    }

    /// <summary>Draws an untextured image in its look (the shadow goes first, through <see cref="DrawShadow"/>).</summary>
    public void DrawBody(ImageLook look, in Matrix4x4 m, Rect r, Color color, int screenHeight)
    {
        _screenHeight = screenHeight;
        var radius = Radius(look, r);
        var feather = 1.2f / Scale(m);
        if (look == ImageLook.Raised)
        {
            var lip = r.height * LipShare;
            Fill(m, r with { height = r.height - lip }, radius, color with { r = color.r * LipShade, g = color.g * LipShade, b = color.b * LipShade }, feather);
            Fill(m, new Rect(r.x, r.y + lip, r.width, r.height - lip), radius, color, feather);
            return;
        }
        Fill(m, r, radius, color, feather);
    }

    private static float Radius(ImageLook look, Rect r)
    {
        var half = MathF.Min(r.width, r.height) / 2f;
        return look switch
        {
            ImageLook.Card or ImageLook.Rounded => MathF.Min(CardRadius, half),
            ImageLook.Raised => MathF.Min(ButtonRadius, half),
            ImageLook.Pill => half,
            _ => 0f,
        };
    }

    private static float Scale(in Matrix4x4 m) => MathF.Max(1e-4f, new Vector2(m.M11, m.M12).Length());

    /// <summary>
    /// A rounded rectangle in <paramref name="color"/> whose edge fades to clear across <paramref name="fade"/> local
    /// units centred on the outline: about a pixel for a body, the blur for a shadow.
    /// </summary>
    private void Fill(in Matrix4x4 m, Rect r, float radius, Color color, float fade)
    {
        var half = fade / 2f;
        var inner = MathF.Max(0f, radius - half);
        var outer = radius + half;
        // With a blur wider than the corner, the core shrinks toward the middle instead of crossing over.
        var shrink = MathF.Max(0f, half - radius);
        var n = 0;
        for (var corner = 0; corner < 4; corner++)
        {
            var sx = corner is 0 or 3 ? -1f : 1f;
            var sy = corner is 0 or 1 ? -1f : 1f;
            for (var i = 0; i <= CornerSegments; i++, n++)
            {
                var d = _directions[n];
                var c = new Vector2(sx < 0 ? r.xMax - radius : r.xMin + radius, sy < 0 ? r.yMax - radius : r.yMin + radius);
                var core = c + d * inner + new Vector2(sx, sy) * shrink;
                _inner[n] = new Vector2(sx < 0 ? MathF.Max(core.X, r.center.X) : MathF.Min(core.X, r.center.X), sy < 0 ? MathF.Max(core.Y, r.center.Y) : MathF.Min(core.Y, r.center.Y));
                _outer[n] = c + d * outer;
            }
        }
        var solid = RaylibSpace.ToRaylib(color);
        var clear = solid with { A = 0 };
        var centre = r.center;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            Vertex(m, centre, solid);
            Vertex(m, _inner[j], solid);
            Vertex(m, _inner[i], solid);

            Vertex(m, _inner[i], solid);
            Vertex(m, _inner[j], solid);
            Vertex(m, _outer[j], clear);
            Vertex(m, _inner[i], solid);
            Vertex(m, _outer[j], clear);
            Vertex(m, _outer[i], clear);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Vertex(in Matrix4x4 m, Vector2 local, Raylib_cs.Color c)
    {
        var p = Vector3.Transform(new Vector3(local, 0), m);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex2f(p.X, _screenHeight - p.Y);
    }
}
