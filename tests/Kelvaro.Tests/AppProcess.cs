using System.Diagnostics;

namespace Kelvaro.Tests;

/// <summary>Runs the built executable (kelvaro.dll beside the tests) to its end.</summary>
internal static class AppProcess
{
    public static string DefaultApp => Path.Combine(AppContext.BaseDirectory, "kelvaro.dll");

    /// <summary>The exit code and everything the application printed.</summary>
    public static (int exit, string output) Run(IReadOnlyDictionary<string, string>? env, params string[] args) => RunApp(DefaultApp, env, args);

    public static (int exit, string output) Run(params string[] args) => Run(null, args);

    /// <summary>Runs an executable: a .dll through dotnet, anything else directly.</summary>
    public static (int exit, string output) RunApp(string app, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        var viaDotnet = app.EndsWith(".dll", StringComparison.Ordinal);
        var psi = new ProcessStartInfo(viaDotnet ? "dotnet" : app) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // no test talks to the deployment's content server: the update check fails at once on a closed port
        psi.Environment["KELVARO_SERVER_URL"] = "http://127.0.0.1:9/Kelvaro";
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        if (viaDotnet) psi.ArgumentList.Add(app);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the application did not stop"); }
        return (p.ExitCode, output + err.Result);
    }

    /// <summary>
    /// A copy of the executable in <paramref name="dir"/> (its files copied, its resource, content and
    /// native folders linked), so that files beside it can differ from the built one. Returns its kelvaro.dll.
    /// </summary>
    public static string CopyTo(string dir)
    {
        var from = AppContext.BaseDirectory;
        Directory.CreateDirectory(dir);
        foreach (var f in Directory.GetFiles(from))
        {
            var name = Path.GetFileName(f);
            if (name.StartsWith("kelvaro", StringComparison.Ordinal) || name.EndsWith(".dll", StringComparison.Ordinal) && !name.Contains("Test") && !name.StartsWith("xunit", StringComparison.Ordinal) && !name.StartsWith("Microsoft.", StringComparison.Ordinal))
                File.Copy(f, Path.Combine(dir, name));
        }
        foreach (var d in new[] { "Resources", "Assets", "runtimes" })
            if (Directory.Exists(Path.Combine(from, d))) Directory.CreateSymbolicLink(Path.Combine(dir, d), Path.Combine(from, d));
        return Path.Combine(dir, "kelvaro.dll");
    }
}
