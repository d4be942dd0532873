using System.Runtime;
using System.Runtime.InteropServices;

namespace Kelvaro.Platform;

/// <summary>
/// Gives memory back to the system once a screen's pictures have been released: the decoded
/// pixel arrays of large pictures lie in the large object heap until a full collection, and the
/// native heap keeps freed texture and decoding buffers unless trimmed. Without it the process
/// stays at the high-water mark of the largest screens shown so far.
/// </summary>
internal static class MemoryReturn
{
    /// <summary>Released picture bytes that make a scene change worth a full collection.</summary>
    public const long Threshold = 16L << 20;

    private static bool _noTrim;

    public static void Now()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect();
        if (_noTrim || !OperatingSystem.IsLinux()) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _noTrim = true; } // not glibc
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
