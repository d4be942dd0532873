using System.Diagnostics;

namespace Kelvaro.Tests;

/// <summary>Runs the built executable (kelvaro.dll beside the tests) to its end.</summary>
internal static class AppProcess
{
    /// <summary>The exit code and everything the application printed.</summary>
    public static (int exit, string output) Run(IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // no test talks to the deployment's content server: the update check fails at once on a closed port
        psi.Environment["KELVARO_SERVER_URL"] = "http://127.0.0.1:9/Kelvaro";
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "kelvaro.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the application did not stop"); }
        return (p.ExitCode, output + err.Result);
    }

    public static (int exit, string output) Run(params string[] args) => Run(null, args);
}
