using Kelvaro.Platform;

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
        AppScreenLock.locked = true;
        Assert.True(blocker.ActiveSelf);
        Assert.True(AppScreenLock.locked);
        blocker.Destroy();
        h.Host.Step();
        Assert.False(AppScreenLock.locked);
        AppScreenLock.locked = true; // no blocker: nothing to do
    }

    [Fact]
    public void TheRegistrationOverlayWithoutItsSceneLogsAndEnds()
    {
        using var h = Harness();
        var runner = new SceneObject("Runner").AddComponent<AppScreenBase>();
        var seq = runner.StartSequence(ControllerLoader.loadRegisterationController(null));
        Assert.False(seq.IsRunning);
        Assert.Contains(h.LogLines, l => l.Contains("loadRegisterationController:no scene named RegisterControl"));
    }
}
