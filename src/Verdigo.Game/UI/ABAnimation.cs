using System.Numerics;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Burst effects: several copies of a sprite or model pop out at one place and fly, one after another, to
/// another. Places are anything <see cref="ScreenPosition"/> accepts, resolved when the burst is built. The caller
/// plays (or simply lets run) the sequence it gets back.
/// </summary>
public static partial class ABAnimation
{
    public const int DefaultAmount = 5;
    public const float DefaultDuration = 1f;
    public const float DefaultInterval = 0.1f;

    /// <summary>A flight: appends the tweens that carry <paramref name="t"/> to <paramref name="destination"/> to <paramref name="s"/>, and returns it.</summary>
    public delegate Sequence FlightAnimation(Sequence s, Transform t, object? destination, float duration);

    /// <summary>
    /// <paramref name="amount"/> flights of new art from <paramref name="from"/> to <paramref name="to"/>, joined into
    /// <paramref name="s"/> <paramref name="interval"/> seconds apart. A finished flight hands its art to
    /// <paramref name="onDestroy"/>, or destroys it. Art the maker cannot make flies nothing, and its flight still
    /// takes its time, so the sequence ends as it would have.
    /// </summary>
    public static Sequence Burst(Sequence s, FlightAnimation animationMethod, Func<SceneObject?> artGenerator, object? from, object? to,
        int amount = DefaultAmount, float duration = DefaultDuration, float interval = DefaultInterval, Action<SceneObject>? onDestroy = null)
    {
        var destination = ScreenPosition.Create(to);
        for (var i = 0; i < amount; i++)
        {
            var g = artGenerator();
            Sequence seq;
            if (g is null)
            {
                seq = Tweens.Sequence().AppendInterval(duration);
            }
            else
            {
                seq = SetUpArt(g, from);
                animationMethod(seq, g.transform, destination, duration);
                seq.OnComplete(() => Finish(g, onDestroy));
            }
            seq.SetDelay(i * interval);
            s.Join(seq);
        }
        return s;
    }

    /// <summary>
    /// <see cref="Burst"/> with UI images of the sprite at <paramref name="spritePath"/>. A UI canvas draws them once
    /// they are under one: given a <paramref name="parent"/>, the art goes there, <paramref name="artSize"/> units
    /// wide and high in its space (the sprite's own pixel size when 0).
    /// </summary>
    public static Sequence Burst_Sprite(Sequence s, FlightAnimation animationMethod, string spritePath, object? from, object? to,
        int amount = DefaultAmount, float duration = DefaultDuration, float interval = DefaultInterval, Action<SceneObject>? onDestroy = null,
        Transform? parent = null, float artSize = 0f)
    {
        var maker = SpriteMaker(spritePath);
        return Burst(s, animationMethod, parent is null ? maker : () => Under(maker(), parent, artSize), from, to, amount, duration, interval, onDestroy);
    }

    /// <summary><see cref="Burst"/> with copies of the model at <paramref name="modelPath"/>.</summary>
    public static Sequence Burst_Model(Sequence s, FlightAnimation animationMethod, string modelPath, object? from, object? to,
        int amount = DefaultAmount, float duration = DefaultDuration, float interval = DefaultInterval, Action<SceneObject>? onDestroy = null) =>
        Burst(s, animationMethod, ModelMaker(modelPath), from, to, amount, duration, interval, onDestroy);

    /// <summary>A new sequence that starts by showing <paramref name="g"/> where <paramref name="from"/> is now.</summary>
    public static Sequence SetUpArt(SceneObject g, object? from)
    {
        var start = ScreenPosition.Create(from).position;
        g.SetActive(false);
        return Tweens.Sequence().AppendCallback(() =>
        {
            if (!g.Exists()) return;
            g.SetActive(true);
            g.transform.position = start;
        });
    }

    /// <summary>
    /// Makes UI images of a sprite at the scene root, sized as the sprite and taking no presses. A missing sprite
    /// is logged ("Cannot locate " and the path) and makes nothing.
    /// </summary>
    public static Func<SceneObject?> SpriteMaker(string spritePath) => () =>
    {
        var sprite = Helpers.Create<Sprite>(spritePath);
        if (sprite is null) return null;
        var rt = new RectTransform();
        var g = new SceneObject(sprite.name, rt);
        if (sprite.size.X > 0 && sprite.size.Y > 0) rt.sizeDelta = sprite.size;
        var image = g.AddComponent<Image>();
        image.sprite = sprite;
        image.raycastTarget = false;
        return g;
    };

    /// <summary>Makes copies of the model at <paramref name="modelPath"/> (nothing, logged, when it is missing).</summary>
    public static Func<SceneObject?> ModelMaker(string modelPath) => () => Helpers.Create(modelPath);

    private static SceneObject? Under(SceneObject? g, Transform parent, float size)
    {
        if (g is null) return null;
        g.transform.SetParent(parent, false);
        if (size > 0f && g.transform is RectTransform rt) rt.sizeDelta = new Vector2(size);
        return g;
    }

    private static void Finish(SceneObject g, Action<SceneObject>? onDestroy)
    {
        if (onDestroy is not null) onDestroy(g);
        else SceneObject.Destroy(g);
    }

    private static Vector3 PositionOf(object? destination) => ScreenPosition.Create(destination).position;
}
