/*
 * Holds typed values in a dictionary and mirrors them to one JSON file. The constructor fills the
 * dictionary through Load; getters and setters then work in memory, until Save hands WriteJson to
 * AtomicFile.Write to replace the whole file. HasUnsavedChanges ties the two sides together:
 * changes raise it and a successful Save clears it. WriteJson and ReadEntry must agree on the
 * member names "int", "float" and "text", because the member name is what records a value's kind.
 */
using System.Globalization;
using System.Text.Json;

namespace Kelvaro.Platform;

/// <summary>
/// Small typed values (int, float, text) under text keys. Changes stay in memory until
/// <see cref="Save"/>; the file is read once, at construction. A damaged file is set aside
/// and the settings start empty.
/// </summary>
public sealed class KeyValueSettings
{
    public const string DefaultFileName = "settings.json";
    private const string FormatName = "kelvaro-settings";
    private const int FormatVersion = 1;
    /// <summary>
    /// Checked before the file is read into memory; a file of exactly 16,777,216 bytes is still
    /// accepted.
    /// </summary>
    private const long MaxFileBytes = 16 * 1024 * 1024;

    private enum Kind { Int, Float, Text }
    /// <summary>
    /// Only the field matching Kind carries the value; the others hold 0 or empty text.
    /// </summary>
    private readonly record struct Entry(Kind Kind, int Int, float Float, string Text);

    /// <summary>
    /// Ordinal comparison makes keys case-sensitive: "Volume" and "volume" are separate entries.
    /// </summary>
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);

    public string FilePath { get; }

    /// <summary>True when there are changes that <see cref="Save"/> has not written yet.</summary>
    public bool HasUnsavedChanges { get; private set; }

    public KeyValueSettings(string filePath)
    {
        // Resolved once, so a later change of the current directory does not redirect Save.
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>The settings file in the persistent data directory.</summary>
    public static KeyValueSettings Open(AppPaths paths) => new(Path.Combine(paths.PersistentDataDir, DefaultFileName));

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// A live view, not a copy: adding a key while enumerating it makes the enumeration throw.
    /// </summary>
    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>
    /// Kinds are not converted: after SetFloat("a", 2f), GetInt("a", 5) returns 5.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, ""));

    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, ""));

    /// <summary>
    /// Null is stored as empty text, so the key exists afterwards and GetString no longer returns
    /// its default.
    /// </summary>
    public void SetString(string key, string value) => Put(key, new Entry(Kind.Text, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) HasUnsavedChanges = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        HasUnsavedChanges = true;
    }

    /// <summary>Writes every value to the file (atomically). False, with a log line, when the write fails.</summary>
    public bool Save()
    {
        try
        {
            AtomicFile.Write(FilePath, WriteJson, AtomicFile.OwnerOnly);
            // Reached only after the rename succeeded, so a failed save keeps the flag and can be
            // retried.
            HasUnsavedChanges = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("settings: save failed: " + FilePath + ": " + e.Message);
            return false;
        }
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Replaces the kind along with the value, so a key holds one kind at a time.
        _values[key] = entry;
        HasUnsavedChanges = true;
    }

    private void WriteJson(Stream stream)
    {
        // Disposal at the end of the method pushes the buffered JSON into the stream, before
        // AtomicFile flushes and renames the file.
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteString("format", FormatName);
        w.WriteNumber("version", FormatVersion);
        w.WriteStartObject("values");
        // Sorted so that equal contents give the same file, whatever order the keys were set in.
        foreach (var (key, e) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            w.WriteStartObject(key);
            switch (e.Kind)
            {
                case Kind.Int: w.WriteNumber("int", e.Int); break;
                // Round-trip text: JSON numbers cannot hold NaN or infinities.
                case Kind.Float: w.WriteString("float", e.Float.ToString("R", CultureInfo.InvariantCulture)); break;
                default: w.WriteString("text", e.Text); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var info = new FileInfo(FilePath);
            if (info.Length > MaxFileBytes) throw new FormatException("file too large");
            var bytes = File.ReadAllBytes(FilePath);
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            // The kind checks come first because TryGetProperty and GetString throw on an element
            // of the wrong kind.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.String || f.GetString() != FormatName
                || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                throw new FormatException("not a settings file");
            // Collected separately so that one bad entry leaves the settings empty, not half
            // filled. A repeated name keeps its last value.
            var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var p in values.EnumerateObject())
                loaded[p.Name] = ReadEntry(p.Value);
            // Bypasses Put, so loading does not count as an unsaved change.
            foreach (var (k, v) in loaded) _values[k] = v;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            SetAside(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed read does not show damage, so the file keeps its name.
            Log.Error("settings: cannot read " + FilePath + ": " + e.Message);
        }
    }

    private static Entry ReadEntry(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new FormatException("bad entry");
        // GetInt32 throws for 1.5 or 3000000000, which sends the whole file to SetAside.
        if (v.TryGetProperty("int", out var i)) return new Entry(Kind.Int, i.GetInt32(), 0, "");
        if (v.TryGetProperty("float", out var fl))
        {
            var text = fl.GetString() ?? throw new FormatException("bad float");
            // The invariant culture matches WriteJson, so "0.5" reads alike under any regional
            // setting.
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) throw new FormatException("bad float");
            return new Entry(Kind.Float, 0, value, "");
        }
        if (v.TryGetProperty("text", out var t)) return new Entry(Kind.Text, 0, 0, t.GetString() ?? throw new FormatException("bad text"));
        throw new FormatException("entry without a value");
    }

    private void SetAside(string reason)
    {
        // The UTC stamp resolves to seconds; a second damaged file within the same second replaces
        // the first.
        var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            Log.Warn("settings: damaged file set aside as " + aside + " (" + reason + "); starting empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only logged, so construction still succeeds with empty settings.
            Log.Warn("settings: damaged file " + FilePath + " (" + reason + "), could not set it aside: " + e.Message + "; starting empty");
        }
    }
}
