/*
 * Feeds a target numbered inputs and records what goes wrong. Run makes input i with InputAt,
 * hands it to a worker thread through one semaphore and waits on another, with a time limit, for
 * the outcome. It then sorts that outcome into crash, violation, memory or hang, and Keep writes
 * the input to disk when a directory is set. Since an input depends only on the target's
 * generator, the seed and the index, a failure can be made again from its index alone. Replay
 * skips the thread and the limits, and runs given bytes directly.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using CsCheck;
using Kelvaro.Platform;

namespace Kelvaro.Fuzz;

/// <summary>
/// Kind is "crash", "violation", "memory" or "hang", the words that Count is asked for. Index, with
/// the run's seed, leads back to the input through InputAt; InputFile is null when the run had no
/// output directory.
/// </summary>
public sealed record FuzzFailure(string Kind, long Index, string Message, string? InputFile);

public sealed class FuzzReport
{
    public required string Reader { get; init; }
    public long Inputs { get; set; }
    public List<FuzzFailure> Failures { get; } = new();
    public double Seconds { get; set; }
    public double SlowestInputMs { get; set; }
    public double MostAllocatedMiB { get; set; }
    public double PeakWorkingSetMiB { get; set; }
    /// <summary>Error lines the reader logged (handled failures, not crashes).</summary>
    public long ErrorLines { get; set; }
    /// <summary>Warning lines the reader logged (inputs it refused or repaired).</summary>
    public long WarnLines { get; set; }
    /// <summary>
    /// Set by a hang, by too large a working set or on reaching MaxFailures, even if that happens
    /// on the last input.
    /// </summary>
    public bool Stopped { get; set; }

    /// <summary>
    /// Counts recorded failures, not failing inputs: exceptions that look alike are recorded once
    /// per run.
    /// </summary>
    public int Count(string kind) => Failures.Count(f => f.Kind == kind);

    public override string ToString() =>
        $"{Reader}: inputs {Inputs}, crashes {Count("crash")}, hangs {Count("hang")}, memory {Count("memory")}, violations {Count("violation")}, " +
        $"{Seconds:F1} s, slowest input {SlowestInputMs:F1} ms, most allocated {MostAllocatedMiB:F1} MiB, peak working set {PeakWorkingSetMiB:F0} MiB, " +
        $"warnings {WarnLines}, error lines {ErrorLines}" + (Stopped ? " (stopped early)" : "");
}

public sealed class RunOptions
{
    public long Inputs { get; init; } = 10_000;
    public ulong Seed { get; init; } = 1;
    /// <summary>Where failing inputs are kept (and the input being run, for a crash that ends the process); none keeps nothing.</summary>
    public string? OutDir { get; init; }
    /// <summary>Bytes one input may allocate on the managed heap.</summary>
    public long MaxAllocatedBytes { get; init; } = 1L << 30;
    /// <summary>Working set of the whole process beyond which the run stops (native decoders allocate outside the managed heap).</summary>
    public long MaxWorkingSetBytes { get; init; } = 6L << 30;
    /// <summary>
    /// Null leaves the limit to the target's own TimeLimitSeconds.
    /// </summary>
    public double? TimeLimitSeconds { get; init; }
    public int MaxFailures { get; init; } = 25;
    public TextWriter? Progress { get; init; }
}

/// <summary>
/// Runs a target's inputs one at a time on a worker thread, each bounded in time (a hang
/// stops the run: the stuck thread cannot be taken back) and in memory.
/// </summary>
public static class Runner
{
    /// <summary>
    /// The multiplication sets neighbouring seeds far apart. With a plain sum, input 5 of seed 1
    /// would equal input 4 of seed 2. Changing this formula changes what every recorded index
    /// refers to.
    /// </summary>
    public static byte[] InputAt(FuzzTarget target, ulong seed, long index) =>
        target.Inputs.Generate(new PCG(7, seed * 0x9E3779B97F4A7C15UL + (ulong)index), null!, out _);

    public static FuzzReport Run(FuzzTarget target, RunOptions o)
    {
        var report = new FuzzReport { Reader = target.Name };
        var limit = TimeSpan.FromSeconds(o.TimeLimitSeconds ?? target.TimeLimitSeconds);
        long errors = 0, warnings = 0;
        // Log lines may come from the worker or from threads a reader starts, hence the
        // interlocked counting.
        Action<string> listener = l =>
        {
            if (l.StartsWith("ERROR", StringComparison.Ordinal)) Interlocked.Increment(ref errors);
            else if (l.StartsWith("WARN", StringComparison.Ordinal)) Interlocked.Increment(ref warnings);
        };
        var echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        Log.AddListener(listener);
        if (o.OutDir != null) Directory.CreateDirectory(o.OutDir);
        var current = o.OutDir == null ? null : CurrentInputFile(o.OutDir, target.Name, o.Seed);

        // The two semaphores pass control back and forth. The plain variables below are shared
        // without a lock because each side touches them only while the other waits; code that
        // reads them outside its turn breaks this.
        using var work = new SemaphoreSlim(0);
        using var done = new SemaphoreSlim(0);
        byte[]? input = null;
        Exception? failure = null;
        long allocated = 0;
        var quit = false;
        Exception? setupFailure = null;
        var worker = new Thread(() =>
        {
            // An exception that left the thread would end the process, so it is carried over and
            // thrown again by the caller. The release has to follow in either case, or the caller
            // would wait for ever.
            try { target.Setup(); }
            catch (Exception e) { setupFailure = e; }
            done.Release();
            while (true)
            {
                work.Wait();
                if (quit) return;
                failure = null;
                // The count covers this thread only: what a reader allocates on other threads or
                // in native memory is not in it.
                var before = GC.GetAllocatedBytesForCurrentThread();
                try { target.Run(input!); }
                catch (Exception e) { failure = e; }
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                done.Release();
            }
        }) { IsBackground = true, Name = "fuzz " + target.Name };
        var clock = Stopwatch.StartNew();
        worker.Start();
        // Setup has no time limit; the limit applies to single inputs.
        done.Wait();
        if (setupFailure != null) throw new InvalidOperationException("setup of " + target.Name + " failed", setupFailure);
        var seenCrashes = new HashSet<string>();
        try
        {
            for (long i = 0; i < o.Inputs; i++)
            {
                input = InputAt(target, o.Seed, i);
                if (current != null) File.WriteAllBytes(current, input);
                var started = Stopwatch.GetTimestamp();
                work.Release();
                // After a time-out the worker may still be writing its results, so they are not
                // read and no further input is handed over.
                if (!done.Wait(limit))
                {
                    report.Inputs = i + 1;
                    report.Failures.Add(new FuzzFailure("hang", i, $"no result within {limit.TotalSeconds} s", Keep(o.OutDir, target, "hang", i, input)));
                    report.Stopped = true;
                    o.Progress?.WriteLine($"{target.Name}: input {i} hangs");
                    return report;
                }
                var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                report.SlowestInputMs = Math.Max(report.SlowestInputMs, ms);
                report.MostAllocatedMiB = Math.Max(report.MostAllocatedMiB, allocated / 1048576.0);
                report.Inputs = i + 1;
                if (failure != null)
                {
                    var kind = failure is FuzzViolation ? "violation" : failure is OutOfMemoryException or InsufficientMemoryException ? "memory" : "crash";
                    // The message is left out because it may vary with the input. Forty inputs
                    // that throw the same type from the same method thus give one failure and one
                    // kept file, those of the first.
                    var signature = kind + ":" + failure.GetType().Name + ":" + TopFrame(failure);
                    if (seenCrashes.Add(signature))
                    {
                        report.Failures.Add(new FuzzFailure(kind, i, failure.GetType().Name + ": " + failure.Message + "\n" + failure.StackTrace, Keep(o.OutDir, target, kind, i, input)));
                        o.Progress?.WriteLine($"{target.Name}: input {i}: {kind}: {failure.GetType().Name}: {failure.Message}\n{failure.StackTrace}");
                    }
                }
                else if (allocated > o.MaxAllocatedBytes)
                {
                    // Unlike exceptions, these are not merged: each input over the limit counts
                    // towards MaxFailures.
                    report.Failures.Add(new FuzzFailure("memory", i, $"allocated {allocated / 1048576} MiB", Keep(o.OutDir, target, "memory", i, input)));
                }
                // The working set is read at inputs 0, 256, 512 and so on, eight times in a run of
                // 2000. The input named in the failure is the one at which the excess was seen;
                // earlier ones may have caused it.
                if ((i & 255) == 0)
                {
                    var ws = Environment.WorkingSet;
                    report.PeakWorkingSetMiB = Math.Max(report.PeakWorkingSetMiB, ws / 1048576.0);
                    if (ws > o.MaxWorkingSetBytes)
                    {
                        report.Failures.Add(new FuzzFailure("memory", i, $"working set {ws / 1048576} MiB", Keep(o.OutDir, target, "memory", i, input)));
                        report.Stopped = true;
                        return report;
                    }
                }
                if (report.Failures.Count >= o.MaxFailures) { report.Stopped = true; return report; }
                if (o.Progress != null && (i + 1) % 50_000 == 0) o.Progress.WriteLine($"{target.Name}: {i + 1} inputs, {clock.Elapsed.TotalSeconds:F0} s");
            }
            // Set before the release, so that the woken worker leaves instead of running the last
            // input again.
            quit = true;
            work.Release();
            worker.Join(limit);
            return report;
        }
        finally
        {
            report.Seconds = clock.Elapsed.TotalSeconds;
            report.ErrorLines = Interlocked.Read(ref errors);
            report.WarnLines = Interlocked.Read(ref warnings);
            report.PeakWorkingSetMiB = Math.Max(report.PeakWorkingSetMiB, Environment.WorkingSet / 1048576.0);
            Log.RemoveListener(listener);
            Log.EchoToConsole = echo;
            // A stopped run leaves the file behind, holding the last input it was given.
            if (current != null && !report.Stopped) File.Delete(current);
        }
    }

    /// <summary>Where a run keeps the input it is on, so that one which ends the process is not lost.</summary>
    public static string CurrentInputFile(string outDir, string reader, ulong seed) => Path.Combine(outDir, $"{reader}-{seed}.current");

    /// <summary>
    /// Takes the innermost frame in a Kelvaro namespace, so a failure deep in a library is grouped
    /// by the calling method here. Without such a frame it falls back to the throwing method, then
    /// to an empty string.
    /// </summary>
    private static string TopFrame(Exception e) =>
        new StackTrace(e, false).GetFrames().FirstOrDefault(f => f.GetMethod()?.DeclaringType?.Namespace?.StartsWith("Kelvaro", StringComparison.Ordinal) == true)?.GetMethod()?.ToString()
        ?? e.TargetSite?.ToString() ?? "";

    private static string? Keep(string? outDir, FuzzTarget target, string kind, long index, byte[] input)
    {
        if (outDir == null) return null;
        // Twelve hex digits are the first six bytes of the hash. The same input at the same index
        // gets the same name, so repeating a run overwrites its files instead of adding more.
        var hash = Convert.ToHexString(SHA256.HashData(input))[..12].ToLowerInvariant();
        var path = Path.Combine(outDir, $"{target.Name}-{kind}-{index}-{hash}.bin");
        File.WriteAllBytes(path, input);
        return path;
    }

    /// <summary>Runs one kept input (a crash's regression case) on this thread.</summary>
    public static Exception? Replay(FuzzTarget target, byte[] input)
    {
        // Outside the try: a failing setup is thrown to the caller and not returned as the input's
        // result. The target is disposed after the run and cannot be used for another replay.
        target.Setup();
        try { target.Run(input); return null; }
        catch (Exception e) { return e; }
        finally { target.Dispose(); }
    }
}
