/*
 * Checks when the engine calls a component's methods and how frames, sequences, fixed ticks, scene
 * loads and clones behave. Small private components record what happens to them, and the tests
 * step the host and compare the records. Much of it concerns timing: some effects come at once,
 * such as Awake on an active object, while others, such as Start, destruction and a scene load,
 * wait for a frame. Hence many assertions stand on both sides of a step, and moving a step changes
 * what they prove.
 */
using System.Collections;
using Kelvaro.Platform;

namespace Kelvaro.Platform.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// The three per-frame methods are noted only the first time, so Calls shows the order of first
    /// calls however many frames run; Updates holds the real number. The other methods are noted
    /// each time, so switching off and on shows up again.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public int Updates;
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected internal override void FixedUpdate() { if (!Calls.Contains("FixedUpdate")) Calls.Add("FixedUpdate"); }
        protected internal override void Update() { Updates++; if (!Calls.Contains("Update")) Calls.Add("Update"); }
        protected internal override void LateUpdate() { if (!Calls.Contains("LateUpdate")) Calls.Add("LateUpdate"); }
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void LifecycleRunsInOrderAndDestroyWaitsForTheEndOfTheFrame()
    {
        using var host = TestEnv.Host();
        TestEnv.PixelCanvas(host);
        var o = new SceneObject("Thing");
        var r = o.AddComponent<Recorder>();
        // Both have run inside AddComponent, before any frame; Start is still waiting for the
        // first step.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        // Frames of 0.02 s are as long as a fixed tick, so that FixedUpdate gets its turn within
        // the two.
        host.Step(2, 0.02f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.Calls);

        o.SetActive(false);
        // Switching off and on calls the component at once, with no frame between. Awake and Start
        // are not repeated, or they would be the last entry here or below.
        Assert.Equal("OnDisable", r.Calls[^1]);
        var updates = r.Updates;
        host.Step();
        Assert.Equal(updates, r.Updates);
        o.SetActive(true);
        Assert.Equal("OnEnable", r.Calls[^1]);

        o.Destroy();
        Assert.False(o.IsDestroyed);
        Assert.NotNull(SceneObject.FindByName("Thing")); // still there until the frame ends
        host.Step();
        Assert.True(o.IsDestroyed);
        // An object that is still active when destroyed is disabled first, so clean-up in
        // OnDisable runs before OnDestroy.
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, r.Calls.TakeLast(2));
        Assert.Null(SceneObject.FindByName("Thing"));
    }

    [Fact]
    public void InactiveObjectAwakesOnlyWhenActivated()
    {
        using var host = TestEnv.Host();
        TestEnv.PixelCanvas(host);
        var o = new SceneObject("Later");
        // Must come before AddComponent, which on an active object would call Awake at once.
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        host.Step();
        Assert.Empty(r.Calls);
        o.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, r.Calls.Take(3));
    }

    [Fact]
    public void AnExceptionInOneUpdateDoesNotStopTheOthers()
    {
        using var host = TestEnv.Host();
        TestEnv.PixelCanvas(host);
        // Bad is created before Good, and Good must still get one update for each of the three
        // frames.
        new SceneObject("Bad").AddComponent<Thrower>();
        var r = new SceneObject("Good").AddComponent<Recorder>();
        host.Step(3);
        Assert.Equal(3, r.Updates);
    }

    /// <summary>
    /// Notes the game time around each kind of wait: a fixed time, a single frame and a condition.
    /// </summary>
    private sealed class Waiter : Component
    {
        public readonly List<double> Marks = new();
        public IEnumerator Run()
        {
            Marks.Add(Engine.Current.Time);
            yield return Wait.Seconds(1f);
            Marks.Add(Engine.Current.Time);
            yield return null;
            Marks.Add(Engine.Current.Time);
            var start = Engine.Current.Time;
            yield return Wait.Until(() => Engine.Current.Time - start >= 0.5);
            Marks.Add(Engine.Current.Time);
        }
    }

    [Fact]
    public void WaitsAreMeasuredOnTheGameClock()
    {
        using var host = TestEnv.Host();
        TestEnv.PixelCanvas(host);
        var w = new SceneObject("W").AddComponent<Waiter>();
        w.StartSequence(w.Run());
        host.StepSeconds(3, 0.1f);
        Assert.Equal(4, w.Marks.Count);
        Assert.Equal(0, w.Marks[0], 3);
        Assert.Equal(1.0, w.Marks[1], 3);       // first frame at or past one second
        Assert.Equal(1.1, w.Marks[2], 3);       // one frame later
        // The condition's clock starts at the third mark, so 1.1 + 0.5 = 1.6.
        Assert.Equal(1.6, w.Marks[3], 3);
    }

    [Fact]
    public void SequencesDieWithTheirOwner()
    {
        using var host = TestEnv.Host();
        TestEnv.PixelCanvas(host);
        var o = new SceneObject("W");
        var w = o.AddComponent<Waiter>();
        var s = w.StartSequence(w.Run());
        host.Step();
        o.Destroy();
        // Two seconds are longer than the one-second wait the sequence is in, so a surviving
        // sequence would have added a second mark.
        host.StepSeconds(2);
        Assert.False(s.IsRunning);
        Assert.Single(w.Marks);
    }

    private sealed class TickCounter : Component
    {
        public int Ticks;
        protected internal override void FixedUpdate() => Ticks++;
    }

    /// <summary>
    /// Each row comes to about one second of game time, hence 50 ticks of 0.02 s. In the last one,
    /// three frames of 1.0 s count as a third of a second each.
    /// </summary>
    [Theory]
    [InlineData(0.01, 100, 50)]   // one tick every other frame
    [InlineData(0.02, 50, 50)]
    [InlineData(0.05, 20, 50)]    // two or three ticks a frame
    [InlineData(1.0, 3, 50)]      // long frames are clamped to a third of a second
    public void FixedTicksFollowTheGameClock(double dt, int frames, int expectedTicks)
    {
        using var host = TestEnv.Host();
        TestEnv.PixelCanvas(host);
        var t = new SceneObject("T").AddComponent<TickCounter>();
        var perFrame = new List<int>();
        // Steps the engine frame by frame, because FixedTicksLastFrame tells only of the latest
        // one.
        for (var i = 0; i < frames; i++) { host.Engine.Step(dt); perFrame.Add(host.Engine.FixedTicksLastFrame); }
        // Rounding in the summed time can leave the last tick just short of due, so one fewer is
        // accepted.
        Assert.InRange(t.Ticks, expectedTicks - 1, expectedTicks);
        // A frame may hold the whole number of ticks just below or above its length: 0.05 / 0.02 =
        // 2.5 allows 2 or 3. The 1e-6 widens the range where the division comes out whole, so 0.02
        // allows 0 to 2.
        Assert.All(perFrame, n => Assert.InRange(n, (int)Math.Floor(Math.Min(dt, Engine.MaximumDeltaTime) / 0.02 - 1e-6), (int)Math.Ceiling(Math.Min(dt, Engine.MaximumDeltaTime) / 0.02 + 1e-6)));
    }

    [Fact]
    public void SceneLoadsCompleteOnALaterFrameAndReplaceTheCurrentOne()
    {
        using var host = TestEnv.Host();
        var e = host.Engine;
        e.Scenes.Register("A", _ => new SceneObject("InA"));
        e.Scenes.Register("B", _ => new SceneObject("InB"));
        e.Scenes.LoadNow("A");
        var kept = new SceneObject("Kept");
        // Without this call the object would go with scene A, in which it was made.
        kept.KeepAcrossScenes();
        var op = e.Scenes.Load("B");
        // Load only asks for the change: until the next step the old scene stays whole and its
        // objects can still be found.
        Assert.False(op.IsDone);
        Assert.NotNull(SceneObject.FindByName("InA"));
        host.Step();
        Assert.True(op.IsDone);
        Assert.Null(SceneObject.FindByName("InA"));
        Assert.NotNull(SceneObject.FindByName("InB"));
        Assert.NotNull(SceneObject.FindByName("Kept"));
        // Additive leaves the objects of B in place and builds A beside them.
        var add = e.Scenes.Load("A", SceneLoadMode.Additive);
        host.Step();
        Assert.NotNull(SceneObject.FindByName("InA"));
        Assert.NotNull(SceneObject.FindByName("InB"));
        // An unknown name does not throw. The operation finishes as failed, so a caller waiting on
        // IsDone alone must look at Failed too.
        var missing = e.Scenes.Load("Nowhere");
        host.Step();
        Assert.True(missing.IsDone && missing.Failed);
        Assert.False(e.Scenes.Exists("Nowhere"));
    }

    /// <summary>
    /// One field for each kind of content a clone has to deal with: an object, a list of objects, a
    /// component, plain values, and a map with a comparer of its own.
    /// </summary>
    private sealed class Holder : Component
    {
        public SceneObject? Target;
        public List<SceneObject> Items = new();
        public Image? Picture;
        public List<int> Numbers = new();
        public Dictionary<string, SceneObject> ByName = new(StringComparer.OrdinalIgnoreCase);
    }

    [Fact]
    public void ClonesPointAtTheirOwnCopies()
    {
        using var host = TestEnv.Host();
        var canvas = TestEnv.PixelCanvas(host);
        var template = new SceneObject("Template", canvas);
        var inner = new SceneObject("Inner", template);
        var pic = inner.AddComponent<Image>();
        var outside = new SceneObject("Outside", canvas);
        var h = template.AddComponent<Holder>();
        // Items mixes an object inside the template with one outside it, because a clone must
        // treat the two differently.
        h.Target = inner; h.Items = new List<SceneObject> { inner, outside }; h.Picture = pic;
        var button = template.AddComponent<Button>();
        button.OnClick.AddListener(() => { });

        var copy = template.Clone(canvas, "Copy");
        var ch = copy.GetComponent<Holder>()!;
        // References into the template are turned to the matching object or component in the copy,
        // also inside a list; Outside has no counterpart there and stays shared.
        Assert.Same(copy.Find("Inner"), ch.Target);
        Assert.Same(copy.Find("Inner"), ch.Items[0]);
        Assert.Same(outside, ch.Items[1]);
        Assert.Same(copy.Find("Inner")!.GetComponent<Image>(), ch.Picture);
        // Listeners added in code are not carried over, so a cloned button has to be wired up
        // again.
        Assert.Equal(0, copy.GetComponent<Button>()!.OnClick.ListenerCount);
        Assert.Equal(1, button.OnClick.ListenerCount);

        // Lists and maps of plain values are the copy's own: filling one leaves the other alone.
        h.Numbers.Add(1);
        h.ByName["inner"] = inner;
        // Cloned after the list and the map were filled, so the copy starts with their contents: 1
        // comes from the template and 2 is added to the copy only.
        var second = template.Clone(canvas, "Second").GetComponent<Holder>()!;
        second.Numbers.Add(2);
        second.ByName["other"] = outside;
        Assert.Equal([1], h.Numbers);
        Assert.Equal([1, 2], second.Numbers);
        Assert.False(h.ByName.ContainsKey("other"));
        // The lookup in capitals works only if the copied map has kept the case-blind comparer,
        // and it must give the copy's own Inner.
        Assert.Same(second.Owner.Find("Inner"), second.ByName["INNER"]);
    }
}
