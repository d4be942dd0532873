/*
 * Checks the .sprite.json sidecars that give pictures their slicing borders. Sidecars lists them
 * from the resource folder, and the theory pairs each with its picture through Repo and compares
 * the border with the picture's size. A separate test names pictures that must have a sidecar,
 * since the listing can't notice a missing one.
 */
using System.Text.Json;

namespace Kelvaro.Resources.Tests;

public class Sprites
{
    /// The border of a sidecar, or null when it has none.
    public static int[]? Border(string sidecar)
    {
        if (!File.Exists(sidecar)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(sidecar));
        if (!doc.RootElement.TryGetProperty("border", out var b)) return null;
        // ToArray reads the numbers out before the document is disposed on return.
        return b.EnumerateArray().Select(e => e.GetInt32()).ToArray();
    }

    public static TheoryData<string> Sidecars()
    {
        var d = new TheoryData<string>();
        // Directory order is not guaranteed, so sorting keeps the cases in a stable order.
        foreach (var f in Directory.GetFiles(Repo.Resources, "*.sprite.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            d.Add(Repo.PathOf(f, ".sprite.json"));
        return d;
    }

    [Theory]
    [MemberData(nameof(Sidecars))]
    public void Sliced_border_fits_its_picture(string path)
    {
        var picture = Repo.Resolve(path, "picture");
        Assert.True(picture != null, $"sidecar {path}.sprite.json has no picture beside it");
        var (w, h) = Repo.PictureSize(picture!);
        var b = Border(Path.Combine(Repo.Resources, path + ".sprite.json"));
        // A sidecar without a "border" property fails here, though Border itself accepts one.
        Assert.NotNull(b);
        Assert.Equal(4, b!.Length);
        Assert.All(b, v => Assert.True(v >= 0, $"negative border in {path}"));
        // The order is left, bottom, right, top. Opposite sides may meet but not overlap: 10 + 12
        // fits a width of 22, not 21.
        Assert.True(b[0] + b[2] <= w, $"{path}: left {b[0]} + right {b[2]} > width {w}");
        Assert.True(b[1] + b[3] <= h, $"{path}: bottom {b[1]} + top {b[3]} > height {h}");
    }

    [Fact]
    public void There_are_sliced_pictures()
    {
        // the navigation plates stretch with their labels and must carry borders
        foreach (var p in new[] { "Data/NavigationBar/NavigationPositionBG", "Data/NavigationBar/NavigationTitle", "dotA" })
            Assert.True(File.Exists(Path.Combine(Repo.Resources, p + ".sprite.json")), p + " has no border");
    }
}
