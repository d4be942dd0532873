/*
 * Builds the scene tree, nodes that hold components and child nodes, and turns changes of
 * activity, parent or lifetime into component lifecycle calls. SetActive and SetParent compare the
 * effective activity before and after a change, and PropagateActivation carries a difference down
 * the subtree. A child normally finds its scene through its parent, while a root stores it. The
 * detached constructor and setters build trees without callbacks; Clone relies on this to copy the
 * whole tree, then remap references, and only then attach the result to a scene. Destroy merely
 * queues the object, and DestroyNow tears the subtree down, children first.
 */
using System.Numerics;
using System.Reflection;

namespace Kelvaro.Platform;

/// <summary>A named node of a scene: active or not, with a rectangle, components and children.</summary>
public sealed class SceneObject
{
    /// <summary>
    /// The order is the sibling order, which searches, activation and cloning follow.
    /// </summary>
    private readonly List<SceneObject> _children = new();
    internal readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private SceneObject? _parent;
    /// <summary>
    /// Consulted only when the parent chain yields no scene. SetParent clears it once there is a
    /// parent, so a moved root keeps no stale scene.
    /// </summary>
    internal Scene? _scene;
    /// <summary>
    /// Raised before the first Awake pass, so later activations go straight to enabling.
    /// </summary>
    internal bool _awakened;

    /// <summary>
    /// Without a parent the object becomes a root of the scene the engine offers for new objects;
    /// with no engine or no such scene it stays outside a scene and is therefore inactive.
    /// </summary>
    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        Name = name;
        // Must exist before SetParent runs, because SetParent invalidates this rectangle.
        Rect = new RectTransform(this);
        if (parent != null) SetParent(parent);
        else (Engine.CurrentOrNull?.Scenes.ActiveSceneForNewObjects)?.AddRoot(this);
    }

    /// <summary>Creates an object that belongs to no scene until parented or added.</summary>
    internal SceneObject(string name, bool detached)
    {
        Name = name;
        Rect = new RectTransform(this);
    }

    public string Name { get; set; }

    /// <summary>Parents a freshly built object without running any lifecycle (scene building, cloning).</summary>
    internal void SetParentDetached(SceneObject parent) { _parent = parent; parent._children.Add(this); }
    internal void SetActiveDetached(bool active) => _activeSelf = active;
    public string Tag { get; set; } = "";
    public RectTransform Rect { get; }
    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Component> Components => _components;
    public Scene? Scene => _parent?.Scene ?? _scene;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }

    internal Canvas? CanvasComponent { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// One switched-off or destroyed ancestor is enough to make this false, whatever the object's
    /// own flag says. An object in no scene, or in one that is not loaded, is inactive too, which
    /// keeps lifecycle calls away from detached trees.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o._parent)
                if (!o._activeSelf || o.IsDestroyed) return false;
            var s = Scene;
            return s != null && s.IsLoaded;
        }
    }

    public SceneObject GetChild(int i) => _children[i];

    public int SiblingIndex
    {
        // Roots are counted in the scene's root list; an object with neither parent nor scene
        // reports 0.
        get => _parent?._children.IndexOf(this) ?? (Scene?.Roots.IndexOf(this) ?? 0);
        set => SetSiblingIndex(value);
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children ?? Scene?.Roots;
        if (list == null) return;
        list.Remove(this);
        // Clamped after the removal, so the upper bound is the last place: with four siblings the
        // list now holds three, and int.MaxValue becomes 3. A negative index becomes 0.
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, this); // draw order only: no rectangle changes
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        // Under an inactive ancestor both readings are false, so flipping the flag is remembered
        // but triggers no callbacks.
        var was = ActiveInHierarchy;
        _activeSelf = active;
        var now = ActiveInHierarchy;
        if (was != now) PropagateActivation(now); // no rectangle changes
    }

    /// <summary>Moves under a new parent (null: a root of the current parent's scene). Keeps the local layout.</summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = false)
    {
        if (parent == _parent) return;
        // The walk starts at the new parent itself, so passing this object is rejected as well as
        // passing one of its descendants. Without the check the parent links could form a loop and
        // the upward walks would never end.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("an object cannot be its own ancestor");
        // Activity, position and scene are read while the old links still stand; afterwards they
        // would resolve through the new parent.
        var wasActive = ActiveInHierarchy;
        var worldPos = worldPositionStays ? Rect.Position : default;
        var scene = Scene;
        if (_parent != null) _parent._children.Remove(this);
        else _scene?.Roots.Remove(this);
        _parent = parent;
        if (parent != null) { parent._children.Add(this); _scene = null; }
        else { (scene ?? Engine.CurrentOrNull?.Scenes.ActiveSceneForNewObjects)?.AddRoot(this); }
        Rect.InvalidateSubtree(); // only what moved is laid out again
        // Applied after relinking and invalidation, so the saved position is set under the new
        // parent.
        if (worldPositionStays) Rect.Position = worldPos;
        var nowActive = ActiveInHierarchy;
        // A move between two active places causes neither disable nor enable calls.
        if (wasActive != nowActive) PropagateActivation(nowActive);
    }

    /// <summary>
    /// The caller must have established that the effective state changed. Own components are
    /// handled before children, and the loops run over snapshots because callbacks may add or
    /// remove components or children.
    /// </summary>
    internal void PropagateActivation(bool active)
    {
        if (active)
        {
            if (!_awakened)
            {
                _awakened = true;
                // All components of the object awaken, disabled ones included, before the first
                // one is enabled, so an enable callback can count on its neighbours having
                // awakened.
                foreach (var c in _components.ToArray()) c.DoAwake();
            }
            foreach (var c in _components.ToArray()) if (c.Enabled) c.DoEnable();
        }
        else
        {
            foreach (var c in _components.ToArray()) if (c.Enabled) c.DoDisable();
            Engine.CurrentOrNull?.Sequences.StopOwnedBy(this);
        }
        // A child switched off by its own flag was inactive before and stays so; its subtree needs
        // no calls.
        foreach (var ch in _children.ToArray())
            if (ch._activeSelf) ch.PropagateActivation(active);
    }

    // ---- components

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        // Checked first so that a wrong type gives a clear error instead of a failed cast after
        // construction. The type also needs a public parameterless constructor, or CreateInstance
        // throws.
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException(type.Name + " is not a component");
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// Owner, list entry and canvas link are set before OnAttached, so that callback sees the
    /// component in place. Cloning passes false for runLifecycle because the copied fields still
    /// point into the source tree.
    /// </summary>
    internal Component AttachComponent(Component c, bool runLifecycle = true)
    {
        c.Owner = this;
        _components.Add(c);
        if (c is Canvas cv) CanvasComponent = cv;
        Engine.CurrentOrNull?.Register(c);
        c.OnAttached();
        if (runLifecycle && ActiveInHierarchy)
        {
            _awakened = true;
            c.DoAwake();
            if (c.Enabled) c.DoEnable();
        }
        return c;
    }

    /// <summary>
    /// The first match in attachment order wins. T may be an interface, since the constraint only
    /// asks for a reference type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var l = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) l.Add(t);
        return l;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>The first component of the type on this object or a descendant (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Tests the whole ancestor chain, but lets an object without a parent be searched even
        // while inactive. Children are filtered by their own flag before the recursion.
        if (!includeInactive && !ActiveInHierarchy && _parent != null) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in _children)
        {
            if (!includeInactive && !ch._activeSelf) continue;
            var r = ch.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        CollectInChildren(l, includeInactive);
        return l;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Looks at own flags from the starting object downwards; ancestors above the start play no
        // part.
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var ch in _children) ch.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        // Losing the canvas affects the layout of everything below, hence the invalidation of the
        // subtree.
        if (c == CanvasComponent) { CanvasComponent = null; Rect.InvalidateSubtree(); }
    }

    // ---- finding

    /// <summary>A descendant by path of names ("a/b/c"), active or not.</summary>
    public SceneObject? Find(string path)
    {
        var cur = this;
        // Empty segments are dropped, so "/a//b/" equals "a/b", and an empty path returns this
        // object.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            // Takes the first match at each level without going back: if two children are named
            // "a", only the first is searched for the rest of the path.
            foreach (var ch in cur._children) if (ch.Name == part && !ch.IsDestroyed) { next = ch; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>The first descendant with the name, depth first, active or not.</summary>
    public SceneObject? FindDeep(string name)
    {
        // A child's whole subtree is searched before the next sibling, so a match deep under the
        // first child wins over a direct second child.
        foreach (var ch in _children)
        {
            if (ch.Name == name && !ch.IsDestroyed) return ch;
            var r = ch.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>
    /// Evaluated lazily over the live child lists; adding or removing children during the
    /// enumeration makes it throw, so copy the result first if the loop changes the tree.
    /// </summary>
    public IEnumerable<SceneObject> DescendantsAndSelf()
    {
        yield return this;
        foreach (var ch in _children)
            foreach (var d in ch.DescendantsAndSelf()) yield return d;
    }

    /// <summary>
    /// Starts with the root's name, whereas Find expects a path relative to the object it is called
    /// on.
    /// </summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    /// <summary>The active object with the name (or path) in any loaded scene.</summary>
    public static SceneObject? FindByName(string name) => Engine.CurrentOrNull?.Scenes.FindObject(name);

    // ---- destroying

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public void Destroy() => Engine.CurrentOrNull?.QueueDestroy(this);

    public static void Destroy(SceneObject? o) => o?.Destroy();

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        var wasActive = ActiveInHierarchy;
        // Iterates over a snapshot because each child removes itself from this list.
        foreach (var ch in _children.ToArray()) ch.DestroyNow();
        foreach (var c in _components.ToArray())
        {
            if (wasActive && c.Enabled && c.WasEnabled) c.DoDisable();
            c.DoDestroy();
        }
        Engine.CurrentOrNull?.Sequences.StopOwnedBy(this);
        // Set only after the children are gone. Set earlier, it would make ActiveInHierarchy false
        // for them and their components would miss DoDisable.
        IsDestroyed = true;
        if (_parent != null) _parent._children.Remove(this);
        else _scene?.Roots.Remove(this);
    }

    /// <summary>Keeps this root object alive across scene changes.</summary>
    public void KeepAcrossScenes() => Engine.CurrentOrNull?.Scenes.MoveToPersistent(this);

    /// <summary>Calls a public method with that name on every component (with one argument or none).</summary>
    public bool SendMessage(string method, object? arg = null)
    {
        // Becomes true once some component has a matching method, even if that method then throws.
        var any = false;
        foreach (var c in _components.ToArray())
        {
            var t = c.GetType();
            // Non-public methods match too. Without an argument only a parameterless overload is
            // accepted.
            var m = arg == null
                ? t.GetMethod(method, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes)
                : FindMethod(t, method, arg);
            if (m == null) continue;
            any = true;
            // An exception thrown by the called method is logged and the loop goes on with the
            // next component.
            try { m.Invoke(c, m.GetParameters().Length == 0 ? null : new[] { arg }); }
            catch (TargetInvocationException e) { Log.Error($"SendMessage {method}", e.InnerException ?? e); }
        }
        return any;
    }

    /// <summary>
    /// Returns the first method in reflection order that accepts the argument or takes none; in the
    /// latter case the argument is dropped. The runtime type must fit without conversion: an int
    /// does not match a long parameter.
    /// </summary>
    private static MethodInfo? FindMethod(Type t, string name, object arg)
    {
        foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
        {
            if (m.Name != name) continue;
            var ps = m.GetParameters();
            if (ps.Length == 1 && ps[0].ParameterType.IsInstanceOfType(arg)) return m;
            if (ps.Length == 0) return m;
        }
        return null;
    }

    // ---- cloning

    /// <summary>A deep copy with its components; references inside the copied tree point to the copies.</summary>
    public SceneObject Clone(SceneObject? parent = null, string? name = null)
    {
        // Compares keys by reference, so a component type that overrides Equals cannot make two
        // sources share one entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(this, map);
        copy.Name = name ?? Name + "(Clone)";
        // Runs after the whole tree is copied, since a field may refer to an object that is copied
        // later than its holder.
        foreach (var (src, dst) in map)
            if (src is Component sc && dst is Component dc) ComponentCloner.RemapFields(sc, dc, map);
        if (parent != null) copy.SetParent(parent);
        else (Scene ?? Engine.CurrentOrNull?.Scenes.ActiveSceneForNewObjects)?.AddRoot(copy);
        if (copy.ActiveInHierarchy) copy.PropagateActivation(true);
        return copy;
    }

    private static SceneObject CloneTree(SceneObject src, Dictionary<object, object> map)
    {
        var o = new SceneObject(src.Name, detached: true) { Tag = src.Tag };
        o._activeSelf = src._activeSelf;
        o.Rect.CopyFrom(src.Rect);
        map[src] = o;
        // Rectangles are mapped as well, so fields that refer to one can be redirected to the
        // copy.
        map[src.Rect] = o.Rect;
        foreach (var c in src._components)
        {
            if (c.IsDestroyed) continue;
            var cc = ComponentCloner.ShallowCopy(c);
            map[c] = cc;
            o.AttachComponent(cc, runLifecycle: false);
        }
        foreach (var ch in src._children)
        {
            if (ch.IsDestroyed || ch.DestroyQueued) continue;
            var chc = CloneTree(ch, map);
            // Linked directly rather than through SetParent, which would invalidate layout and
            // might run callbacks on a half-built copy.
            chc._parent = o;
            o._children.Add(chc);
        }
        return o;
    }

    public override string ToString() => Path;
}
