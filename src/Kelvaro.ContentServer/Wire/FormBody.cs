using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace Kelvaro.ContentServer.Wire;

/// <summary>A decoded form post: its fields in order, each name once.</summary>
public sealed class FormBody
{
    readonly Dictionary<string, string> _fields = new(StringComparer.Ordinal);
    readonly List<string> _order = new();

    public IReadOnlyList<string> Names => _order;

    public string? this[string name] => _fields.TryGetValue(name, out var v) ? v : null;

    /// <summary>Reads the body of a form post, bounded by <paramref name="maxBytes"/>. Gives the form, or the reply that refuses it.</summary>
    public static async Task<(FormBody? Form, Reply? Refusal)> ReadAsync(HttpRequest request, int maxBytes, CancellationToken ct)
    {
        var type = request.ContentType ?? "";
        if (!type.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            return (null, Reply.Error(Codes.NotAForm, "Send the request as an HTML form (application/x-www-form-urlencoded)."));
        if (request.ContentLength is long declared && declared > maxBytes)
            return (null, Reply.Error(Codes.TooLarge, $"The request is larger than {maxBytes} bytes."));

        var buffer = new byte[Math.Min(maxBytes + 1, 16 * 1024)];
        using var body = new MemoryStream();
        while (true)
        {
            int n = await request.Body.ReadAsync(buffer, ct);
            if (n == 0) break;
            body.Write(buffer, 0, n);
            if (body.Length > maxBytes)
                return (null, Reply.Error(Codes.TooLarge, $"The request is larger than {maxBytes} bytes."));
        }

        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(body.GetBuffer(), 0, (int)body.Length);
        }
        catch (DecoderFallbackException)
        {
            return (null, Reply.Error(Codes.BadField, "The request is not valid UTF-8 text."));
        }

        var form = new FormBody();
        using var reader = new FormReader(text) { ValueCountLimit = 256, KeyLengthLimit = 256, ValueLengthLimit = maxBytes };
        while (true)
        {
            KeyValuePair<string, string>? pair;
            try
            {
                pair = reader.ReadNextPair();
            }
            catch (InvalidDataException)
            {
                return (null, Reply.Error(Codes.BadField, "The form has too many fields."));
            }
            if (pair is null) break;
            var (name, value) = (pair.Value.Key, pair.Value.Value);
            if (!form._fields.TryAdd(name, value))
                return (null, Reply.Error(Codes.BadField, $"The field {Shown(name)} is given more than once."));
            form._order.Add(name);
        }
        return (form, null);
    }

    /// <summary>A field name as it may be echoed back in a message.</summary>
    public static string Shown(string name)
    {
        var sb = new StringBuilder();
        foreach (var ch in name.Length > 40 ? name[..40] : name)
            sb.Append(char.IsLetterOrDigit(ch) || ch == '_' ? ch : '?');
        return sb.ToString();
    }

    public static FormBody FromPairs(params (string Name, string Value)[] pairs)
    {
        var f = new FormBody();
        foreach (var (n, v) in pairs) { f._fields[n] = v; f._order.Add(n); }
        return f;
    }
}

/// <summary>Reads typed fields from a form and keeps the first problem as the refusal.</summary>
public sealed class Fields
{
    readonly FormBody _form;
    public Reply? Error { get; private set; }

    public Fields(FormBody form) => _form = form;

    void Fail(string message)
    {
        Error ??= Reply.Error(Codes.BadField, message);
    }

    /// <summary>A required text field (may be empty unless <paramref name="allowEmpty"/> is false).</summary>
    public string Text(string name, int maxLength, bool allowEmpty = true)
    {
        var v = _form[name];
        if (v is null) { Fail($"The field {name} is missing."); return ""; }
        if (v.Length > maxLength) { Fail($"The field {name} is longer than {maxLength} characters."); return ""; }
        if (!allowEmpty && v.Trim().Length == 0) { Fail($"The field {name} is empty."); return ""; }
        foreach (var ch in v)
        {
            if (char.IsControl(ch) && ch is not ('\t' or '\r' or '\n')) { Fail($"The field {name} holds control characters."); return ""; }
            if (ch == '\uFFFD') { Fail($"The field {name} is not valid UTF-8 text."); return ""; }
        }
        return v;
    }

    /// <summary>An optional text field: missing reads as the empty text.</summary>
    public string Optional(string name, int maxLength) => _form[name] is null ? "" : Text(name, maxLength);

    public int Int(string name, int min = 0, int max = int.MaxValue)
    {
        var v = _form[name];
        if (v is null) { Fail($"The field {name} is missing."); return 0; }
        if (!int.TryParse(v.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        { Fail($"The field {name} is not a whole number."); return 0; }
        if (n < min || n > max) { Fail($"The field {name} is out of range ({min} to {max})."); return 0; }
        return n;
    }

    public bool Flag(string name)
    {
        var v = _form[name];
        if (v is null) { Fail($"The field {name} is missing."); return false; }
        switch (v.Trim().ToLowerInvariant())
        {
            case "1": case "true": return true;
            case "0": case "false": return false;
            default: Fail($"The field {name} is not 1 or 0."); return false;
        }
    }

    public DateTime Date(string name)
    {
        var v = _form[name];
        if (v is null) { Fail($"The field {name} is missing."); return default; }
        if (!WireDate.TryParse(v, out var d)) { Fail($"The field {name} is not a date of the form dd-MM-yyyy HH:mm:ss."); return default; }
        return d;
    }
}
