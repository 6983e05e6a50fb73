namespace Verdigo.Tests.TypeData;

/// <summary>A random source that returns the given draws in order, checking each against its range.</summary>
internal sealed class ScriptedRandom : Random
{
    private readonly Queue<int> _draws;

    public ScriptedRandom(params int[] draws) => _draws = new Queue<int>(draws);

    public override int Next(int minValue, int maxValue)
    {
        var draw = _draws.Dequeue();
        Assert.InRange(draw, minValue, maxValue - 1);
        return draw;
    }
}
