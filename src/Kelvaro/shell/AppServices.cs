using System.Collections;
using System.Reflection;
using Kelvaro.Platform;
using Kelvaro.Online;
using Kelvaro.Common;

namespace Kelvaro.Shell;

/// <summary>
/// The device services of this run: paths, stored key/value settings, protected storage,
/// device facts, analytics and crash reports, network reachability, the store region's
/// currency and the deployment settings. Set up once before the first scene opens.
/// </summary>
public static class AppServices
{
    private static AppPaths? _paths;
    private static KeyValueSettings? _settings;
    private static ProtectedStorage? _protected;
    private static DeviceInfo? _device;
    private static CrashReporter? _crashReporter;
    private static DeploymentSettings? _deployment;
    private static CommandLine? _commandLine;

    public static AppPaths Paths => _paths ??= AppPaths.FromEnvironment();

    /// <summary>The stored key/value settings (the file is read once).</summary>
    public static KeyValueSettings Settings => _settings ??= KeyValueSettings.Open(Paths);

    /// <summary>Credentials, encrypted at rest.</summary>
    public static ProtectedStorage Protected => _protected ??= ProtectedStorage.Open(Paths);

    public static DeviceInfo Device => _device ??= new DeviceInfo(Paths, ApplicationVersion);

    public static AnalyticsClient Analytics { get; private set; } = new();

    public static CrashReporter CrashReporter => _crashReporter ??= CrashReporter.ForApp(Paths, ApplicationVersion);

    /// <summary>Read when first asked for (nothing before the home screen needs it).</summary>
    public static DeploymentSettings Deployment =>
        _deployment ??= DeploymentSettings.Load(DeploymentSettings.DefaultFilePath, _commandLine ?? new CommandLine([], new Hashtable()));

    public static NetworkReachability Reachability { get; set; } = NetworkReachability.System;

    /// <summary>
    /// Asks for the currency code of the user's store region and answers through the callback
    /// on a later frame. On the desktop the store region is the system's region.
    /// </summary>
    public static Action<Action<string>> RequestStoreCurrency { get; set; } = DesktopStoreCurrency;

    private static string? _applicationVersion;

    /// <summary>The application's version text ("1.0.0").</summary>
    public static string ApplicationVersion
    {
        get => _applicationVersion ??= ReadApplicationVersion();
        internal set { _applicationVersion = value; _device = null; _crashReporter = null; }
    }

    /// <summary>Sets up the services of the executable from its command line and environment.</summary>
    public static void Configure(AppPaths paths, string[] args, IDictionary env) => Configure(paths, new CommandLine(args, env));

    public static void Configure(AppPaths paths, CommandLine cl)
    {
        _paths = paths;
        _settings = null;
        _protected = null;
        _device = null;
        _crashReporter = null;
        _deployment = null;
        _commandLine = cl;
        SplashScreenTime = (float?)cl.Number("--splash-time", min: 0);
    }

    /// <summary>The least time the splash stays up when given (--splash-time or KELVARO_SPLASH_TIME, seconds).</summary>
    public static float? SplashScreenTime { get; private set; }

    /// <summary>Fresh services over other directories (tests).</summary>
    internal static void ResetForTests(AppPaths paths, string? applicationVersion = null, DeploymentSettings? deployment = null)
    {
        _paths = paths;
        _settings = null;
        _protected = null;
        _device = null;
        _crashReporter?.Stop();
        _crashReporter = null;
        _deployment = deployment;
        _commandLine = null;
        _applicationVersion = applicationVersion;
        SplashScreenTime = null;
        Analytics = new AnalyticsClient();
        Reachability = NetworkReachability.Fixed(false);
        RequestStoreCurrency = DesktopStoreCurrency;
    }

    private static void DesktopStoreCurrency(Action<string> answer)
    {
        var code = Device.CurrencyCode;
        var engine = Engine.CurrentOrNull;
        if (engine == null) answer(code);
        else engine.MainThread.Post(() => answer(code));
    }

    private static string ReadApplicationVersion()
    {
        var asm = typeof(AppServices).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info)) return info.Split('+')[0];
        return asm.GetName().Version?.ToString(3) ?? "1.0.0";
    }
}

/// <summary>Starts the crash reporter when its one instance comes to life.</summary>
public sealed class CrashReportInitializer : Singleton<CrashReportInitializer>
{
    protected override void OnSingletonAwake() => AppServices.CrashReporter.Start();
}
