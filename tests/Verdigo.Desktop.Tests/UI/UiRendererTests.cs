/*
 * Builds a canvas with one example of each kind of element, lets HeadlessHost lay it out, then
 * draws it with UiRenderer in a Raylib window and checks pixels of the exported PNG. The steps
 * depend on their order: layout and focus come first, then the window, the drawing and the
 * screenshot, and the checks run on the file once the window is closed. Layout numbers are in
 * reference units of a 1080 × 1920 canvas with y upward from an anchor; pixel numbers are half of
 * that, with y downward from the top.
 */
using System.Numerics;
using Raylib_cs;
using Verdigo.Engine;
using Color = Verdigo.Engine.Color;
using Image = Verdigo.Engine.Image;
using Transform = Verdigo.Engine.Transform;

namespace Verdigo.Desktop.Tests.UI;

/// <summary>
/// Draws a small UI in a real 540 × 960 window (half the reference size) and reads the pixels back. The last
/// picture is kept as verdigo-ui-window.png in the temporary folder for a person to look at.
/// </summary>
[Collection("Engine")]
public sealed class UiRendererTests
{
    [WindowFact]
    public void Panel_button_fill_and_two_coloured_rich_text_land_where_the_layout_puts_them()
    {
        // The same size as the window opened below, since the layout is made for this screen and
        // the pixels are read from that one.
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var canvasObject = new SceneObject("Canvas", new RectTransform());
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var root = canvasObject.transform;

        // First child of the root: the checks expect every later sibling to show on top of it.
        var panel = Rect("panel", root, Vector2.Zero, Vector2.Zero);
        panel.Stretch();
        panel.sceneObject.AddComponent<Image>().color = new Color(0.1f, 0.15f, 0.3f);

        var title = Rect("title", root, new Vector2(0.5f, 1), new Vector2(1000, 200), new Vector2(0, -200)).sceneObject.AddComponent<Label>();
        title.text = "<b><color=#FF3030>Red</color> <color=#3080FF>Blue</color></b>";
        title.fontSize = 150;
        title.alignment = TextAnchor.MiddleCenter;

        // No pixel check reads this line; it takes accented letters and a size tag through the
        // text drawing and into the kept picture.
        var accents = Rect("accents", root, new Vector2(0.5f, 1), new Vector2(1000, 120), new Vector2(0, -420)).sceneObject.AddComponent<Label>();
        accents.text = "Éléphant, Größe, niño, ¿qué? <size=40>ça va</size>";
        accents.fontSize = 64;
        accents.alignment = TextAnchor.MiddleCenter;

        // 600 × 200 units in the centre become 300 × 100 pixels: x 120 to 420, y 430 to 530.
        var buttonImage = Rect("button", root, new Vector2(0.5f), new Vector2(600, 200)).sceneObject.AddComponent<Image>();
        buttonImage.color = new Color(1f, 1f, 1f);
        buttonImage.sceneObject.AddComponent<Button>();
        var play = Rect("play", buttonImage.transform, new Vector2(0.5f), new Vector2(600, 200)).sceneObject.AddComponent<Label>();
        play.text = "Play";
        play.fontSize = 100;
        play.color = new Color(1f, 0.55f, 0f);
        play.alignment = TextAnchor.MiddleCenter;

        var bar = Rect("bar", root, new Vector2(0.5f, 0), new Vector2(800, 60), new Vector2(0, 300)).sceneObject.AddComponent<Image>();
        bar.color = new Color(0.2f, 0.9f, 0.3f);
        bar.type = ImageType.Filled;
        bar.fillAmount = 0.5f;

        var ring = Rect("ring", root, new Vector2(0.5f, 0), new Vector2(200, 200), new Vector2(0, 550)).sceneObject.AddComponent<Image>();
        ring.color = new Color(1f, 0.85f, 0.2f);
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillAmount = 0.75f;

        var faded = Rect("faded", root, new Vector2(0, 0), new Vector2(200, 200), new Vector2(150, 150));
        faded.sceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        faded.sceneObject.AddComponent<Image>().color = Color.white;

        // An empty focused field: its caret is the only dark mark on it.
        var fieldImage = Rect("field", root, new Vector2(0.5f, 1), new Vector2(600, 100), new Vector2(0, -650)).sceneObject.AddComponent<Image>();
        var field = fieldImage.sceneObject.AddComponent<InputField>();
        var fieldText = Rect("fieldText", fieldImage.transform, new Vector2(0.5f), new Vector2(560, 80)).sceneObject.AddComponent<Label>();
        fieldText.fontSize = 60;
        fieldText.color = Color.black;
        fieldText.alignment = TextAnchor.MiddleCenter;
        field.textComponent = fieldText;

        // One frame runs before the field is focused and one after, so the caret looked for below
        // belongs to a field that has lived a frame with focus.
        host.Frame();
        field.ActivateInputField();
        host.Frame();

        var png = Path.Combine(Path.GetTempPath(), "verdigo-ui-window.png");
        // Set before the window opens, to keep Raylib's start-up information out of the test
        // output.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Held until the method ends, so it is released after the finally block has closed the
        // window.
        using var display = DesktopProcess.TakeDisplay();
        Raylib.InitWindow(540, 960, "ui test");
        try
        {
            // Disposed on leaving the try block, before CloseWindow destroys the graphics context
            // its resources may belong to.
            using var renderer = new UiRenderer();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            renderer.Draw();
            // Read before EndDrawing swaps the buffers, after which the drawn picture need no
            // longer be in the one that is read.
            var shot = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            Raylib.ExportImage(shot, png);
            // The image lives in native memory, which the garbage collector does not free.
            Raylib.UnloadImage(shot);
        }
        finally
        {
            Raylib.CloseWindow();
        }

        var pixels = Png.Read(png);
        // Pixels are stored row by row from the top left.
        Raylib_cs.Color At(int x, int y) => pixels.Colors[y * pixels.Width + x];
        // The title's red is (255, 48, 48) and its blue (48, 128, 255). The limits leave room for
        // smoothing, while glyph edges blended far into the panel are not counted.
        bool Red(Raylib_cs.Color c) => c.R > 180 && c.G < 110 && c.B < 110;
        // The panel's (0.1, 0.15, 0.3), give or take a step of rounding.
        bool Panel(Raylib_cs.Color c) => Math.Abs(c.R - 26) <= 1 && Math.Abs(c.G - 38) <= 1 && Math.Abs(c.B - 77) <= 1;
        bool Blue(Raylib_cs.Color c) => c.B > 180 && c.R < 120 && c.G > 80 && c.G < 180;

        // The title's line spans screen y 100 ± 50 (reference 1720 ± 100, from the top at half scale).
        var redLeft = pixels.Count((x, y, c) => y is > 50 and < 150 && x < 270 && Red(c));
        var redRight = pixels.Count((x, y, c) => y is > 50 and < 150 && x >= 270 && Red(c));
        var blueLeft = pixels.Count((x, y, c) => y is > 50 and < 150 && x < 270 && Blue(c));
        var blueRight = pixels.Count((x, y, c) => y is > 50 and < 150 && x >= 270 && Blue(c));
        // Some stray pixels are tolerated, under a twentieth of the main count: 400 on the left
        // allow at most 19 on the right.
        Assert.True(redLeft > 300 && redRight < redLeft / 20, $"\"Red\" is drawn red on the left: {redLeft} left, {redRight} right");
        Assert.True(blueRight > 300 && blueLeft < blueRight / 20, $"\"Blue\" is drawn blue on the right: {blueLeft} left, {blueRight} right");

        // The button: white at its edge, orange text in its middle; the panel's blue outside it.
        Assert.Equal(new Raylib_cs.Color(255, 255, 255, 255), At(130, 480 - 45));
        // The label's colour is about (255, 140, 0); the limit on blue keeps the white of the
        // button out of the count.
        var orange = pixels.Count((x, y, c) => x is > 120 and < 420 && y is > 430 and < 530 && c.R > 200 && c.G is > 90 and < 190 && c.B < 80);
        Assert.True(orange > 200, "the label \"Play\" is orange on the button: " + orange + " pixels");
        Assert.True(Panel(At(20, 480)), "the panel shows beside the button");

        // The bar is filled on its left half only: it spans x 70 to 470 at y 960 - 150.
        Assert.True(At(100, 810).G > 200 && At(260, 810).G > 200, "the filled half of the bar is green");
        Assert.True(Panel(At(300, 810)), "the panel shows through the unfilled half");

        // Three quarters of the ring sweep clockwise from the top: the top-left quarter stays empty.
        var ringCentre = (x: 270, y: 960 - 275);
        // The ring's rectangle reaches 50 pixels from its centre each way, so an offset of 25 on
        // both axes lands in the middle of a quarter.
        Assert.True(At(ringCentre.x + 25, ringCentre.y - 25).R > 200, "the ring's top-right quarter is filled");
        Assert.True(At(ringCentre.x - 25, ringCentre.y + 25).R > 200, "the ring's bottom-left quarter is filled");
        Assert.True(Panel(At(ringCentre.x - 25, ringCentre.y - 25)), "the panel shows through the unswept quarter");

        // The field spans x 120 to 420 and y 300 to 350 from the top; the caret stands in its middle.
        var caret = pixels.Count((x, y, c) => x is > 125 and < 415 && y is > 302 and < 348 && c.R < 60 && c.G < 60 && c.B < 60);
        var caretLeft = pixels.Count((x, y, c) => x is > 125 and < 260 && y is > 302 and < 348 && c.R < 60);
        Assert.True(caret > 20 && caretLeft == 0, $"a caret in the middle of the empty field: {caret} dark pixels, {caretLeft} left of centre");

        // Half-transparent white over the panel's blue.
        var f = At(75, 960 - 75);
        // Halfway between white and the panel: (255 + 26) / 2 is about 140 for red and (255 + 77)
        // / 2 is 166 for blue.
        Assert.InRange(f.R, 130, 150);
        Assert.InRange(f.B, 158, 175);
    }

    /// <summary>
    /// Creates an object under the parent and returns its transform. Both anchors are the same
    /// point, so sizeDelta is the plain size and the position is an offset from that point; left
    /// out, it puts the element on the anchor itself.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var rt = new RectTransform();
        // The object is reached afterwards through rt.sceneObject, so its reference is not kept.
        _ = new SceneObject(name, rt);
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }
}
