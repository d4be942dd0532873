namespace Kelvaro.Tests;

/// <summary>Where the repository's files are, found from the test assembly's folder.</summary>
internal static class RepoPaths
{
    /// <summary>The folder holding Kelvaro.slnx.</summary>
    public static readonly string Root = Find();

    private static string Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kelvaro.slnx"))) return d.FullName;
        throw new InvalidOperationException("Kelvaro.slnx not found above " + AppContext.BaseDirectory);
    }
}
