/*
 * Gives a cloned component its own state in two steps. ShallowCopy duplicates the fields and
 * resets the lifecycle; RemapFields then goes through them, replacing references found in the map
 * from source objects to their copies and rebuilding containers that would otherwise be shared
 * with the source. The map must hold the whole copied tree before the second step, because a
 * reference missing from it keeps pointing at the source's object.
 */
using System.Collections;
using System.Reflection;

namespace Kelvaro.Platform;

/// <summary>Copies components field by field and points references inside a copied tree at the copies.</summary>
internal static class ComponentCloner
{
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static Component ShallowCopy(Component c)
    {
        // No constructor runs, and reference fields still share their objects with the source
        // until RemapFields.
        var copy = (Component)MemberwiseCloneMethod.Invoke(c, null)!;
        // Cleared so that the copy goes through Awake, OnEnable and Start itself, even if the
        // source already has.
        copy._awoke = false; copy._started = false; copy._enableCalled = false;
        copy.IsDestroyed = false;
        copy.Owner = null!;
        // Owner is still null at this point, so an override can't reach the scene object.
        copy.OnCloned(c);
        return copy;
    }

    public static void RemapFields(Component src, Component dst, Dictionary<object, object> map)
    {
        // Climbs the base types one by one, because reflection on a derived type doesn't return
        // the private fields of its bases. Component's own fields are left to ShallowCopy.
        for (var t = dst.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && f.FieldType.IsValueType) continue;
                var v = f.GetValue(dst);
                if (v == null) continue;
                if (v is SceneObject || v is Component || v is RectTransform)
                {
                    if (map.TryGetValue(v, out var r)) f.SetValue(dst, r);
                }
                else if (v is IList list && !v.GetType().IsArray && v.GetType().IsGenericType)
                {
                    // Every copy gets lists of its own; references into the copied tree point at the copies.
                    var nl = (IList)Activator.CreateInstance(v.GetType())!;
                    foreach (var item in list) nl.Add(item != null && map.TryGetValue(item, out var r) ? r : item);
                    f.SetValue(dst, nl);
                }
                else if (v is IDictionary dict && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(Dictionary<,>))
                {
                    // Keeps the comparer, so that lookups in the copy match keys as in the source;
                    // only values are remapped.
                    var nd = (IDictionary)Activator.CreateInstance(v.GetType(), ComparerOf(v))!;
                    foreach (DictionaryEntry e in dict) nd[e.Key] = e.Value != null && map.TryGetValue(e.Value, out var r) ? r : e.Value;
                    f.SetValue(dst, nd);
                }
                else if (v is Array arr && IsReferenceType(f.FieldType.GetElementType()!))
                {
                    // With a mapped to a2 and b outside the tree, [a, b] becomes [a2, b]. Arrays
                    // of other element types, such as int[], stay shared with the source.
                    var na = (Array)arr.Clone();
                    for (var i = 0; i < na.Length; i++)
                    {
                        var item = na.GetValue(i);
                        if (item != null && map.TryGetValue(item, out var r)) na.SetValue(r, i);
                    }
                    f.SetValue(dst, na);
                }
                else if (v is ICloneOnCopy cc)
                {
                    f.SetValue(dst, cc.CloneFor(dst));
                }
            }
        }
    }

    /// <summary>
    /// True just for the element types remapped in arrays, not for reference types in general:
    /// string gives false.
    /// </summary>
    private static bool IsReferenceType(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(RectTransform);

    private static object? ComparerOf(object dictionary) => dictionary.GetType().GetProperty("Comparer")?.GetValue(dictionary);
}

/// <summary>A field value that needs its own copy when its component is copied (event lists, state).</summary>
public interface ICloneOnCopy
{
    /// <summary>
    /// Asked only of values that no earlier branch of RemapFields took; the result must be
    /// assignable to the field it came from.
    /// </summary>
    object CloneFor(Component newOwner);
}
