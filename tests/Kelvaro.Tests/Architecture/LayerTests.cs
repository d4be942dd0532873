/*
 * Checks by reflection that the application's types name no type from a higher layer. Layers ranks
 * the namespaces, ReferencedTypes collects what a type names in its metadata and in the IL of its
 * methods, and UpwardReferences compares the ranks at both ends of a reference. The tests run this
 * over the application assembly. ReferenceFixture gives the scanner known references to find, so
 * that an empty list of violations can be believed.
 */
using System.Reflection;
using System.Reflection.Emit;
using Kelvaro.Shell;
using Kelvaro.Home;
using Kelvaro.Level;
using Kelvaro.Map;
using Kelvaro.Story;

namespace Kelvaro.Tests.Architecture;

/// <summary>
/// The application's namespaces form layers: a few common pieces, the stroke engine, the services and the
/// screen kit above it, the parts several screens share above them, the screens on top. A type may
/// use its own layer and the ones below, never one above.
/// </summary>
public sealed class LayerTests
{
    /// <summary>
    /// Keys are compared as whole namespaces, so a child namespace needs its own entry and does not
    /// inherit its parent's rank. Namespaces with the same number may use each other. A new
    /// namespace must be added here, or EveryApplicationTypeSitsInANamedLayer fails.
    /// </summary>
    internal static readonly Dictionary<string, int> Layers = new(StringComparer.Ordinal)
    {
        ["Kelvaro.Common"] = 0,
        ["Kelvaro.Tracing"] = 1,
        ["Kelvaro.Shell"] = 2,
        ["Kelvaro.ScreenKit"] = 2,
        ["Kelvaro.Content"] = 2,
        ["Kelvaro.Profiles"] = 2,
        ["Kelvaro.Online"] = 2,
        ["Kelvaro.ScreenParts"] = 3,
        ["Kelvaro.Home"] = 4,
        ["Kelvaro.Map"] = 4,
        ["Kelvaro.Level"] = 4,
        ["Kelvaro.Quiz"] = 4,
        ["Kelvaro.Story"] = 4,
        ["Kelvaro.Vocabulary"] = 4,
        ["Kelvaro.Parents"] = 4,
        ["Kelvaro.Accounts"] = 4,
        ["Kelvaro"] = 5,
    };

    private static readonly Assembly App = typeof(AppManager).Assembly;

    [Fact]
    public void EveryApplicationTypeSitsInANamedLayer()
    {
        // A type without a namespace, such as some helpers the C# compiler emits, has no layer to
        // be checked against and is passed over.
        var unplaced = App.GetTypes()
            .Where(t => t.Namespace != null && !Layers.ContainsKey(t.Namespace))
            .Select(t => t.FullName)
            .ToList();
        Assert.Empty(unplaced);
    }

    [Fact]
    public void NoTypeUsesALayerAboveItsOwn()
    {
        var wrong = UpwardReferences(App.GetTypes());
        Assert.True(wrong.Count == 0, "references to a higher layer:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void TheStrokeEngineUsesNothingOfTheApplicationButItselfAndTheCommonPieces()
    {
        // Compares namespaces instead of ranks, so the stroke engine stays independent even if the
        // numbers in Layers are rearranged.
        var outside = App.GetTypes().Where(t => t.Namespace == "Kelvaro.Tracing")
            .SelectMany(t => ReferencedTypes(t).Select(r => (t, r)))
            .Where(p => p.r.Assembly == App && p.r.Namespace is not (null or "Kelvaro.Tracing" or "Kelvaro.Common"))
            .Select(p => p.t.Name + " -> " + p.r.FullName)
            .Distinct()
            .ToList();
        Assert.Empty(outside);
    }

    [Fact]
    public void TheScannerSeesReferencesInSignaturesAndInMethodBodies()
    {
        // a field, a static field read in a body and a parameter count; nameof leaves no reference
        var seen = ReferencedTypes(typeof(ReferenceFixture)).ToHashSet();
        Assert.Contains(typeof(Kelvaro.Home.HomeControl), seen);
        Assert.Contains(typeof(Kelvaro.Map.MissionMap), seen);
        Assert.Contains(typeof(Kelvaro.Level.GamePlay_DrawController), seen);
        Assert.DoesNotContain(typeof(Kelvaro.Story.StoryBook), seen);
    }

    /// <summary>"Type -> referenced type" for every reference from a lower layer to a higher one.</summary>
    internal static List<string> UpwardReferences(IEnumerable<Type> types, Func<Type, int?>? layerOf = null)
    {
        // Null means "no layer": framework types and unlisted namespaces end up here, and a
        // reference with such an end is not judged. A caller can pass its own ranking instead.
        layerOf ??= t => t.Namespace != null && t.Assembly == App && Layers.TryGetValue(t.Namespace, out var l) ? l : null;
        var wrong = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in types)
        {
            if (layerOf(type) is not int own) continue;
            // Home (4) using Common (0) passes, since 0 > 4 is false; Common using Home would be
            // recorded. Both ends are reported by their outermost type, and the sorted set folds
            // repeats from several nested types into one line in a stable order.
            foreach (var used in ReferencedTypes(type))
                if (layerOf(used) is int other && other > own)
                    wrong.Add(Outer(type).FullName + " -> " + Outer(used).FullName);
        }
        return wrong.ToList();
    }

    /// <summary>
    /// Climbs from a nested type, for example a lambda's closure class, to the top-level type a
    /// reader can find in the source.
    /// </summary>
    private static Type Outer(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    /// <summary>
    /// DeclaredOnly charges an inherited member to the base type that declares it, not again to
    /// each derived type.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Every type a type names: base, interfaces, fields, signatures, attributes and what its method bodies touch.</summary>
    internal static IEnumerable<Type> ReferencedTypes(Type type)
    {
        var found = new HashSet<Type>();
        // Breaks a constructed type down to the plain types it names: List<HomeControl[]> adds
        // HomeControl and the open List<>. Without this the set would hold the constructed type,
        // whose namespace hides the layer of its arguments.
        void Add(Type? t)
        {
            if (t == null) return;
            // Arrays, by-ref parameters and pointers count as their element type.
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                foreach (var a in t.GetGenericArguments()) Add(a);
                Add(t.GetGenericTypeDefinition());
                return;
            }
            if (t.IsGenericParameter) return;
            found.Add(t);
        }
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var a in type.GetCustomAttributesData()) Add(a.AttributeType);
        foreach (var f in type.GetFields(Declared)) { Add(f.FieldType); foreach (var a in f.GetCustomAttributesData()) Add(a.AttributeType); }
        foreach (var p in type.GetProperties(Declared)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(Declared)) Add(e.EventHandlerType);
        var methods = type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared));
        foreach (var m in methods)
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            MethodBody? body;
            // The signature has been counted by now, so a method whose body cannot be read loses
            // only its body. Abstract methods have none and give null.
            try { body = m.GetMethodBody(); }
            catch (InvalidOperationException) { continue; }
            if (body == null) continue;
            foreach (var local in body.LocalVariables) Add(local.LocalType);
            foreach (var t in TypesInBody(m, body)) Add(t);
        }
        // lambdas, iterators and closures compile to nested types: what they use, their owner uses
        foreach (var nested in type.GetNestedTypes(Declared))
            foreach (var t in ReferencedTypes(nested)) found.Add(t);
        // A type's own fields, calls and nested types usually lead back to itself, which is no
        // reference to anything else.
        found.Remove(type);
        return found;
    }

    /// <summary>
    /// Keyed by the signed 16-bit value that OpCode.Value returns, so two-byte instructions have
    /// negative keys.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>
    /// Walks the raw IL from instruction to instruction and yields the types behind metadata
    /// tokens. Each operand must be skipped by its exact size: one wrong step and operand bytes
    /// would be taken for opcodes.
    /// </summary>
    private static IEnumerable<Type> TypesInBody(MethodBase method, MethodBody body)
    {
        var il = body.GetILAsByteArray();
        if (il == null) yield break;
        var module = method.Module;
        // A token inside generic code may stand for a type parameter, which can be resolved only
        // with the arguments of the enclosing type and method.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var pos = 0;
        while (pos < il.Length)
        {
            short value = il[pos++];
            // 0xFE announces a two-byte opcode: FE 01 (ceq) becomes 0xFE01, the form used as the
            // dictionary key.
            if (value == 0xFE) value = (short)(0xFE00 | il[pos++]);
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: pos += 1; break;
                case OperandType.InlineVar: pos += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: pos += 8; break;
                // A switch stores its number of targets and then one four-byte offset for each:
                // three targets take 4 + 4 * 3 = 16 bytes.
                case OperandType.InlineSwitch: pos += 4 + 4 * BitConverter.ToInt32(il, pos); break;
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                {
                    var token = BitConverter.ToInt32(il, pos);
                    pos += 4;
                    MemberInfo? member = null;
                    // The position has already moved past the token, so one that does not resolve
                    // is dropped and the walk goes on.
                    try { member = module.ResolveMember(token, typeArgs, methodArgs); }
                    catch (ArgumentException) { }
                    switch (member)
                    {
                        case Type t: yield return t; break;
                        case FieldInfo f:
                            // Reading a static field names the class that holds it as well as the
                            // field's type, which is how the fixture's use of MissionMap is found.
                            if (f.DeclaringType != null) yield return f.DeclaringType;
                            yield return f.FieldType;
                            break;
                        case MethodBase m:
                            if (m.DeclaringType != null) yield return m.DeclaringType;
                            if (m is MethodInfo { IsGenericMethod: true } g) foreach (var a in g.GetGenericArguments()) yield return a;
                            break;
                    }
                    break;
                }
                // The remaining operand kinds, such as long branches, strings and 32-bit numbers,
                // take four bytes.
                default: pos += 4; break;
            }
        }
    }
}

/// <summary>Names screen types through a field, a method body, a parameter, and one only by its name.</summary>
internal sealed class ReferenceFixture
{
    internal Kelvaro.Home.HomeControl? Field = null;

    /// <summary>
    /// StoryBook must appear in nameof only, which compiles to a plain string. finishedLevel must
    /// stay a real static field, because a constant would be copied in and leave no trace of
    /// MissionMap.
    /// </summary>
    internal static string Names() => nameof(Kelvaro.Story.StoryBook) + Kelvaro.Map.MissionMap.finishedLevel + Describe(null);

    private static string Describe(Kelvaro.Level.GamePlay_DrawController? c) => c?.ToString() ?? "";
}
