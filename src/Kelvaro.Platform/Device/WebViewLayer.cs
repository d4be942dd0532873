namespace Kelvaro.Platform;

/// <summary>
/// Web pages. This application has no browser engine of its own: a page of the web is handed
/// to the desktop's browser, a local HTML page is opened there as a file address. The layer
/// counts as open until <see cref="Close"/>.
/// </summary>
public sealed class WebViewLayer(UrlOpener opener)
{
    public bool IsOpen { get; private set; }
    public string Url { get; private set; } = "";

    public event Action? Closed;

    /// <summary>
    /// Opens an address beginning with "http" (spaces written as %20) or, otherwise, the local
    /// HTML file at that path. False when it could not be opened.
    /// </summary>
    public bool Open(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        bool ok = url.StartsWith("http", StringComparison.OrdinalIgnoreCase)
            ? opener.Open(url.Replace(" ", "%20"))
            : opener.OpenLocalFile(url);
        if (ok)
        {
            Url = url;
            IsOpen = true;
        }
        return ok;
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Url = "";
        Closed?.Invoke();
    }
}
