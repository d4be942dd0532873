using System.Globalization;
using Kelvaro.Platform;
using Kelvaro.Shell;

namespace Kelvaro.Online;

/// <summary>Told how a server request ended; the request code is the one the requester gave.</summary>
public interface ConnectionDelegate
{
    void didConnectionSuccess(int requestCode, ConnectionResult result, IReadOnlyDictionary<string, string> header);

    void didConnectionFail(int requestCode, IReadOnlyDictionary<string, string> header);

    /// <summary>Fraction of a file download received so far, 0 to 1.</summary>
    void didConnectionUpdate(float progress);
}

/// <summary>Codes of the connection-error alert.</summary>
public enum ConnectionErrorType
{
    NO_NETWORK = 0,
    TIMEOUT = 408,
    INTERNAL_ERROR = 500,
}

/// <summary>
/// What a request brought back: for a form post the whole reply tree (read its "result"
/// yourself, or through <see cref="result"/> and <see cref="code"/>); for a file download the
/// bytes as <c>File</c> and the last segment of the URL as <c>FileName</c>.
/// </summary>
public sealed class ConnectionResult
{
    public ConnectionResult(JsonTreeNode tree) => Tree = tree;

    public ConnectionResult(byte[] file, string fileName)
    {
        File = file;
        FileName = fileName;
    }

    /// <summary>The parsed reply of a form post; none for a download.</summary>
    public JsonTreeNode? Tree { get; }

    public byte[]? File { get; }

    public string? FileName { get; }

    /// <summary>A member of the reply's top level.</summary>
    public JsonTreeNode? this[string key] => Tree?[key];

    /// <summary>The reply's "result" object, or none.</summary>
    public JsonMap? result => Tree?["result"] as JsonMap;

    /// <summary>"code" of the result as an integer (number or decimal text); none when missing or not a whole number.</summary>
    public int? code => ReplyValue.Int(result?["code"]);
}

/// <summary>Readings of reply values: numbers may come as JSON numbers or as their decimal text.</summary>
public static class ReplyValue
{
    public static int? Int(JsonTreeNode? node)
    {
        var text = node is JsonNumber or JsonText ? node.ScalarText : null;
        return int.TryParse(text?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    /// <summary>The scalar's text, or <paramref name="fallback"/> for null, a map, a list or nothing.</summary>
    public static string Text(JsonTreeNode? node, string fallback = "") => node?.ScalarText ?? fallback;

    /// <summary>True for the number 1 and for the text "1".</summary>
    public static bool IsOne(JsonTreeNode? node) => node is JsonNumber or JsonText && node.ScalarText == "1";

    /// <summary>A date-time sent by the server ("dd-MM-yyyy HH:mm:ss"); none when unreadable.</summary>
    public static DateTime? Date(JsonTreeNode? node)
    {
        var text = node is JsonText t ? t.Value.Trim() : null;
        if (string.IsNullOrEmpty(text)) return null;
        if (DateTime.TryParseExact(text, AppConfig.App_DateTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var d))
            return DateTime.SpecifyKind(d, DateTimeKind.Local);
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out d) ? d.ToLocalTime() : null;
    }
}
