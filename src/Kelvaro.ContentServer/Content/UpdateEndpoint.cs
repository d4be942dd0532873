/*
 * Answers a device's update check. Check compares the device's DataVersion with the content
 * folder's archives, lists the newer ones by kind, and adds their total size, hashes and signed
 * index. App update prompts and configuration values follow from the settings, with IsOlder
 * deciding whether a forced update applies. It writes nothing itself.
 */
using System.Text.Json.Nodes;
using Kelvaro.ContentServer.Hosting;
using Kelvaro.ContentServer.Wire;

namespace Kelvaro.ContentServer.Content;

/// <summary>"CheckUpdate_GooglePlay.asp": the archives newer than the device's data version, and the update settings.</summary>
public sealed class UpdateEndpoint
{
    readonly ContentFolder _content;
    readonly UpdateSettings _update;

    public UpdateEndpoint(ContentFolder content, UpdateSettings update)
    {
        _content = content;
        _update = update;
    }

    public Reply Check(FormBody form)
    {
        var f = new Fields(form);
        var deviceVersion = f.Int("DataVersion", int.MinValue);
        if (f.Error != null) return f.Error;

        var reply = Reply.Ok(Codes.Accepted);
        long total = 0;
        // Strictly newer, so an archive at the device's own version is left out: at version 5,
        // archives 7, 5, 6 come back as 6, 7. The index i settles equal versions by their place in
        // Archives.
        var newer = _content.Archives.Where(a => a.DataVersion > deviceVersion)
            .Select((a, i) => (a, i)).OrderBy(x => x.a.DataVersion).ThenBy(x => x.i).Select(x => x.a).ToList();
        foreach (var kind in ContentFolder.Kinds)
        {
            var list = new JsonArray();
            foreach (var a in newer.Where(a => a.Kind == kind))
            {
                list.Add($"{a.Path}|{a.Size}");
                total += a.Size;
            }
            reply.With(kind, list);
        }
        reply.With("FileSize", total);
        // integrity beside the lists: each archive's SHA-256 by path, and the signed index the lists come from
        var hashes = new JsonObject();
        foreach (var a in newer.Where(a => a.Sha256 != null)) hashes[a.Path] = a.Sha256;
        if (hashes.Count > 0) reply.With("Hashes", hashes);
        // The index and its signature go out as a pair, and are left out when nothing is newer.
        if (newer.Count > 0 && _content.Signed is { } signed)
        {
            reply.With("Index", Convert.ToBase64String(signed.Bytes));
            reply.With("IndexSignature", signed.Signature);
        }

        if (_update.ForceUpdate && IsOlder(form["AppVersion"], _update.LatestAppVersion))
        {
            reply.With("ForceUpdate", true);
            if (_update.AndroidUrl != null || _update.IosUrl != null)
                reply.With("urls", new JsonObject { ["android"] = _update.AndroidUrl ?? "", ["ios"] = _update.IosUrl ?? "" });
            // Unset leaves the field out, while an explicit false is still sent.
            if (_update.NeedToForce is bool force) reply.With("needToForce", force);
            if (_update.ForceUpdateMessage != null) reply.With("ForceUpdateMessage", _update.ForceUpdateMessage);
        }
        if (_update.Config.Count > 0)
        {
            var config = new JsonObject();
            foreach (var (k, v) in _update.Config) config[k] = v;
            reply.With("Config", config);
        }
        return reply;
    }

    /// <summary>With no latest version set every device is asked; otherwise only those whose version reads older.</summary>
    static bool IsOlder(string? deviceVersion, string? latest)
    {
        if (string.IsNullOrWhiteSpace(latest)) return true;
        if (!Version.TryParse(latest, out var l)) return true;
        // An unreadable or missing device version counts as older. Version compares absent parts
        // as lower, so a device at "2.1" is older than "2.1.0".
        return !Version.TryParse(deviceVersion ?? "", out var d) || d < l;
    }
}
