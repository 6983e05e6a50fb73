using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// Moves an offset from zero through a list of points and back to zero, in equal slices of the tween's
/// progress: the shape behind shakes and punches. The points are drawn when the tween starts (again at each loop),
/// so that a delayed shake draws its randomness then, into one array the tween keeps; at the end the target is
/// restored exactly.
/// </summary>
internal sealed class OffsetPathTween : Tween
{
    private readonly Action _capture;
    private readonly Action<Vector3> _apply;
    private readonly Action _restore;
    private readonly Action<Vector3[]> _fillPath;
    private readonly Vector3[] _path;

    /// <param name="points">How many points lie between the two zero ends.</param>
    /// <param name="capture">Reads the target's rest value.</param>
    /// <param name="apply">Shows the rest value moved by an offset.</param>
    /// <param name="restore">Puts the rest value back exactly.</param>
    /// <param name="fillPath">Writes the points between the two zero ends.</param>
    public OffsetPathTween(float duration, int points, Action capture, Action<Vector3> apply, Action restore, Action<Vector3[]> fillPath)
        : base(duration)
    {
        _capture = capture;
        _apply = apply;
        _restore = restore;
        _fillPath = fillPath;
        _path = new Vector3[points];
        SetEaseCore(Ease.Linear);
    }

    private protected override void Startup()
    {
        _capture();
        _fillPath(_path);
    }

    private protected override void Apply(float k)
    {
        if (k <= 0f || k >= 1f)
        {
            _restore();
            return;
        }
        var segments = _path.Length + 1;
        var x = k * segments;
        var i = Math.Min((int)x, segments - 1);
        var f = x - i;
        var from = i == 0 ? Vector3.Zero : _path[i - 1];
        var to = i == segments - 1 ? Vector3.Zero : _path[i];
        _apply(from + (to - from) * f);
    }
}
