using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Splits the scene's root canvas ("Canvas") into four stacked layer canvases and places panels on them: a panel
/// on a higher layer draws over every panel on a lower one, and of two panels on one layer the later draws on top.
/// </summary>
public sealed class CanvasManager : Component
{
    public const string RootCanvasName = "Canvas";

    /// <summary>Each layer canvas sits this much further forward than the one below it.</summary>
    public const float LayerDepth = 1000f;

    /// <summary>A panel's sorting band is its place on its layer times this, plus this.</summary>
    public const int BandStep = 100;

    public enum Layer
    {
        BottomMost = 0,
        UI = 1,
        Modal = 2,
        TopMost = 3,
    }

    private static readonly Dictionary<Layer, Canvas> _Empty = new();

    private readonly Dictionary<Layer, Canvas> _layers = new();
    private static CanvasManager? _Singleton;
    private Canvas? _rootCanvas;

    public static IReadOnlyDictionary<Layer, Canvas> Layers => _Singleton.Exists() ? _Singleton._layers : _Empty;

    public static Canvas? RootCanvas => _Singleton.Exists() ? _Singleton._rootCanvas : null;

    /// <summary>
    /// Moves a UI object onto a layer, on top of what is there: it gets a canvas of its own sorted in the layer's
    /// next band (200 for the first object, 300 for the second, …), and every canvas and particle renderer below it
    /// moves up by that band.
    /// </summary>
    public static void SetCanvasLayer(Transform transform, Layer layer)
    {
        if (!Layers.TryGetValue(layer, out var layerCanvas))
        {
            Log.Error("No canvas layer " + layer + " to place " + transform.sceneObject.name + " on");
            return;
        }
        transform.SetParent(layerCanvas.transform, false);
        var band = NextBand(layerCanvas.transform, transform);
        var obj = transform.sceneObject;
        var own = obj.GetComponent<Canvas>() ?? obj.AddComponent<Canvas>();
        own.overrideSorting = true;
        own.sortingLayer = layerCanvas.sortingLayer;
        own.sortingOrder = band;
        if (obj.GetComponent<GraphicRaycaster>() is null) obj.AddComponent<GraphicRaycaster>();
        foreach (var canvas in obj.GetComponentsInChildren<Canvas>())
        {
            canvas.sortingLayer = layerCanvas.sortingLayer;
            canvas.sortingOrder += band;
        }
        foreach (var particles in obj.GetComponentsInChildren<ParticleBurst>(true))
        {
            particles.sortingLayer = layerCanvas.sortingLayer;
            particles.sortingOrder += band;
        }
    }

    /// <summary>
    /// The band for an object placed on a layer: by the count of its objects (200 for the first, 300 for the second,
    /// …), and above every band still held there. Once an earlier object has closed, the count alone would give a
    /// later panel a band below an older one (a dialog under the HUD).
    /// </summary>
    private static int NextBand(Transform layer, Transform placed)
    {
        var band = layer.childCount * BandStep + BandStep;
        for (var i = 0; i < layer.childCount; i++)
        {
            var other = layer.GetChild(i);
            if (other == placed || other.sceneObject.GetComponent<Canvas>() is not { overrideSorting: true } canvas) continue;
            // A placed object's own canvas ends at twice its band.
            band = Math.Max(band, canvas.sortingOrder / 2 + BandStep);
        }
        return band;
    }

    protected override void Awake()
    {
        _Singleton = this;
        _rootCanvas = Scene.Find(RootCanvasName)?.GetComponent<Canvas>();
        if (_rootCanvas is null)
        {
            Log.Error("The scene has no canvas named " + RootCanvasName);
            return;
        }
        var scaler = _rootCanvas.sceneObject.GetComponent<CanvasScaler>() ?? _rootCanvas.sceneObject.AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = UiBuilder.MatchFor(Screen.width, Screen.height);

        foreach (var layer in Enum.GetValues<Layer>())
        {
            var rt = new RectTransform();
            var obj = new SceneObject(layer.ToString(), rt);
            rt.SetParent(_rootCanvas.transform, false);
            rt.Stretch();
            obj.layer = _rootCanvas.sceneObject.layer;
            // Stretched over the root, the layer's origin is the root's centre: only its depth changes.
            rt.localPosition = new Vector3(rt.localPosition.X, rt.localPosition.Y, -LayerDepth * (int)layer);
            var canvas = obj.AddComponent<Canvas>();
            canvas.overrideSorting = true;
            canvas.sortingLayerName = layer.ToString();
            _layers[layer] = canvas;
        }
    }

    protected override void OnDestroy()
    {
        if (_Singleton == this) _Singleton = null;
    }

    [StaticReset]
    internal static void ResetStatics() => _Singleton = null;
}
