namespace Kelvaro.Platform;

/// <summary>Forms of outside text that are safe to write to the log.</summary>
public static class LogText
{
    /// <summary>
    /// A URL without credentials, fragment or query values: "https://host/path?a=&amp;b=".
    /// Text that is not an absolute URL is reduced to its part before any '?'.
    /// </summary>
    public static string Url(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return url.Split('?', '#')[0];
        if (uri.Scheme == Uri.UriSchemeMailto) return "mailto:";
        var names = uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')[0] + "=");
        var query = string.Join("&", names);
        return uri.GetComponents(UriComponents.Scheme | UriComponents.Host | UriComponents.Port | UriComponents.Path, UriFormat.UriEscaped)
            + (query.Length > 0 ? "?" + query : "");
    }
}
