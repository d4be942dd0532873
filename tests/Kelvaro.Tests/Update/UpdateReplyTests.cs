/*
 * Feeds hand-written JSON replies straight to UpdateReply.Read, with no server or application
 * running, and checks which archives and settings survive.
 */
using Kelvaro.Platform;
using Kelvaro.Content;

namespace Kelvaro.Tests.Update;

/// <summary>The update reply reader on its own: what it keeps of a reply a server may get wrong or make hostile.</summary>
public sealed class UpdateReplyTests
{
    private static UpdateReply Read(string json) => UpdateReply.Read((JsonMap)JsonTree.Parse(json)!, null);

    [Fact]
    public void Archives_come_in_queue_order_once_each_with_only_well_formed_hashes()
    {
        var sha = new string('a', 64);
        // The repeated path, the empty entry and the number 7 must vanish; the upper-case hash
        // must come back in lower case, while "xyz" and the 65-digit one become null.
        var r = Read("{\"code\":1,\"Roots\":[\"Roots/2.zip|5\"],\"Books\":[\"Books/1.zip|10\",\"Books/1.zip|10\",\"\",7,\"Books/2.zip\"],"
            + "\"Hashes\":{\"Books/1.zip\":\"" + sha.ToUpperInvariant() + "\",\"Books/2.zip\":\"xyz\",\"Roots/2.zip\":\"" + sha + "0\"}}");
        // Books precede Roots although the reply lists Roots first, and an entry without "|size"
        // gets size 0.
        Assert.Equal([("Books/1.zip", 10d, sha), ("Books/2.zip", 0d, null), ("Roots/2.zip", 5d, null)],
            r.Archives.Select(a => (a.Path, a.Size, a.Sha256)));
        Assert.Null(r.Refused);
    }

    [Fact]
    public void Config_keeps_the_known_keys_only_and_a_list_too_long_is_refused()
    {
        var r = Read("{\"code\":1,\"Config\":{\"CanUpdate\":\"2.0\",\"UninstalledOldData\":\"\",\"zipFileMD5\":\"x\",\"ForceUpdateLink\":\"https://store.example\"}}");
        Assert.Equal([new("CanUpdate", "2.0"), new("ForceUpdateLink", "https://store.example")], r.Config);
        Assert.Equal(["UninstalledOldData", "zipFileMD5"], r.DroppedConfigKeys);

        // One entry over the limit, with distinct paths so that dropping duplicates cannot shorten
        // the list.
        var many = string.Join(",", Enumerable.Range(0, UpdateReply.MaxArchives + 1).Select(i => "\"Words/" + i + ".zip|1\""));
        var big = Read("{\"code\":1,\"Words\":[" + many + "]}");
        // An overlong list is emptied, not cut to the limit.
        Assert.Empty(big.Archives);
        Assert.NotNull(big.Refused);
    }
}
