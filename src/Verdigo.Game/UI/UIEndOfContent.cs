namespace Verdigo;

/// <summary>Shown when no level file exists for the stored level; it has no controls and never closes.</summary>
public sealed partial class UIEndOfContent : MonoStateMachine
{
    public const string Path = "ui/UIEndOfContent";

    public static UIEndOfContent? Make() => Helpers.Create(Path)?.GetComponent<UIEndOfContent>()?.make();

    public UIEndOfContent make()
    {
        CanvasManager.SetCanvasLayer(transform, CanvasManager.Layer.Modal);
        return this;
    }
}
