using System.Collections;
using System.Text.Json;
using Kelvaro.Platform;

namespace Kelvaro.Shell;

/// <summary>
/// Where this installation talks to and what it calls itself: read from
/// "kelvaro.settings.json" beside the executable, then the environment
/// (KELVARO_SERVER_URL, KELVARO_STORE_LINK, KELVARO_SUPPORT_ADDRESS, KELVARO_WEBSITE_ADDRESS,
/// KELVARO_PRODUCT_NAME, KELVARO_UPDATE_INDEX_KEY), then the command line (--server-url, --store-link,
/// --support-address, --website-address, --product-name, --update-index-key); the last one given wins.
/// </summary>
public sealed class DeploymentSettings
{
    public const string FileName = "kelvaro.settings.json";
    private const long MaxFileBytes = 64 * 1024;

    public string ServerUrl { get; private set; } = "http://127.0.0.1:5080/Kelvaro";
    public string StoreLink { get; private set; } = "https://kelvaro.app/download";
    public string SupportAddress { get; private set; } = "support@kelvaro.app";
    public string WebSiteAddress { get; private set; } = "https://kelvaro.app";
    public string ProductName { get; private set; } = "Kelvaro";

    /// <summary>The public key (base64 SubjectPublicKeyInfo, ECDSA P-256) the update index must be signed for; "" accepts unsigned lists.</summary>
    public string UpdateIndexKey { get; private set; } = "";

    private static readonly (string json, string env, string arg, Action<DeploymentSettings, string> set)[] Fields =
    {
        ("serverUrl", "KELVARO_SERVER_URL", "--server-url", (s, v) => s.ServerUrl = v.TrimEnd('/')),
        ("storeLink", "KELVARO_STORE_LINK", "--store-link", (s, v) => s.StoreLink = v),
        ("supportAddress", "KELVARO_SUPPORT_ADDRESS", "--support-address", (s, v) => s.SupportAddress = v),
        ("webSiteAddress", "KELVARO_WEBSITE_ADDRESS", "--website-address", (s, v) => s.WebSiteAddress = v),
        ("productName", "KELVARO_PRODUCT_NAME", "--product-name", (s, v) => s.ProductName = v),
        ("updateIndexKey", "KELVARO_UPDATE_INDEX_KEY", "--update-index-key", (s, v) => s.UpdateIndexKey = v),
    };

    /// <summary>The defaults, overridden by the file (when it exists), the environment and the command line.</summary>
    public static DeploymentSettings Load(string? filePath, string[] args, IDictionary env) =>
        Load(filePath, new CommandLine(args, env));

    public static DeploymentSettings Load(string? filePath, CommandLine cl)
    {
        var s = new DeploymentSettings();
        if (filePath != null) s.ReadFile(filePath);
        foreach (var f in Fields)
            if (cl.Value(f.arg, f.env) is { } v) f.set(s, v.Trim());
        return s;
    }

    /// <summary>The file beside the executable.</summary>
    public static string DefaultFilePath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>Values read before the damage was found do not stay.</summary>
    private void Reset()
    {
        var d = new DeploymentSettings();
        (ServerUrl, StoreLink, SupportAddress, WebSiteAddress, ProductName, UpdateIndexKey) = (d.ServerUrl, d.StoreLink, d.SupportAddress, d.WebSiteAddress, d.ProductName, d.UpdateIndexKey);
    }

    private void ReadFile(string path)
    {
        try
        {
            if (!File.Exists(path)) return;
            if (new FileInfo(path).Length > MaxFileBytes) { Log.Warn("deployment settings: " + path + " is too large; using defaults"); return; }
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { MaxDepth = 4, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { Log.Warn("deployment settings: " + path + " is not an object; using defaults"); return; }
            foreach (var f in Fields)
                if (doc.RootElement.TryGetProperty(f.json, out var v) && v.ValueKind == JsonValueKind.String && v.GetString()!.Trim().Length > 0)
                    f.set(this, v.GetString()!.Trim());
        }
        catch (Exception e)
        {
            // Any damage (malformed JSON, a text that is not valid Unicode, an unreadable file)
            // leaves the defaults; the program must start regardless.
            Log.Warn("deployment settings: cannot read " + path + ": " + e.GetType().Name + ": " + e.Message + "; using defaults");
            Reset();
        }
    }
}
