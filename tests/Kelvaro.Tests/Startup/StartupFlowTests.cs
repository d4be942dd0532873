/*
 * Runs the start-up from the first scene to the home screen and checks what it leaves on disk, in
 * the settings and in the log. Most tests write an archive, call StartToHome and look at the
 * result; Restart then plays a later launch over the same data. Replaceable services, such as the
 * update check, the network state and the store currency, are set before the start because
 * start-up reads them. The last test does the same with the real executable in a process of its
 * own.
 */
using System.Diagnostics;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Online;
using Kelvaro.Parents;
using Kelvaro.Shell;

namespace Kelvaro.Tests.Startup;

public class StartupFlowTests
{
    [Fact]
    public void WithDataReadyAtOnceHomeOpensAtTheFirstHalfSecondCheckAfterTheSplashTime()
    {
        using var h = new StartupHarness();
        h.WriteAssetsZip();
        h.OpenFirstScene(splashScreenTime: 1.75f);
        h.Host.Step();
        Assert.True(AppManager.isAllDataLoaded);
        // Just short of the check at 2.0 s. The 0.3 s that follow reach past it but not as far as
        // the one at 2.5 s, so they can succeed through that single check.
        h.Host.StepSeconds(1.9);
        Assert.False(h.HomeLoaded); // checks at 0, 0.5, 1.0, 1.5 come too early
        Assert.True(h.Host.StepUntil(() => h.HomeLoaded, 0.3)); // the check at 2.0
        Assert.Null(AppManager.sharedManager!._canvasSplash); // the home screen took the splash away
    }

    [Fact]
    public void WithDataReadyOnlyAfterTenSecondsHomeOpensAtTheNextCheck()
    {
        using var h = new StartupHarness();
        h.WriteAssetsZip();
        AppManager? held = null;
        // Takes the place of the update check and keeps the manager without answering, so the data
        // stays unfinished until the test calls didCheckUpdateFinished itself.
        AppManager.updateCheckForTests = app => held = app;
        h.OpenFirstScene(splashScreenTime: 0.1f);
        h.Host.StepSeconds(10);
        Assert.NotNull(held);
        Assert.False(h.HomeLoaded);
        Assert.True(h.Host.Find("SplashCanvas")!.ActiveSelf);
        held!.didCheckUpdateFinished();
        // Checks are 0.5 s apart, so 0.6 s is sure to include one.
        Assert.True(h.Host.StepUntil(() => h.HomeLoaded, 0.6));
    }

    [Fact]
    public void TheShippedArchiveIsUnpackedOncePerVersionAndAgainWhenAContentDirectoryIsMissing()
    {
        using var h = new StartupHarness(version: "1.5");
        h.WriteAssetsZip();
        h.StartToHome();
        // This one file serves as the marker: it is deleted before a restart, and its return shows
        // that the archive was unpacked again.
        var outline = h.Storage("Resource/AppData/Words/4e00/Outline.xml");
        Assert.True(File.Exists(outline));
        Assert.True(File.Exists(h.Storage("Resource/AppData/Preview/DescriptionBook_HK.xml")));
        // Despite its name, the key holds the application version that was last unpacked, not a
        // checksum.
        Assert.Equal("1.5", AppServices.Settings.GetString("zipFileMD5"));
        Assert.True(File.Exists(h.Storage("Resource/Save/UserConfig.dat")));

        // second start of the same version: nothing is unpacked
        File.Delete(outline);
        h.Restart("1.5");
        h.StartToHome();
        Assert.False(File.Exists(outline));

        // one content directory gone: unpacked again
        Directory.Delete(h.Storage("Resource/AppData/Other"), recursive: true);
        h.Restart("1.5");
        h.StartToHome();
        Assert.True(File.Exists(outline));

        // a new version unpacks again
        File.Delete(outline);
        h.Restart("1.6");
        h.StartToHome();
        Assert.True(File.Exists(outline));
        Assert.Equal("1.6", AppServices.Settings.GetString("zipFileMD5"));
    }

    [Fact]
    public void ClearedSettingsWipeTheUnpackedContentFirstAndThenUnpack()
    {
        using var h = new StartupHarness();
        h.WriteAssetsZip();
        h.StartToHome();
        // The stale files are put in by the test and do not come from the archive, so unpacking
        // cannot account for their absence later: just the wipe can remove them.
        var stale = h.Storage("Resource/AppData/Books/99/stale.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        File.WriteAllText(stale, "old");
        File.WriteAllText(h.Storage("Resource/AppData/loose.txt"), "old");
        var save = h.Storage("Resource/Save/UserConfig.dat");

        // Without the settings file the next start takes itself for a first one and clears old
        // content. The outline is there at the end, so the wipe must have run before the
        // unpacking.
        File.Delete(h.Storage(KeyValueSettings.DefaultFileName));
        h.Restart();
        h.StartToHome();
        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(h.Storage("Resource/AppData/loose.txt")));
        Assert.True(File.Exists(h.Storage("Resource/AppData/Words/4e00/Outline.xml")));
        Assert.True(Directory.Exists(h.Storage("Resource/AppData")));
        Assert.True(File.Exists(save)); // the wipe is limited to the content
        Assert.Equal("False", AppServices.Settings.GetString("UninstalledOldData"));
    }

    /// <summary>
    /// In the missing case no archive is written at all. Either way the home screen still opens.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("not a zip")]
    public void AFailedUnpackIsLoggedTheStartUpGoesOnAndTheNextStartTriesAgain(string kind)
    {
        using var h = new StartupHarness();
        if (kind == "not a zip") File.WriteAllText(h.AssetsZip, "this is not an archive");
        h.StartToHome();
        // The version is recorded after a successful unpack. Recording it after a failure would
        // make the next start skip the archive and leave the content missing.
        Assert.False(AppServices.Settings.HasKey("zipFileMD5"));
        Assert.Contains(h.LogLines, l => l.Contains("unpack failed"));
        Assert.True(File.Exists(h.Storage("Resource/Save/UserConfig.dat")));

        h.WriteAssetsZip();
        h.Restart();
        h.StartToHome();
        Assert.Equal("1.5", AppServices.Settings.GetString("zipFileMD5"));
        Assert.True(File.Exists(h.Storage("Resource/AppData/Words/4e00/Outline.xml")));
    }

    [Fact]
    public void TheLongLivedManagersAreFoundByNameInTheNextScene()
    {
        using var h = new StartupHarness();
        h.WriteAssetsZip();
        h.StartToHome();
        // Other code finds these objects by name, so renaming one, or letting it go with the first
        // scene, breaks the lookup.
        foreach (var name in new[] { "AppManager", "LoadingManager", "FileManager", "AppConfig", "GameManager", "AudioManager", "AppLanguageManager", "EventSystem" })
            Assert.True(SceneObject.FindByName(name) != null, name);
        Assert.NotNull(AppManager.sharedManager);
        Assert.NotNull(LoadingManager.sharedManager);
        Assert.NotNull(FileManager.currentManager);
        Assert.NotNull(AppConfig.userConfig);
        Assert.Equal(60, h.Host.Engine.TargetFrameRate);
        Assert.Contains(AppServices.Analytics.Events, e => e.Name == AnalyticsClient.AppOpenEvent);
        Assert.True(CrashReportInitializer.HasInstance());
        Assert.Equal(FileManager.AppStoragePath + "/data.dat", AppManager.ProfileFileName);
    }

    [Fact]
    public void TheNativeSideAnswersTheHardwareAddressRequest()
    {
        using var h = new StartupHarness();
        h.WriteAssetsZip();
        var app = h.StartToHome();
        // On a machine that reports no hardware address the wait cannot succeed, so the second
        // condition accepts an empty one.
        Assert.True(h.Host.StepUntil(() => app.macAddress == AppServices.Device.HardwareAddress && app.macAddress.Length > 0, 2)
            || AppServices.Device.HardwareAddress == "");
    }

    [Fact]
    public void ExpansionFileProgressAndLoadTextEntryPoints()
    {
        using var h = new StartupHarness();
        h.WriteAssetsZip();
        var app = h.StartToHome();
        var appObject = h.Host.Get("AppManager");

        Assert.True(app.obbFileDownloaded); // the desktop has no expansion file
        // The method is reached by its name as text, so renaming it would not be caught by the
        // compiler. The progress is kept as the text received, while the downloaded flag, once
        // true, stays true even when 50 arrives after 100.
        appObject.SendMessage("setOOBDownloaded", "99");
        Assert.Equal("99", app.obbFileProgress);
        appObject.SendMessage("setOOBDownloaded", "100");
        Assert.True(app.obbFileDownloaded);
        appObject.SendMessage("setOOBDownloaded", "50");
        Assert.True(app.obbFileDownloaded);
        Assert.Equal("50", app.obbFileProgress);

        var text = Path.Combine(h.CacheDir, "Text");
        // An empty text creates nothing. Each character of the next one gets a directory named by
        // its code in hexadecimal: U+4E00 gives 4e00 and U+4E8C gives 4e8c.
        appObject.SendMessage("loadText", "");
        Assert.False(Directory.Exists(text) && Directory.EnumerateFileSystemEntries(text).Any());
        appObject.SendMessage("loadText", "\u4e00\u4e8c");
        Assert.Equal(new[] { "4e00", "4e8c" }, Directory.GetDirectories(text).Select(Path.GetFileName).Order().ToArray());
    }

    /// <summary>
    /// The currency is matched regardless of case and logged in capitals. Text and voice can
    /// differ, as TWD gives TW for text and CN for voice; a currency without a rule, such as USD,
    /// sets no language but still ends the first run.
    /// </summary>
    [Theory]
    [InlineData("hkd", "HK", "HK")]
    [InlineData("TWD", "TW", "CN")]
    [InlineData("sgd", "CN", "CN")]
    [InlineData("USD", null, null)]
    public void TheStoreCurrencyPicksTheFirstRunLanguageAndEndsTheFirstRun(string currency, string? text, string? voice)
    {
        using var h = new StartupHarness();
        h.WriteAssetsZip();
        AppServices.Reachability = NetworkReachability.Fixed(true);
        // The answer is posted to the main thread instead of given inside the request, so it
        // arrives on a later turn. That is why two more frames run before the checks.
        AppServices.RequestStoreCurrency = answer => h.Host.Engine.MainThread.Post(() => answer(currency));
        Assert.True(AppManager.isFirstRunTextLang);
        var app = h.StartToHome();
        h.Host.Step(2);
        Assert.False(AppManager.isFirstRunTextLang);
        Assert.Equal(text, app.firstRunLanguage?.textLanguage);
        Assert.Equal(voice, app.firstRunLanguage?.speakLanguage);
        Assert.Single(h.LogLines, l => l.StartsWith("postCurrency:" + currency.ToUpperInvariant()));
        Assert.True(AppServices.Settings.HasKey("isFirstRunTextLang"));
    }

    [Fact]
    public void WithoutNetworkTheFirstRunEndsWithoutAskingTheStore()
    {
        using var h = new StartupHarness();
        h.WriteAssetsZip();
        var asked = false;
        // Records whether the store was asked; it gives no answer, so the first run has to end
        // without one.
        AppServices.RequestStoreCurrency = _ => asked = true;
        h.StartToHome();
        Assert.False(asked);
        Assert.False(AppManager.isFirstRunTextLang);
        // either value written reads false afterwards
        AppManager.isFirstRunTextLang = true;
        Assert.False(AppManager.isFirstRunTextLang);
    }

    [Fact]
    public void ThePersonalCheckRunsItsActionOnlyAfterTheGateGrantsAccess()
    {
        using var h = new StartupHarness();
        h.WriteAssetsZip();
        var app = h.StartToHome();
        var ran = 0;
        app.showPersonalController(() => ran++);
        // The gate opens as an overlay over several frames. Keys pressed before its delegate is
        // set would have nobody to report to.
        Assert.True(h.Host.StepUntil(() => h.Host.Engine.Scenes.FindAll<PersonalController>().Any(p => p._delegate != null), 2));
        Assert.Equal(0, ran);
        var gate = h.Host.Engine.Scenes.FindAll<PersonalController>().Single();
        // Enters the numbers the gate itself has drawn, in their order.
        foreach (var n in gate._randomTargetNumber) gate.onButtonPadClicked(n);
        Assert.True(h.Host.StepUntil(() => ran == 1, 2));
        // The action is dropped once it has run, so a second grant finds nothing to do.
        app.didPersonalControlAccess(); // once only
        Assert.Equal(1, ran);
    }

    /// <summary>
    /// Both runs share one data directory, so the second finds the version and the content of the
    /// first. The log line about unpacking tells the two apart, and the program's output serves as
    /// the failure message.
    /// </summary>
    [Fact]
    public void TheExecutableUnpacksOnAnEmptyDataDirectoryAndNotOnTheSecondRun()
    {
        var dir = Directory.CreateTempSubdirectory("kelvaro-run").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            var first = AppProcess.Run("--headless", "--data-dir", data, "--cache-dir", Path.Combine(dir, "cache"), "--exit-after-frames", "2400"); // 40 s of game clock: past the update check's time-out (no server answers)
            Assert.True(first.exit == 0, first.output);
            foreach (var d in new[] { "Preview", "Books", "Words", "Other" })
                Assert.True(Directory.Exists(Path.Combine(data, "Resource", "AppData", d)), d + "\n" + first.output);
            Assert.True(File.Exists(Path.Combine(data, "Resource", "Save", "UserConfig.dat")));
            Assert.True(File.Exists(Path.Combine(data, KeyValueSettings.DefaultFileName)));
            Assert.Contains("sceneLoaded:Home", first.output);
            Assert.Contains("doFirstInstallation:unpacked:", first.output);
            Assert.NotEmpty(Directory.GetDirectories(Path.Combine(data, "Resource", "AppData", "Words")));

            var second = AppProcess.Run("--headless", "--data-dir", data, "--cache-dir", Path.Combine(dir, "cache"), "--exit-after-frames", "2400");
            Assert.True(second.exit == 0, second.output);
            Assert.Contains("sceneLoaded:Home", second.output);
            Assert.DoesNotContain("doFirstInstallation:unpacked:", second.output);
        }
        finally
        {
            // Runs even when a check fails, so no run leaves its data behind.
            Directory.Delete(dir, recursive: true);
        }
    }

}
