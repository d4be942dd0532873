namespace Kelvaro.ContentServer.Storage;

/// <summary>The server's own files (the database, the mail outbox with its live links) for its user only: folders 0700,
/// files 0600, made so and put right at start when found otherwise.</summary>
public static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode OwnerFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void CreateDirectory(string path)
    {
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(path); return; }
        if (!Directory.Exists(path)) Directory.CreateDirectory(path, FolderMode);
        else Restrict(path, FolderMode);
    }

    /// <summary>Writes a new file readable by its owner only (it never exists with wider rights, not even for a moment).</summary>
    public static async Task WriteAllTextAsync(string path, string text, CancellationToken ct)
    {
        var options = new FileStreamOptions { Mode = System.IO.FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerFileMode;
        await using var stream = new FileStream(path, options);
        await using var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false));
        await writer.WriteAsync(text.AsMemory(), ct);
    }

    /// <summary>Makes an empty file owner-only before another program (SQLite) creates it with its own rights.</summary>
    public static void CreateEmptyFile(string path)
    {
        if (OperatingSystem.IsWindows() || File.Exists(path)) return;
        try
        {
            var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerFileMode };
            using var _ = new FileStream(path, options);
        }
        catch (IOException) when (File.Exists(path))
        {
            // made meanwhile by another server on the same folder
        }
    }

    /// <summary>Takes the group and others' rights away from <paramref name="path"/> when it has them.</summary>
    public static void Restrict(string path, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if ((File.GetUnixFileMode(path) & ~mode) != 0) File.SetUnixFileMode(path, mode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // not ours to change (another user's file): left as it is
        }
    }

    /// <summary>Puts right what an earlier server (or a copy) left readable by others: the data folder, the SQLite
    /// file and its journals, the outbox and its mails.</summary>
    public static void FixAtStart(string dataDir, string? sqliteFile)
    {
        if (OperatingSystem.IsWindows()) return;
        Restrict(dataDir, FolderMode);
        if (sqliteFile != null)
        {
            foreach (var f in new[] { sqliteFile, sqliteFile + "-wal", sqliteFile + "-shm", sqliteFile + "-journal" })
                if (File.Exists(f)) Restrict(f, OwnerFileMode);
        }
        var outbox = Path.Combine(dataDir, "outbox");
        if (!Directory.Exists(outbox)) return;
        Restrict(outbox, FolderMode);
        foreach (var f in Directory.EnumerateFiles(outbox)) Restrict(f, OwnerFileMode);
    }
}
