/*
 * Checks which data version each update archive is offered under when the newest content is
 * compared with a shipped tree. The archive tests go through WriteAndRead, which lets
 * Outputs.WriteUpdates fill a temporary folder and turns its index.json into a map from archive
 * path to version. They use 7 as the newest version and 5 as the shipped one, so the number read
 * back shows which was chosen. The other tests cover the version entry added to the shipped
 * archive and the reading of the shipped version from content.json.
 */
using System.Text.Json;
using Xunit;

namespace Kelvaro.ContentBuilder.Tests;

/// <summary>The data versions the update archives are offered under, against what the shipped archive holds.</summary>
public class DataVersionTests
{
    /// <summary>
    /// The folder lives only for this call, so what a caller needs is returned as a plain
    /// dictionary. ToDictionary throws on a repeated key, so an archive listed twice in the index
    /// fails the test too.
    /// </summary>
    static Dictionary<string, int> WriteAndRead(IReadOnlyDictionary<string, byte[]> full, IReadOnlyDictionary<string, byte[]>? shipped, int newest, int shippedVersion)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kelvaro-versions-" + Guid.NewGuid().ToString("N"));
        try
        {
            Outputs.WriteUpdates(full, dir, newest, shipped, shippedVersion);
            using var index = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "index.json")));
            Assert.Equal(newest, index.RootElement.GetProperty("dataVersion").GetInt32());
            return index.RootElement.GetProperty("archives").EnumerateArray()
                .ToDictionary(a => a.GetProperty("path").GetString()!, a => a.GetProperty("dataVersion").GetInt32());
        }
        finally
        {
            // WriteUpdates can throw before the folder exists, and deleting a missing folder would
            // then hide the first exception.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Archives_the_shipped_archive_holds_unchanged_carry_its_version_changed_missing_and_root_ones_the_newest()
    {
        var full = Fixture.Tree();
        var shipped = Fixture.Tree();
        // 一 ships unchanged; 二 ships with one file that differs since; book 1 ships unchanged
        var changed = shipped.Keys.First(k => k.StartsWith("Words/4e8c/", StringComparison.Ordinal));
        // The spread makes a new array one byte longer. Changing the old array in place would
        // change full as well, because copies of the fixture tree share their byte arrays.
        shipped[changed] = [.. shipped[changed], 0];
        // a character the shipped archive does not have at all
        full["Words/4e09/4e09.txt"] = "三"u8.ToArray();

        var versions = WriteAndRead(full, shipped, 7, 5);
        Assert.Equal(5, versions["Books/1.zip"]);
        Assert.Equal(5, versions["Words/4e00.zip"]);
        Assert.Equal(7, versions["Words/4e8c.zip"]);
        Assert.Equal(7, versions["Words/4e09.zip"]);
        // The preview files are equal in both trees, yet their archive is expected to carry 7, the
        // number in its name.
        Assert.Equal(7, versions["Previews/7.zip"]);
        Assert.Equal(7, versions["Roots/7.zip"]); // unchanged too, but the root archive names the newest version a device reaches

        // a file the shipped book lacks, or one it has more, is a change as well
        var fewer = Fixture.Tree();
        // One file less on the shipped side means the book cannot be taken as held, even though
        // the files left are equal byte for byte.
        fewer.Remove(fewer.Keys.Last(k => k.StartsWith("Books/1/", StringComparison.Ordinal)));
        Assert.Equal(7, WriteAndRead(full, fewer, 7, 5)["Books/1.zip"]);
        var more = Fixture.Tree();
        more["Books/1/extra.txt"] = [1];
        Assert.Equal(7, WriteAndRead(full, more, 7, 5)["Books/1.zip"]);
    }

    [Fact]
    public void Without_a_shipped_version_every_archive_carries_the_newest()
    {
        var tree = Fixture.Tree();
        // Version 0 stands for no shipped version and wins over the comparison: the two trees here
        // are identical and 7 is still expected.
        Assert.All(WriteAndRead(tree, tree, 7, 0).Values, v => Assert.Equal(7, v));
        Assert.All(WriteAndRead(tree, null, 7, 0).Values, v => Assert.Equal(7, v));
    }

    [Fact]
    public void The_shipped_archive_names_its_version_in_one_entry()
    {
        // The entry holds the number as ASCII digits and a line feed. With version 0 no entry is
        // added at all.
        var entries = DataVersions.WithShippedEntry(Outputs.AssetsEntries(Fixture.Tree()), 5);
        Assert.Equal("5\n", System.Text.Encoding.ASCII.GetString(entries[DataVersions.ShippedEntry]));
        Assert.DoesNotContain(DataVersions.ShippedEntry, DataVersions.WithShippedEntry(Outputs.AssetsEntries(Fixture.Tree()), 0).Keys);
    }

    /// <summary>
    /// An expected value of -1 marks input that must throw, while 0 is the result when content.json
    /// names no shipped version.
    /// </summary>
    [Theory]
    [InlineData("{ \"dataVersion\": 2, \"shippedDataVersion\": 1 }", 1)]
    [InlineData("{ \"dataVersion\": 2 }", 0)]
    [InlineData("{ // comment\n \"dataVersion\": 2, \"shippedDataVersion\": 2 }", -1)] // not older than the newest
    [InlineData("{ \"dataVersion\": 2, \"shippedDataVersion\": -1 }", -1)]
    public void The_shipped_version_comes_from_content_json_and_must_be_older_than_the_newest(string json, int expected)
    {
        var dir = Directory.CreateTempSubdirectory("kelvaro-content").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "content.json"), json);
            if (expected < 0) Assert.Throws<BuildException>(() => DataVersions.ReadShipped(dir, 2));
            else Assert.Equal(expected, DataVersions.ReadShipped(dir, 2));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
