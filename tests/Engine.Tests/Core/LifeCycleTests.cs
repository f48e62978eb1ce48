/*
 * Pins down when the engine calls behaviours and resumes routines, frame by frame. The small
 * behaviours at the top write to the shared list Probe.Calls, and the tests step a headless driver
 * and compare that list with an exact sequence. The second test class does the same for routines,
 * using local logs and counters to show where each wait resumes and what happens on stop, destroy
 * or an exception. Frame numbers count from zero, and work done between two steps carries the
 * number of the frame to come.
 */
using System.Collections;
using Vantor.Engine;

namespace Vantor.Engine.Tests;

/// <summary>Records every life-cycle call, with the frame it came in.</summary>
internal class Probe : Behaviour
{
    /// <summary>
    /// Static and shared by the recording behaviours in this file, so that calls from different
    /// types appear in one order. It outlives a test and has to be cleared at the start of one that
    /// reads it.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string Id = "?";
    /// <summary>
    /// Lets a test act from inside a frame, for example to deactivate or destroy another object
    /// halfway through the update pass.
    /// </summary>
    public Action<Probe>? OnUpdate;
    /// <summary>
    /// Gives entries such as P.Update@1, meaning the Update of probe P in frame 1.
    /// </summary>
    private void Note(string what) => Calls.Add($"{Id}.{what}@{Time.FrameCount}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    /// <summary>
    /// The entry is written before the callback runs, so anything the callback triggers appears
    /// after this Update.
    /// </summary>
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationQuit() => Note("Quit");
    protected internal override void OnApplicationFocus(bool f) => Note("Focus:" + f);
    protected internal override void OnApplicationPause(bool p) => Note("Pause:" + p);
}

internal sealed class Thrower : Behaviour
{
    public int Updates;
    /// <summary>
    /// Counts before throwing, so the counter shows that the call arrived even though it failed.
    /// </summary>
    protected internal override void Update() { Updates++; throw new InvalidOperationException("boom"); }
}

/// <summary>Behaviours that override only some of the frame's passes, directly, through a base or not at all.</summary>
internal class LateOnly : Behaviour
{
    public string Id = "?";
    protected internal override void LateUpdate() => Probe.Calls.Add(Id + ".Late");
}

internal sealed class LateByBase : LateOnly
{
    // Hides the engine's Update instead of overriding it: the frame never calls it.
    public new void Update() => Probe.Calls.Add(Id + ".HiddenUpdate");
}

internal abstract class FixedBase : Behaviour
{
    /// <summary>
    /// The FixedUpdate below reaches FixedAndUpdate by inheritance alone, which shows that
    /// overrides made in a base class count for the pass.
    /// </summary>
    public string Id = "?";
    protected internal override void FixedUpdate() => Probe.Calls.Add(Id + ".Fixed");
}

internal sealed class FixedAndUpdate : FixedBase
{
    protected internal override void Update() => Probe.Calls.Add(Id + ".Update");
}

public class LifeCycleTests
{
    /// <summary>
    /// Clears the shared list before the driver starts, so that entries left by an earlier test do
    /// not leak into this one.
    /// </summary>
    private static HeadlessDriver Start() { Probe.Calls.Clear(); return HeadlessDriver.Start(); }

    private static Probe Add(SceneObject o, string id)
    {
        // Awake runs inside AddComponent, before the id could be set: give it through a static.
        var p = o.AddComponent<Probe>();
        // On an active object Awake and OnEnable have already been noted under the name "?" by
        // now; on an inactive one they come later and carry the id. Tests that add probes to
        // active objects therefore clear the list or filter it by id.
        p.Id = id;
        return p;
    }

    [Fact]
    public void HierarchyLifeCycleRunsInOrder()
    {
        var d = Start();
        // Built inactive so that the whole tree exists before the first Awake.
        var parent = new SceneObject("parent", false);
        var child = new SceneObject("child", false);
        child.Transform.SetParent(parent.Transform, false);
        // Sets just the child's own flag: its parent is still inactive, so nothing wakes, as the
        // empty list below confirms.
        child.SetActive(true);
        Add(parent, "P"); Add(child, "C");
        Assert.Empty(Probe.Calls);
        parent.SetActive(true);
        d.Step();
        child.SetActive(false);
        d.Step();
        // Destruction is deferred, so the calls carry frame 2. The child's OnDestroy comes before
        // the parent's, and the child gets no second OnDisable because it was already inactive.
        EngineObject.Destroy(parent);
        d.Step();

        var expected = new[]
        {
            "P.Awake@0", "P.OnEnable@0", "C.Awake@0", "C.OnEnable@0", // activation, before frame 0
            "P.Start@0", "C.Start@0", "P.Update@0", "C.Update@0", "P.LateUpdate@0", "C.LateUpdate@0",
            "C.OnDisable@1",                                          // child deactivated between frames
            "P.Update@1", "P.LateUpdate@1",
                                                                      // destroyed before frame 2: no more updates,
            "C.OnDestroy@2", "P.OnDisable@2", "P.OnDestroy@2",
        };
        Assert.Equal(expected, Probe.Calls);
        // The variables still hold their references; the engine's own comparison treats a
        // destroyed object as equal to null.
        Assert.True(parent == null);
        Assert.True(child == null);
    }

    [Fact]
    public void EachPassCallsTheBehavioursThatOverrideItInEnableOrder()
    {
        var d = Start();
        // Matches the length passed to StepFrame below, so that one fixed update falls into each
        // of those frames.
        Time.FixedDeltaTime = 1f / 30;
        var o = new SceneObject("o");
        var a = o.AddComponent<LateOnly>(); a.Id = "A";
        var b = o.AddComponent<FixedAndUpdate>(); b.Id = "B";
        var c = o.AddComponent<LateByBase>(); c.Id = "C";
        var p = Add(o, "P");
        d.Step();
        Probe.Calls.Clear();
        d.StepFrame(1f / 30);
        // The fixed pass runs first, then Update, then LateUpdate, each in the order of enabling.
        // C has no Update entry because it hides the method instead of overriding it.
        Assert.Equal(new[] { "B.Fixed", "B.Update", "P.Update@1", "A.Late", "C.Late", "P.LateUpdate@1" }, Probe.Calls);

        // Enabled again, a behaviour goes to the end of every pass it is on.
        a.Enabled = false; b.Enabled = false; a.Enabled = true; b.Enabled = true;
        Probe.Calls.Clear();
        d.StepFrame(1f / 30);
        // B was enabled last and now follows P in the update pass. A follows P in the late pass,
        // while C and P keep their places.
        Assert.Equal(new[] { "B.Fixed", "P.Update@2", "B.Update", "C.Late", "P.LateUpdate@2", "A.Late" }, Probe.Calls);
        Assert.Equal(4, EngineLoop.RunningBehaviourCount);
    }

    [Fact]
    public void ActivationChangesMidFrameTakeEffectAtOnce()
    {
        var d = Start();
        var a = new SceneObject("a"); var pa = Add(a, "A");
        var b = new SceneObject("b"); var pb = Add(b, "B");
        d.Step();
        Probe.Calls.Clear();
        // A disables B during its Update: B gets no Update this frame; re-enabled next frame it resumes.
        pa.OnUpdate = _ => { b.SetActive(false); pa.OnUpdate = null; };
        // B is switched off before its turn, so it misses both Update and LateUpdate in this
        // frame, and its OnDisable falls between A's two calls.
        d.Step();
        Assert.Equal(new[] { "A.Update@1", "B.OnDisable@1", "A.LateUpdate@1" }, Probe.Calls);
        Probe.Calls.Clear();
        b.SetActive(true);
        d.Step();
        // OnEnable comes at once from SetActive, before the frame runs. There is no second Awake
        // or Start, since those were spent on the first activation.
        Assert.Equal(new[] { "B.OnEnable@2", "A.Update@2", "B.Update@2", "A.LateUpdate@2", "B.LateUpdate@2" }, Probe.Calls);
        Assert.True(pb.IsActiveAndEnabled);
    }

    [Fact]
    public void DestroyDuringUpdateIsDeferredAndSkipsLaterCalls()
    {
        var d = Start();
        var a = new SceneObject("a"); var pa = Add(a, "A");
        var b = new SceneObject("b"); Add(b, "B");
        d.Step();
        Probe.Calls.Clear();
        // Right after Destroy the object still compares as not null; it goes at the end of the
        // frame.
        pa.OnUpdate = _ => { EngineObject.Destroy(b); Assert.False(b == null); };
        d.Step();
        // B gets neither Update nor LateUpdate once it is marked, yet its OnDisable and OnDestroy
        // still belong to frame 1.
        Assert.Equal(new[] { "A.Update@1", "A.LateUpdate@1", "B.OnDisable@1", "B.OnDestroy@1" }, Probe.Calls);
        Assert.True(b == null);
        Assert.False(EngineObject.IsNull(a));
        // Immediate destroy takes effect at once.
        EngineObject.DestroyImmediate(a);
        Assert.True(a == null);
    }

    [Fact]
    public void AnExceptionInOneBehaviourDoesNotStopTheOthers()
    {
        var d = Start();
        var logged = new List<LogKind>();
        EngineLog.MessageReceived += (_, _, k) => logged.Add(k);
        var t = new SceneObject("t").AddComponent<Thrower>();
        var p = Add(new SceneObject("p"), "P");
        d.Step(3);
        // A behaviour that throws is not switched off: it is called again in each of the three
        // frames and logs one exception each time.
        Assert.Equal(3, t.Updates);
        Assert.Equal(3, Probe.Calls.Count(c => c.StartsWith("P.Update")));
        Assert.Equal(3, logged.Count(k => k == LogKind.Exception));
    }

    [Fact]
    public void ApplicationEventsReachRunningBehaviours()
    {
        var d = Start();
        Add(new SceneObject("p"), "P");
        d.Step();
        Probe.Calls.Clear();
        EngineLoop.SetFocus(false);
        EngineLoop.SetPaused(true);
        EngineLoop.Shutdown();
        // Events sent between frames arrive at once, without a step. All carry frame 1 because
        // frame 0 has finished.
        Assert.Equal(new[] { "P.Focus:False@1", "P.Pause:True@1", "P.Quit@1" }, Probe.Calls);
    }

    [Fact]
    public void SceneLoadKeepsOnlySurvivors()
    {
        var d = Start();
        SceneManager.Register(0, "Boot", _ => { });
        SceneManager.Register(1, "Login", s => new SceneObject("loginPanel"));
        SceneManager.LoadScene(0);
        var keep = new SceneObject("keep"); EngineObject.DontDestroyOnLoad(keep);
        var drop = new SceneObject("drop");
        // The load is spread over frames: it is unfinished after the call and after the first
        // step, and complete after the second.
        var op = SceneManager.LoadSceneAsync(1);
        Assert.False(op.IsDone);
        d.Step();
        Assert.False(op.IsDone);
        d.Step();
        Assert.True(op.IsDone);
        Assert.Equal("Login", SceneManager.ActiveScene.Name);
        // The old scene's object is destroyed along with the scene, while the one marked to
        // survive stays and can still be found by name.
        Assert.True(drop == null);
        Assert.False(keep == null);
        Assert.NotNull(SceneObject.Find("loginPanel"));
        Assert.Same(keep, SceneObject.Find("keep"));
    }

    [Fact]
    public void ComponentLookupsWalkTheHierarchy()
    {
        Start();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid"); mid.Transform.SetParent(root.Transform);
        var leaf = new SceneObject("leaf"); leaf.Transform.SetParent(mid.Transform);
        var p = Add(leaf, "L");
        mid.SetActive(false);
        // The default search passes over inactive branches, and the probe sits below mid, which is
        // switched off; passing true includes it.
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(p, root.GetComponentInChildren<Probe>(true));
        // The upward search starts at the object itself, which is where this probe is.
        Assert.Same(p, leaf.GetComponentInParent<Probe>(true));
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
        Assert.Equal(0, mid.Transform.GetSiblingIndex());
        // The leaf's own flag is still set; it is inactive in the hierarchy because of mid.
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(leaf.ActiveSelf);
    }
}

public class RoutineTests
{
    /// <summary>
    /// Serves as the owner of routines and has no behaviour of its own.
    /// </summary>
    private sealed class Host : Behaviour { }

    /// <summary>
    /// Goes through one wait of each kind in turn and logs the frame in which it resumes, so an
    /// error in one wait shifts the entries after it.
    /// </summary>
    private static IEnumerator Script(List<string> log)
    {
        log.Add($"start@{Time.FrameCount}");
        yield return null;
        log.Add($"frame@{Time.FrameCount}");
        yield return new WaitSeconds(0.5f);
        log.Add($"scaled@{Time.FrameCount}");
        yield return new WaitRealSeconds(0.25f);
        log.Add($"real@{Time.FrameCount}");
        // The outer routine waits for the inner one to end. Nested begins in the same frame as
        // this yield, and the outer one goes on in the frame in which Nested ends.
        yield return Nested(log);
        log.Add($"after-nested@{Time.FrameCount}");
    }

    private static IEnumerator Nested(List<string> log)
    {
        log.Add($"nested@{Time.FrameCount}");
        yield return null;
        log.Add($"nested-end@{Time.FrameCount}");
    }

    [Fact]
    public void WaitsResumeAtTheRightFrames()
    {
        var d = HeadlessDriver.Start(frameSeconds: 0.125);
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        d.Step(); // frame 0 done; routines started now begin in frame 1
        var r = host.StartRoutine(Script(log));
        // The part up to the first yield runs inside StartRoutine itself, without waiting for a
        // frame.
        Assert.Equal(new[] { "start@1" }, log);
        d.Step(20);
        // Frame k starts at t = 0.125 (k + 1). Started between frames 0 and 1, the routine resumes in
        // frame 1 (t = 0.25), waits 0.5 scaled seconds to frame 5 (t = 0.75), 0.25 real ones to frame 7.
        Assert.Equal(new[] { "start@1", "frame@1", "scaled@5", "real@7", "nested@7", "nested-end@8", "after-nested@8" }, log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void ScaledWaitFollowsTimeScaleAndConditionsArePolled()
    {
        var d = HeadlessDriver.Start(frameSeconds: 0.1);
        var host = new SceneObject("h").AddComponent<Host>();
        bool flag = false; int resumedAt = -1, scaledAt = -1;
        host.StartRoutine(Cond()); host.StartRoutine(Scaled());
        Time.TimeScale = 0f;
        // With the time scale at zero, scaled time stands still, so the 0.15 s wait makes no
        // progress however many frames pass.
        d.Step(5);
        Assert.Equal(-1, scaledAt);
        flag = true;
        d.Step();
        // After a step FrameCount already names the next frame, so the frame that just ran is one
        // less. The condition was seen in the first frame after the flag changed.
        Assert.Equal(Time.FrameCount - 1, resumedAt);
        Time.TimeScale = 1f;
        // Three frames of 0.1 s are enough for the 0.15 s wait once time runs again.
        d.Step(3);
        Assert.NotEqual(-1, scaledAt);

        IEnumerator Cond() { yield return new WaitUntil(() => flag); resumedAt = Time.FrameCount; }
        IEnumerator Scaled() { yield return new WaitSeconds(0.15f); scaledAt = Time.FrameCount; }
    }

    [Fact]
    public void RoutinesStopOnRequestAndWithTheirOwner()
    {
        var d = HeadlessDriver.Start();
        var host = new SceneObject("h").AddComponent<Host>();
        int a = 0, b = 0;
        var ra = host.StartRoutine(Count(() => a++));
        host.StartRoutine(Count(() => b++));
        d.Step(3);
        host.StopRoutine(ra);
        d.Step(3);
        // One tick comes from StartRoutine and three from the frames before the stop; the three
        // frames after it add nothing. The other routine has 1 + 6 = 7.
        Assert.Equal(4, a);
        Assert.Equal(7, b);
        EngineObject.Destroy(host.SceneObject);
        d.Step(3);
        Assert.Equal(8, b); // it ran in the frame of the destroy, then stopped

        static IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
    }

    [Fact]
    public void FinishedRoutinesLeaveTheirOwnersListAtTheEndOfTheFrame()
    {
        var d = HeadlessDriver.Start();
        var host = new SceneObject("h").AddComponent<Host>();
        var once = Enumerable.Range(0, 50).Select(_ => host.StartRoutine(Once())).ToList();
        int ticks = 0;
        var endless = host.StartRoutine(Forever());
        host.StopRoutine(once[10]);
        // Fifty short routines and the endless one. The stopped one is still counted, because
        // stopping does not take it off the list.
        Assert.Equal(51, host.m_routines!.Count); // marked only; nothing searched for
        d.Step();
        // The fifty short ones ended in this frame and were taken off together with the stopped
        // one.
        Assert.Same(endless, host.m_routines.Single());
        Assert.All(once, r => Assert.True(r.IsDone));
        host.StopAllRoutines();
        Assert.True(endless.IsDone);
        d.Step();
        // One tick on starting and one in the first step; after StopAllRoutines the second step
        // adds none.
        Assert.Equal(2, ticks);

        static IEnumerator Once() { yield return null; }
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
    }

    [Fact]
    public void AStoppedRoutineRunsItsFinallyBlocksOutermostLast()
    {
        var d = HeadlessDriver.Start();
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        var byRequest = host.StartRoutine(Outer("request", log, stopSelf: null));
        // Declared ahead of its assignment so that the callback can capture it. The callback runs
        // after the first yield, by which time StartRoutine has returned and the variable is set.
        Routine? fromInside = null;
        fromInside = host.StartRoutine(Outer("inside", log, stopSelf: () => host.StopRoutine(fromInside)));
        var byDestroy = host.StartRoutine(Outer("destroy", log, stopSelf: null));
        // During these frames the second routine stops itself while its own code is running; its
        // blocks must still close, inner before outer.
        d.Step(2);
        host.StopRoutine(byRequest);
        // The request entries are there without another step, so StopRoutine runs the finally
        // blocks before it returns.
        Assert.Equal(new[] { "inside inner closed", "inside outer closed", "request inner closed", "request outer closed" }, log);
        EngineObject.Destroy(host.SceneObject);
        d.Step(2);
        // Skips the four entries checked above. Destroying the owner closes its remaining routine
        // in the same inner-to-outer order.
        Assert.Equal(new[] { "destroy inner closed", "destroy outer closed" }, log.Skip(4));
        Assert.True(byRequest.IsDone && fromInside.IsDone && byDestroy.IsDone);

        static IEnumerator Outer(string name, List<string> log, Action? stopSelf)
        {
            try { yield return Inner(name, log, stopSelf); }
            finally { log.Add(name + " outer closed"); }
        }

        static IEnumerator Inner(string name, List<string> log, Action? stopSelf)
        {
            try
            {
                // Gives control back once, so that the callback runs when a frame resumes the
                // routine and not inside StartRoutine.
                yield return null;
                stopSelf?.Invoke();
                while (true) yield return null;
            }
            finally { log.Add(name + " inner closed"); }
        }
    }

    [Fact]
    public void AnExceptionEndsOnlyThatRoutine()
    {
        var d = HeadlessDriver.Start();
        var host = new SceneObject("h").AddComponent<Host>();
        int ok = 0;
        var bad = host.StartRoutine(Bad());
        host.StartRoutine(Good());
        d.Step(3);
        Assert.True(bad.IsDone);
        // One tick on starting plus one in each of three frames: the failure of the other routine
        // on the same owner cost this one nothing.
        Assert.Equal(4, ok);

        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine failure"); }
        IEnumerator Good() { while (true) { ok++; yield return null; } }
    }
}
