using Verdigo.Engine;

namespace Verdigo.Tests.Util;

[Collection("Game")]
public sealed class HelpersRandomTests : IDisposable
{
    private readonly HeadlessHost _host = EmptyScene.Headless();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(10)]
    public void Shuffle_IsAPermutation(int count)
    {
        var list = Enumerable.Range(0, count).ToList();
        Helpers.Shuffle(list);
        Assert.Equal(Enumerable.Range(0, count), list.Order());
    }

    [Fact]
    public void Shuffle_WithASeededGenerator_SwapsFromTheEndAsWritten()
    {
        const int seed = 12345;
        var expected = new List<string> { "a", "b", "c", "d", "e", "f" };
        var picks = new System.Random(seed);
        for (var n = expected.Count; n > 1; n--)
        {
            var k = picks.Next(n);
            (expected[k], expected[n - 1]) = (expected[n - 1], expected[k]);
        }

        var list = new List<string> { "a", "b", "c", "d", "e", "f" };
        Helpers.rng = new System.Random(seed);
        Helpers.Shuffle(list);
        Assert.Equal(expected, list);
    }

    [Fact]
    public void Shuffle_ReachesEveryOrderOfThree()
    {
        Helpers.rng = new System.Random(7);
        var seen = new HashSet<string>();
        for (var i = 0; i < 200; i++)
        {
            var list = new[] { 'a', 'b', 'c' };
            Helpers.Shuffle(list);
            seen.Add(new string(list));
        }
        Assert.Equal(6, seen.Count);
    }

    [Fact]
    public void Random_StaysInItsHalfOpenRange_AndReachesBothEnds()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < 500; i++) seen.Add(Helpers.Random(-2, 3));
        Assert.Equal([-2, -1, 0, 1, 2], seen.Order());
        Assert.Equal(4, Helpers.Random(4, 5));
    }

    [Fact]
    public void RandomEulerRotation_GivesIndependentAnglesFrom0To360()
    {
        var rotations = Enumerable.Range(0, 200).Select(_ => Helpers.RandomEulerRotation).ToList();
        Assert.All(rotations, r =>
        {
            Assert.InRange(r.X, 0f, 360f);
            Assert.InRange(r.Y, 0f, 360f);
            Assert.InRange(r.Z, 0f, 360f);
        });
        Assert.Contains(rotations, r => r.X != r.Y && r.Y != r.Z);
        Assert.Contains(rotations, r => r.X > 180f);
    }

    [Fact]
    public void EveryDraw_ComesFromTheOneSource_SoASeedRepeatsThemAll()
    {
        List<string> Draws()
        {
            var list = Enumerable.Range(0, 8).ToList();
            Helpers.Shuffle(list);
            var rows = new OrderedDictionary<string, object?>();
            for (var i = 1; i <= 5; i++) rows[i.ToString()] = new OrderedDictionary<string, object?>();
            var table = new TypeTable("t", rows);
            return [string.Join(",", list), Helpers.Random(0, 1000).ToString(), Helpers.RandomEulerRotation.ToString(), table.random()!.id.ToString()];
        }

        _host.Dispose();
        List<string> first, second;
        using (EmptyScene.Headless()) first = Draws();
        using (EmptyScene.Headless()) second = Draws();
        Assert.Equal(first, second);
        RandomSource.Seed(99);
        Helpers.rng = RandomSource.Fork();
        Assert.NotEqual(first, Draws());
    }

    [Fact]
    public void WithoutASeed_TheSourceStartsFromTheClock()
    {
        _host.Dispose();
        string Shuffled(DateTime start)
        {
            using var host = GameScene.Headless(new HeadlessOptions { BuildScene = static () => { }, StartUtc = start, RandomSeed = null });
            var list = Enumerable.Range(0, 12).ToList();
            Helpers.Shuffle(list);
            return string.Join(",", list);
        }
        var t = new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        Assert.Equal(Shuffled(t), Shuffled(t));
        Assert.NotEqual(Shuffled(t), Shuffled(t.AddSeconds(1)));
    }
}
