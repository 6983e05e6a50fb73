/*
 * Drives a text field through focus, typing, key presses and its caret. The constructor builds the
 * field with its label and placeholder and records both events in lists; each test then taps to
 * focus, sends text or keys, and compares the text with the recorded events. Input is only taken
 * up when a frame runs, so the Type and Key helpers step frames themselves.
 */
using System.Numerics;

namespace Verdigo.Engine.Tests.UI;

[Collection("Engine")]
public sealed class InputFieldTests : UiFixture
{
    private InputField _field = null!;
    private Label _label = null!;
    private Label _placeholder = null!;
    private readonly List<string> _changes = new();
    private readonly List<string> _ends = new();

    public InputFieldTests()
    {
        var canvas = MakeCanvas();
        MakePanel("back", canvas.transform);
        // Covers x from 240 to 840 and y from 910 to 1010, so a tap at (540, 960) focuses it and
        // one at (100, 100) misses.
        var box = MakeImage("field", canvas.transform, new Vector2(0.5f), new Vector2(600, 100));
        _field = box.sceneObject.AddComponent<InputField>();
        _label = MakeRect("text", box.transform, new Vector2(0.5f), new Vector2(580, 80)).sceneObject.AddComponent<Label>();
        _placeholder = MakeRect("placeholder", box.transform, new Vector2(0.5f), new Vector2(580, 80)).sceneObject.AddComponent<Label>();
        _placeholder.text = "Level name";
        _field.textComponent = _label;
        _field.placeholder = _placeholder;
        _field.onValueChanged.AddListener(_changes.Add);
        _field.onEndEdit.AddListener(_ends.Add);
        Frame();
    }

    private static void Type(string text)
    {
        Input.AddText(text);
        Frame();
    }

    /// <summary>
    /// Press and release get a frame each, so the field sees the key go down and come up.
    /// </summary>
    private static void Key(Key key)
    {
        Input.SetKey(key, true);
        Frame();
        Input.SetKey(key, false);
        Frame();
    }

    [Fact]
    public void Typing_needs_focus_from_a_press_and_ends_on_enter()
    {
        Type("ignored");
        Assert.Equal("", _field.text);
        Assert.True(_placeholder.enabled);

        Tap(540, 960);
        Assert.True(_field.isFocused);
        Type("Ré");
        Type("<b>");
        // Key alone would mean the helper method here, so the enum is written with its namespace.
        Key(Verdigo.Engine.Key.Backspace);
        Assert.Equal("Ré<b", _field.text);
        Assert.Equal("Ré<b", _label.text);
        Assert.False(_label.richText, "typed text shows as typed");
        Assert.False(_placeholder.enabled);
        // One entry per change: each typed chunk arrives whole, and backspace removes just the
        // last character.
        Assert.Equal(new[] { "Ré", "Ré<b>", "Ré<b" }, _changes);

        Key(Verdigo.Engine.Key.Enter);
        Assert.False(_field.isFocused);
        Assert.Equal(new[] { "Ré<b" }, _ends);
        // Enter has ended the edit, so this text must be dropped like the first.
        Type("x");
        Assert.Equal("Ré<b", _field.text);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit_and_the_limit_cuts_typing()
    {
        _field.characterLimit = 3;
        Tap(540, 960);
        Type("abcdef");
        Assert.Equal("abc", _field.text);
        Assert.True(_field.caretVisible);

        Tap(100, 100);
        Assert.False(_field.isFocused);
        Assert.False(_label.showCaret);
        Assert.Equal(new[] { "abc" }, _ends);
    }

    [Fact]
    public void The_caret_blinks_while_focused()
    {
        Tap(540, 960);
        var seen = new HashSet<bool>();
        for (var i = 0; i < 90; i++)
        {
            Frame();
            seen.Add(_label.showCaret);
        }
        // Two distinct values mean the caret was seen both shown and hidden.
        Assert.Equal(2, seen.Count);
    }
}
