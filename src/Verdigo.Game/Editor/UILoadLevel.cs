using System.Globalization;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>Asks for a level number and jumps the game to it: at once in the editor, through the pre-level panel otherwise.</summary>
public sealed partial class UILoadLevel : MonoStateMachine
{
    public const string Path = "ui/UILoadLevel";

    internal InputField? _input;

    public InputField? Input
    {
        get => _input;
        set => _input = value;
    }

    public static UILoadLevel? Make() => Helpers.Create(Path)?.GetComponent<UILoadLevel>()?.make();

    /// <summary>
    /// Places the dialog and shows the stored level, so that Load at once restarts the level in play. The field
    /// takes the keyboard at once, its number selected: digits typed replace it.
    /// </summary>
    public UILoadLevel make()
    {
        CanvasManager.SetCanvasLayer(transform, CanvasManager.Layer.Modal);
        if (_input is not null)
        {
            _input.text = MainManager.storedLevel.ToString(CultureInfo.InvariantCulture);
            _input.onFocusSelectAll = true;
            _input.ActivateInputField();
        }
        return this;
    }

    /// <summary>Enter loads, Escape cancels, as the two buttons do.</summary>
    protected override void Update()
    {
        base.Update();
        if (Engine.Input.GetKeyDown(Key.Enter)) tapLoad();
        else if (Engine.Input.GetKeyDown(Key.Escape)) tapCancel();
    }

    /// <summary>A whole number above 0 becomes the stored level and the flow restarts there; anything else is ignored.</summary>
    public void tapLoad()
    {
        var text = _input?.text ?? "";
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) || level <= 0) return;
        MainManager.storedLevel = level;
        SceneObject.Destroy(sceneObject);
        Game.Get<MainManager>()?.forceReset();
    }

    public void tapCancel() => SceneObject.Destroy(sceneObject);
}
