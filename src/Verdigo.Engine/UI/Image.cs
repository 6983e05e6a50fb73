using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// A coloured rectangle, optionally textured. The texture is named by a resource path (for example
/// "ui/button") that the renderer loads from the content folder; without one the image is solid colour.
/// A <see cref="ImageType.Filled"/> image shows only the part given by <see cref="fillAmount"/>.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>Resource path of the texture, or null for a plain colour.</summary>
    public string? texturePath { get; set; }

    /// <summary>The sprite shown: setting one shows its texture, setting null a plain colour.</summary>
    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            texturePath = value?.texturePath;
        }
    }

    private Sprite? _sprite;

    public ImageType type { get; set; } = ImageType.Simple;

    /// <summary>
    /// The shape it is drawn in. A look other than <see cref="ImageLook.Flat"/> draws an untextured image as that
    /// shape and puts the look's drop shadow under a textured one; a filled image is always drawn flat.
    /// </summary>
    public ImageLook look { get; set; } = ImageLook.Flat;

    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Where the fill starts; see <see cref="FillMethod"/>.</summary>
    public int fillOrigin { get; set; }

    /// <summary>For a radial fill: sweep clockwise (the default) or anticlockwise.</summary>
    public bool fillClockwise { get; set; } = true;

    /// <summary>The shown part, 0 to 1 (only for a filled image).</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// The shown part of a simple, horizontal or vertical image as a local rectangle and the matching
    /// part of the texture (uv from 0 to 1, v up). Radial fills use <see cref="GetRadialFan"/>.
    /// </summary>
    public void GetFillRect(Rect local, out Rect shown, out Rect uv)
    {
        shown = local;
        uv = new Rect(0, 0, 1, 1);
        if (type != ImageType.Filled) return;
        var f = _fillAmount;
        if (fillMethod == FillMethod.Horizontal)
        {
            var w = local.width * f;
            shown = fillOrigin == 1 ? new Rect(local.xMax - w, local.y, w, local.height) : local with { width = w };
            uv = fillOrigin == 1 ? new Rect(1 - f, 0, f, 1) : new Rect(0, 0, f, 1);
        }
        else if (fillMethod == FillMethod.Vertical)
        {
            var h = local.height * f;
            shown = fillOrigin == 1 ? new Rect(local.x, local.yMax - h, local.width, h) : local with { height = h };
            uv = fillOrigin == 1 ? new Rect(0, 1 - f, 1, f) : new Rect(0, 0, 1, f);
        }
    }

    /// <summary>
    /// The outline of a radial fill as a fan about the centre: points[0] is the centre, then points along
    /// the rectangle's edge from the start angle through the swept part. Returns the number of points
    /// written (at most 7); fewer than 3 means nothing shows. <paramref name="uvs"/> gets matching texture
    /// coordinates.
    /// </summary>
    public int GetRadialFan(Rect local, Span<Vector2> points, Span<Vector2> uvs)
    {
        var f = _fillAmount;
        if (f <= 0 || points.Length < 7 || uvs.Length < 7) return 0;
        var c = local.center;
        var half = local.size * 0.5f;
        // Angles in turns, clockwise from the top; the corners sit at 1/8, 3/8, 5/8 and 7/8.
        var start = (fillOrigin & 3) * 0.25f;
        var dir = fillClockwise ? 1f : -1f;
        var n = 0;
        Add(points, uvs, ref n, c, local);
        Add(points, uvs, ref n, Edge(c, half, start), local);
        var swept = 0f;
        var a = start;
        while (true)
        {
            // The next corner in the sweep direction.
            var k = fillClockwise ? MathF.Floor((a - 0.125f) * 4f + 1e-4f) + 1f : MathF.Ceiling((a - 0.125f) * 4f - 1e-4f) - 1f;
            var next = k / 4f + 0.125f;
            var step = MathF.Abs(next - a);
            if (swept + step >= f - 1e-6f)
            {
                Add(points, uvs, ref n, Edge(c, half, start + dir * f), local);
                break;
            }
            swept += step;
            a = next;
            Add(points, uvs, ref n, Edge(c, half, a), local);
        }
        return n;
    }

    private static void Add(Span<Vector2> points, Span<Vector2> uvs, ref int n, Vector2 p, Rect local)
    {
        points[n] = p;
        uvs[n] = new Vector2((p.X - local.x) / MathF.Max(local.width, 1e-6f), (p.Y - local.y) / MathF.Max(local.height, 1e-6f));
        n++;
    }

    /// <summary>The point of the rectangle's edge at an angle in turns, clockwise from straight up.</summary>
    private static Vector2 Edge(Vector2 c, Vector2 half, float turns)
    {
        // The direction meets the unit square's edge, which is then stretched onto the rectangle,
        // so that the corners fall at the eighths whatever the rectangle's shape.
        var rad = turns * MathF.Tau;
        var ux = MathF.Sin(rad);
        var uy = MathF.Cos(rad);
        var m = MathF.Max(MathF.Abs(ux), MathF.Abs(uy));
        return c + new Vector2(ux / m * half.X, uy / m * half.Y);
    }
}
