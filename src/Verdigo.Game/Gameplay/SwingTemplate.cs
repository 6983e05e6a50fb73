using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Builds the "Swing": a root with the kinematic body that the player control moves and a beam; at each end a
/// hanger, below it the side body (its own body, a trigger that reports contacts, a solid hull to land on after
/// a hit), and inside that the container with the side's art and its anchor. Confetti and trails ride on the
/// side bodies; only the containers shake.
/// </summary>
internal static class SwingTemplate
{
    public const string Path = "Swing";

    /// <summary>The sides hang this far either side of the centre.</summary>
    private const float HalfSpan = 2f;

    private const float BeamHeight = 1.9f;

    /// <summary>The side bodies (and their art) hang at this height.</summary>
    private const float SideHeight = 0.95f;

    public static readonly Color Red = new(0.91f, 0.26f, 0.23f);
    public static readonly Color Blue = new(0.18f, 0.48f, 0.92f);
    private static readonly Color _Beam = new(0.24f, 0.25f, 0.33f);
    private static readonly Color _Hub = new(0.96f, 0.83f, 0.37f);

    /// <summary>The side's trigger: from just above the ground to above its art, so low colour zones and walls both meet it.</summary>
    private static readonly Vector3 _TriggerSize = new(0.8f, 1.5f, 0.8f);
    private static readonly Vector3 _TriggerCentre = new(0, -0.1f, 0);
    private static readonly Vector3 _HullSize = new(0.6f, 0.7f, 0.6f);

    public static void Register() => Resources.RegisterTemplate(Path, Build);

    public static SceneObject Build()
    {
        var root = new SceneObject("Swing");
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        Art(root.transform, "Beam", MeshShape.Box, new Vector3(HalfSpan * 2 + 0.3f, 0.16f, 0.16f), new Vector3(0, BeamHeight, 0), _Beam);
        Art(root.transform, "Hub", MeshShape.Cylinder, new Vector3(0.45f, 0.3f, 0.45f), new Vector3(0, BeamHeight, 0), _Hub);

        var swing = root.AddComponent<Swing>();
        var left = Side(root.transform, "Left", -HalfSpan, Red, SwingSide.Side.Left);
        var right = Side(root.transform, "Right", HalfSpan, Blue, SwingSide.Side.Right);
        swing._leftContainer = left.container;
        swing._rightContainer = right.container;
        swing._leftConfetti = left.confetti;
        swing._rightConfetti = right.confetti;
        swing._leftTrail = left.trail;
        swing._rightTrail = right.trail;
        swing._leftShortTrail = left.shortTrail;
        swing._rightShortTrail = right.shortTrail;
        return root;
    }

    private readonly record struct SideParts(Transform container, ParticleBurst confetti, TrailRenderer trail, TrailRenderer shortTrail);

    private static SideParts Side(Transform root, string name, float x, Color color, SwingSide.Side side)
    {
        var hanger = Child(root, name + "Hanger", new Vector3(x, SideHeight, 0));

        var bodyObject = Child(hanger, name + "Body", Vector3.Zero).sceneObject;
        var body = bodyObject.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var trigger = bodyObject.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = _TriggerSize;
        trigger.center = _TriggerCentre;
        var hull = bodyObject.AddComponent<BoxCollider>();
        hull.size = _HullSize;
        bodyObject.AddComponent<SwingSide>()._side = side;

        var container = Child(bodyObject.transform, name + "Container", Vector3.Zero);
        Art(container, "Rope", MeshShape.Cylinder, new Vector3(0.07f, BeamHeight - SideHeight - 0.3f, 0.07f), new Vector3(0, (BeamHeight - SideHeight + 0.3f) / 2f, 0), color);
        Art(container, "Canopy", MeshShape.Cylinder, new Vector3(0.55f, 0.1f, 0.55f), new Vector3(0, 0.42f, 0), color);
        Art(container, "FlagPole", MeshShape.Cylinder, new Vector3(0.05f, 0.6f, 0.05f), new Vector3(0, 0.75f, 0), _Beam);
        Art(container, "Flag", MeshShape.Box, new Vector3(0.6f, 0.4f, 0.05f), new Vector3(x < 0 ? -0.32f : 0.32f, 0.85f, 0), color);
        Art(container, "Glow", MeshShape.Cylinder, new Vector3(0.9f, 0.04f, 0.9f), new Vector3(0, -0.7f, 0), color.WithAlpha(0.55f));

        var confettiObject = Child(bodyObject.transform, name + "Confetti", new Vector3(0, 0.5f, 0)).sceneObject;
        var confetti = confettiObject.AddComponent<ParticleBurst>();
        confetti.count = 80;

        var trail = Trail(bodyObject.transform, name + "Trail", color, 60f, 0.14f);
        var shortTrail = Trail(bodyObject.transform, name + "ShortTrail", color, 0.35f, 0.45f);
        return new SideParts(container, confetti, trail, shortTrail);
    }

    private static TrailRenderer Trail(Transform parent, string name, Color color, float time, float width)
    {
        var t = Child(parent, name, new Vector3(0, -0.7f, 0)).sceneObject.AddComponent<TrailRenderer>();
        t.time = time;
        t.startWidth = width;
        t.endWidth = 0f;
        t.startColor = color.WithAlpha(0.7f);
        t.endColor = color.WithAlpha(0f);
        t.minVertexDistance = 0.05f;
        return t;
    }

    private static Transform Child(Transform parent, string name, Vector3 localPosition)
    {
        var obj = new SceneObject(name);
        obj.transform.SetParent(parent, false);
        obj.transform.localPosition = localPosition;
        return obj.transform;
    }

    private static void Art(Transform parent, string name, MeshShape shape, Vector3 size, Vector3 localPosition, Color color)
    {
        var renderer = Child(parent, name, localPosition).sceneObject.AddComponent<MeshRenderer>();
        renderer.shape = shape;
        renderer.size = size;
        renderer.color = color;
    }
}
