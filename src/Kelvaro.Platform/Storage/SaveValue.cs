/*
 * Models save data as a closed family of value classes that convert to and from plain .NET objects
 * and compare by content. FromBoxed descends through dictionaries and lists to build a tree,
 * ToBoxed takes one apart again, and SaveFile walks the same classes to encode them or creates
 * them when decoding. The scalar classes cannot be changed after construction, while maps, lists
 * and records can, and their hash codes draw on little of their content. A stored null is the
 * object SaveValue.Null; a C# null from FromBoxed means that the conversion failed, and from a
 * map's indexer that the key is missing.
 */
using System.Collections;

namespace Kelvaro.Platform;

/// <summary>
/// Stands in the same order as SaveFile's private tag enum, but the file writer picks tags by
/// class, not by casting this.
/// </summary>
public enum SaveKind { Null, Int32, Bool, Text, DateTime, IntMap, TextMap, List, Record }

/// <summary>
/// A value of a save file: null, int32, bool, text, date-time, an int32-keyed map, a
/// text-keyed map, a list, or a record (a type name and its fields). Equality is structural.
/// </summary>
public abstract class SaveValue : IEquatable<SaveValue>
{
    /// <summary>
    /// Keeps subclasses inside this assembly, so the type switch in SaveFile.WriteValue can know
    /// them all.
    /// </summary>
    private protected SaveValue() { }

    public abstract SaveKind Kind { get; }

    public static readonly SaveValue Null = new SaveNull();

    public static SaveValue Of(int value) => new SaveInt(value);
    public static SaveValue Of(bool value) => new SaveBool(value);
    public static SaveValue Of(string? value) => value is null ? Null : new SaveText(value);
    public static SaveValue Of(DateTime value) => new SaveDateTime(value);

    /// <summary>
    /// The save value of a boxed .NET value: null, int, bool, string, DateTime, a map with int
    /// or string keys (IDictionary), a list (IList), or a SaveValue itself. None for anything else,
    /// and for nesting deeper than the save file allows (a cycle included).
    /// </summary>
    public static SaveValue? FromBoxed(object? value) => FromBoxed(value, 0);

    private static SaveValue? FromBoxed(object? value, int depth)
    {
        // A C# null here means failure and travels up through every level, so one item that cannot
        // be converted rejects the whole tree. A null input gives the Null object instead.
        if (depth > SaveFile.MaxDepth) return null;
        switch (value)
        {
            case null: return Null;
            // Used as it is, without a copy or a depth check of its contents; SaveFile.Encode
            // still checks the depth when writing.
            case SaveValue v: return v;
            case int i: return new SaveInt(i);
            case bool b: return new SaveBool(b);
            case string s: return new SaveText(s);
            case DateTime d: return new SaveDateTime(d);
            case IDictionary map:
            {
                var args = map.GetType().IsGenericType ? map.GetType().GetGenericArguments() : null;
                // A declared key type decides the kind of map even when it is empty: an empty
                // dictionary declared with int keys becomes an int map. Hashtable and object-keyed
                // dictionaries give no such type, so their keys are inspected.
                var keyType = args is { Length: 2 } && args[0] != typeof(object) ? args[0] : null;
                var keys = map.Keys.Cast<object>().ToList();
                // The Count test matters because All is true for an empty sequence: without it an
                // empty Hashtable would pass as int-keyed, with it the result is a text map. Keys
                // 1 and "a" together match neither kind and give null.
                bool intKeys = keyType == typeof(int) || (keyType is null && keys.Count > 0 && keys.All(k => k is int));
                bool textKeys = !intKeys && (keyType == typeof(string) || (keyType is null && keys.All(k => k is string)));
                if (!intKeys && !textKeys) return null;
                SaveValue result = intKeys ? new SaveIntMap() : new SaveTextMap();
                foreach (DictionaryEntry e in map)
                {
                    var v = FromBoxed(e.Value, depth + 1);
                    if (v is null) return null;
                    if (result is SaveIntMap im) im[(int)e.Key] = v;
                    else ((SaveTextMap)result)[(string)e.Key] = v;
                }
                return result;
            }
            // Arrays are ILists too: an int array converts to a list of SaveInt, while a non-empty
            // long array fails at its first item.
            case IList list:
            {
                var l = new SaveList();
                foreach (var item in list)
                {
                    var v = FromBoxed(item, depth + 1);
                    if (v is null) return null;
                    l.Items.Add(v);
                }
                return l;
            }
            default: return null;
        }
    }

    /// <summary>
    /// The boxed .NET form: null, int, bool, string, DateTime, Dictionary&lt;int, object?&gt;,
    /// Dictionary&lt;string, object?&gt;, List&lt;object?&gt;; a record stays a <see cref="SaveRecord"/>.
    /// </summary>
    public abstract object? ToBoxed();

    public abstract bool Equals(SaveValue? other);
    public override bool Equals(object? obj) => obj is SaveValue v && Equals(v);
    public abstract override int GetHashCode();
}

public sealed class SaveNull : SaveValue
{
    internal SaveNull() { }
    public override SaveKind Kind => SaveKind.Null;
    public override object? ToBoxed() => null;
    public override bool Equals(SaveValue? other) => other is SaveNull;
    public override int GetHashCode() => 0;
    public override string ToString() => "null";
}

public sealed class SaveInt(int value) : SaveValue
{
    public int Value { get; } = value;
    public override SaveKind Kind => SaveKind.Int32;
    public override object? ToBoxed() => Value;
    public override bool Equals(SaveValue? other) => other is SaveInt o && o.Value == Value;
    public override int GetHashCode() => Value;
    public override string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

public sealed class SaveBool(bool value) : SaveValue
{
    public bool Value { get; } = value;
    public override SaveKind Kind => SaveKind.Bool;
    public override object? ToBoxed() => Value;
    public override bool Equals(SaveValue? other) => other is SaveBool o && o.Value == Value;
    public override int GetHashCode() => Value ? 1 : 2;
    public override string ToString() => Value ? "true" : "false";
}

public sealed class SaveText(string value) : SaveValue
{
    public string Value { get; } = value ?? throw new ArgumentNullException(nameof(value));
    public override SaveKind Kind => SaveKind.Text;
    public override object? ToBoxed() => Value;
    public override bool Equals(SaveValue? other) => other is SaveText o && o.Value == Value;
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Value);
    public override string ToString() => "\"" + Value + "\"";
}

/// <summary>A date-time; its ticks and its kind (local, UTC, unspecified) are kept.</summary>
public sealed class SaveDateTime(DateTime value) : SaveValue
{
    public DateTime Value { get; } = value;
    public override SaveKind Kind => SaveKind.DateTime;
    public override object? ToBoxed() => Value;
    /// <summary>
    /// DateTime's own equality ignores Kind, so it is compared separately: noon UTC and noon local
    /// time are different values here.
    /// </summary>
    public override bool Equals(SaveValue? other) => other is SaveDateTime o && o.Value.Ticks == Value.Ticks && o.Value.Kind == Value.Kind;
    public override int GetHashCode() => Value.Ticks.GetHashCode();
    public override string ToString() => Value.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Common shape of the two maps: entries in insertion order.</summary>
public abstract class SaveMap<TKey> : SaveValue, IEnumerable<KeyValuePair<TKey, SaveValue>> where TKey : notnull
{
    /// <summary>
    /// Replacing the value of an existing key keeps its position; SaveFile writes entries in this
    /// order.
    /// </summary>
    private readonly OrderedDictionary<TKey, SaveValue> _entries;

    private protected SaveMap(IEqualityComparer<TKey>? comparer) => _entries = new OrderedDictionary<TKey, SaveValue>(comparer);

    public int Count => _entries.Count;

    /// <summary>The value under <paramref name="key"/>, or none when missing. Setting replaces or adds.</summary>
    public SaveValue? this[TKey key]
    {
        get => _entries.TryGetValue(key, out var v) ? v : null;
        // Assigning null stores a Null entry instead of removing the key; use Remove for that.
        set => _entries[key] = value ?? Null;
    }

    public bool ContainsKey(TKey key) => _entries.ContainsKey(key);
    public bool TryGetValue(TKey key, out SaveValue value) => _entries.TryGetValue(key, out value!);
    public bool Remove(TKey key) => _entries.Remove(key);
    public IEnumerable<TKey> Keys => _entries.Keys;

    internal bool TryAdd(TKey key, SaveValue value) => _entries.TryAdd(key, value);

    public IEnumerator<KeyValuePair<TKey, SaveValue>> GetEnumerator() => _entries.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Same keys with equal values; order does not matter.</summary>
    public override bool Equals(SaveValue? other) =>
        other is SaveMap<TKey> o && o.GetType() == GetType() && o.Count == Count
        && _entries.All(e => o._entries.TryGetValue(e.Key, out var v) && v.Equals(e.Value));

    /// <summary>
    /// Uses only kind and count, since equality ignores the order of entries. Adding or removing an
    /// entry still changes the hash, so do not edit a map while it is a dictionary key or in a hash
    /// set.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Kind, Count);
}

/// <summary>An int32-keyed map (the shape of a stored record's key table).</summary>
public sealed class SaveIntMap : SaveMap<int>
{
    public SaveIntMap() : base(null) { }
    public override SaveKind Kind => SaveKind.IntMap;
    /// <summary>
    /// Unlike the indexer, which replaces, this throws on a key already present; it also lets
    /// collection initialisers work.
    /// </summary>
    public void Add(int key, SaveValue value) { if (!TryAdd(key, value)) throw new ArgumentException("duplicate key " + key); }
    public override object? ToBoxed() => this.ToDictionary(e => e.Key, e => e.Value.ToBoxed());
}

public sealed class SaveTextMap : SaveMap<string>
{
    /// <summary>
    /// Ordinal keys are case-sensitive: "Name" and "name" are two entries.
    /// </summary>
    public SaveTextMap() : base(StringComparer.Ordinal) { }
    public override SaveKind Kind => SaveKind.TextMap;
    public void Add(string key, SaveValue value) { if (!TryAdd(key, value)) throw new ArgumentException("duplicate key " + key); }
    public override object? ToBoxed() => this.ToDictionary(e => e.Key, e => e.Value.ToBoxed(), StringComparer.Ordinal);
}

public sealed class SaveList : SaveValue, IEnumerable<SaveValue>
{
    public SaveList() { }
    public SaveList(IEnumerable<SaveValue> items) => Items.AddRange(items);

    public List<SaveValue> Items { get; } = new();
    public int Count => Items.Count;
    public SaveValue this[int index] => Items[index];
    public void Add(SaveValue value) => Items.Add(value ?? Null);

    public override SaveKind Kind => SaveKind.List;
    public override object? ToBoxed() => Items.Select(i => i.ToBoxed()).ToList();
    /// <summary>
    /// Order counts here, unlike in the maps; items are compared by their own structural Equals.
    /// </summary>
    public override bool Equals(SaveValue? other) => other is SaveList o && o.Items.SequenceEqual(Items);
    public override int GetHashCode() => HashCode.Combine(Kind, Count);
    public IEnumerator<SaveValue> GetEnumerator() => Items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>A typed record: a type name and its named fields.</summary>
public sealed class SaveRecord(string typeName) : SaveValue
{
    public string TypeName { get; } = typeName ?? throw new ArgumentNullException(nameof(typeName));
    /// <summary>
    /// Created empty with the record and never replaced, so callers and SaveFile's reader fill it
    /// in place.
    /// </summary>
    public SaveTextMap Fields { get; } = new();

    public SaveValue? this[string field]
    {
        get => Fields[field];
        set => Fields[field] = value;
    }

    public override SaveKind Kind => SaveKind.Record;
    /// <summary>
    /// Returns this instance, not a copy, so edits made through the boxed form reach the tree.
    /// FromBoxed takes a SaveValue as it is, so the record survives a round trip.
    /// </summary>
    public override object? ToBoxed() => this;
    public override bool Equals(SaveValue? other) => other is SaveRecord o && o.TypeName == TypeName && o.Fields.Equals(Fields);
    /// <summary>
    /// Only the type name, which cannot change, so editing fields leaves the hash stable.
    /// </summary>
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(TypeName);
    public override string ToString() => TypeName + "{" + string.Join(", ", Fields.Keys) + "}";
}
