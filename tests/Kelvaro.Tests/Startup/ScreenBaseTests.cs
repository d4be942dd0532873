/*
 * Checks what screens share: the one-load rule of AppScreenBase, the static screen lock and the
 * registration overlay. Each test starts from an empty scene with two further scenes registered,
 * and steps frames so that loads, destruction and sequences can take effect.
 */
using Kelvaro.Platform;
using Kelvaro.Accounts;
using Kelvaro.Shell;

namespace Kelvaro.Tests.Startup;

public class ScreenBaseTests
{
    private static StartupHarness Harness()
    {
        var h = new StartupHarness();
        h.Host.Engine.Scenes.Register("Empty", _ => { });
        h.Host.Engine.Scenes.Register("Next", _ => new SceneObject("NextScreen"));
        h.Host.Engine.Scenes.Register("Other", _ => new SceneObject("OtherScreen"));
        h.Host.Engine.Scenes.LoadNow("Empty");
        return h;
    }

    /// <summary>
    /// The first request wins and the second is dropped, not queued: after three frames just Next
    /// has loaded.
    /// </summary>
    [Fact]
    public void AScreenStartsOneLoadOnly()
    {
        using var h = Harness();
        var loaded = new List<string>();
        h.Host.Engine.Scenes.SceneLoaded += s => loaded.Add(s.Name);
        var screen = new SceneObject("Screen").AddComponent<AppScreenBase>();
        screen.LoadLevel("Next");
        screen.LoadLevel("Other");
        h.Host.Step(3);
        Assert.Equal(new[] { "Next" }, loaded);
    }

    [Fact]
    public void TheScreenLockStartsUnlockedAndFollowsItsObject()
    {
        using var h = Harness();
        var blocker = new SceneObject("Blocker");
        blocker.AddComponent<AppScreenLock>();
        h.Host.Step();
        Assert.Same(blocker, AppScreenLock.AppScreenLockObject);
        Assert.False(AppScreenLock.locked);
        // The lock works through the blocker object: setting it makes that object active. Once the
        // object is destroyed the lock reads false, although true was the last value set.
        AppScreenLock.locked = true;
        Assert.True(blocker.ActiveSelf);
        Assert.True(AppScreenLock.locked);
        blocker.Destroy();
        h.Host.Step();
        Assert.False(AppScreenLock.locked);
        AppScreenLock.locked = true; // no blocker: nothing to do
    }

    [Fact]
    public void TheRegistrationOverlayOpensOnTopAndGetsItsDelegate()
    {
        using var h = Harness();
        var runner = new SceneObject("Runner").AddComponent<AppScreenBase>();
        var closed = new ClosedRecorder();
        runner.StartSequence(ControllerLoader.loadRegisterationController(closed));
        // The sequence runs over several frames and sets the delegate once the controller exists,
        // so the wait is for the delegate and not just for the controller. Closing before that
        // would report to nobody.
        Assert.True(h.Host.StepUntil(() => h.Host.Engine.Scenes.FindAll<RegisterController>().Any(r => r._delegate != null), 2));
        Assert.True(h.Host.Engine.Scenes.IsLoaded("Empty")); // loaded on top, not in place
        h.Host.Engine.Scenes.FindAll<RegisterController>().Single().closeScreen();
        Assert.Equal(new[] { true }, closed.Calls);
    }

    private sealed class ClosedRecorder : RegisterControllerDelegate
    {
        public readonly List<bool> Calls = new();
        public void didRegisterControllerClosed(bool isShowNewProfile) => Calls.Add(isShowNewProfile);
    }
}
