namespace Verdigo.Engine;

/// <summary>Something a timed routine can yield to wait on.</summary>
public abstract class YieldInstruction
{
    /// <summary>Called when the routine yields this; returns the state to poll.</summary>
    internal abstract Func<bool> Begin();
}
