using System.Reflection;
using Kelvaro.Platform;

namespace Kelvaro.ScreenKit;

/// <summary>A controller field whose object keeps another name (a screen's root, renamed at run time).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class UnnamedAttribute : Attribute
{
}

/// <summary>
/// Binds a controller to the elements its builder made, and checks the binding: each public field
/// with a leading underscore that holds an element (an object, a transform or a component) is set,
/// unless it is declared nullable, and its object is named after the field ("_btnStartGame" →
/// "btnStartGame", letter case aside).
/// </summary>
public static class KitBinding
{
    private static readonly NullabilityInfoContext Nullability = new();

    /// <summary>
    /// Sets every element field of the controller that is still empty from the object of its name
    /// under root (root included, active or not): the object itself, its transform or its component
    /// of the field's type. Fields marked [Unnamed] and fields the builder set are left as they are;
    /// a nullable field stays empty when there is no such object. Throws, naming every field, when a
    /// field that must be bound has no object, when its object lacks the component, or when two
    /// objects under root carry the name.
    /// </summary>
    public static void Bind(Component controller, SceneObject root)
    {
        var type = controller.GetType();
        var byName = new Dictionary<string, List<SceneObject>>(StringComparer.OrdinalIgnoreCase);
        foreach (var o in root.DescendantsAndSelf())
        {
            if (o.IsDestroyed) continue;
            if (!byName.TryGetValue(o.Name, out var list)) byName[o.Name] = list = new List<SceneObject>();
            list.Add(o);
        }
        var problems = new List<string>();
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (!field.Name.StartsWith('_') || field.Name.Length < 2 || !IsElementType(field.FieldType)) continue;
            if (field.GetCustomAttribute<UnnamedAttribute>() != null || field.GetValue(controller) != null) continue;
            var name = field.Name[1..];
            var optional = Nullability.Create(field).WriteState == NullabilityState.Nullable;
            if (!byName.TryGetValue(name, out var found))
            {
                if (!optional) problems.Add(field.Name + ": no object \"" + name + "\" under \"" + root.Name + "\"");
                continue;
            }
            if (found.Count > 1)
            {
                problems.Add(field.Name + ": " + found.Count + " objects named \"" + name + "\" under \"" + root.Name + "\"");
                continue;
            }
            var value = ElementOf(found[0], field.FieldType);
            if (value == null)
            {
                problems.Add(field.Name + ": \"" + found[0].Path + "\" has no " + field.FieldType.Name);
                continue;
            }
            field.SetValue(controller, value);
        }
        if (problems.Count > 0)
            throw new InvalidOperationException(type.Name + " cannot be bound: " + string.Join("; ", problems));
    }

    private static object? ElementOf(SceneObject o, Type t)
    {
        if (t.IsInstanceOfType(o)) return o;
        if (t.IsInstanceOfType(o.Rect)) return o.Rect;
        return o.GetComponent(t);
    }

    /// <summary>What is wrong with the controller's bindings; empty when the builder bound it all.</summary>
    public static List<string> Problems(Component controller)
    {
        var problems = new List<string>();
        var type = controller.GetType();
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (!field.Name.StartsWith('_') || field.Name.Length < 2 || !IsElementType(field.FieldType)) continue;
            var value = field.GetValue(controller);
            var optional = Nullability.Create(field).WriteState == NullabilityState.Nullable;
            if (value == null)
            {
                if (!optional) problems.Add(type.Name + "." + field.Name + ": not bound");
                continue;
            }
            if (field.GetCustomAttribute<UnnamedAttribute>() != null) continue;
            var owner = OwnerOf(value);
            var expected = field.Name[1..];
            if (owner != null && !string.Equals(owner.Name, expected, StringComparison.OrdinalIgnoreCase))
                problems.Add(type.Name + "." + field.Name + ": bound to \"" + owner.Name + "\", expected \"" + expected + "\"");
        }
        return problems;
    }

    private static bool IsElementType(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || typeof(RectTransform).IsAssignableFrom(t);

    private static SceneObject? OwnerOf(object value) => value switch
    {
        SceneObject o => o,
        Component c => c.Owner,
        RectTransform r => r.Owner,
        _ => null,
    };
}
