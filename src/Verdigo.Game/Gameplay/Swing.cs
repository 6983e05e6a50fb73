using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The player's rig: a red left side and a blue right side hanging from a common body. It dresses both sides with
/// randomly drawn anchors, keeps the hangers level while the root turns, shakes the art while running, throws the
/// sides apart on a hit, gathers them again and fires confetti on a win.
/// </summary>
public sealed partial class Swing : MonoStateMachine
{
    public const string AnchorsTable = "anchors";
    public const string WeightColumn = "weight";
    public const string ModelColumn = "model";

    public Transform _leftContainer = null!;
    public Transform _rightContainer = null!;
    public ParticleBurst? _leftConfetti;
    public ParticleBurst? _rightConfetti;
    public TrailRenderer? _leftTrail;
    public TrailRenderer? _rightTrail;
    public TrailRenderer? _leftShortTrail;
    public TrailRenderer? _rightShortTrail;

    /// <summary>The side bodies: the parents of the containers.</summary>
    public Transform leftBody => _leftContainer.parent!;

    public Transform rightBody => _rightContainer.parent!;

    /// <summary>The hangers: the grandparents of the containers, held level in the world.</summary>
    internal Transform leftHanger => leftBody.parent!;

    internal Transform rightHanger => rightBody.parent!;

    public void fireConfetti()
    {
        _leftConfetti?.Play();
        _rightConfetti?.Play();
    }

    /// <summary>Shows or hides the swing's art (its colliders stay): the blink of its invincibility.</summary>
    public void setVisible(bool visible)
    {
        _renderers ??= sceneObject.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.enabled).ToArray();
        foreach (var r in _renderers)
        {
            if (!r.IsDestroyed) r.enabled = visible;
        }
    }

    /// <summary>The renderers that show the swing, taken the first time it blinks.</summary>
    private MeshRenderer[]? _renderers;

    public void clearLines()
    {
        _leftTrail?.Clear();
        _rightTrail?.Clear();
        _leftShortTrail?.Clear();
        _rightShortTrail?.Clear();
    }

    protected override void Awake()
    {
        base.Awake();
        toState<StateIdle>();
        addAnchor(_leftContainer);
        addAnchor(_rightContainer);
        var editing = Game.Get<LevelEditorManager>()?.editing == true;
        _leftTrail?.sceneObject.SetActive(editing);
        _rightTrail?.sceneObject.SetActive(editing);
        _leftShortTrail?.sceneObject.SetActive(!editing);
        _rightShortTrail?.sceneObject.SetActive(!editing);
    }

    protected override void Update()
    {
        base.Update();
        leftHanger.rotation = System.Numerics.Quaternion.Identity;
        rightHanger.rotation = System.Numerics.Quaternion.Identity;
    }

    /// <summary>An anchor drawn by weight from the table "anchors", placed at the container's origin.</summary>
    private static void addAnchor(Transform container)
    {
        var row = TypeSelect.Select(AnchorsTable)?.randomWeighted(WeightColumn);
        if (row is null) return;
        var anchor = Helpers.Create(row.getOrDefault(ModelColumn, ""));
        if (anchor is null) return;
        anchor.transform.SetParent(container, false);
        anchor.transform.localPosition = System.Numerics.Vector3.Zero;
    }
}
