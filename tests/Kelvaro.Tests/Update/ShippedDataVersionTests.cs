using Kelvaro.Platform;
using Kelvaro.Tests.Profiles;
using Kelvaro.Content;

namespace Kelvaro.Tests.Update;

/// <summary>The data version a new installation reports: the one its shipped content names.</summary>
public sealed class ShippedDataVersionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-shipped").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string Shipped(int? dataVersion)
    {
        var file = Path.Combine(_dir, "Assets-" + (dataVersion?.ToString() ?? "none") + ".zip");
        UpdateArchives.ShippedWithDataVersion(file, dataVersion);
        return file;
    }

    private static IEnumerable<string> Posted(LocalServer local) =>
        local.Seen.Where(s => s.Path.EndsWith(AppFileDownloader.CheckUpdateEndpoint)).Select(s => s["DataVersion"]);

    /// <summary>The server's rule in small: a root archive of version 3 for any device below it.</summary>
    private static LocalServer RootServer(byte[] root)
    {
        var local = new LocalServer();
        local.Handler = r => r.Path.EndsWith(AppFileDownloader.CheckUpdateEndpoint)
            ? Answer.Json(int.Parse(r["DataVersion"]) < 3
                ? "{\"result\":{\"code\":1,\"Roots\":[\"Roots/3.zip|" + root.Length + "\"]}}"
                : "{\"result\":{\"code\":1}}")
            : r.Path.EndsWith("Roots/3.zip") ? Answer.Bytes(root) : new Answer(404, []);
        return local;
    }

    public static TheoryData<string, int?, string> FirstChecks => new()
    {
        { "1.0.0", 1, "1" },       // a version text with two points has data version 0: the shipped content's 1 counts
        { "1.0.0", null, "0" },    // content that names no version: the application's own rule
        { "1.5", 1, "1500" },      // never lowered below the application's data version
    };

    [Theory]
    [MemberData(nameof(FirstChecks))]
    public void A_new_installation_reports_the_data_version_its_shipped_content_names(string version, int? shipped, string posted)
    {
        using var local = new LocalServer();
        local.Handler = _ => Answer.Json("{\"result\":{\"code\":1}}");
        using var h = new AppHarness(local.BaseUrl, version: version, shippedArchive: Shipped(shipped));
        h.Start();
        Assert.Equal([posted], Posted(local));
        Assert.Equal(int.Parse(posted), h.DataVersion);
    }

    [Fact]
    public void A_newer_data_version_from_a_root_update_stays_when_the_next_version_unpacks_the_shipped_content_again()
    {
        using var local = RootServer(UpdateArchives.Root());
        using var h = new AppHarness(local.BaseUrl, version: "1.0.0", shippedArchive: Shipped(1));
        h.Start(); // posts 1, is offered the root archive of version 3; the home screen fetches it
        h.WaitFor(() => h.Downloader.isShowing, 10, "the download panel");
        UpdateTests.FinishPanel(h);
        Assert.Equal(3, h.DataVersion);
        Assert.Equal(["1"], Posted(local));

        h.Version = "1.0.1"; // the next application version unpacks its shipped content again
        h.Restart();
        h.Start();
        Assert.Contains(h.LogLines, l => l.StartsWith("doFirstInstallation:unpacked:"));
        Assert.Equal(["1", "3"], Posted(local));
        Assert.Equal(3, h.DataVersion);

        h.Restart(); // a plain restart reads the stored version
        h.Start();
        Assert.Equal(["1", "3", "3"], Posted(local));
    }
}
