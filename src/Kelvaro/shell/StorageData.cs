using System.Collections;
using System.Reflection;
using Kelvaro.Platform;

namespace Kelvaro.Shell;

/// <summary>
/// A stored record: one map from an int32 key to a boxed value (int32, bool, text, date-time,
/// a nested record, a map or a list). Subclasses name their keys and give each a property,
/// so new settings can be added without changing the shape of the file.
/// </summary>
public class StorageData
{
    public Dictionary<int, object?> dataDict = new();

    /// <summary>Replaces the value under <paramref name="key"/>, or adds it.</summary>
    public void setData(int key, object? obj)
    {
        if (TrySetElsewhere(key, obj)) return;
        dataDict[key] = obj;
    }

    /// <summary>The value under <paramref name="key"/> as T; the zero value of T when it is missing or of another type.</summary>
    public T? getData<T>(int key)
    {
        if (TryGetElsewhere(key, out var outside)) return outside is T o ? o : default;
        return dataDict.TryGetValue(key, out var v) && v is T t ? t : default;
    }

    /// <summary>A key whose value is kept outside the record (a credential); true when handled.</summary>
    protected virtual bool TrySetElsewhere(int key, object? value) => false;

    protected virtual bool TryGetElsewhere(int key, out object? value)
    {
        value = null;
        return false;
    }

    /// <summary>Called once after the record has been read from a file.</summary>
    protected virtual void OnLoaded() { }

    // ---- the save-file form: a record named by the class, with its one field "dataDict"

    internal const string DataField = "dataDict";

    internal SaveRecord ToSaveRecord(int depth = 0)
    {
        var map = new SaveIntMap();
        foreach (var (k, v) in dataDict)
        {
            var sv = ToSaveValue(v, depth + 1);
            if (sv is null) { Log.Warn("storage: value of key " + k + " in " + GetType().Name + " cannot be stored; left out"); continue; }
            map[k] = sv;
        }
        var r = new SaveRecord(GetType().Name);
        r[DataField] = map;
        return r;
    }

    internal static SaveValue? ToSaveValue(object? value, int depth = 0)
    {
        if (depth > SaveFile.MaxDepth - 2) return null;
        switch (value)
        {
            case StorageData sd: return sd.ToSaveRecord(depth + 1);
            case SaveValue sv: return sv;
            case IDictionary map:
            {
                var keys = map.Keys.Cast<object>().ToList();
                if (keys.All(k => k is int))
                {
                    var m = new SaveIntMap();
                    foreach (DictionaryEntry e in map) { var v = ToSaveValue(e.Value, depth + 1); if (v is null) return null; m[(int)e.Key] = v; }
                    return m;
                }
                if (keys.All(k => k is string))
                {
                    var m = new SaveTextMap();
                    foreach (DictionaryEntry e in map) { var v = ToSaveValue(e.Value, depth + 1); if (v is null) return null; m[(string)e.Key] = v; }
                    return m;
                }
                return null;
            }
            case IList list when value is not string:
            {
                var l = new SaveList();
                foreach (var item in list) { var v = ToSaveValue(item, depth + 1); if (v is null) return null; l.Add(v); }
                return l;
            }
            default: return SaveValue.FromBoxed(value);
        }
    }

    /// <summary>The boxed form of a stored value; records of known record classes become those classes.</summary>
    internal static object? FromSaveValue(SaveValue value) => value switch
    {
        SaveRecord r => FromRecord(r) ?? (object)r,
        SaveIntMap m => m.ToDictionary(e => e.Key, e => FromSaveValue(e.Value)),
        SaveTextMap m => m.ToDictionary(e => e.Key, e => FromSaveValue(e.Value), StringComparer.Ordinal),
        SaveList l => l.Items.Select(FromSaveValue).ToList(),
        _ => value.ToBoxed(),
    };

    private static StorageData? FromRecord(SaveRecord r)
    {
        if (!RecordTypes.Value.TryGetValue(r.TypeName, out var type)) return null;
        if (r[DataField] is not SaveIntMap map) return null;
        StorageData data;
        try { data = (StorageData)Activator.CreateInstance(type)!; }
        catch (TargetInvocationException e) { Log.Warn("storage: cannot make a " + r.TypeName + ": " + e.InnerException?.Message); return null; }
        data.dataDict.Clear(); // a new record's defaults give way to what was stored
        foreach (var (k, v) in map) data.dataDict[k] = FromSaveValue(v);
        data.OnLoaded();
        return data;
    }

    /// <summary>The record classes of the application by class name.</summary>
    private static readonly Lazy<Dictionary<string, Type>> RecordTypes = new(() =>
        typeof(StorageData).Assembly.GetTypes()
            .Where(t => typeof(StorageData).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
            .GroupBy(t => t.Name)
            .ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal));
}

/// <summary>An int32-keyed bag of values; kept for save data that wants one.</summary>
public class ETSaveDataList
{
    private Dictionary<int, object?>? _configData;

    public Dictionary<int, object?> configData => _configData ??= new Dictionary<int, object?>();

    /// <summary>Adds a value under a new key; a key that is already there is left as it is (false).</summary>
    public bool addData(int key, object? data)
    {
        if (configData.TryAdd(key, data)) return true;
        Log.Warn("ETSaveDataList: key " + key + " already present");
        return false;
    }

    /// <summary>The value as T, or none when it is missing or of another type.</summary>
    public T? getData<T>(int key) => configData.TryGetValue(key, out var v) && v is T t ? t : default;
}
