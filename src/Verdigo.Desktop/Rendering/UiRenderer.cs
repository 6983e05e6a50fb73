using System.Numerics;
using Raylib_cs;
using Verdigo.Engine;
using Color = Verdigo.Engine.Color;
using Image = Verdigo.Engine.Image;

namespace Verdigo.Desktop;

/// <summary>
/// Draws the engine's UI over the 3D pass: every enabled canvas in sorting order, its images (colour,
/// texture, fill), labels (styled runs, wrapping, alignment) and input carets, with the canvas groups'
/// alpha and the masks' clipping. The engine's screen pixels run up from the bottom-left and Raylib's down
/// from the top-left; this is the one place that flips them. Create it once the window is open and call
/// <see cref="Draw"/> between BeginDrawing and EndDrawing, outside 3D mode. Images follow their rectangle's
/// full transform (rotation included); text follows its position and scale but is drawn upright.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private const string RegularFont = "Quicksand-Medium.ttf";
    private const string BoldFont = "Quicksand-Bold.ttf";

    // The text's glyph box is the font size; the line has room above and below it.
    private const float GlyphInset = (UiTextMeasurer.LineFactor - 1f) * 0.5f;

    private readonly UiFont _regular;
    private readonly UiFont _bold;
    private readonly UiTextMeasurer _measurer;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Vector2[] _fan = new Vector2[7];
    private readonly Vector2[] _fanUv = new Vector2[7];
    private readonly Dictionary<CameraView, RenderTexture2D> _views = new();
    private readonly List<CameraView> _gone = new();
    private readonly UiShapes _shapes = new();
    private bool _scissor;
    private Rect _scissorRect;
    private int _screenHeight;

    public UiRenderer(string? fontFolder = null, UiFontPreparation? fonts = null)
    {
        var folder = FontFolder(fontFolder);
        _regular = new UiFont(Path.Combine(folder, RegularFont), fonts?.Regular);
        _bold = new UiFont(Path.Combine(folder, BoldFont), fonts?.Bold);
        _measurer = new UiTextMeasurer(_regular, _bold);
        TextLayout.measurer = _measurer;
    }

    /// <summary>Draws a camera's view into the render target now bound; camera views show nothing without it.</summary>
    public Action<Camera>? drawCamera { get; set; }

    /// <summary>The metrics the engine lays text out with while this renderer draws it.</summary>
    public ITextMeasurer measurer => _measurer;

    /// <summary>The UI pass of <see cref="Draw"/> without the drawing: layout and the draw list, for a frame left undrawn.</summary>
    public void LayOut()
    {
        TextLayout.measurer = _measurer;
        UiSystem.Update();
    }

    public void Draw()
    {
        // Labels wrap by this renderer's font; a reset of the engine puts the fixed-width metrics back.
        TextLayout.measurer = _measurer;
        UiSystem.BeginPass();
        try
        {
            UiSystem.Update();
            DrawItems();
        }
        finally
        {
            UiSystem.EndPass();
        }
        // Out of the batch and into the frame now, so that a screenshot taken before the buffers swap has it.
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawItems()
    {
        _screenHeight = Raylib.GetScreenHeight();
        Rlgl.DisableBackfaceCulling();
        _scissor = false;
        var items = UiSystem.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var g = item.graphic;
            if (g.IsDestroyed || g.rectTransform is not { } rt) continue;
            var color = g.color * g.tint;
            color = color with { a = color.a * item.alpha };
            if (g is NonDrawingGraphic) continue;
            var viewTexture = g is CameraView view ? RenderView(view, rt) : null;
            if (!Clip(item)) continue;
            switch (g)
            {
                case CameraView when viewTexture is { } texture && color.a > 0:
                    DrawTexture(texture, rt, color);
                    break;
                case Image image when color.a > 0:
                    DrawImage(image, rt, color);
                    break;
                case Label label:
                    DrawLabel(label, rt, item.alpha);
                    break;
            }
        }
        if (_scissor) Raylib.EndScissorMode();
        _scissor = false;
        // The batch draws later; the rounded shapes wind either way, so it must draw while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        ReleaseGoneViews();
    }

    /// <summary>
    /// Renders a camera view's camera into a texture of the element's size in screen pixels. The 2D batch is flushed
    /// and the scissor dropped first (the next item sets it again), since the texture has a viewport of its own.
    /// </summary>
    private RenderTexture2D? RenderView(CameraView view, RectTransform rt)
    {
        if (drawCamera is null || view.camera is not { } camera || !camera.isActiveAndEnabled) return null;
        var size = rt.screenRect.size;
        var w = (int)MathF.Ceiling(size.X);
        var h = (int)MathF.Ceiling(size.Y);
        if (w <= 0 || h <= 0) return null;
        if (_views.TryGetValue(view, out var texture) && (texture.Texture.Width != w || texture.Texture.Height != h))
        {
            Raylib.UnloadRenderTexture(texture);
            _views.Remove(view);
        }
        if (!_views.TryGetValue(view, out texture))
        {
            texture = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(texture.Texture, TextureFilter.Bilinear);
            _views[view] = texture;
        }
        Rlgl.DrawRenderBatchActive();
        if (_scissor) Raylib.EndScissorMode();
        _scissor = false;
        Raylib.BeginTextureMode(texture);
        drawCamera(camera);
        Raylib.EndTextureMode();
        Rlgl.DisableBackfaceCulling();
        return texture;
    }

    /// <summary>A render texture over the element's rectangle; its rows run bottom-up, as the engine's v does.</summary>
    private void DrawTexture(RenderTexture2D texture, RectTransform rt, Color color)
    {
        var m = rt.localToWorldMatrix;
        var r = rt.rect;
        var tint = RaylibSpace.ToRaylib(color);
        Rlgl.SetTexture(texture.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // Vertex() flips v for images loaded top row first; a render texture's first row is its bottom one.
        Vertex(m, new Vector2(r.xMin, r.yMax), new Vector2(0, 0));
        Vertex(m, new Vector2(r.xMin, r.yMin), new Vector2(0, 1));
        Vertex(m, new Vector2(r.xMax, r.yMin), new Vector2(1, 1));
        Vertex(m, new Vector2(r.xMax, r.yMax), new Vector2(1, 0));
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void ReleaseGoneViews()
    {
        _gone.Clear();
        foreach (var view in _views.Keys)
        {
            if (view.IsDestroyed) _gone.Add(view);
        }
        foreach (var view in _gone)
        {
            Raylib.UnloadRenderTexture(_views[view]);
            _views.Remove(view);
        }
    }

    public void Dispose()
    {
        foreach (var v in _views.Values) Raylib.UnloadRenderTexture(v);
        _views.Clear();
        foreach (var t in _textures.Values)
        {
            if (t is { } tex) Raylib.UnloadTexture(tex);
        }
        _textures.Clear();
        _regular.Dispose();
        _bold.Dispose();
        if (ReferenceEquals(TextLayout.measurer, _measurer)) TextLayout.measurer = TextLayout.defaultMeasurer;
    }

    /// <summary>Sets the scissor for an item; false when its clip leaves nothing to draw.</summary>
    private bool Clip(in DrawItem item)
    {
        if (!item.clipped)
        {
            if (_scissor) Raylib.EndScissorMode();
            _scissor = false;
            return true;
        }
        if (item.clip.width <= 0 || item.clip.height <= 0) return false;
        if (_scissor && item.clip == _scissorRect) return true;
        if (_scissor) Raylib.EndScissorMode();
        var c = item.clip;
        var x = (int)MathF.Floor(c.x);
        var y = (int)MathF.Floor(_screenHeight - c.yMax);
        Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(c.xMax) - x, (int)MathF.Ceiling(_screenHeight - c.y) - y);
        _scissor = true;
        _scissorRect = c;
        return true;
    }

    private void DrawImage(Image image, RectTransform rt, Color color)
    {
        var texture = TextureOf(image.texturePath);
        var textureId = texture?.Id ?? Rlgl.GetTextureIdDefault();
        var m = rt.localToWorldMatrix;
        var tint = RaylibSpace.ToRaylib(color);
        var local = rt.rect;
        if (image.type == ImageType.Filled && image.fillMethod == FillMethod.Radial360)
        {
            var n = image.GetRadialFan(local, _fan, _fanUv);
            if (n < 3) return;
            Rlgl.SetTexture(textureId);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
            for (var i = 1; i < n - 1; i++)
            {
                Vertex(m, _fan[0], _fanUv[0]);
                Vertex(m, _fan[i + 1], _fanUv[i + 1]);
                Vertex(m, _fan[i], _fanUv[i]);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            return;
        }
        if (image.look != ImageLook.Flat && image.type != ImageType.Filled)
        {
            _shapes.DrawShadow(image.look, m, local, color.a, _screenHeight);
            if (texture is null)
            {
                _shapes.DrawBody(image.look, m, local, color, _screenHeight);
                return;
            }
        }
        image.GetFillRect(local, out var shown, out var uv);
        if (shown.width <= 0 || shown.height <= 0) return;
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // Top-left, bottom-left, bottom-right, top-right as Raylib's own quads go.
        Vertex(m, new Vector2(shown.xMin, shown.yMax), new Vector2(uv.xMin, uv.yMax));
        Vertex(m, new Vector2(shown.xMin, shown.yMin), new Vector2(uv.xMin, uv.yMin));
        Vertex(m, new Vector2(shown.xMax, shown.yMin), new Vector2(uv.xMax, uv.yMin));
        Vertex(m, new Vector2(shown.xMax, shown.yMax), new Vector2(uv.xMax, uv.yMax));
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Vertex(in Matrix4x4 m, Vector2 local, Vector2 uv)
    {
        var p = Vector3.Transform(new Vector3(local, 0), m);
        // Engine textures have v up; Raylib's images start at the top row.
        Rlgl.TexCoord2f(uv.X, 1f - uv.Y);
        Rlgl.Vertex2f(p.X, _screenHeight - p.Y);
    }

    /// <summary>
    /// The loading screen drawn straight, before there is a scene to draw it from: the window's first frame shows
    /// the game's title and its dots where the loading panel will put them, so the panel takes over without a jump.
    /// </summary>
    /// <summary>Starts reading the fonts on worker threads, before the window (and its GL context) exists.</summary>
    public static UiFontPreparation PrepareFonts(string? fontFolder = null)
    {
        var folder = FontFolder(fontFolder);
        return new UiFontPreparation(UiFont.Prepare(Path.Combine(folder, RegularFont)), UiFont.Prepare(Path.Combine(folder, BoldFont)));
    }

    private static string FontFolder(string? fontFolder) => fontFolder ?? Path.Combine(AppContext.BaseDirectory, "fonts");

    public void DrawLoadingFrame()
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        var scale = UiBuilder.MatchFor(width, height) == 0f ? width / 1080f : height / 1920f;
        var centre = new Vector2(width / 2f, height / 2f);
        Raylib.ClearBackground(RaylibSpace.ToRaylib(UILoading.Backdrop));

        var size = UILoading.TitleSize * scale;
        var atlas = _bold.Get(size);
        var title = Config.AppName;
        var titleWidth = 0f;
        foreach (var ch in title) titleWidth += _bold.AdvancePerUnit(ch) * size;
        var x = centre.X - titleWidth / 2f;
        var top = centre.Y - UILoading.TitleY * scale - size / 2f;
        foreach (var ch in title)
        {
            Raylib.DrawTextCodepoint(atlas, ch, new Vector2(x, top), size, RaylibSpace.ToRaylib(Color.white));
            x += _bold.AdvancePerUnit(ch) * size;
        }

        var dots = UILoading.DotColors;
        for (var i = 0; i < dots.Count; i++)
        {
            var at = new Vector2(centre.X + (i - (dots.Count - 1) / 2f) * UILoading.DotStep * scale, centre.Y - UILoading.DotsY * scale);
            Raylib.DrawCircleV(at, UILoading.DotSize * scale / 2f, RaylibSpace.ToRaylib(dots[i].WithAlpha(0.25f)));
        }
    }

    private void DrawLabel(Label label, RectTransform rt, float alpha)
    {
        var segments = label.GetSegments(out var block);
        var m = rt.localToWorldMatrix;
        var scale = new Vector2(m.M11, m.M12).Length();
        if (scale <= 0) return;
        var r = rt.rect;
        var text = label.text;
        var tint = label.tint;
        for (var s = 0; s < segments.Count; s++)
        {
            var seg = segments[s];
            var color = seg.color * tint;
            color = color with { a = color.a * alpha };
            if (color.a <= 0) continue;
            var font = seg.bold ? _bold : _regular;
            var pixelSize = seg.size * scale;
            var atlas = font.Get(pixelSize);
            var rayColor = RaylibSpace.ToRaylib(color);
            var top = seg.y + seg.size * GlyphInset;
            var x = seg.x;
            var end = seg.start + seg.length;
            for (var i = seg.start; i < end; i++)
            {
                int cp = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
                {
                    cp = char.ConvertToUtf32(text[i], text[i + 1]);
                    i++;
                }
                if (cp != ' ')
                {
                    var p = Vector3.Transform(new Vector3(r.xMin + x, r.yMax - top, 0), m);
                    Raylib.DrawTextCodepoint(atlas, cp, new Vector2(p.X, _screenHeight - p.Y), pixelSize, rayColor);
                }
                x += font.AdvancePerUnit(cp) * seg.size;
            }
        }
        if (label.showCaret) DrawCaret(label, segments, block, r, m, scale, alpha);
    }

    private void DrawCaret(Label label, IReadOnlyList<TextSegment> segments, Vector2 block, Rect r, in Matrix4x4 m, float scale, float alpha)
    {
        float x, top, size;
        if (segments.Count > 0)
        {
            var last = segments[^1];
            x = last.x + last.width;
            top = last.y;
            size = last.size;
        }
        else
        {
            // Where the first character of an empty text would go.
            size = label.fontSize;
            var lineHeight = _measurer.LineHeight(size) * label.lineSpacing;
            var h = (int)label.alignment % 3 * 0.5f;
            var v = (int)label.alignment / 3 * 0.5f;
            x = r.width * h;
            top = (r.height - lineHeight) * v;
        }
        _ = block;
        var p = Vector3.Transform(new Vector3(r.xMin + x, r.yMax - top - size * GlyphInset, 0), m);
        var color = label.color with { a = label.color.a * alpha };
        var w = MathF.Max(2f, size * scale * 0.08f);
        Raylib.DrawRectangleRec(new Rectangle(p.X, _screenHeight - p.Y, w, size * scale), RaylibSpace.ToRaylib(color));
    }

    private Texture2D? TextureOf(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (_textures.TryGetValue(path, out var cached)) return cached;
        Texture2D? texture = null;
        var file = Resources.FindFile(path, ".png", ".jpg", ".jpeg");
        if (file is null)
        {
            Log.Warning("UI texture \"" + path + "\" not found; drawing its colour.");
        }
        else
        {
            var t = Raylib.LoadTexture(file);
            if (t.Id != 0)
            {
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                texture = t;
            }
        }
        _textures[path] = texture;
        return texture;
    }
}
