/*
 * Checks the code that deals with its surroundings: directories, command line and environment,
 * device facts, and the openers and reporters beside them. Options and paths are parsed from an
 * argument list and a Hashtable that replaces the process environment, so a case can set exactly
 * the variables it needs. Files are written under temporary directories, and a delegate captures
 * the programs that would be started. The tables for paths and option values carry a description
 * that becomes the assertion message.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;

namespace Kelvaro.Platform.Tests.Services;

public class AppPathsTests : IDisposable
{
    // Asking for a writable directory creates it: keep every case under one root, removed after each test.
    private static readonly string Root = Path.GetFullPath(Path.Combine(Path.GetTempPath(), "kelvaro-paths-" + Guid.NewGuid().ToString("N")[..8]));

    /// <summary>
    /// xUnit makes a new instance for each case and disposes it afterwards, while the static Root
    /// is shared by them. Cases of one class run one after another, so the delete does not hit a
    /// running case.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }

    /// <summary>
    /// Gives rooted paths, which matters because a relative XDG value is ignored.
    /// </summary>
    private static string P(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>
    /// Order of precedence, highest first: command line, KELVARO variables, XDG variables, then the
    /// defaults below HOME. Data and cache are settled separately, so one may come from the
    /// arguments and the other from the environment. An empty value counts as missing and lets the
    /// next source decide.
    /// </summary>
    public static TheoryData<string, string[], Dictionary<string, string>, string, string> Cases() => new()
    {
        { "XDG variables", [], new() { ["XDG_DATA_HOME"] = P("xd"), ["XDG_CACHE_HOME"] = P("xc"), ["HOME"] = P("home") }, P("xd", "kelvaro"), P("xc", "kelvaro") },
        { "HOME fallback", [], new() { ["HOME"] = P("home") }, P("home", ".local", "share", "kelvaro"), P("home", ".cache", "kelvaro") },
        { "relative XDG ignored", [], new() { ["XDG_DATA_HOME"] = "rel", ["HOME"] = P("home") }, P("home", ".local", "share", "kelvaro"), P("home", ".cache", "kelvaro") },
        { "environment over XDG", [], new() { ["XDG_DATA_HOME"] = P("xd"), ["KELVARO_DATA_DIR"] = P("ed"), ["KELVARO_CACHE_DIR"] = P("ec") }, P("ed"), P("ec") },
        { "command line over environment", ["--data-dir", P("ad"), "--cache-dir=" + P("ac")], new() { ["KELVARO_DATA_DIR"] = P("ed"), ["KELVARO_CACHE_DIR"] = P("ec") }, P("ad"), P("ac") },
        { "only one overridden", ["--cache-dir", P("ac"), "--other"], new() { ["KELVARO_DATA_DIR"] = P("ed"), ["HOME"] = P("home") }, P("ed"), P("ac") },
        { "empty values ignored", ["--data-dir="], new() { ["KELVARO_DATA_DIR"] = "", ["HOME"] = P("home") }, P("home", ".local", "share", "kelvaro"), P("home", ".cache", "kelvaro") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Data_and_cache_directories_from_args_env_and_xdg(string why, string[] args, Dictionary<string, string> env, string data, string cache)
    {
        var paths = AppPaths.FromArgs(args, new Hashtable(env));
        Assert.True(data == paths.PersistentDataDir, why + ": data " + paths.PersistentDataDir);
        Assert.True(cache == paths.CacheDir, why + ": cache " + paths.CacheDir);
    }

    [Fact]
    public void Writable_directories_are_created_when_used_and_read_only_ones_default_beside_the_program()
    {
        using var dir = new TempDir();
        var paths = AppPaths.FromArgs(["--data-dir", dir.File("data"), "--cache-dir", dir.File("cache")], new Hashtable());
        // Parsing alone must not create the directory; reading the two properties below does,
        // hence the order of these assertions.
        Assert.False(Directory.Exists(dir.File("data")));

        Assert.Equal(dir.File("data"), paths.PersistentDataDir);
        Assert.Equal(dir.File("cache"), paths.CacheDir);
        Assert.True(Directory.Exists(dir.File("data")));
        Assert.True(Directory.Exists(dir.File("cache")));

        Assert.Equal(Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "Assets")), paths.AssetsDir);
        Assert.Equal(Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "Resources")), paths.ResourcesDir);
        Assert.Equal(Path.GetFullPath(AppContext.BaseDirectory), paths.InstallDataDir);
        Assert.Equal(dir.File("assets"), AppPaths.FromArgs([], new Hashtable { ["KELVARO_ASSETS_DIR"] = dir.File("assets") }).AssetsDir);
    }
}

public class CommandLineTests
{
    /// <summary>
    /// The last column is null where neither source gives a value. The name ends at the first =, so
    /// --log=a=b.txt yields a=b.txt, and it must match in full, so --logger does not answer for
    /// --log. In the separate form the next argument is taken as it is, dashes included.
    /// </summary>
    public static TheoryData<string, string[], Dictionary<string, string>, string?> Values() => new()
    {
        { "separate value", ["--log", "a.txt"], new(), "a.txt" },
        { "joined value", ["--log=a=b.txt"], new(), "a=b.txt" },
        { "last one wins", ["--log", "a", "--log=b"], new(), "b" },
        { "environment fallback", ["--other", "x"], new() { ["KELVARO_LOG"] = "env.txt" }, "env.txt" },
        { "command line over environment", ["--log", "arg.txt"], new() { ["KELVARO_LOG"] = "env.txt" }, "arg.txt" },
        { "blank value falls back", ["--log="], new() { ["KELVARO_LOG"] = "env.txt" }, "env.txt" },
        { "missing value at the end", ["--log"], new(), null },
        { "a value may start with dashes", ["--log", "--x"], new(), "--x" },
        { "prefix of another option", ["--logger", "x", "--log-level=3"], new(), null },
        { "blank environment", [], new() { ["KELVARO_LOG"] = "  " }, null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_from_the_command_line_then_the_environment(string why, string[] args, Dictionary<string, string> env, string? expected)
    {
        Assert.True(expected == new CommandLine(args, new Hashtable(env)).Value("--log"), why);
    }

    /// <summary>
    /// A bare flag means true, and an explicit =false on the command line beats a 1 in the
    /// environment. A null env leaves the variable unset.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless" }, null, true)]
    [InlineData(new[] { "--headless=false" }, "1", false)]
    [InlineData(new[] { "--headless=1" }, null, true)]
    [InlineData(new string[0], "1", true)]
    [InlineData(new string[0], "TRUE", true)]
    [InlineData(new string[0], "0", false)]
    [InlineData(new[] { "--headless-ish" }, null, false)]
    [InlineData(new string[0], null, false)]
    public void Flags_from_the_command_line_then_the_environment(string[] args, string? env, bool expected)
    {
        var table = new Hashtable();
        if (env != null) table["KELVARO_HEADLESS"] = env;
        Assert.Equal(expected, new CommandLine(args, table).Flag("--headless"));
    }

    [Fact]
    public void Numbers_named_variables_and_other_prefixes()
    {
        var cl = new CommandLine(["--exit-after", "2.5", "--size=abc", "--count", "7"], new Hashtable { ["KELVARO_DEV_CHAR"] = "學", ["SRV_PORT"] = "81" });
        Assert.Equal(2.5, cl.Number("--exit-after", min: 0));
        // A number below min is refused with null and not raised to it; NaN is refused even
        // without a min.
        Assert.Null(new CommandLine(["--exit-after", "-1"]).Number("--exit-after", min: 0));
        Assert.Null(new CommandLine(["--exit-after", "NaN"]).Number("--exit-after"));
        Assert.Null(cl.Integer("--size"));
        Assert.Equal(7, cl.Integer("--count"));
        // The second argument names the variable outright, in place of one derived from the
        // option.
        Assert.Equal("學", cl.Value("--char", "KELVARO_DEV_CHAR"));
        // The leading dashes go, the inner one becomes an underscore, letters turn upper case and
        // the prefix is added. The next assertion swaps the prefix, so --port reads SRV_PORT.
        Assert.Equal("KELVARO_SPLASH_TIME", cl.EnvNameOf("--splash-time"));
        Assert.Equal(81, new CommandLine([], new Hashtable { ["SRV_PORT"] = "81" }, "SRV_").Integer("--port"));
    }

    [Fact]
    public void Host_options_keep_every_documented_option_and_variable()
    {
        using var dir = new TempDir();
        var args = new[] { "--headless", "--exit-after", "3", "--screenshot", "s.png", "--log=l.txt", "--scene", "dev", "--size", "800x600",
                           "--data-dir", dir.File("d"), "--cache-dir", dir.File("c") };
        var o = HostOptions.Parse(args, new Hashtable());
        Assert.Equal((true, 3.0, "s.png", "l.txt", "dev", 800, 600), (o.Headless, o.ExitAfter!.Value, o.Screenshot, o.LogFile, o.Scene, o.Width, o.Height));
        Assert.Equal((dir.File("d"), dir.File("c")), (o.Paths.PersistentDataDir, o.Paths.CacheDir));

        var env = new Hashtable
        {
            ["KELVARO_HEADLESS"] = "1", ["KELVARO_EXIT_AFTER"] = "4", ["KELVARO_SCREENSHOT"] = "e.png", ["KELVARO_LOG"] = "e.txt",
            ["KELVARO_SCENE"] = "e", ["KELVARO_DATA_DIR"] = dir.File("ed"), ["KELVARO_CACHE_DIR"] = dir.File("ec"),
        };
        // No size is given here, so 1366 by 1024 are the defaults; the other values come from the
        // environment alone.
        var e = HostOptions.Parse([], env);
        Assert.Equal((true, 4.0, "e.png", "e.txt", "e", 1366, 1024), (e.Headless, e.ExitAfter!.Value, e.Screenshot, e.LogFile, e.Scene, e.Width, e.Height));
        Assert.Equal((dir.File("ed"), dir.File("ec")), (e.Paths.PersistentDataDir, e.Paths.CacheDir));
    }
}

public class DeviceTests
{
    [Fact]
    public void Device_identifier_is_made_once_and_kept()
    {
        using var dir = new TempDir();
        // A new DeviceInfo over the same directory acts like a restart: the second one must find
        // the stored identifier and not make another.
        var first = new DeviceInfo(dir.Path).UniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, new DeviceInfo(dir.Path).UniqueIdentifier);

        // Overwriting the file loses the first identifier. The bad text must not be returned, so a
        // new identifier in the proper form takes its place.
        File.WriteAllText(dir.File(DeviceInfo.IdFileName), "garbage");
        var renewed = new DeviceInfo(dir.Path).UniqueIdentifier;
        Assert.NotEqual(first, renewed);
        Assert.Matches("^[0-9a-f]{32}$", renewed);

        using var other = new TempDir();
        Assert.NotEqual(renewed, new DeviceInfo(other.Path).UniqueIdentifier);
    }

    [Fact]
    public void Device_facts_have_their_documented_shapes()
    {
        using var dir = new TempDir();
        var d = new DeviceInfo(dir.Path, "1.5") { GraphicsVendorId = 4318, ScreenWidth = 1280, ScreenHeight = 800 };
        Assert.Equal("Desktop", d.DeviceType);
        Assert.Equal("1.5", d.ApplicationVersion);
        Assert.False(string.IsNullOrWhiteSpace(d.Model));
        Assert.False(string.IsNullOrWhiteSpace(d.OperatingSystem));
        // The pattern also accepts an empty string, for a machine where no address can be found;
        // the next one allows a missing currency likewise.
        Assert.Matches("^([0-9a-f]{2}(:[0-9a-f]{2}){5})?$", d.HardwareAddress);
        Assert.Matches("^([A-Z]{3})?$", d.CurrencyCode);
        Assert.Equal("aa:0b:cc:dd:ee:ff", DeviceInfo.FormatHardwareAddress([0xaa, 0x0b, 0xcc, 0xdd, 0xee, 0xff]));
    }

    /// <summary>
    /// Script or region decides for Chinese: HK and Hant give Traditional, CN and Hans Simplified,
    /// and a bare zh stays Chinese. The empty name is the invariant culture, which gives Unknown
    /// just as sw-KE does.
    /// </summary>
    [Theory]
    [InlineData("en-GB", "English")]
    [InlineData("zh-HK", "ChineseTraditional")]
    [InlineData("zh-Hant-TW", "ChineseTraditional")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-Hans", "ChineseSimplified")]
    [InlineData("zh", "Chinese")]
    [InlineData("nb-NO", "Norwegian")]
    [InlineData("hr-HR", "SerboCroatian")]
    [InlineData("sw-KE", "Unknown")]
    [InlineData("", "Unknown")]
    public void System_language_names(string culture, string name)
    {
        Assert.Equal(name, DeviceInfo.LanguageName(CultureInfo.GetCultureInfo(culture)));
    }

    /// <summary>
    /// Absolute http, https and mailto addresses pass. Refused are other schemes, a bare host, text
    /// that looks like an option, and an address with a line break even though its scheme is
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/support page", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("mailto:help@example.org?subject=Hi", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.org/\n--x", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void Url_opener_opens_only_web_and_mail_addresses_as_one_argument(string url, bool opens)
    {
        var started = new List<ProcessStartInfo>();
        var opener = new UrlOpener(psi => { started.Add(psi); return true; });

        Assert.Equal(opens, opener.Open(url));
        Assert.Equal(opens ? 1 : 0, started.Count);
        if (!opens || OperatingSystem.IsWindows()) return;
        var psi = started[0];
        Assert.False(psi.UseShellExecute);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
        // The address sits in ArgumentList as one entry with its space escaped, and Arguments
        // stays empty, so it is not split into several arguments.
        var arg = Assert.Single(psi.ArgumentList);
        Assert.DoesNotContain(" ", arg);
        Assert.Equal("", psi.Arguments);
    }

    [Fact]
    public void Web_view_hands_web_pages_and_local_pages_to_the_opener_and_reports_closing()
    {
        using var dir = new TempDir();
        var opened = new List<string>();
        var layer = new WebViewLayer(new UrlOpener(psi => { opened.Add(OperatingSystem.IsWindows() ? psi.FileName : psi.ArgumentList[0]); return true; }));
        var closed = 0;
        layer.Closed += () => closed++;

        Assert.True(layer.Open("https://example.org/a b.html"));
        Assert.Equal("https://example.org/a%20b.html", opened[^1]);
        Assert.True(layer.IsOpen);

        File.WriteAllText(dir.File("about us.html"), "<html/>");
        // A local path is turned into a file address before it is handed on, with the space
        // escaped as %20.
        Assert.True(layer.Open(dir.File("about us.html")));
        Assert.StartsWith("file://", opened[^1]);
        Assert.EndsWith("about%20us.html", opened[^1]);

        Assert.False(layer.Open(dir.File("missing.html")));
        layer.Close();
        // Two successful opens and two closes give one Closed event in all, since closing a layer
        // that is already closed raises nothing.
        layer.Close();
        Assert.Equal(1, closed);
        Assert.False(layer.IsOpen);
    }

    [Fact]
    public void Push_source_delivers_nothing_until_a_provider_does()
    {
        var push = new PushTokenSource();
        var tokens = new List<string>();
        var messages = new List<string>();
        push.TokenReceived += tokens.Add;
        push.MessageReceived += (from, _) => messages.Add(from);
        Assert.Equal("", push.Token);

        push.DeliverToken("t-1");
        push.DeliverMessage("server", new Dictionary<string, string>());
        // Nothing is asserted about the badge; the call must merely accept -1 without throwing.
        push.SetBadge(-1);

        Assert.Equal("t-1", push.Token);
        Assert.Equal(new[] { "t-1" }, tokens);
        Assert.Equal(new[] { "server" }, messages);
    }

    [Fact]
    public void Analytics_records_when_enabled_only()
    {
        using var log = new LogCapture();
        // A new client is enabled from the start. A recorded event goes both to Events and to the
        // log, in the form analytics:name:key=value.
        var a = new AnalyticsClient();
        a.Record(AnalyticsClient.AppOpenEvent, new Dictionary<string, string> { ["version"] = "1.5" });
        a.Enabled = false;
        a.Record("ignored");

        // Single also proves that the event recorded after disabling was dropped.
        var e = Assert.Single(a.Events);
        Assert.Equal("app_open", e.Name);
        Assert.Equal("1.5", e.Properties["version"]);
        Assert.True(log.Any("analytics:app_open:version=1.5"));
        Assert.False(log.Any("analytics:ignored"));
    }

    [Fact]
    public void Crash_report_file_holds_the_exception()
    {
        using var dir = new TempDir();
        var reporter = new CrashReporter(dir.File("crashes"), "1.5");
        reporter.Start();
        // Starting twice must be accepted; the one Stop in the finally block runs even when an
        // assertion fails.
        reporter.Start();
        try
        {
            Exception thrown;
            // Throwing gives the exception a stack trace; one that is merely constructed has none,
            // and the last assertion looks for this method's name in the report.
            try { throw new InvalidOperationException("boom at level 3"); }
            catch (InvalidOperationException e) { thrown = e; }
            var path = reporter.WriteReport(thrown);

            Assert.NotNull(path);
            var text = File.ReadAllText(path);
            Assert.Contains("boom at level 3", text);
            Assert.Contains("version: 1.5", text);
            Assert.Contains(nameof(Crash_report_file_holds_the_exception), text);
        }
        finally
        {
            reporter.Stop();
        }
    }
}
