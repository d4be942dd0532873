/*
 * Turns a JSON scene description into scene objects with components. Build works in two passes:
 * BuildObject first creates the objects and their components, noting each object's path and each
 * component's JSON, and AssignFields then fills the fields. Because everything exists by the
 * second pass, a reference may point to an object that comes later in the description. Built-in
 * components have hand-written cases, while other types go through reflection and Convert.
 * ComponentRegistry decides which type names may be created, so game components have to be
 * registered before Build runs.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Kelvaro.Platform;

/// <summary>The component types a scene description may create. Nothing else is ever instantiated from a package.</summary>
public static class ComponentRegistry
{
    /// <summary>
    /// Keys are matched exactly, including case, against "type" in the description. The dictionary
    /// is its own lock, so registering and finding may happen on different threads.
    /// </summary>
    private static readonly Dictionary<string, Type> Types = new()
    {
        ["Canvas"] = typeof(Canvas), ["Image"] = typeof(Image), ["Text"] = typeof(Text),
        ["Mask"] = typeof(Mask), ["RectMask"] = typeof(RectMask), ["CanvasGroup"] = typeof(CanvasGroup),
        ["Animator"] = typeof(Animator), ["TriggerBox"] = typeof(TriggerBox), ["Button"] = typeof(Button),
        ["AudioSource"] = typeof(AudioSource),
    };

    public static void Register<T>() where T : Component, new() => Register(typeof(T));
    /// <summary>
    /// The type also needs a public parameterless constructor, because BuildObject creates it with
    /// Activator.CreateInstance; the generic overload enforces that at compile time, this one does
    /// not check it.
    /// </summary>
    public static void Register(Type t)
    {
        if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract) throw new ArgumentException(t.Name + " is not a component type");
        // The key is the short name without namespace, so a later type of the same name replaces
        // the earlier one, built-in ones included.
        lock (Types) Types[t.Name] = t;
    }

    public static Type? Find(string name) { lock (Types) return Types.GetValueOrDefault(name); }
}

/// <summary>Builds a scene from its description (docs/formats.md).</summary>
public static class SceneDescriptionReader
{
    public static void Build(SceneDescription desc, Scene scene)
    {
        // Filled depth first in document order, so a parent's components get their fields before
        // those of its children.
        var pending = new List<(Component c, JsonElement json)>();
        var byPath = new Dictionary<string, SceneObject>();
        if (desc.Root.TryGetProperty("objects", out var objs) && objs.ValueKind == JsonValueKind.Array)
            foreach (var o in objs.EnumerateArray())
            {
                var obj = BuildObject(o, null, scene, "", byPath, pending, 0);
                // Roots join the scene before the second pass, so at this point their components
                // still hold default values.
                if (obj != null) scene.AddRoot(obj);
            }
        foreach (var (c, json) in pending) AssignFields(c, json, desc.Package, byPath);
    }

    private static SceneObject? BuildObject(JsonElement j, SceneObject? parent, Scene scene, string parentPath,
        Dictionary<string, SceneObject> byPath, List<(Component, JsonElement)> pending, int depth)
    {
        // Returning null drops the object with its whole subtree. Descriptions read by
        // AssetPackage meet the JSON depth limit of 96 levels well before this one.
        if (depth > 64 || j.ValueKind != JsonValueKind.Object) return null;
        var name = j.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "Object";
        var o = new SceneObject(name, detached: true);
        if (parent != null) { o.SetParentDetached(parent); }
        // A child "Star" under the root "Menu" gets "Menu/Star", with no leading slash. These are
        // the strings a "ref" has to use.
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        // When siblings share a name, the first keeps the path. The later ones are still built but
        // cannot be referenced, and neither can their children where those paths clash too.
        byPath.TryAdd(path, o);
        // Just an explicit false deactivates the object; a missing or odd value leaves it as
        // created.
        if (j.TryGetProperty("active", out var a) && a.ValueKind == JsonValueKind.False) o.SetActiveDetached(false);
        if (j.TryGetProperty("rect", out var r) && r.ValueKind == JsonValueKind.Object) ReadRect(o.Rect, r);
        if (j.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
            foreach (var c in comps.EnumerateArray())
            {
                var typeName = c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
                var type = ComponentRegistry.Find(typeName);
                // An unknown type costs that component alone; the object, its other components and
                // its children are still built.
                if (type == null) { Log.Warn($"unknown component type '{typeName}' on {path}: skipped"); continue; }
                var comp = (Component)Activator.CreateInstance(type)!;
                // Attached without lifecycle because the fields are not filled until the second
                // pass.
                o.AttachComponent(comp, runLifecycle: false);
                pending.Add((comp, c));
            }
        if (j.TryGetProperty("children", out var ch) && ch.ValueKind == JsonValueKind.Array)
            foreach (var c in ch.EnumerateArray()) BuildObject(c, o, scene, path, byPath, pending, depth + 1);
        return o;
    }

    private static void ReadRect(RectTransform rt, JsonElement r)
    {
        // Keys that are missing or malformed leave the RectTransform's own defaults in place, here
        // and for the values below.
        if (Vec2(r, "anchorMin") is { } amin) rt.AnchorMin = amin;
        if (Vec2(r, "anchorMax") is { } amax) rt.AnchorMax = amax;
        if (Vec2(r, "pivot") is { } piv) rt.Pivot = piv;
        if (Vec2(r, "position") is { } pos) rt.AnchoredPosition = pos;
        if (Vec2(r, "size") is { } size) rt.SizeDelta = size;
        // The description gives a flat scale; depth stays 1.
        if (Vec2(r, "scale") is { } sc) rt.LocalScale = new Vector3(sc.X, sc.Y, 1);
        if (r.TryGetProperty("rotation", out var rot) && rot.ValueKind == JsonValueKind.Number) rt.Rotation = rot.GetSingle();
    }

    private static Vector2? Vec2(JsonElement e, string name)
    {
        // Null means "leave the field alone". Elements after the second are ignored, and a
        // non-number counts as 0: ["x", 5] gives (0, 5).
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < 2) return null;
        var a = v.EnumerateArray().Take(2).Select(x => x.ValueKind == JsonValueKind.Number ? x.GetSingle() : 0f).ToArray();
        return new Vector2(a[0], a[1]);
    }

    private static ColorF? Color(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array) return null;
        var a = e.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.Number ? x.GetSingle() : 0f).ToArray();
        // Three values use the constructor without a fourth, more than four are cut, and fewer
        // give null so that the caller keeps its colour.
        return a.Length switch { >= 4 => new ColorF(a[0], a[1], a[2], a[3]), 3 => new ColorF(a[0], a[1], a[2]), _ => null };
    }

    private static void AssignFields(Component c, JsonElement j, AssetPackage pkg, Dictionary<string, SceneObject> byPath)
    {
        try
        {
            // The type patterns also match subclasses: a registered subclass of Image lands in the
            // Image case, and its own extra fields are not read.
            switch (c)
            {
                case Canvas cv:
                    // A value of the wrong kind throws and ends this component's assignment: with
                    // "sortingOrder": "3" the resolution and match are skipped too. Fields set
                    // earlier keep their new values, and the other components go on.
                    if (j.TryGetProperty("sortingOrder", out var so)) cv.SortingOrder = so.GetInt32();
                    // Width and height count as a pair; one alone changes nothing.
                    if (j.TryGetProperty("referenceWidth", out var rw) && j.TryGetProperty("referenceHeight", out var rh))
                        cv.ReferenceResolution = new Vector2(rw.GetSingle(), rh.GetSingle());
                    if (j.TryGetProperty("match", out var m)) cv.MatchWidthOrHeight = m.GetSingle();
                    return;
                case Image img:
                    if (j.TryGetProperty("sprite", out var sp) && sp.ValueKind == JsonValueKind.String)
                    {
                        // An unknown picture name sets the sprite to null, which is what the
                        // warning reports.
                        img.Sprite = pkg.GetSprite(sp.GetString()!);
                        if (img.Sprite == null) Log.Warn($"picture '{sp.GetString()}' not in package {pkg.Path}");
                    }
                    if (j.TryGetProperty("color", out var col) && Color(col) is { } cc) img.Color = cc;
                    if (j.TryGetProperty("imageType", out var ty)) img.Type = ty.GetString() switch { "sliced" => ImageType.Sliced, "filled" => ImageType.Filled, _ => ImageType.Simple };
                    // Anything but a literal true switches this off, including 1 or "true"; a
                    // missing key leaves the default.
                    if (j.TryGetProperty("raycastTarget", out var rt)) img.RaycastTarget = rt.ValueKind == JsonValueKind.True;
                    if (j.TryGetProperty("preserveAspect", out var pa)) img.PreserveAspect = pa.ValueKind == JsonValueKind.True;
                    return;
                case Text txt:
                    if (j.TryGetProperty("text", out var tx)) txt.Content = tx.GetString() ?? "";
                    if (j.TryGetProperty("fontSize", out var fs)) txt.FontSize = fs.GetSingle();
                    if (j.TryGetProperty("color", out var tc) && Color(tc) is { } tcc) txt.Color = tcc;
                    // A JSON null keeps the current font instead of clearing it.
                    if (j.TryGetProperty("font", out var fo)) txt.FontName = fo.GetString() ?? txt.FontName;
                    if (j.TryGetProperty("wrap", out var wr)) txt.Wrap = wr.ValueKind == JsonValueKind.True;
                    // Names match regardless of case, and an unknown name keeps the current
                    // alignment.
                    if (j.TryGetProperty("alignment", out var al) && Enum.TryParse<TextAnchor>(al.GetString(), true, out var anchor)) txt.Alignment = anchor;
                    if (j.TryGetProperty("raycastTarget", out var trt)) txt.RaycastTarget = trt.ValueKind == JsonValueKind.True;
                    return;
                case Mask mk:
                    if (j.TryGetProperty("showMaskGraphic", out var smg)) mk.ShowMaskGraphic = smg.ValueKind == JsonValueKind.True;
                    return;
                case CanvasGroup g:
                    if (j.TryGetProperty("alpha", out var ga)) g.Alpha = ga.GetSingle();
                    if (j.TryGetProperty("interactable", out var gi)) g.Interactable = gi.ValueKind == JsonValueKind.True;
                    if (j.TryGetProperty("blocksRaycasts", out var gb)) g.BlocksRaycasts = gb.ValueKind == JsonValueKind.True;
                    return;
                case Animator an:
                    // Binds the animator to this package, so the picture names it resolves are
                    // looked up where the scene came from.
                    an.SpriteResolver = pkg.GetSprite;
                    if (j.TryGetProperty("speed", out var spd)) an.Speed = spd.GetSingle();
                    // The reverse of the other flags: just a literal false disables, other values
                    // enable.
                    if (j.TryGetProperty("enabled", out var en)) an.Enabled = en.ValueKind != JsonValueKind.False;
                    if (j.TryGetProperty("controller", out var ctl) && ctl.ValueKind == JsonValueKind.String)
                    {
                        an.Controller = pkg.GetController(ctl.GetString()!);
                        if (an.Controller == null) Log.Warn($"controller '{ctl.GetString()}' not in package {pkg.Path}");
                    }
                    return;
                case TriggerBox tb:
                    if (Vec2(j, "size") is { } tsz) tb.Size = tsz;
                    if (Vec2(j, "offset") is { } off) tb.Offset = off;
                    return;
                case Button or AudioSource:
                    // These two take no fields from a description; without this case their keys
                    // would go to reflection.
                    return;
                default:
                    AssignByReflection(c, j, pkg, byPath);
                    return;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException)
        {
            Log.Warn($"fields of {c.GetType().Name} on {c.Owner.Path}: {e.Message}");
        }
    }

    private static void AssignByReflection(Component c, JsonElement j, AssetPackage pkg, Dictionary<string, SceneObject> byPath)
    {
        var t = c.GetType();
        foreach (var p in j.EnumerateObject())
        {
            if (p.Name == "type") continue;
            // A field is tried before a property, with the exact case of the name. Non-public
            // members are included, but private ones declared in a base class are not found this
            // way.
            var member = (MemberInfo?)t.GetField(p.Name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
                         ?? t.GetProperty(p.Name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);
            if (member == null) { Log.Warn($"{t.Name} has no field '{p.Name}'"); continue; }
            var mt = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
            var value = Convert(p.Value, mt, pkg, byPath);
            // Null stands for both JSON null and "could not convert". A value type cannot hold it
            // and keeps its value, while a reference member is set to null.
            if (value == null && mt.IsValueType) continue;
            try
            {
                if (member is FieldInfo f) f.SetValue(c, value);
                else if (member is PropertyInfo pi && pi.CanWrite) pi.SetValue(c, value);
            }
            catch (ArgumentException e) { Log.Warn($"{t.Name}.{p.Name}: {e.Message}"); }
        }
    }

    private static object? Convert(JsonElement v, Type t, AssetPackage pkg, Dictionary<string, SceneObject> byPath)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        // Other JSON kinds are kept as their raw text: 12 becomes "12", and an object becomes its
        // JSON source.
        if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        // A number that is no whole 32-bit value, such as 1.5, throws FormatException up to
        // AssignFields, which ends the remaining fields of the component.
        if (t == typeof(int)) return v.ValueKind == JsonValueKind.Number ? v.GetInt32() : null;
        if (t == typeof(float)) return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : null;
        if (t == typeof(double)) return v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;
        if (t == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : null;
        if (t == typeof(Vector2)) return v.ValueKind == JsonValueKind.Array ? new Vector2(v[0].GetSingle(), v[1].GetSingle()) : null;
        // A two-element array is accepted, with 0 for the third value.
        if (t == typeof(Vector3)) return v.ValueKind == JsonValueKind.Array ? new Vector3(v[0].GetSingle(), v[1].GetSingle(), v.GetArrayLength() > 2 ? v[2].GetSingle() : 0) : null;
        if (t == typeof(ColorF)) return Color(v);
        // Strings match enum names regardless of case. A number is taken as it is, without
        // checking that the enum defines it; an unknown string gives null, so the member keeps its
        // value.
        if (t.IsEnum) return v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), true, out var ev) ? ev : v.ValueKind == JsonValueKind.Number ? Enum.ToObject(t, v.GetInt32()) : null;
        // A name the package does not have gives null without a warning, unlike the Image case.
        if (t == typeof(Sprite)) return v.ValueKind == JsonValueKind.String ? pkg.GetSprite(v.GetString()!) : null;
        if (t == typeof(AnimatorController)) return v.ValueKind == JsonValueKind.String ? pkg.GetController(v.GetString()!) : null;
        if (t == typeof(SceneObject)) return Ref(v, byPath);
        if (t == typeof(RectTransform)) return Ref(v, byPath)?.Rect;
        // Finds the component on the referenced object, which works because the first pass has
        // already attached the components.
        if (typeof(Component).IsAssignableFrom(t)) return Ref(v, byPath)?.GetComponent(t);
        if (t.IsArray && v.ValueKind == JsonValueKind.Array)
        {
            var et = t.GetElementType()!;
            var arr = Array.CreateInstance(et, v.GetArrayLength());
            var i = 0;
            // Elements follow the same rules as fields, so arrays of references work. SetValue
            // turns null into the default of a value type: ["a", 3] read as int[] gives 0 and 3.
            foreach (var e in v.EnumerateArray()) arr.SetValue(Convert(e, et, pkg, byPath), i++);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && v.ValueKind == JsonValueKind.Array)
        {
            var et = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var e in v.EnumerateArray()) list.Add(Convert(e, et, pkg, byPath));
            return list;
        }
        Log.Warn($"field of type {t.Name} cannot be read from a scene description");
        return null;
    }

    private static SceneObject? Ref(JsonElement v, Dictionary<string, SceneObject> byPath)
    {
        // Expects the shape {"ref": "Menu/Star"}. Other shapes give null silently, while a
        // well-formed reference to an unknown path is logged.
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String)
        {
            if (byPath.TryGetValue(r.GetString()!, out var o)) return o;
            Log.Warn("scene reference not found: " + r.GetString());
        }
        return null;
    }
}
