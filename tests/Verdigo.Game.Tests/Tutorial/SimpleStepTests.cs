using Verdigo.Engine;

namespace Verdigo.Tests.Tutorial;

[Collection("Game")]
public sealed class SimpleStepTests : IDisposable
{
    private readonly HeadlessHost _host = HostOnly.Headless();
    private readonly StepRecorder _log = new();

    public void Dispose() => _host.Dispose();

    private IEnumerable<string> Warnings => _host.Messages(LogType.Warning);

    [Fact]
    public void Sleep_EndsAfterItsDurationInGameTime_Once()
    {
        _host.Step(0.3);
        var start = Time.time;
        new Sleep(2f).play(_log.Callback("slept"));
        _host.Step(1.95);
        Assert.Empty(_log.ran);
        _host.Step(0.1);
        Assert.Equal(["slept"], _log.ran);
        Assert.InRange(_log.times[0] - start, 2f, 2.05f);
        _host.Step(3);
        Assert.Single(_log.ran);
    }

    [Fact]
    public void WaitForBool_AlreadyTrue_FinishesInsideThePlayCall()
    {
        var checks = 0;
        new WaitForBool(() => ++checks > 0).play(_log.Callback("done"));
        Assert.Equal(["done"], _log.ran);
        _host.Step(1);
        Assert.Equal(1, checks);
    }

    [Fact]
    public void WaitForBool_ChecksTenTimesASecond_AndFinishesAtTheFirstCheckAfterTheConditionTurns()
    {
        var checks = 0;
        var condition = false;
        new WaitForBool(() =>
        {
            checks++;
            return condition;
        }).play(_log.Callback("done"));
        Assert.Equal(1, checks);

        _host.Step(1.02);
        Assert.InRange(checks, 10, 12);
        Assert.Empty(_log.ran);

        condition = true;
        var turned = Time.time;
        _host.Step(0.15);
        Assert.Equal(["done"], _log.ran);
        Assert.InRange(_log.times[0] - turned, 0f, WaitForBool.PollInterval + 0.02f);

        // Once met, it stops checking and never calls back again.
        var final = checks;
        _host.Step(1);
        Assert.Equal(final, checks);
        Assert.Single(_log.ran);
    }

    public static TheoryData<string, object?[], bool> Lookups => new()
    {
        // name, arguments, found: integers are read as floats; the misspelt name is the one scripts use.
        { "HasReachedDistance", [2], true },
        { "HasReachedTotalRotaiton", [45], true },
        { "HasReachedDistance", [2.5f], true },
        { "HasReachedTotalRotation", [45], false },
        { "HasReachedDistance", ["far"], false },
        { "HasReachedDistance", [], false },
        { "HasReachedDistance", [1, 2], false },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void WaitForBool_ByName_FindsTheHelper_OrWarnsOnceAndMovesOn(string name, object?[] arguments, bool found)
    {
        var step = new WaitForBool(name, arguments);
        step.play(_log.Callback("done"));
        _host.Step(0.5);
        if (found)
        {
            Assert.Empty(Warnings);
            Assert.Empty(_log.ran); // there is no swing here, so neither condition holds
        }
        else
        {
            Assert.Contains(name, Assert.Single(Warnings));
            Assert.Equal(["done"], _log.ran);
        }
    }

    [Fact]
    public void CallStaticMethod_ByAMissingName_WarnsOnce_AndTheScriptGoesOn()
    {
        var queue = new TutorialQueue();
        queue.addStep(new CallStaticMethod("ShowThumbHelpers"));
        queue.addStep(_log.Act("next"));
        queue.play(null);
        Assert.Equal(["next"], _log.ran);
        Assert.Contains("ShowThumbHelpers", Assert.Single(Warnings));
    }

    private static string LevelAtLeast(int target) =>
        "{\"type\":\"cell\",\"rowSet\":\"default\",\"rowKey\":\"\",\"column\":\"level\",\"operator\":\">=\",\"target\":" + target + "}";

    [Fact]
    public void WaitForML_FinishesWhenTheStoreRowMeetsTheRule_AndStopsListening()
    {
        var me = Game.Me!;
        me.level = 1;
        var rule = TabuloML.Make("[" + LevelAtLeast(3) + "]", me);
        new WaitForML(rule).play(_log.Callback("met"));
        Assert.Empty(_log.ran);

        me.level = 2;
        Assert.Empty(_log.ran);
        me.level = 3;
        Assert.Equal(["met"], _log.ran);

        me.level = 1;
        me.level = 5;
        Assert.Single(_log.ran);
    }

    [Fact]
    public void WaitForML_AlreadyMet_FinishesAtOnce_WithoutListening()
    {
        var me = Game.Me!;
        me.level = 4;
        var rule = TabuloML.Make("[" + LevelAtLeast(3) + "]", me);
        var reports = 0;
        rule.onProgress += _ => reports++;
        new WaitForML(rule).play(_log.Callback("met"));
        Assert.Equal(["met"], _log.ran);

        me.level = 1;
        me.level = 6;
        Assert.Equal(0, reports);
        Assert.Single(_log.ran);
    }

    [Fact]
    public void WaitForML_WithTwoLeavesOnOneRow_CallsBackOnceForOneChange()
    {
        var me = Game.Me!;
        me.level = 1;
        var rule = TabuloML.Make("[" + LevelAtLeast(2) + "," + LevelAtLeast(3) + "]", me);
        new WaitForML(rule).play(_log.Callback("met"));
        me.level = 3;
        Assert.Equal(["met"], _log.ran);
    }
}
