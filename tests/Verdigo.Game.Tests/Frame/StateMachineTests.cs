/*
 * Pins down the rules shared by the component state machine and the plain one: the order of exit,
 * enter and change event, which state object shows, and what becomes of a state's subscriptions
 * and delayed calls once it is left. The nested machines and states are probes that write to the
 * static Trace or count calls. Make builds a component machine under a parent object and records
 * its transitions as "old->new", while Plain is created directly and ended with dispose. Tests
 * then compare the trace, the recorded changes and the counters, stepping the host where frames or
 * delays matter.
 */
using Verdigo.Engine;

namespace Verdigo.Tests.Frame;

[Collection("Game")]
public sealed class StateMachineTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Shared by the states of both machines and kept between tests, so a test that reads it must
    /// start by clearing it, through Make or by hand. The collection runs its tests one at a time,
    /// which keeps their entries apart.
    /// </summary>
    public static readonly List<string> Trace = new();

    public sealed class Machine : MonoStateMachine
    {
        public int frames;
        public int steps;

        public sealed class StateA : MonoState<Machine>
        {
            public string? argument;
            public bool enteredBeforeWith;

            public override void enter()
            {
                base.enter();
                Trace.Add("enter A");
                // Records whether the machine was already reachable through m during enter, which
                // has to hold before a caller can use with on the returned state.
                enteredBeforeWith = m is not null;
            }

            public void with(string value) => argument = value;

            public override void exit()
            {
                base.exit();
                Trace.Add("exit A");
            }

            public override void frameUpdate() => m.frames++;

            public override void physicsUpdate() => m.steps++;
        }

        public sealed class StateB : MonoState<Machine>
        {
            public override void enter()
            {
                base.enter();
                Trace.Add("enter B");
            }

            public override void exit()
            {
                base.exit();
                Trace.Add("exit B");
            }
        }

        public event Action? onPing;

        public void ping() => onPing?.Invoke();

        /// <summary>
        /// Calls keep from inside the machine, so a test can prepare the reusable state ahead of
        /// its first transition without entering it.
        /// </summary>
        public void keepAhead() => keep<StateKept>();

        /// <summary>Overrides without calling the base steps, listens to its machine and schedules a call.</summary>
        public sealed class StateCareless : MonoState<Machine>
        {
            public int pings;
            public int delayed;

            public override void enter()
            {
                // An event can only be named with += or -= outside its owner, so listen takes both
                // operations as delegates along with the handler. That lets the subscription be
                // undone for the state, even though exit below does nothing.
                listen(h => m.onPing += h, h => m.onPing -= h, ping);
                later(0.5f, () => delayed++);
            }

            public override void exit()
            {
            }

            private void ping() => pings++;
        }

        /// <summary>Kept and entered again by its machine; counts in statics, as it may have no fields.</summary>
        public sealed class StateKept : MonoState<Machine>, IReusableState
        {
            public static int Pings;
            public static int Delayed;
            /// <summary>
            /// Holds the wrapped callback of the latest life only, since each enter overwrites it;
            /// a test that wants an earlier one must copy it first.
            /// </summary>
            public static Action? Callback;

            public override void enter()
            {
                listen(h => m.onPing += h, h => m.onPing -= h, () => Pings++);
                later(0.5f, () => Delayed++);
                // Adding 100 rather than 1 keeps this callback apart from pings in the shared
                // counter: one ping and one callback give 101.
                Callback = whileCurrent(() => Pings += 100);
            }
        }

        /// <summary>Moves on from inside its own enter, as a reset state does.</summary>
        public sealed class StatePass : MonoState<Machine>
        {
            public override void enter()
            {
                base.enter();
                Trace.Add("enter Pass");
                // The nested transition runs to its end before this call returns, so this state
                // has been exited by the time its own enter finishes.
                toState<StateB>();
            }

            public override void exit()
            {
                base.exit();
                Trace.Add("exit Pass");
            }
        }
    }

    /// <summary>
    /// Builds a machine whose state objects are children named after state classes, in the order
    /// given. A null name becomes a null entry, which stands for a missing state object. The parent
    /// "holder" is there because the missing-state error names the machine by its path,
    /// "holder.machine".
    /// </summary>
    private static (Machine machine, List<string> changes) Make(params string?[] stateObjectNames)
    {
        Trace.Clear();
        var o = new SceneObject("machine");
        var holder = new SceneObject("holder");
        o.transform.SetParent(holder.transform);
        var objects = stateObjectNames.Select(n => n is null ? null : MakeChild(o, n)).ToList();
        var machine = Template(o, objects);
        var changes = new List<string>();
        // The first transition has no old state, so it is written as "null->StateA".
        machine.onStateChanged += (n, old) => changes.Add((old?.GetType().Name ?? "null") + "->" + n.GetType().Name);
        return (machine, changes);
    }

    private static SceneObject MakeChild(SceneObject parent, string name)
    {
        var c = new SceneObject(name);
        c.transform.SetParent(parent.transform);
        return c;
    }

    private static Machine Template(SceneObject o, List<SceneObject?> objects)
    {
        // The state objects are set before the machine wakes, as a scene builder does.
        o.SetActive(false);
        var m = o.AddComponent<Machine>();
        m.setStateObjects(objects);
        o.SetActive(true);
        return m;
    }

    [Fact]
    public void FirstTransition_HasNoOldState_AndCallsNoExit()
    {
        var (machine, changes) = Make();
        var a = machine.toState<Machine.StateA>();
        Assert.Equal(["null->StateA"], changes);
        Assert.Equal(["enter A"], Trace);
        Assert.Same(a, machine.state);
    }

    /// <summary>
    /// Asking for the current class again is a full transition, not a no-op: the old instance is
    /// exited, a new one is entered, and the event is raised with the same class on both sides.
    /// </summary>
    [Fact]
    public void SameClassTransition_ExitsTheOldInstanceAndEntersAFreshOne()
    {
        var (machine, changes) = Make();
        var first = machine.toState<Machine.StateA>();
        var second = machine.toState<Machine.StateA>();
        Assert.NotSame(first, second);
        Assert.True(first.exited);
        Assert.False(second.exited);
        Assert.Equal(["enter A", "exit A", "enter A"], Trace);
        Assert.Equal(["null->StateA", "StateA->StateA"], changes);
    }

    [Fact]
    public void With_SeesAStateWhoseEnterHasRun()
    {
        var (machine, _) = Make();
        var a = machine.toState<Machine.StateA>();
        a.with("level");
        Assert.True(a.enteredBeforeWith);
        Assert.Equal("level", a.argument);
    }

    [Fact]
    public void StateObjects_ShowOnlyTheCurrentState()
    {
        var (machine, _) = Make("StateA", "StateB");
        var objects = machine.transform.Children().ToList();
        Assert.All(objects, o => Assert.False(o.activeSelf, "every state object starts hidden"));
        machine.toState<Machine.StateA>();
        Assert.True(objects[0].activeSelf);
        Assert.False(objects[1].activeSelf);
        Assert.Same(objects[0], machine.currentStateObject);

        // StatePass has no object of its own and moves on to StateB within enter, so the object
        // left showing must be StateB's, whatever the outer transition does after the inner one
        // returns.
        machine.toState<Machine.StatePass>();
        Assert.False(objects[0].activeSelf);
        Assert.True(objects[1].activeSelf);
    }

    [Fact]
    public void NoMatchingEntry_HidesAll_AndKeepsTheCurrentObject()
    {
        var (machine, _) = Make("StateA");
        machine.toState<Machine.StateA>();
        var a = machine.currentStateObject;
        var m2 = machine;
        // StateB has no entry here: StateA's object is hidden, yet currentStateObject goes on
        // pointing at it, so that property alone does not tell what is visible.
        m2.toState<Machine.StateB>();
        Assert.False(a!.activeSelf);
        Assert.Same(a, machine.currentStateObject);
    }

    [Fact]
    public void MissingEntry_LogsAnErrorNamingTheMachine()
    {
        Make("StateA", null);
        Assert.Contains("holder.machine HAS A MISSING STATE!", _host.Messages(LogType.Error));
    }

    [Fact]
    public void ReentrantTransition_RaisesInnerThenOuterEvent()
    {
        var (machine, changes) = Make();
        machine.toState<Machine.StateA>();
        // The outer call returns the state it was asked for, although that state has already been
        // left for StateB.
        var returned = machine.toState<Machine.StatePass>();
        Assert.IsType<Machine.StatePass>(returned);
        Assert.True(returned.exited);
        Assert.IsType<Machine.StateB>(machine.state);
        Assert.Equal(["enter A", "exit A", "enter Pass", "exit Pass", "enter B"], Trace);
        // The event is raised after enter returns, so the inner change is reported before the
        // outer one that caused it. A listener's last event therefore names StatePass while the
        // machine is in StateB; read machine.state for the current state.
        Assert.Equal(["null->StateA", "StatePass->StateB", "StateA->StatePass"], changes);
    }

    [Fact]
    public void FrameAndStepCalls_ReachTheCurrentState()
    {
        var (machine, _) = Make();
        machine.toState<Machine.StateA>();
        _host.Step(1);
        // One second gives 60 frame updates at the target frame rate and 50 physics updates, a
        // fixed step of 0.02 s.
        Assert.Equal(60, machine.frames);
        Assert.Equal(50, machine.steps);
    }

    [Fact]
    public void Destruction_ExitsTheStateOnce_AndLeavesNoState()
    {
        var (machine, _) = Make();
        var a = machine.toState<Machine.StateA>();
        SceneObject.Destroy(machine.sceneObject);
        _host.Frame();
        // The second frame would reveal an exit that is repeated after the destruction has been
        // carried out.
        _host.Frame();
        Assert.Equal(1, Trace.Count(t => t == "exit A"));
        Assert.Null(machine.state);
        Assert.Null(a.machine<Machine>());
    }

    /// <summary>
    /// The counterpart without a scene object: no destruction ends it, so its owner has to call
    /// dispose to have the current state exited.
    /// </summary>
    private sealed class Plain : StateMachine
    {
        public sealed class One : State<Plain>
        {
            public override void enter()
            {
                base.enter();
                Trace.Add("enter One:" + (m is not null));
            }

            public override void exit()
            {
                base.exit();
                Trace.Add("exit One");
            }
        }

        /// <summary>
        /// Overrides nothing, so its enter and exit leave no entry in Trace, though the change
        /// event still reports it.
        /// </summary>
        public sealed class Two : State<Plain>;

        public event Action? onPing;

        public void ping() => onPing?.Invoke();

        public sealed class Careless : State<Plain>
        {
            public int pings;
            public int delayed;

            public override void enter()
            {
                listen(h => m.onPing += h, h => m.onPing -= h, ping);
                later(0.5f, () => delayed++);
            }

            public override void exit()
            {
            }

            private void ping() => pings++;
        }
    }

    [Fact]
    public void PlainMachine_FollowsTheSameRules()
    {
        Trace.Clear();
        var machine = new Plain();
        var changes = new List<string>();
        machine.onStateChanged += (n, old) => changes.Add((old?.GetType().Name ?? "null") + "->" + n.GetType().Name);
        var one = machine.toState<Plain.One>();
        machine.toState(typeof(Plain.Two));
        // This overload enters the very instance it is given, so a caller can prepare a state
        // beforehand.
        var given = new Plain.One();
        Assert.Same(given, machine.toState(given));
        machine.dispose();
        Assert.Null(machine.state);
        Assert.True(one.exited);
        Assert.Equal(["enter One:True", "exit One", "enter One:True", "exit One"], Trace);
        Assert.Equal(["null->One", "One->Two", "Two->One"], changes);
        // A type that is not a state is refused with an exception, even on a machine that has been
        // disposed.
        Assert.Throws<ArgumentException>(() => machine.toState(typeof(string)));
    }

    [Fact]
    public void CarelessOverrides_StillGetTheirMachine_AndAreMarkedLeft()
    {
        var (machine, _) = Make();
        var careless = machine.toState<Machine.StateCareless>();
        machine.ping();
        Assert.Equal(1, careless.pings);
        machine.toState<Machine.StateB>();
        Assert.True(careless.exited, "the machine marks a state left even when its exit skips the base");
        machine.ping();
        // The count stays at 1 after the second ping because leaving the state removed its
        // handler, though its exit never calls the base.
        Assert.Equal(1, careless.pings);

        var plain = new Plain();
        var one = plain.toState<Plain.Careless>();
        plain.ping();
        plain.toState<Plain.Two>();
        plain.ping();
        Assert.Equal(1, one.pings);
        Assert.True(one.exited);
    }

    [Fact]
    public void Later_RunsWhileTheStateIsCurrent_AndNeverAfterItIsLeft()
    {
        var (machine, _) = Make();
        var stays = machine.toState<Machine.StateCareless>();
        _host.Step(0.6);
        Assert.Equal(1, stays.delayed);

        // Entering the same class again ends the life of the first state; its delayed call has
        // already run, so its count must stay at 1. The new state is left at once, before its 0.5
        // s are up.
        var left = machine.toState<Machine.StateCareless>();
        machine.toState<Machine.StateB>();
        var plain = new Plain();
        var plainLeft = plain.toState<Plain.Careless>();
        plain.dispose();
        _host.Step(0.6);
        Assert.Equal(0, left.delayed);
        Assert.Equal(0, plainLeft.delayed);
        Assert.Equal(1, stays.delayed);
    }

    [Fact]
    public void AReusableState_IsEnteredAgainAsOneInstance_AndItsEarlierLifeStaysEnded()
    {
        var (machine, changes) = Make();
        // These counters are static and outlive a test, so they are reset before the first entry.
        Machine.StateKept.Pings = Machine.StateKept.Delayed = 0;
        machine.keepAhead();
        Assert.Null(machine.state);
        var first = machine.toState<Machine.StateKept>();
        var firstCallback = Machine.StateKept.Callback!;
        machine.toState<Machine.StateB>();
        Assert.True(first.exited);
        var second = machine.toState<Machine.StateKept>();

        Assert.Same(first, second);
        Assert.False(second.exited);
        Assert.Equal(["null->StateKept", "StateKept->StateB", "StateB->StateKept"], changes);
        machine.ping();
        // The first life's callback must do nothing although the same instance is current again
        // with exited false. Liveness thus has to be tracked for each entry, not read from the
        // instance; otherwise Pings would be 101 here instead of 1.
        firstCallback();
        Assert.Equal(1, Machine.StateKept.Pings);
        _host.Step(0.6);
        // Both entries scheduled a call, but only the second life's may run, so the count is 1 and
        // not 2.
        Assert.Equal(1, Machine.StateKept.Delayed);
        Machine.StateKept.Callback!();
        Assert.Equal(101, Machine.StateKept.Pings);
    }

    [Fact]
    public void EveryReusableStateOfTheGame_HasNoFieldsOfItsOwn()
    {
        var kinds = typeof(MainManager).Assembly.GetTypes().Where(t => typeof(IReusableState).IsAssignableFrom(t) && !t.IsInterface).ToList();
        // Without this check the loop below would pass on an empty list and prove nothing.
        Assert.NotEmpty(kinds);
        foreach (var kind in kinds)
        {
            // DeclaredOnly leaves out what the base class holds, and static fields are not asked
            // for. Backing fields of auto-properties are found too, since they are private
            // instance fields of the class.
            var fields = kind.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly);
            Assert.True(fields.Length == 0, kind.FullName + " is reused, so it may keep nothing between its lives, yet it has " + string.Join(", ", fields.Select(f => f.Name)));
        }
    }

    [Fact]
    public void Destruction_UndoesTheStatesSubscriptions()
    {
        var (machine, _) = Make();
        var careless = machine.toState<Machine.StateCareless>();
        SceneObject.Destroy(machine.sceneObject);
        _host.Frame();
        // The machine object can still be called after its scene object is destroyed, so the ping
        // really raises the event and shows that no handler is left.
        machine.ping();
        _host.Step(0.6);
        Assert.Equal(0, careless.pings);
        Assert.Equal(0, careless.delayed);
    }

    [Fact]
    public void LateToState_OnAGoneMachine_LogsAndReturnsAStateNeverEntered()
    {
        var (machine, _) = Make();
        var a = machine.toState<Machine.StateA>();
        SceneObject.Destroy(machine.sceneObject);
        _host.Frame();
        Trace.Clear();

        // The caller gets a real instance rather than null, so code that goes on to use the
        // returned state keeps working; it is marked exited and its enter is not run, as the empty
        // trace shows.
        var late = a.toState<Machine.StateB>();
        Assert.True(late.exited, "the returned state is already left");
        Assert.Empty(Trace);
        Assert.Contains(_host.Messages(LogType.Warning), w => w.Contains("StateA asked for StateB after its machine was gone"));

        var plain = new Plain();
        var one = plain.toState<Plain.One>();
        plain.dispose();
        Assert.True(one.toState<Plain.Two>().exited);
    }

    [Fact]
    public void ARaiseUnderWay_DoesNotReachAStateLeftDuringIt()
    {
        var (machine, _) = Make();
        // Subscribed first, this handler moves the machine on before the state's own handler is called.
        machine.onPing += () => machine.toState<Machine.StateB>();
        var careless = machine.toState<Machine.StateCareless>();
        machine.ping();
        Assert.Equal(0, careless.pings);
        Assert.IsType<Machine.StateB>(machine.state);
    }
}
