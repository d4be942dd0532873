/*
 * Turns an HTTP form post into typed values, or into the reply that refuses it. ReadAsync checks
 * the content type and size, gathers the body and hands it to Parse, which splits it into pairs
 * and decodes them into a FormBody. A Fields object then wraps that form: its readers check one
 * field at a time, return a default value on failure and record the first problem in Error. The
 * caller reads the fields it needs and must look at Error before using any of the values.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Kelvaro.ContentServer.Wire;

/// <summary>A decoded form post: its fields in order, each name once.</summary>
public sealed class FormBody
{
    /// <summary>
    /// Values by name, matched case-sensitively. The list below holds the same names in order of
    /// arrival, so the two must be filled together.
    /// </summary>
    readonly Dictionary<string, string> _fields = new(StringComparer.Ordinal);
    readonly List<string> _order = new();

    public IReadOnlyList<string> Names => _order;

    /// <summary>
    /// Gives null for a field that was not sent and "" for one sent empty; the readers in Fields
    /// rely on that difference.
    /// </summary>
    public string? this[string name] => _fields.TryGetValue(name, out var v) ? v : null;

    public const int MaxFields = 256;
    public const int MaxNameLength = 256;
    public const string FormType = "application/x-www-form-urlencoded";

    /// <summary>True for exactly the form type, with no parameter but a UTF-8 charset.</summary>
    public static bool IsFormType(string? contentType)
    {
        if (!MediaTypeHeaderValue.TryParse(contentType, out var type)) return false;
        if (!string.Equals(type.MediaType.Value, FormType, StringComparison.OrdinalIgnoreCase)) return false;
        foreach (var p in type.Parameters)
        {
            if (!p.Name.Equals("charset", StringComparison.OrdinalIgnoreCase)) return false;
            // The charset may be quoted, so charset="utf-8" passes just like charset=utf-8.
            var charset = HeaderUtilities.RemoveQuotes(p.Value).Value;
            if (!string.Equals(charset, "utf-8", StringComparison.OrdinalIgnoreCase)) return false;
        }
        return true;
    }

    /// <summary>Reads the body of a form post, bounded by <paramref name="maxBytes"/>. Gives the form, or the reply that refuses it.</summary>
    public static async Task<(FormBody? Form, Reply? Refusal)> ReadAsync(HttpRequest request, int maxBytes, CancellationToken ct)
    {
        if (!IsFormType(request.ContentType))
            return (null, Reply.Error(Codes.NotAForm, "Send the request as an HTML form (application/x-www-form-urlencoded, UTF-8)."));
        // A declared length lets an oversized post be refused before its body is read. A chunked
        // post declares none and is caught by the count inside the loop. Exactly maxBytes is still
        // accepted in both places.
        if (request.ContentLength is long declared && declared > maxBytes)
            return (null, Reply.Error(Codes.TooLarge, $"The request is larger than {maxBytes} bytes."));

        var reader = request.BodyReader;
        while (true)
        {
            var read = await reader.ReadAsync(ct);
            var buffer = read.Buffer;
            if (buffer.Length > maxBytes)
            {
                reader.AdvanceTo(buffer.End);
                return (null, Reply.Error(Codes.TooLarge, $"The request is larger than {maxBytes} bytes."));
            }
            if (!read.IsCompleted)
            {
                // Consumes nothing but marks the whole buffer as examined, so the next read waits
                // for more bytes and returns them together with these. Without the second argument
                // the loop would spin on the same data.
                reader.AdvanceTo(buffer.Start, buffer.End);
                continue;
            }
            // The pipe's memory may be released only after parsing, because the spans point into
            // it. The form holds decoded strings, so it does not depend on that memory afterwards.
            try
            {
                if (buffer.IsSingleSegment) return Parse(buffer.FirstSpan);
                // Rent may return a longer array than asked for, hence the cut to the real length
                // below. The cast cannot overflow, as the length is at most maxBytes here.
                var copy = ArrayPool<byte>.Shared.Rent((int)buffer.Length);
                try
                {
                    buffer.CopyTo(copy);
                    return Parse(copy.AsSpan(0, (int)buffer.Length));
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(copy);
                }
            }
            finally
            {
                reader.AdvanceTo(buffer.End);
            }
        }
    }

    /// <summary>
    /// Throws on malformed bytes instead of putting U+FFFD in their place; Decode turns that
    /// exception into null.
    /// </summary>
    static readonly UTF8Encoding Strict = new(false, true);

    /// <summary>Decodes an url-encoded body: "&amp;"-separated name=value pairs, "+" for a space, "%XX" escapes of UTF-8 bytes.</summary>
    public static (FormBody? Form, Reply? Refusal) Parse(ReadOnlySpan<byte> body)
    {
        var form = new FormBody();
        // Decoding never makes text longer ("%41" shrinks from three bytes to one), so a buffer
        // the size of the body fits any name or value in it.
        var rented = ArrayPool<byte>.Shared.Rent(Math.Max(16, body.Length));
        try
        {
            return Parse(body, form, rented);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// Splits at "&amp;" and then at the first "=" of each pair. For example
    /// "a=1&amp;&amp;b&amp;c=x=y" gives a = "1", b = "" and c = "x=y"; the empty pair is skipped
    /// and does not count as a field.
    /// </summary>
    static (FormBody? Form, Reply? Refusal) Parse(ReadOnlySpan<byte> body, FormBody form, byte[] scratch)
    {
        while (body.Length > 0)
        {
            int amp = body.IndexOf((byte)'&');
            var pair = amp < 0 ? body : body[..amp];
            body = amp < 0 ? default : body[(amp + 1)..];
            if (pair.Length == 0) continue;
            int eq = pair.IndexOf((byte)'=');
            var rawName = eq < 0 ? pair : pair[..eq];
            var rawValue = eq < 0 ? default : pair[(eq + 1)..];
            // Checked before decoding: 256 fields pass, and the next non-empty pair refuses the
            // form.
            if (form._order.Count == MaxFields)
                return (null, Reply.Error(Codes.BadField, $"The form has more than {MaxFields} fields."));
            var name = Decode(rawName, scratch);
            if (name == null)
                return (null, Reply.Error(Codes.BadField, "A field name holds an invalid %-escape or is not UTF-8 text."));
            if (name.Length > MaxNameLength)
                return (null, Reply.Error(Codes.BadField, $"A field name is longer than {MaxNameLength} characters."));
            // The name is already a string of its own here, so the scratch buffer can be used
            // again for the value.
            var value = Decode(rawValue, scratch);
            if (value == null)
                return (null, Reply.Error(Codes.BadField, $"The field {Shown(name)} holds an invalid %-escape or is not UTF-8 text."));
            if (!form._fields.TryAdd(name, value))
                return (null, Reply.Error(Codes.BadField, $"The field {Shown(name)} is given more than once."));
            form._order.Add(name);
        }
        return (form, null);
    }

    /// <summary>The text of one encoded name or value; null for a bad escape or bytes that are not UTF-8.</summary>
    static string? Decode(ReadOnlySpan<byte> raw, byte[] scratch)
    {
        if (raw.Length == 0) return "";
        int n = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            byte b = raw[i];
            if (b == (byte)'+') b = (byte)' ';
            else if (b == (byte)'%')
            {
                // Both hex digits must lie inside the text: "%41" passes with 0 + 2 < 3, while
                // "%4" is refused.
                if (i + 2 >= raw.Length) return null;
                int hi = Hex(raw[i + 1]), lo = Hex(raw[i + 2]);
                if (hi < 0 || lo < 0) return null;
                // "%2B" gives 2 << 4 | 11 = 43, a literal "+". It stays a plus, because the test
                // for "+" looked at the raw byte.
                b = (byte)(hi << 4 | lo);
                i += 2;
            }
            scratch[n++] = b;
        }
        try
        {
            return Strict.GetString(scratch, 0, n);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    static int Hex(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };

    /// <summary>A field name as it may be echoed back in a message.</summary>
    public static string Shown(string name)
    {
        // Characters other than letters, digits and "_" become "?", which keeps quotes, markup and
        // line breaks of the request out of the message: "a<b" is shown as "a?b".
        var sb = new StringBuilder();
        foreach (var ch in name.Length > 40 ? name[..40] : name)
            sb.Append(char.IsLetterOrDigit(ch) || ch == '_' ? ch : '?');
        return sb.ToString();
    }

    /// <summary>
    /// Takes text that is already decoded and applies none of the limits of Parse. The names must
    /// be distinct for Names to list each one once.
    /// </summary>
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
            // Malformed bytes were already refused while decoding, so in a parsed form this
            // character was sent as such, for example as "%EF%BF%BD".
            if (ch == '\uFFFD') { Fail($"The field {name} is not valid UTF-8 text."); return ""; }
        }
        return v;
    }

    /// <summary>An optional text field: missing reads as the empty text.</summary>
    public string Optional(string name, int maxLength) => _form[name] is null ? "" : Text(name, maxLength);

    /// <summary>
    /// Surrounding spaces and a sign are accepted, but no decimal point or thousands separator. A
    /// number too big for an int, such as 2147483648, fails the parse and is reported as not a
    /// whole number. With the default minimum, negative numbers are out of range.
    /// </summary>
    public int Int(string name, int min = 0, int max = int.MaxValue)
    {
        var v = _form[name];
        if (v is null) { Fail($"The field {name} is missing."); return 0; }
        if (!int.TryParse(v.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        { Fail($"The field {name} is not a whole number."); return 0; }
        if (n < min || n > max) { Fail($"The field {name} is out of range ({min} to {max})."); return 0; }
        return n;
    }

    /// <summary>
    /// Ignores case and surrounding spaces. A failure returns false just as "0" does, so only Error
    /// tells them apart.
    /// </summary>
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
