namespace Verdigo.Engine;

/// <summary>Waits until the condition is true; it is checked once a frame.</summary>
public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition) => _condition = condition;

    internal override Func<bool> Begin() => _condition;
}
