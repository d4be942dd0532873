using System.Reflection;
using Kelvaro.Shell;

namespace Kelvaro.Common;

/// <summary>
/// Marks a class that keeps class-wide state (fields that outlive a scene). Such a class has an
/// <c>internal static void ResetForTests()</c> that puts that state back to the start of a run.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ClassWideStateAttribute : Attribute
{
}

/// <summary>The one reset of the application's class-wide state, for tests: every marked class's reset, once each.</summary>
public static class ClassState
{
    private static List<Action>? _resets;

    public static void ResetAll()
    {
        foreach (var reset in _resets ??= Find()) reset();
    }

    /// <summary>The marked classes (tests check that every class-wide field belongs to one).</summary>
    public static IEnumerable<Type> MarkedTypes() =>
        typeof(ClassState).Assembly.GetTypes().Where(t => t.GetCustomAttribute<ClassWideStateAttribute>() != null);

    private static List<Action> Find()
    {
        var list = new List<Action>();
        foreach (var type in MarkedTypes().OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            var method = type.GetMethod("ResetForTests", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (method == null) throw new InvalidOperationException(type.FullName + " is marked as keeping class-wide state but has no ResetForTests()");
            list.Add((Action)Delegate.CreateDelegate(typeof(Action), method));
        }
        // Each kind of single-instance object keeps its instance in its own closed base type.
        foreach (var type in typeof(ClassState).Assembly.GetTypes().OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            if (type.IsAbstract || type.IsGenericTypeDefinition) continue;
            for (var b = type.BaseType; b != null; b = b.BaseType)
            {
                if (!b.IsGenericType || b.GetGenericTypeDefinition() != typeof(Singleton<>)) continue;
                var method = b.GetMethod("ResetForTests", BindingFlags.Static | BindingFlags.NonPublic, Type.EmptyTypes)!;
                list.Add((Action)Delegate.CreateDelegate(typeof(Action), method));
                break;
            }
        }
        return list;
    }
}
