/*
 * Pins down when the engine calls component hooks, using HookRecorder to log each call and
 * comparing the logs after Frame, SetActive, Destroy or a Runtime call. AddComponent on an active
 * object runs Awake and OnEnable at once, while Start waits for the next frame. Destroy only
 * queues, and the teardown hooks run at the end of the frame. Fixed steps are 0.02 s against
 * frames of 1/60 s, so the number of FixedUpdate entries depends on how many frames have gone by.
 */
namespace Verdigo.Engine.Tests.Core;

[Collection("Engine")]
public sealed class ComponentHookTests : EngineFixture
{
    [Fact]
    public void Hooks_RunInTheDocumentedOrder()
    {
        var o = new SceneObject("o");
        var r = o.AddComponent<HookRecorder>();
        Assert.Equal(["Awake", "OnEnable"], r.Calls);

        Frame(); // 1/60 s: no fixed step is owed yet
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], r.Calls);

        r.Calls.Clear();
        Frame(); // 2/60 s: one 0.02 s step is owed
        Assert.Equal(["FixedUpdate", "Update", "LateUpdate"], r.Calls);

        r.Calls.Clear();
        SceneObject.Destroy(o);
        Assert.False(o.IsDestroyed, "destruction waits for the end of the frame");
        // The doomed object still gets this frame's updates before its teardown hooks.
        Frame();
        // FixedUpdate is filtered out because whether a step falls due here depends on the
        // accumulated time, which is not what this check is about.
        Assert.Equal(["Update", "LateUpdate", "OnDisable", "OnDestroy"], r.Calls.Where(c => c != "FixedUpdate"));
        Assert.True(o.IsDestroyed);
        Assert.True(r.IsDestroyed);

        r.Calls.Clear();
        Frame();
        Assert.Empty(r.Calls);
    }

    [Fact]
    public void InactiveObject_WakesOnlyWhenActivated()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform);
        parent.SetActive(false);
        // The child is active itself but not in the hierarchy, so even Awake is held back until
        // the parent is switched on.
        var r = child.AddComponent<HookRecorder>();
        Frame();
        Assert.Empty(r.Calls);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        parent.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], r.Calls);
        parent.SetActive(false);
        Assert.Equal("OnDisable", r.Calls[^1]);
        parent.SetActive(true);
        Assert.Equal("OnEnable", r.Calls[^1]);
        // Switching back on repeats OnEnable but never Awake.
        Assert.Equal(1, r.Calls.Count(c => c == "Awake"));
    }

    [Fact]
    public void DisabledComponent_GetsNoUpdatesAndStartsWhenEnabled()
    {
        var r = new SceneObject("o").AddComponent<HookRecorder>();
        r.enabled = false;
        // Start must stay pending through these frames, not be used up while the component is
        // disabled.
        Frame(3);
        Assert.Equal(["Awake", "OnEnable", "OnDisable"], r.Calls);
        r.enabled = true;
        Frame();
        // Just one FixedUpdate: three frames (0.05 s) used up two steps while the component was
        // disabled, and the fourth (0.067 s) owes a third. Missed steps are not made up.
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], r.Calls);
    }

    [Fact]
    public void ThrowingHook_IsLoggedAndTheFrameGoesOn()
    {
        var bad = new SceneObject("bad").AddComponent<HookRecorder>();
        bad.OnHook = (_, hook) =>
        {
            // HookRecorder logs the name before it calls OnHook, so a throwing hook still appears
            // in Calls.
            if (hook == "Update") throw new InvalidOperationException("boom");
        };
        var good = new SceneObject("good").AddComponent<HookRecorder>();
        Frame(2);
        Assert.Equal(2, good.Calls.Count(c => c == "Update"));
        // A throw in Update costs the component neither its LateUpdate nor its next frame.
        Assert.Equal(2, bad.Calls.Count(c => c == "LateUpdate"));
        var exceptions = Host.Logs.Where(l => l.type == LogType.Exception).ToList();
        Assert.Equal(2, exceptions.Count);
        Assert.Equal("InvalidOperationException: boom", exceptions[0].message);
    }

    [Fact]
    public void ComponentAddedDuringUpdate_StartsNextFrame()
    {
        var spawner = new SceneObject("spawner").AddComponent<HookRecorder>();
        HookRecorder? spawned = null;
        spawner.OnHook = (self, hook) =>
        {
            // The null check limits this to one spawn; without it each Update would add another
            // recorder.
            if (hook == "Update" && spawned is null) spawned = self.sceneObject.AddComponent<HookRecorder>();
        };
        // The spawn happens midway through the frame, so the new component gets Awake and OnEnable
        // but not that frame's LateUpdate.
        Frame();
        Assert.NotNull(spawned);
        Assert.Equal(["Awake", "OnEnable"], spawned.Calls);
        Frame();
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], spawned.Calls);
    }

    [Fact]
    public void DestroyingAParent_DestroysChildrenOnceAndDetaches()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform);
        var pr = parent.AddComponent<HookRecorder>();
        var cr = child.AddComponent<HookRecorder>();
        SceneObject.Destroy(parent);
        // Queued twice, and the child both by itself and through its parent, yet each OnDestroy
        // must run once.
        SceneObject.Destroy(parent);
        SceneObject.Destroy(child);
        Frame();
        Assert.Equal(1, pr.Calls.Count(c => c == "OnDestroy"));
        Assert.Equal(1, cr.Calls.Count(c => c == "OnDestroy"));
        Assert.True(child.IsDestroyed);
        Assert.False(child.Exists());
        Assert.DoesNotContain(parent, Scene.RootObjects);
        Assert.Null(Scene.Find("parent"));
    }

    [Fact]
    public void DestroyingOneComponent_LeavesTheObject()
    {
        var o = new SceneObject("o");
        var r = o.AddComponent<HookRecorder>();
        SceneObject.Destroy(r);
        Frame();
        Assert.Equal("OnDestroy", r.Calls[^1]);
        Assert.Null(o.GetComponent<HookRecorder>());
        Assert.False(o.IsDestroyed);
    }

    [Fact]
    public void FocusAndQuit_ReachActiveComponents()
    {
        var r = new SceneObject("o").AddComponent<HookRecorder>();
        var off = new SceneObject("off");
        off.SetActive(false);
        var offRecorder = off.AddComponent<HookRecorder>();
        Runtime.SetFocus(false);
        Runtime.SetFocus(true);
        Runtime.Quit();
        // Skips the Awake and OnEnable logged when the component was added.
        Assert.Equal(["Focus:False", "Focus:True", "Quit"], r.Calls.Skip(2));
        Assert.Empty(offRecorder.Calls);
    }

    [Fact]
    public void Shutdown_QuitsThenDestroysEveryObject_PersistentOnesToo()
    {
        var kept = new SceneObject("kept") { persistent = true };
        var r = kept.AddComponent<HookRecorder>();
        Frame();
        Runtime.Shutdown();
        // Skips Awake, OnEnable, Start, Update and LateUpdate. The single frame before owes no
        // fixed step, so there are five.
        Assert.Equal(["Quit", "OnDisable", "OnDestroy"], r.Calls.Skip(5));
        Assert.True(kept.IsDestroyed);
        Assert.Empty(Scene.RootObjects);
    }

    [Fact]
    public void Template_WakesItsTreeOnlyOnceItIsWholeAndParented()
    {
        var parent = new SceneObject("holder");
        string? parentSeenInAwake = null;
        Resources.RegisterTemplate("test/thing", () =>
        {
            var root = new SceneObject("thing");
            var r = root.AddComponent<HookRecorder>();
            // The callback is attached after AddComponent, so it sees Awake only if waking is put
            // off until the tree is built. A null result would mean Awake ran too early, and
            // "none" that it ran before the tree was parented.
            r.OnHook = (self, hook) =>
            {
                if (hook == "Awake") parentSeenInAwake = self.transform.parent?.sceneObject.name ?? "none";
            };
            new SceneObject("part").transform.SetParent(root.transform, false);
            return root;
        });
        var made = Resources.LoadTemplate("test/thing")!.Instantiate(parent.transform);
        Assert.Equal("holder", parentSeenInAwake);
        Assert.Equal("part", made.transform.GetChild(0).sceneObject.name);
        // An unknown path gives null, not an exception.
        Assert.Null(Resources.LoadTemplate("test/missing"));
    }
}
