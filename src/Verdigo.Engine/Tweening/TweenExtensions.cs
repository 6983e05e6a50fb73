namespace Verdigo.Engine;

/// <summary>
/// Chainable settings for any tween; each returns the tween itself, keeping its type:
/// <c>transform.DOMove(end, 1f).SetEase(Ease.OutBack).SetDelay(0.2f).OnComplete(Done)</c>.
/// </summary>
public static class TweenExtensions
{
    /// <summary>Waits this many seconds before starting (and before reading the start value).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.SetDelayCore(seconds);
        return tween;
    }

    /// <summary>Sets the ease (OutQuad unless set; shakes and punches run Linear). Sequences run in linear time and refuse an ease.</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.SetEaseCore(ease);
        return tween;
    }

    /// <summary>Plays <paramref name="count"/> loops (-1: for ever). Set it before adding the tween to a sequence.</summary>
    public static T SetLoops<T>(this T tween, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.SetLoopsCore(count, type);
        return tween;
    }

    /// <summary>Ties the tween to an object: <see cref="Tweens.Kill"/> finds it by it, and a destroyed component or object kills it.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.SetTargetCore(target);
        return tween;
    }

    /// <summary>Adds an action called after every change of the tween's value.</summary>
    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween
    {
        tween.AddOnUpdate(action);
        return tween;
    }

    /// <summary>Adds an action called once when the tween reaches its end (not when it is killed without completing).</summary>
    public static T OnComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.AddOnComplete(action);
        return tween;
    }
}
