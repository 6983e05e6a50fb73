/*
 * Checks how Runtime.Frame turns frame lengths into game time, fixed steps and routine progress. A
 * HookRecorder component records the hooks the loop calls, and the routines write to lists of
 * their own. The expected numbers rest on a fixed step of 0.02 s and on frames of 1/60 s, unless a
 * test passes its own length.
 */
using System.Collections;
using Verdigo.Engine.Tests.Core;

namespace Verdigo.Engine.Tests.TimeTests;

[Collection("Engine")]
public sealed class FrameLoopTests : EngineFixture
{
    [Fact]
    public void FixedSteps_FollowGameTimeInWholeSteps()
    {
        var r = new SceneObject("o").AddComponent<HookRecorder>();
        Frame(60); // one second at 1/60
        Assert.Equal(50, r.Calls.Count(c => c == "FixedUpdate"));
        Assert.Equal(60, Time.frameCount);
        Assert.Equal(1f, Time.time, 4);
    }

    [Fact]
    public void LongFrame_CatchesUpAtMostATenthOfASecond()
    {
        var r = new SceneObject("o").AddComponent<HookRecorder>();
        // The 1 s frame is cut to 0.1 s, and 0.1 / 0.02 gives five steps. The rest of the second
        // is dropped, so Time.time reads 0.1 too.
        Runtime.Frame(1.0);
        Assert.Equal(5, r.Calls.Count(c => c == "FixedUpdate"));
        Assert.Equal(0.1f, Time.time, 5);
        Assert.Equal(0.1f, Time.deltaTime, 5);
    }

    [Fact]
    public void InsideAFixedStep_TimeReadsTheStep()
    {
        var seen = new List<(float dt, float t)>();
        var r = new SceneObject("o").AddComponent<HookRecorder>();
        r.OnHook = (_, hook) =>
        {
            if (hook == "FixedUpdate") seen.Add((Time.deltaTime, Time.time));
        };
        // 0.05 s holds two whole steps of 0.02 s and leaves 0.01 s over. Within a step deltaTime
        // reads 0.02, not the frame's 0.05.
        Runtime.Frame(0.05);
        Assert.Equal([(0.02f, 0.02f), (0.02f, 0.04f)], seen);
    }

    [Fact]
    public void Routines_WaitGameTime_AndStopWithTheirComponent()
    {
        var r = new SceneObject("o").AddComponent<HookRecorder>();
        var log = new List<string>();
        IEnumerator Body()
        {
            log.Add("begin");
            yield return null;
            log.Add("next frame");
            yield return new WaitForSeconds(0.5f);
            log.Add("after wait at " + Time.frameCount);
            yield return Inner();
            log.Add("end");
        }
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
        }
        r.StartRoutine(Body());
        // StartRoutine runs the body up to its first yield at once, before any frame.
        Assert.Equal(["begin"], log);
        Frame();
        Assert.Equal(["begin", "next frame"], log);
        // The wait begins in frame 1, so its 0.5 s, or 30 frames, ends in frame 31; after these 29
        // frames nothing has been added.
        Frame(29);
        Assert.Equal(2, log.Count);
        Frame();
        Assert.Equal("after wait at 31", log[2]);
        Assert.Equal("inner", log[3]);
        Frame();
        Assert.Equal("end", log[^1]);

        var stopped = new List<int>();
        IEnumerator Forever()
        {
            while (true)
            {
                stopped.Add(Time.frameCount);
                yield return null;
            }
        }
        r.StartRoutine(Forever());
        Frame(2);
        SceneObject.Destroy(r.sceneObject);
        Frame(3);
        // Started outside a frame at 32, then frames 33 to 35; destroyed at the end of 35.
        Assert.Equal([32, 33, 34, 35], stopped);
    }

    [Fact]
    public void RoutineThatThrows_IsLoggedAndEnds()
    {
        var r = new SceneObject("o").AddComponent<HookRecorder>();
        var ticks = 0;
        IEnumerator Body()
        {
            ticks++;
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        r.StartRoutine(Body());
        // The throw comes in the first of these frames; the other two show that the loop goes on
        // and the routine is not started over.
        Frame(3);
        Assert.Equal(1, ticks);
        Assert.Contains(Host.Logs, l => l.type == LogType.Exception && l.message.Contains("routine failed"));
    }
}
