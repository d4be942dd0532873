/*
 * Checks how user settings are made, loaded, renewed and saved, and how deployment settings are
 * combined. Most tests put an AppConfig on its named object, call AppConfig.loadData and then
 * compare the record in memory with the file on disk. The two can differ, because loading goes on
 * to change the profile index and the access token is kept out of the file. The remaining tests
 * use the records, the data list or DeploymentSettings directly.
 */
using System.Collections;
using System.Text;
using Kelvaro.Platform;
using Kelvaro.Online;
using Kelvaro.Shell;

namespace Kelvaro.Tests.Startup;

public class SettingsTests
{
    /// <summary>A harness with the settings holder on its named object, and nothing else.</summary>
    private static (StartupHarness h, AppConfig config) Holder(string version = "1.5")
    {
        var h = new StartupHarness(version);
        h.Host.Engine.Scenes.Register("Empty", _ => { });
        h.Host.Engine.Scenes.LoadNow("Empty");
        var config = new SceneObject(AppConfig.ObjectName).AddComponent<AppConfig>();
        return (h, config);
    }

    /// <summary>
    /// The place on disk where Storage keeps the file called AppConfig.UserConfigFileName, for
    /// tests that write or inspect it without going through loadData.
    /// </summary>
    private static string SavePath(StartupHarness h) => h.Storage("Resource/Save/UserConfig.dat");

    [Fact]
    public void TheFirstStartMakesTheUserSettingsWithTheirDefaults()
    {
        var (h, _) = Holder("1.5");
        using var _h = h;
        AppConfig.loadData();
        Assert.True(File.Exists(SavePath(h)));
        // Read back from disk because the record in memory has moved on by now: its profile index
        // is 0 after loadData, while the saved default is -1.
        var c = Storage.loadSave<UserConfig>(AppConfig.UserConfigFileName)!;
        Assert.Equal(UserConfig.TextLocalized_HongKong, c.tesxLocalized);
        Assert.Equal(UserConfig.BackgroundMusic_Mute_NO, c.backgroundMusic);
        Assert.Equal("", c.registerEmail);
        Assert.Equal("", c.registerPassword);
        Assert.Equal(-1, c.profileIndex);
        Assert.False(c.hasPreviousProfile);
        Assert.Equal(AppServices.Device.UniqueIdentifier, c.registerDeviceID);
        Assert.Equal("1.5", c.app_Version);
        // 1.5 times 1000.
        Assert.Equal(1500, c.dataVersion);
        Assert.Same(AppConfig.userConfig, AppConfig.currentAppConfig!._userConfig);
    }

    [Fact]
    public void ANewApplicationVersionRenewsTheDeviceRecordAndKeepsTheRest()
    {
        var (h, _) = Holder("2");
        using var _h = h;
        // (profileIndex is the profile store's to change: an empty store makes the temporary profile current)
        var old = new UserConfig { app_Version = "1.5", registerEmail = "parent@example.org", hasPreviousProfile = true, dataVersion = 1234 };
        var oldDevice = new Device { GUID = "old", GUIDVersion = "1", GUIDReady = true };
        oldDevice.dataDict[Device.TAG_HistoryArray] = new List<object?> { new DeviceHistory { _pageStart = "Home", _pageNext = "Menu" } };
        old.setData(UserConfig.TAG_Device, oldDevice);
        Assert.True(Storage.save(AppConfig.UserConfigFileName, old));

        AppConfig.loadData();
        var c = AppConfig.userConfig!;
        Assert.Equal("2", c.app_Version);
        Assert.Equal("parent@example.org", c.registerEmail);
        Assert.True(c.hasPreviousProfile);
        Assert.Equal(1234, c.dataVersion);
        // The device record is replaced, because its identity belongs to the version that asked
        // for it, but its unsent history is carried over into the new one.
        var device = c.getData<Device>(UserConfig.TAG_Device)!;
        Assert.Equal(("", false), (device.GUID, device.GUIDReady)); // a new record, asking for its identity
        Assert.Equal("Home", Assert.Single(device.historyArray)._pageStart); // what was not sent yet stays
        Assert.Contains(h.LogLines, l => l.Contains("Device:renew:version"));
    }

    [Fact]
    public void MissingKeysReadAsTheZeroValueOfTheirType()
    {
        var record = new UserConfig();
        // Drops the defaults that the constructor filled in, so that the reads below meet keys
        // that are not there.
        record.dataDict.Clear();
        Assert.Equal(0, record.profileIndex); // not -1: the default belongs to a new record only
        Assert.False(record.getData<bool>(42));
        Assert.Null(record.getData<string>(42));
        Assert.Equal(default, record.getData<DateTime>(42));
        record.setData(42, "text");
        Assert.Equal(0, record.getData<int>(42)); // a value of another type reads as the zero value too
        record.setData(42, 7);
        Assert.Equal(7, record.getData<int>(42));
    }

    /// <summary>
    /// Anything that does not come out as a whole int gives 0. 1.2.3 and 1.0.0 are not single
    /// decimal numbers, 1.2345 would give 1234.5, and 99999999 would give 99,999,999,000, which is
    /// beyond the int range.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1500)]
    [InlineData("2", 2000)]
    [InlineData("1.2.3", 0)]
    [InlineData("1.0.0", 0)]
    [InlineData("1.2345", 0)]
    [InlineData("abc", 0)]
    [InlineData("", 0)]
    [InlineData("99999999", 0)]
    public void TheDataVersionIsTheVersionTimesAThousandWhenThatIsWhole(string version, int expected) =>
        Assert.Equal(expected, AppConfig.DataVersionOf(version));

    [Fact]
    public void RecordsOfEveryValueKindSurviveASaveAndTheFileIsReplacedWhole()
    {
        var (h, _) = Holder();
        using var _h = h;
        var when = new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc);
        // The 5000 characters make the first file much longer than the second. If the later save
        // wrote over the start of the old file, the old tail would remain and the length check
        // below would fail.
        var big = new UserConfig { registerEmail = new string('x', 5000) };
        big.setData(20, when);
        // Mixes a number, a text and a whole record in one list, so each element has to keep its
        // own type through the file.
        big.setData(21, new List<object?> { 1, "two", new UserConfig { profileIndex = 5 } });
        big.setData(22, new Dictionary<int, object?> { [1] = true });
        Assert.True(Storage.save("Other.dat", big));
        var longLength = new FileInfo(h.Storage("Resource/Save/Other.dat")).Length;

        var back = Storage.loadSave<UserConfig>("Other.dat")!;
        Assert.Equal(when, back.getData<DateTime>(20));
        var list = back.getData<List<object?>>(21)!;
        Assert.Equal(1, list[0]);
        Assert.Equal("two", list[1]);
        Assert.Equal(5, Assert.IsType<UserConfig>(list[2]).profileIndex);
        Assert.Equal(true, back.getData<Dictionary<int, object?>>(22)![1]);

        Assert.True(Storage.save("Other.dat", new UserConfig { registerEmail = "short" }));
        Assert.True(new FileInfo(h.Storage("Resource/Save/Other.dat")).Length < longLength);
        Assert.Equal("short", Storage.loadSave<UserConfig>("Other.dat")!.registerEmail);
        // Saving null is reported by the return value and a log line, not by an exception.
        Assert.False(Storage.save("Nothing.dat", null));
        Assert.Contains(h.LogLines, l => l.Contains("Save File to Path Error"));
    }

    /// <summary>
    /// Covers a file that cannot be decoded and one that decodes well but holds a dictionary
    /// instead of a UserConfig. Both end in the same fresh defaults.
    /// </summary>
    [Theory]
    [InlineData("damaged")]
    [InlineData("another type")]
    public void AnUnreadableSettingsFileGivesFreshDefaultsSavedAtOnce(string kind)
    {
        var (h, _) = Holder();
        using var _h = h;
        // Nothing has been saved yet, so the folder does not exist and a direct write would fail.
        Directory.CreateDirectory(Path.GetDirectoryName(SavePath(h))!);
        if (kind == "damaged") File.WriteAllBytes(SavePath(h), Encoding.UTF8.GetBytes("KELVSAVE garbage"));
        else Assert.True(Storage.save(AppConfig.UserConfigFileName, new Dictionary<string, object?> { ["a"] = 1 }));

        AppConfig.loadData();
        // saved at once with the defaults; the profile store then makes its temporary profile current in memory
        Assert.Equal(-1, Storage.loadSave<UserConfig>(AppConfig.UserConfigFileName)!.profileIndex);
        Assert.Equal(0, AppConfig.userConfig!.profileIndex);
    }

    [Fact]
    public void TheAccessTokenNeverReachesTheSettingsFile()
    {
        var (h, _) = Holder();
        using var _h = h;
        AppConfig.loadData();
        AppConfig.userConfig!.registerPassword = "token-7f3a9c";
        AppConfig.userConfig.registerEmail = "parent@example.org";
        AppConfig.saveData();
        // Latin-1 turns each byte into one character, so a binary file can be searched for plain
        // text without losing anything.
        var bytes = File.ReadAllText(SavePath(h), Encoding.Latin1);
        Assert.DoesNotContain("token-7f3a9c", bytes);
        // Finding the address shows that the search does see texts in this file, which gives the
        // missing token its meaning.
        Assert.Contains("parent@example.org", bytes);
        foreach (var f in Directory.GetFiles(h.DataDir, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain("token-7f3a9c", File.ReadAllText(f, Encoding.Latin1));

        // The restart drops the record in memory, so the token read at the end must come from what
        // was stored. The scene and the settings holder have to be set up again first.
        h.Restart();
        h.Host.Engine.Scenes.Register("Empty", _ => { });
        h.Host.Engine.Scenes.LoadNow("Empty");
        new SceneObject(AppConfig.ObjectName).AddComponent<AppConfig>();
        AppConfig.loadData();
        Assert.Equal("token-7f3a9c", AppConfig.userConfig!.registerPassword);
    }

    /// <summary>
    /// Membership needs an address, a token and a device id that matches this device. It also sets
    /// the profile limit: 99 for a member, 1 otherwise.
    /// </summary>
    [Fact]
    public void MembershipCountsOnTheDeviceItWasMadeOn()
    {
        var (h, _) = Holder();
        using var _h = h;
        var here = AppServices.Device.UniqueIdentifier;
        var c = new UserConfig { registerDeviceID = here, registerEmail = "parent@example.org", registerPassword = "tok" };
        Assert.True(c.hasRegistered);
        Assert.Equal(99, c.maxCreateProfile);
        c.registerPassword = "";
        Assert.False(c.hasRegistered);
        Assert.Equal(1, c.maxCreateProfile);

        var copied = new UserConfig { registerDeviceID = "another-device", registerEmail = "parent@example.org", registerPassword = "tok" };
        // Reading hasRegistered changes a record that came from another device: it takes over this
        // device's id and clears the token, but keeps the address. The checks below depend on this
        // read coming first.
        Assert.False(copied.hasRegistered);
        Assert.Equal(here, copied.registerDeviceID);
        Assert.Equal("", copied.registerPassword);
        Assert.Equal("parent@example.org", copied.registerEmail);
    }

    [Fact]
    public void ATokenInAnOlderFileMovesToProtectedStorage()
    {
        var (h, _) = Holder();
        using var _h = h;
        // Built by hand because Storage.save leaves the token out, so it cannot produce a file
        // like this one. The version equals the harness default, so no upgrade mixes in.
        var record = new SaveRecord(nameof(UserConfig));
        record["dataDict"] = new SaveIntMap
        {
            { UserConfig.TAG_RegisterPassword, new SaveText("legacy-token") }, { UserConfig.TAG_AppVersion, new SaveText("1.5") },
            { UserConfig.TAG_RegisterDeviceID, new SaveText(AppServices.Device.UniqueIdentifier) }, // this device's own settings
        };
        Directory.CreateDirectory(Path.GetDirectoryName(SavePath(h))!);
        Assert.True(SaveFile.Write(SavePath(h), record));
        // Loading picks the token up from the file; the next save writes the file without it.
        AppConfig.loadData();
        Assert.Equal("legacy-token", AppConfig.userConfig!.registerPassword);
        AppConfig.saveData();
        Assert.DoesNotContain("legacy-token", File.ReadAllText(SavePath(h), Encoding.Latin1));
    }

    [Fact]
    public void TheDeploymentSettingsComeFromTheFileTheEnvironmentAndTheCommandLine()
    {
        var dir = Directory.CreateTempSubdirectory("kelvaro-deploy").FullName;
        try
        {
            var file = Path.Combine(dir, DeploymentSettings.FileName);
            File.WriteAllText(file, """{ "serverUrl": "https://file.example/Kelvaro/", "supportAddress": "file@example.org", "productName": 5 }""");
            // Each source overrides the one before: file, then environment, then command line. The
            // support address is in the file and the environment, so the environment wins; the
            // website address is in the environment and the arguments, so the argument wins.
            var env = new Hashtable { ["KELVARO_SUPPORT_ADDRESS"] = "env@example.org", ["KELVARO_WEBSITE_ADDRESS"] = "https://env.example" };
            var s = DeploymentSettings.Load(file, ["--website-address", "https://arg.example"], env);
            // The slash at the end of the file's value is cut off.
            Assert.Equal("https://file.example/Kelvaro", s.ServerUrl);
            Assert.Equal("env@example.org", s.SupportAddress);
            Assert.Equal("https://arg.example", s.WebSiteAddress);
            Assert.Equal("Kelvaro", s.ProductName); // not a text: the default stays

            File.WriteAllText(file, "{ not json");
            // A file that is not valid JSON is passed over as a whole, and the built-in defaults
            // apply.
            Assert.Equal("http://127.0.0.1:5080/Kelvaro", DeploymentSettings.Load(file, [], new Hashtable()).ServerUrl);

            var shipped = DeploymentSettings.Load(Path.Combine(StartupHarness.RepoRoot, "src", "Kelvaro", DeploymentSettings.FileName), [], new Hashtable());
            Assert.EndsWith("/Kelvaro", shipped.ServerUrl);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Adding under a taken key returns false and leaves the old value. A missing key, or a value
    /// of another type, reads as the zero value of the type asked for.
    /// </summary>
    [Fact]
    public void TheSaveDataListKeepsTheFirstValueOfAKey()
    {
        var list = new ETSaveDataList();
        Assert.True(list.addData(1, "one"));
        Assert.False(list.addData(1, "uno"));
        Assert.Equal("one", list.getData<string>(1));
        Assert.Null(list.getData<string>(2));
        Assert.Equal(0, list.getData<int>(1));
    }
}
