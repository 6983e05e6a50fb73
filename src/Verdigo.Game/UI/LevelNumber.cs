using Verdigo.Engine;

namespace Verdigo;

/// <summary>A panel's "Level n" label as a counting number: the translation's words around it stay as they are.</summary>
internal static class LevelNumber
{
    // Stands for the number while the translation is split around it.
    private const string Mark = "\u0001";

    /// <summary>A number text on <paramref name="label"/>, with the words of "Level {0}" in the player's language around it.</summary>
    public static TextTween Attach(Label label)
    {
        var text = label.sceneObject.GetComponent<TextTween>() ?? label.sceneObject.AddComponent<TextTween>();
        text._text = label;
        var words = Localization.Get(PanelSlide.LevelKey, Mark);
        var at = words.IndexOf(Mark, StringComparison.Ordinal);
        if (at < 0) text.setText(words + " ", "");
        else text.setText(words[..at], words[(at + Mark.Length)..]);
        return text;
    }
}
