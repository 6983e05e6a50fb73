using Verdigo.Engine;

namespace Verdigo;

/// <summary>On a side's trigger collider: reports every contact it starts to the player control.</summary>
public sealed class SwingSide : Component
{
    public enum Side
    {
        Left = 0,
        Right = 1,
    }

    public Side _side;

    public Side side => _side;

    protected override void OnTriggerEnter(Collider other) => Game.Get<PlayerManager>()?.reportCollision(_side, other);
}
