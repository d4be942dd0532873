/*
 * Turns JSON text or UTF-8 bytes into a tree of typed nodes and writes such a tree back as compact
 * JSON. Text input is encoded to bytes first, so both forms pass through the same size check and
 * the same token loop in Build. Build keeps the open containers on a stack and fills them through
 * internal methods, which leaves callers in other assemblies a read-only tree. Parse failures
 * become a null result in TryParse, while ToJson walks the tree recursively and can mask chosen
 * members.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kelvaro.Platform;

public enum JsonKind { Map, List, Text, Number, Bool, Null }

/// <summary>A node of a parsed JSON document.</summary>
public abstract class JsonTreeNode
{
    /// <summary>
    /// Only classes in this assembly can derive from the node type. WriteNode relies on that: its
    /// default branch writes null for whatever it does not list, so a new kind of node needs its
    /// own case there.
    /// </summary>
    private protected JsonTreeNode() { }

    public abstract JsonKind Kind { get; }

    /// <summary>The member <paramref name="key"/> of a map; none for a missing key or any other kind.</summary>
    public virtual JsonTreeNode? this[string key] => null;

    /// <summary>
    /// The scalar's text form: a text's value, a number as written, "true"/"false"; none for
    /// null, maps and lists. The number 1 and the text "1" both give "1".
    /// </summary>
    public virtual string? ScalarText => null;

    public override string ToString() => ScalarText ?? Kind.ToString();
}

/// <summary>A JSON object; members in document order (a repeated key keeps its first place and its last value).</summary>
public sealed class JsonMap : JsonTreeNode, IEnumerable<KeyValuePair<string, JsonTreeNode>>
{
    /// <summary>
    /// Names compare ordinally, so "Id" and "id" are two different members.
    /// </summary>
    private readonly OrderedDictionary<string, JsonTreeNode> _members = new(StringComparer.Ordinal);
    public override JsonKind Kind => JsonKind.Map;
    public int Count => _members.Count;
    public IEnumerable<string> Keys => _members.Keys;
    public override JsonTreeNode? this[string key] => _members.TryGetValue(key, out var v) ? v : null;
    public bool ContainsKey(string key) => _members.ContainsKey(key);
    public bool TryGetValue(string key, [NotNullWhen(true)] out JsonTreeNode? value) => _members.TryGetValue(key, out value);
    /// <summary>
    /// Assigning through the indexer replaces an existing value in place: {"a":1,"b":2,"a":3} ends
    /// as a=3, b=2, in that order.
    /// </summary>
    internal void Set(string key, JsonTreeNode value) => _members[key] = value;
    public IEnumerator<KeyValuePair<string, JsonTreeNode>> GetEnumerator() => _members.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

public sealed class JsonList : JsonTreeNode, IReadOnlyList<JsonTreeNode>
{
    private readonly List<JsonTreeNode> _items = new();
    public override JsonKind Kind => JsonKind.List;
    public int Count => _items.Count;
    /// <summary>
    /// Unlike a lookup by name, which gives null when nothing matches, an index out of range
    /// throws.
    /// </summary>
    public JsonTreeNode this[int index] => _items[index];
    internal void Add(JsonTreeNode item) => _items.Add(item);
    public IEnumerator<JsonTreeNode> GetEnumerator() => _items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

public sealed class JsonText(string value) : JsonTreeNode
{
    public string Value { get; } = value;
    public override JsonKind Kind => JsonKind.Text;
    public override string? ScalarText => Value;
}

/// <summary>A number, kept as written; read it as the type the caller needs.</summary>
public sealed class JsonNumber(string text) : JsonTreeNode
{
    public string Text { get; } = text;
    public override JsonKind Kind => JsonKind.Number;
    public override string? ScalarText => Text;
    /// <summary>
    /// Accepts only digits with an optional sign, so 1.0 and 1e3 give false although they are whole
    /// numbers, and so does 3000000000, which is beyond the int range.
    /// </summary>
    public bool TryGetInt32(out int value) => int.TryParse(Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    public bool TryGetInt64(out long value) => long.TryParse(Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    /// <summary>
    /// Parsed numbers were already checked to be finite, so this succeeds for them, but an integer
    /// beyond 2^53 may lose its last digits; Text keeps them.
    /// </summary>
    public double ToDouble() => double.Parse(Text, NumberStyles.Float, CultureInfo.InvariantCulture);
}

public sealed class JsonBool(bool value) : JsonTreeNode
{
    public bool Value { get; } = value;
    public override JsonKind Kind => JsonKind.Bool;
    public override string? ScalarText => Value ? "true" : "false";
}

public sealed class JsonNull : JsonTreeNode
{
    public static readonly JsonNull Instance = new();
    private JsonNull() { }
    public override JsonKind Kind => JsonKind.Null;
}

/// <summary>
/// Reads JSON into <see cref="JsonTreeNode"/>s. Hostile or broken input (nesting deeper than
/// <see cref="MaxDepth"/>, numbers that are too long or beyond double range, invalid UTF-8,
/// anything after the value) gives none and a log line, never an exception.
/// </summary>
public static class JsonTree
{
    /// <summary>
    /// The reader accepts 64 nested containers and throws at the 65th. For parsed trees this also
    /// bounds how deep WriteNode recurses.
    /// </summary>
    public const int MaxDepth = 64;
    public const int MaxNumberLength = 64;
    public const int MaxInputBytes = 64 * 1024 * 1024;

    public static bool TryParse(string text, [NotNullWhen(true)] out JsonTreeNode? node)
    {
        node = null;
        if (text is null) return false;
        byte[] bytes;
        // A strict encoder is used because the default one would silently replace an unpaired
        // surrogate with U+FFFD and so change the data.
        try { bytes = new UTF8Encoding(false, throwOnInvalidBytes: true).GetBytes(text); }
        catch (EncoderFallbackException) { Log.Warn("json: text holds an unpaired surrogate"); return false; }
        return TryParse(bytes, out node);
    }

    public static JsonTreeNode? Parse(string text) => TryParse(text, out var n) ? n : null;
    public static JsonTreeNode? Parse(ReadOnlySpan<byte> utf8) => TryParse(utf8, out var n) ? n : null;

    public static bool TryParse(ReadOnlySpan<byte> utf8, [NotNullWhen(true)] out JsonTreeNode? node)
    {
        node = null;
        if (utf8.Length > MaxInputBytes) { Log.Warn("json: input too large (" + utf8.Length + " bytes)"); return false; }
        // Utf8JsonReader treats a byte order mark as an invalid token, so it is cut off here. The
        // size check above still counts its three bytes.
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        try
        {
            node = Build(utf8);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            // FormatException comes from Build's own checks, and InvalidOperationException from
            // GetString when a string holds invalid UTF-8. Build did not return, so node is still
            // null and no partial tree gets out.
            Log.Warn("json: unreadable: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Compact JSON text of <paramref name="node"/> (numbers as written). Values of members whose
    /// name is in <paramref name="maskedKeys"/> are written as "***", at any depth: for logging replies.
    /// </summary>
    public static string ToJson(JsonTreeNode node, IReadOnlySet<string>? maskedKeys = null)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true }))
            WriteNode(w, node, maskedKeys);
        // The buffer is complete only after the writer's disposal has flushed it, so this read
        // must stay below the using block.
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteNode(Utf8JsonWriter w, JsonTreeNode node, IReadOnlySet<string>? masked)
    {
        switch (node)
        {
            case JsonMap m:
                w.WriteStartObject();
                foreach (var (k, v) in m)
                {
                    w.WritePropertyName(k);
                    // The whole value is replaced, even a map or list, so nothing nested under a
                    // masked name is written. Whether case matters depends on the comparer of the
                    // caller's set.
                    if (masked is not null && masked.Contains(k)) w.WriteStringValue("***");
                    else WriteNode(w, v, masked);
                }
                w.WriteEndObject();
                break;
            case JsonList l:
                w.WriteStartArray();
                foreach (var item in l) WriteNode(w, item, masked);
                w.WriteEndArray();
                break;
            case JsonText t: w.WriteStringValue(t.Value); break;
            // Writing the raw text avoids a round trip through double, so 1.50 stays 1.50 and long
            // integers keep their digits.
            case JsonNumber n: w.WriteRawValue(n.Text, skipInputValidation: true); break;
            case JsonBool b: w.WriteBooleanValue(b.Value); break;
            default: w.WriteNullValue(); break;
        }
    }

    private static JsonTreeNode Build(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Disallow });
        var stack = new Stack<JsonTreeNode>();
        string? pendingKey = null;
        JsonTreeNode? root = null;

        // Puts a finished scalar or a newly opened container into the innermost open container, or
        // makes it the root when none is open. The reader allows a single top-level value, so the
        // root is set once.
        void Attach(JsonTreeNode n)
        {
            if (stack.Count == 0) { root = n; return; }
            switch (stack.Peek())
            {
                case JsonMap m: m.Set(pendingKey ?? throw new FormatException("member without a name"), n); pendingKey = null; break;
                case JsonList l: l.Add(n); break;
            }
        }

        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                case JsonTokenType.StartArray:
                {
                    JsonTreeNode container = reader.TokenType == JsonTokenType.StartObject ? new JsonMap() : new JsonList();
                    // Attaching must come before the push, while the parent is still on top; the
                    // other way round the container would be added to itself. It also uses up the
                    // pending name before inner names arrive: in {"a":{"b":1}}, "a" is cleared
                    // before "b" is read.
                    Attach(container);
                    stack.Push(container);
                    break;
                }
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    stack.Pop();
                    break;
                case JsonTokenType.PropertyName: pendingKey = reader.GetString(); break;
                case JsonTokenType.String: Attach(new JsonText(reader.GetString() ?? "")); break;
                case JsonTokenType.Number:
                {
                    var raw = reader.ValueSpan; // a single span: the input is never segmented
                    // The length is checked before the text is decoded and parsed, so an overlong
                    // number costs no further work.
                    if (raw.Length > MaxNumberLength) throw new FormatException("number longer than " + MaxNumberLength + " characters");
                    var text = Encoding.ASCII.GetString(raw);
                    // Parsing gives infinity on overflow instead of throwing, so 1e999 is refused
                    // here. A tiny value such as 1e-999 rounds to zero, passes, and keeps its
                    // written text.
                    if (!double.IsFinite(double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture)))
                        throw new FormatException("number out of range");
                    Attach(new JsonNumber(text));
                    break;
                }
                case JsonTokenType.True: Attach(new JsonBool(true)); break;
                case JsonTokenType.False: Attach(new JsonBool(false)); break;
                case JsonTokenType.Null: Attach(JsonNull.Instance); break;
            }
        }
        // The loop ends normally only at the end of the input, because Read throws on unclosed
        // containers and on content after the first value.
        return root ?? throw new FormatException("empty document");
    }
}
