using System.Globalization;
using Verdigo.Engine;
using Verdigo.Tests.Tutorial;

namespace Verdigo.Tests.UI;

/// <summary>The host alone with a canvas, in English number formatting: the text components need nothing else.</summary>
internal sealed class UiKit : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public UiKit()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        host = HostOnly.Headless();
        var canvas = new SceneObject("Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        root = canvas.transform;
    }

    public HeadlessHost host { get; }

    public Transform root { get; }

    /// <summary>A label under the canvas, inside a group, with a component on the label's object.</summary>
    public T Add<T>(out Label label, out CanvasGroup group, Action<T>? configure = null) where T : Component, new()
    {
        var holder = RectTransform.Create("Group", root, new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(400, 100));
        group = holder.sceneObject.AddComponent<CanvasGroup>();
        var rt = RectTransform.Create("Text", holder, new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(400, 100));
        // Fields are set before the component's first frame, as a resource sets them.
        var obj = rt.sceneObject;
        label = obj.AddComponent<Label>();
        var component = obj.AddComponent<T>();
        configure?.Invoke(component);
        return component;
    }

    public void Dispose()
    {
        host.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }
}
