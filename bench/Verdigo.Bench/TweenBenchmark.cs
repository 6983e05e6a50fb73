using System.Numerics;
using Verdigo.Engine;

namespace Verdigo.Bench;

/// <summary>
/// 1,000 running tweens (moves, rotations, scales and float tweens, looping for ever so that they stay in their
/// steady state) against the same frame without them; and the same count as sequences of four. Reports the cost
/// per tween and the bytes allocated per frame over 600 frames (goal 0).
/// </summary>
public sealed class TweenBenchmark : IBenchmark
{
    private const int Tweens = 1000;
    private const int FramesPerSample = 100;
    private const int AllocationFrames = 600;

    public string Name => "tweens";

    public void Run(BenchReport report)
    {
        static void None(int _)
        {
        }
        var tweens = Measure.Rounds(() => MeasureFrames(AddTween).Seconds, () => MeasureFrames(None).Seconds);
        var floats = Measure.Rounds(() => MeasureFrames(AddFloatTween).Seconds, () => MeasureFrames(None).Seconds);
        var sequences = Measure.Rounds(() => MeasureFrames(AddSequence).Seconds, () => MeasureFrames(None).Seconds);
        var emptyBytes = MeasureFrames(None, bytes: true).Bytes;
        var tweenBytes = MeasureFrames(AddTween, bytes: true).Bytes;
        var sequenceBytes = MeasureFrames(AddSequence, bytes: true).Bytes;
        var passBytes = MeasureTweenPass();

        report.Ratio("frame with " + Tweens + " tweens", tweens, "empty frame");
        report.Value("cost per tween", (tweens.Subject - tweens.Reference) / Tweens * 1e9, "ns per frame");
        report.Ratio("frame with " + Tweens + " float tweens (the core, no transform)", floats, "empty frame");
        report.Value("cost per float tween", (floats.Subject - floats.Reference) / Tweens * 1e9, "ns per frame");
        report.Ratio("frame with sequences of 4", sequences, "empty frame");
        report.Value("cost per tween in sequences of 4", (sequences.Subject - sequences.Reference) / Tweens * 1e9, "ns per frame");
        report.Goal("allocated per tween pass, " + Tweens + " tweens", passBytes, "bytes", 0, "the tween system alone");
        report.Value("allocated per frame, empty", emptyBytes, "bytes");
        report.Goal("allocated per frame, " + Tweens + " tweens", tweenBytes, "bytes", emptyBytes, "no more than the empty frame");
        report.Goal("allocated per frame, sequences", sequenceBytes, "bytes", emptyBytes, "no more than the empty frame");
    }

    private static void AddTween(int i)
    {
        var t = new SceneObject("t" + i).transform;
        switch (i % 4)
        {
            case 0:
                t.DOMove(new Vector3(i, 1, 2), 1.5f).SetLoops(-1);
                break;
            case 1:
                t.DORotate(new Vector3(0, 90, 0), 1.5f).SetEase(Ease.OutBack).SetLoops(-1);
                break;
            case 2:
                t.DOScale(2f, 1.5f).SetEase(Ease.OutBounce).SetLoops(-1, LoopType.Yoyo);
                break;
            default:
                var alpha = 1f;
                Engine.Tweens.To(() => alpha, a => alpha = a, 0f, 1.5f).SetTarget(t).SetLoops(-1);
                break;
        }
    }

    private static void AddFloatTween(int i)
    {
        var value = 0f;
        Engine.Tweens.To(() => value, v => value = v, 1f, 1.5f).SetLoops(-1);
    }

    /// <summary>Bytes allocated per tween pass alone (no frame around it), with the mixed tweens running.</summary>
    private static double MeasureTweenPass()
    {
        using var host = new HeadlessHost();
        for (var i = 0; i < Tweens; i++) AddTween(i);
        for (var i = 0; i < Tweens; i++) AddSequence(i);
        for (var i = 0; i < 600; i++) Engine.Tweens.Update(1 / 60f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < AllocationFrames; i++) Engine.Tweens.Update(1 / 60f);
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / AllocationFrames;
    }

    private static void AddSequence(int i)
    {
        if (i % 4 != 0) return;
        var t = new SceneObject("s" + i).transform;
        Engine.Tweens.Sequence()
            .Append(t.DOMoveX(3f, 0.5f))
            .Join(t.DOScale(1.5f, 0.25f))
            .Append(t.DORotate(new Vector3(0, 180, 0), 0.5f))
            .AppendCallback(static () => { })
            .Append(t.DOShakePosition(0.5f, 0.3f))
            .SetLoops(-1);
    }

    /// <summary>
    /// One round in a scene of its own: seconds per frame once <paramref name="add"/> has run for each index, and
    /// with <paramref name="bytes"/> the bytes allocated per frame over 600 more frames.
    /// </summary>
    private static (double Seconds, double Bytes) MeasureFrames(Action<int> add, bool bytes = false)
    {
        using var host = new HeadlessHost();
        for (var i = 0; i < Tweens; i++) add(i);
        // Past every tween's first loop, so that start values are read and shake paths built.
        for (var i = 0; i < 120; i++) host.Frame();
        var seconds = Measure.SecondsPerCall(host.Frame, FramesPerSample, 1);
        if (!bytes) return (seconds, 0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < AllocationFrames; i++) host.Frame();
        return (seconds, (double)(GC.GetAllocatedBytesForCurrentThread() - before) / AllocationFrames);
    }
}
