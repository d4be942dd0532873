/*
 * Starts the real server as a separate process and judges it by exit code and console output. Run
 * is for starts that must fail and end by themselves, while the last test uses Start directly,
 * because a server that comes up keeps running until killed. Each test works in its own temporary
 * folder, which is also the process's working directory, so relative folder options resolve there.
 */
using System.Diagnostics;

namespace Kelvaro.ContentServer.Tests;

/// <summary>The server executable's command line: mistakes named, folders from where it is started, an empty content folder said.</summary>
public class CommandLineTests
{
    /// <summary>
    /// The caller owns the process and must dispose it. Both output streams are redirected, so they
    /// have to be read.
    /// </summary>
    private static Process Start(string workDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = workDir, RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kelvaro.ContentServer.dll"));
        // ArgumentList does the quoting, so a path with spaces stays one argument.
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private static (int exit, string output) Run(string workDir, params string[] args)
    {
        using var p = Start(workDir, args);
        // Standard error is read in the background while standard output is read to its end.
        // Reading one after the other could block both sides once the unread pipe is full.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the server did not stop"); }
        return (p.ExitCode, output + err.Result);
    }

    [Fact]
    public void Unknown_options_and_a_missing_content_folder_are_refused_with_2()
    {
        var dir = Directory.CreateTempSubdirectory("kelvaro-server-cl").FullName;
        try
        {
            // The three mistakes must be reported together: an unknown option, the value left over
            // after it, and a last option without its value.
            var (exit, output) = Run(dir, "--data-dir", "data", "--bogus-option", "1", "--urls");
            Assert.True(exit == 2, output);
            Assert.Contains("unknown option --bogus-option", output);
            Assert.Contains("unexpected argument '1'", output);
            Assert.Contains("--urls needs a value", output);

            // a relative folder is the caller's, and one that does not exist is not served
            (exit, output) = Run(dir, "--data-dir", "data", "--content-dir", "updates");
            Assert.True(exit == 2, output);
            Assert.Contains($"the content folder {Path.Combine(dir, "updates")} does not exist", output);
            // The data folder is valid in both runs, so its absence shows that the settings are
            // checked before anything is created.
            Assert.False(Directory.Exists(Path.Combine(dir, "data")), "nothing is made before the settings are checked");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public async Task A_content_folder_without_an_index_is_served_with_a_warning()
    {
        var dir = Directory.CreateTempSubdirectory("kelvaro-server-noindex").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "updates"));
        // Port 0 lets the system pick a free port, so parallel runs do not collide.
        using var p = Start(dir, "--data-dir", "data", "--content-dir", "updates", "--urls", "http://127.0.0.1:0");
        try
        {
            // Reading one line, with a time limit, is needed because the stream does not end while
            // the server runs.
            var err = await p.StandardError.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Contains($"the content folder {Path.Combine(dir, "updates")} has no index.json", err);
            var listening = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Contains("listening on http://127.0.0.1:", listening);
        }
        finally
        {
            p.Kill(true);
            // Kill only asks for the end. The process must be gone before its working folder can
            // be removed on Windows.
            await p.WaitForExitAsync();
            Directory.Delete(dir, recursive: true);
        }
    }
}
