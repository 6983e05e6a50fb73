namespace Verdigo;

/// <summary>
/// A state kind whose machine keeps its one instance and enters it again instead of a new one, so that a
/// transition that happens on every touch allocates nothing. Only for states without fields of their own that
/// nobody holds on to (a test keeps the first rule): re-entered, the instance starts a new life, in which what
/// its earlier lives scheduled or subscribed stays ended.
/// </summary>
public interface IReusableState
{
}
