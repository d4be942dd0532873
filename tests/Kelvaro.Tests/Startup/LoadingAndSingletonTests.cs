/*
 * Checks the loading cover and the generic singleton base by stepping a StartupHarness by hand, so
 * that time passes only when a test asks for it. The cover tests follow one path: loadLevel raises
 * the canvas and plays the closing animation, the scene loads behind it, and setLoadLevelEnd opens
 * the cover and tells a delegate. The singleton tests use three small subclasses that differ in
 * how a duplicate is handled. The instance and its events are static for each singleton type, so
 * the harness has to be built, and the types reset, before a test touches them.
 */
using Kelvaro.Platform;
using Kelvaro.Shell;
using Kelvaro.Common;

namespace Kelvaro.Tests.Startup;

public class LoadingManagerTests
{
    private sealed class Listener : LoadingManagerDelegate
    {
        public int Calls;
        public void didEndingAnimationFinished() => Calls++;
    }

    /// <summary>
    /// Gives a cover standing over an empty scene, with two levels ready to load. The cover must be
    /// kept across scenes, because loading a level replaces the scene it was made in. The one step
    /// runs a first frame before the test looks at the cover's state. The caller disposes the
    /// harness.
    /// </summary>
    private static (StartupHarness h, LoadingManager m) Overlay()
    {
        var h = new StartupHarness();
        h.Host.Engine.Scenes.Register("LevelA", _ => new SceneObject("ScreenA"));
        h.Host.Engine.Scenes.Register("LevelB", _ => new SceneObject("ScreenB"));
        h.Host.Engine.Scenes.Register("Empty", _ => { });
        h.Host.Engine.Scenes.LoadNow("Empty");
        var m = LoadingManager.Create();
        m.Owner.KeepAcrossScenes();
        h.Host.Step();
        return (h, m);
    }

    /// <summary>
    /// Follows one whole change. After 0.5 s the 0.7 s closing animation is still running, so
    /// nothing has loaded; the scene arrives within the next second, and the cover then waits
    /// without a time limit of its own until setLoadLevelEnd is called.
    /// </summary>
    [Fact]
    public void TheCoverClosesTheSceneLoadsAndTheCoverOpensAfterTheScreenIsReady()
    {
        var (h, m) = Overlay();
        using var _ = h;
        Assert.False(m.isCanvasEnabled);
        m.loadLevel("LevelA");
        Assert.True(m.isCanvasEnabled);
        Assert.Equal("loading_start", m._animator.CurrentStateName);
        h.Host.StepSeconds(0.5);
        Assert.False(h.Host.Engine.Scenes.IsLoaded("LevelA")); // the cover is still closing (0.7 s)
        Assert.True(h.Host.StepUntil(() => h.Host.Engine.Scenes.IsLoaded("LevelA"), 1));
        h.Host.StepSeconds(1);
        Assert.True(m.isCanvasEnabled); // held until the screen says it is ready
        Assert.True(m._isLoadingLevel);

        var listener = new Listener();
        m.setLoadLevelEnd(listener);
        Assert.False(m._isLoadingLevel);
        Assert.Equal("loading_end", m._animator.CurrentStateName);
        // The delegate is held while the opening animation plays, so 0.3 s in it has not been
        // called. When the animation ends it is called once and then let go, which leaves
        // _delegate null.
        h.Host.StepSeconds(0.3);
        Assert.Equal(0, listener.Calls);
        Assert.True(h.Host.StepUntil(() => listener.Calls == 1, 1));
        Assert.False(m.isCanvasEnabled);
        Assert.Null(m._delegate);
        Assert.Equal("stop", m._planeAnimator.CurrentStateName);
    }

    [Fact]
    public void TwoRequestsInOneFrameLoadOnlyTheFirst()
    {
        var (h, m) = Overlay();
        using var _ = h;
        var loaded = new List<string>();
        h.Host.Engine.Scenes.SceneLoaded += s => loaded.Add(s.Name);
        m.loadLevel("LevelA");
        m.loadLevel("LevelB");
        // Three seconds is well past the 0.7 s closing time, so a second load that had merely been
        // queued would show up in the list.
        h.Host.StepSeconds(3);
        Assert.Equal(new[] { "LevelA" }, loaded);
        Assert.Equal("LevelA", m._loadingLevelName);
    }

    /// <summary>
    /// Outside the closing state there is no animation to wait for, so setLoadLevelEnd calls the
    /// delegate before it returns.
    /// </summary>
    [Fact]
    public void TheEndOutsideTheClosingStateTellsTheDelegateStopsThePlaneAndLeavesTheCanvas()
    {
        var (h, m) = Overlay();
        using var _ = h;
        var listener = new Listener();
        m.setLoadLevelEnd(listener);
        Assert.Equal(1, listener.Calls); // told at once: no cover to open
        Assert.False(m.isCanvasEnabled);
        Assert.Equal("stop", m._planeAnimator.CurrentStateName);
        Assert.Equal("hidden", m._animator.CurrentStateName);

        // a cover that is up in another state stays up
        m._canvas.Enabled = true;
        m._content!.SetActive(true);
        m._animator.Play("loading_end");
        // The animator is in loading_end, not loading_start, so this call also takes the immediate
        // path: the count goes from 1 to 2 and the canvas and its content are left as they were,
        // even a second later.
        m.setLoadLevelEnd(listener);
        h.Host.StepSeconds(1);
        Assert.Equal(2, listener.Calls);
        Assert.True(m.isCanvasEnabled);
        Assert.True(m._content.ActiveSelf);
    }

    /// <summary>
    /// The name is checked before the cover goes up. If the loading flag were set first, the
    /// request for LevelB would be turned away as a second one.
    /// </summary>
    [Fact]
    public void AnUnknownSceneLoadsNothingAndDoesNotBlockTheNextChange()
    {
        var (h, m) = Overlay();
        using var _ = h;
        m.loadLevel("NoSuchScene");
        Assert.False(m.isCanvasEnabled);
        Assert.False(m._isLoadingLevel);
        Assert.Contains(h.LogLines, l => l.Contains("loadLevel:no scene named:NoSuchScene"));
        m.loadLevel("LevelB");
        Assert.True(h.Host.StepUntil(() => h.Host.Engine.Scenes.IsLoaded("LevelB"), 2));
    }
}

/// <summary>
/// Takes the base's defaults: a duplicate is destroyed together with its object.
/// </summary>
public sealed class PlainSingleton : Singleton<PlainSingleton> { }

/// <summary>
/// A duplicate loses just its component, so an object that carries other components survives.
/// </summary>
public sealed class ComponentOnlySingleton : Singleton<ComponentOnlySingleton>
{
    protected override bool destroyWholeGameObjectWhenDuplicated => false;
}

/// <summary>
/// A duplicate pushes out the earlier instance instead of being destroyed itself.
/// </summary>
public sealed class ReplacingSingleton : Singleton<ReplacingSingleton>
{
    protected override bool useNewInstanceWhenDuplicated => true;
}

public class SingletonTests
{
    /// <summary>
    /// Clears the static state of the three types, which would otherwise carry over from one test
    /// to the next in the same process, and loads an empty scene for new objects to live in.
    /// </summary>
    private static StartupHarness Harness()
    {
        var h = new StartupHarness();
        Singleton<PlainSingleton>.ResetForTests();
        Singleton<ComponentOnlySingleton>.ResetForTests();
        Singleton<ReplacingSingleton>.ResetForTests();
        h.Host.Engine.Scenes.Register("Empty", _ => { });
        h.Host.Engine.Scenes.LoadNow("Empty");
        return h;
    }

    [Fact]
    public void AutoCreatingMakesANamedObjectAndSubscribersHearOfItTwice()
    {
        using var h = Harness();
        var heard = new List<PlainSingleton>();
        PlainSingleton.OnInstanceReady += heard.Add;
        var s = PlainSingleton.GetInstance(true)!;
        Assert.Equal("(singleton) " + typeof(PlainSingleton).FullName, s.Owner.Name);
        // One creation raises the event twice with the same instance, so a handler has to bear
        // being called again.
        Assert.Equal(new[] { s, s }, heard);
        Assert.Same(s, PlainSingleton.GetInstance());
        Assert.True(PlainSingleton.HasInstance());

        // a late subscriber is told at once; an unsubscribed one no more
        var late = new List<PlainSingleton>();
        PlainSingleton.OnInstanceReady += late.Add;
        Assert.Equal(new[] { s }, late);
        PlainSingleton.OnInstanceReady -= late.Add;
        // The events belong to the type and outlive the instance, so both handlers are taken off
        // again.
        PlainSingleton.OnInstanceReady -= heard.Add;
    }

    /// <summary>
    /// Compare the name with the auto-created case: here it is the bare type name, without the
    /// prefix or namespace, and the object lands in the persistent scene.
    /// </summary>
    [Fact]
    public void WithoutAutoCreateAKeptObjectNamedByTheShortTypeNameIsMade()
    {
        using var h = Harness();
        var s = PlainSingleton.GetInstance()!;
        Assert.Equal(nameof(PlainSingleton), s.Owner.Name);
        Assert.True(s.Owner.Scene!.IsPersistent);
    }

    [Fact]
    public void AnExistingComponentInTheScenesIsTaken()
    {
        using var h = Harness();
        var existing = new SceneObject("Holder").AddComponent<PlainSingleton>();
        Singleton<PlainSingleton>.ResetForTests(); // forget it: it must be found again
        // Even with auto-create on, the scenes are searched first, and a new object is made when
        // the search finds nothing.
        Assert.Same(existing, PlainSingleton.GetInstance(true));
    }

    [Fact]
    public void ADuplicateIsDestroyedWithItsObjectOrAloneOrReplacesTheInstance()
    {
        using var h = Harness();
        var first = new SceneObject("First").AddComponent<PlainSingleton>();
        var dupObject = new SceneObject("Second");
        dupObject.AddComponent<PlainSingleton>();
        // Destruction is checked after a frame has run, here and in the two cases below.
        h.Host.Step();
        Assert.True(dupObject.IsDestroyed);
        Assert.Same(first, PlainSingleton.GetInstance());

        var keep = new SceneObject("KeepFirst").AddComponent<ComponentOnlySingleton>();
        var other = new SceneObject("KeepSecond");
        var dup = other.AddComponent<ComponentOnlySingleton>();
        h.Host.Step();
        Assert.False(other.IsDestroyed);
        Assert.True(dup.IsDestroyed);
        Assert.Same(keep, ComponentOnlySingleton.GetInstance());

        var removed = 0;
        ReplacingSingleton.OnInstanceRemoved += () => removed++;
        var old = new SceneObject("Old").AddComponent<ReplacingSingleton>();
        var newer = new SceneObject("New").AddComponent<ReplacingSingleton>();
        h.Host.Step();
        Assert.True(old.Owner.IsDestroyed);
        Assert.False(newer.IsDestroyed);
        Assert.Equal(1, removed);
        Assert.False(ReplacingSingleton.HasInstance()); // the newcomer was not made the instance
    }

    [Fact]
    public void DestroyingTheInstanceTellsBothRemovalEventsAndQuittingHandsOutNone()
    {
        using var h = Harness();
        var events = new List<string>();
        PlainSingleton.OnInstancePreRemoved += s => events.Add("pre:" + s.Owner.Name);
        PlainSingleton.OnInstanceRemoved += () => events.Add("removed");
        var s = new SceneObject("Only").AddComponent<PlainSingleton>();
        // The pre-removal event passes the instance while its owner's name can still be read; the
        // second event carries nothing.
        s.Owner.Destroy();
        h.Host.Step();
        Assert.Equal(new[] { "pre:Only", "removed" }, events);
        Assert.False(PlainSingleton.HasInstance());

        PlainSingleton.GetInstance(true);
        // After quitting is announced, even a request with auto-create gets null, so no new object
        // appears during shutdown.
        PlainSingleton.applicationQuitting();
        Assert.Null(PlainSingleton.GetInstance(true));
        Assert.False(PlainSingleton.HasInstance());
    }
}
