using System.Reflection;
using Kelvaro.Platform;

namespace Kelvaro.ScreenKit;

/// <summary>A controller field whose object keeps another name (a screen's root, renamed at run time).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class UnnamedAttribute : Attribute
{
}

/// <summary>
/// Checks that a builder bound every element its controller needs: each public field with a leading
/// underscore that holds an element (an object, a transform or a component) is set, unless it is
/// declared nullable, and its object is named after the field ("_btnStartGame" → "btnStartGame",
/// letter case aside).
/// </summary>
public static class KitBinding
{
    private static readonly NullabilityInfoContext Nullability = new();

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
