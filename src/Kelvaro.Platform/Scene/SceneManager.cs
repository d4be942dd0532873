namespace Kelvaro.Platform;

public enum SceneLoadMode { Single, Additive }

/// <summary>A scene load in progress; completes on a later frame.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name, SceneLoadMode mode) { SceneName = name; Mode = mode; }
    public string SceneName { get; }
    public SceneLoadMode Mode { get; }
    public bool IsDone { get; internal set; }
    public bool Failed { get; internal set; }
    public Scene? Scene { get; internal set; }
    public float Progress => IsDone ? 1f : 0.9f;
    public event Action<SceneLoadOperation>? Completed;
    internal int RequestedFrame;
    internal void Finish() { IsDone = true; Completed?.Invoke(this); }
}

/// <summary>
/// Scenes by name: builders written in code, and scene descriptions from loaded asset
/// packages. Loading never blocks: a load requested in one frame completes on a later one.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Action<Scene>> _builders = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneLoadOperation> _pending = new();
    private readonly List<(Scene scene, SceneLoadOperation op)> _pendingUnloads = new();
    private int _nextHandle = 1;
    private Scene? _building;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        Persistent = new Scene("KeepAcrossScenes", 0) { IsLoaded = true, IsPersistent = true };
    }

    /// <summary>Objects kept across scene changes live here.</summary>
    public Scene Persistent { get; }

    /// <summary>The scene that objects created without a parent join.</summary>
    public Scene? ActiveScene { get; private set; }

    internal Scene? ActiveSceneForNewObjects => _building ?? ActiveScene ?? Persistent;

    /// <summary>
    /// The scene that content loaded now belongs to (<see cref="Scene.Own(Texture)"/>): the scene
    /// being built, else the active one, else the kept objects' scene.
    /// </summary>
    public Scene ContentOwner => _building ?? ActiveScene ?? Persistent;

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Registers a scene built in code.</summary>
    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    /// <summary>Whether a scene of that name can be loaded (a registered builder or a loaded package's scene).</summary>
    public bool Exists(string name) => _builders.ContainsKey(name) || _engine.Packages.FindScene(name) != null;

    public bool IsLoaded(string name) => _loaded.Any(s => s.Name == name && s.IsLoaded);

    public Scene? GetLoaded(string name) => _loaded.LastOrDefault(s => s.Name == name && s.IsLoaded);

    /// <summary>Starts loading a scene in place of the current ones, or on top of them.</summary>
    public SceneLoadOperation Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var op = new SceneLoadOperation(name, mode) { RequestedFrame = _engine.FrameCount };
        if (!Exists(name))
        {
            Log.Warn("scene not found: " + name);
            op.Failed = true;
        }
        _pending.Add(op);
        return op;
    }

    /// <summary>Starts unloading a loaded scene; its objects are destroyed on a later frame.</summary>
    public SceneLoadOperation Unload(string name)
    {
        var op = new SceneLoadOperation(name, SceneLoadMode.Additive) { RequestedFrame = _engine.FrameCount };
        var s = GetLoaded(name);
        if (s == null) { op.Failed = true; op.RequestedFrame = -1; op.Finish(); return op; }
        _pendingUnloads.Add((s, op));
        return op;
    }

    public void Unload(Scene scene)
    {
        var op = new SceneLoadOperation(scene.Name, SceneLoadMode.Additive) { RequestedFrame = _engine.FrameCount };
        _pendingUnloads.Add((scene, op));
    }

    /// <summary>Builds a scene at once (start-up scene and tests).</summary>
    public Scene LoadNow(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var op = new SceneLoadOperation(name, mode);
        Complete(op);
        return op.Scene ?? throw new InvalidOperationException("scene not found: " + name);
    }

    internal void ProcessPending()
    {
        if (_pendingUnloads.Count > 0)
        {
            foreach (var (s, op) in _pendingUnloads.ToArray())
            {
                if (op.RequestedFrame >= _engine.FrameCount) continue;
                _pendingUnloads.Remove((s, op));
                DestroyScene(s);
                op.Scene = s;
                op.Finish();
            }
        }
        if (_pending.Count == 0) return;
        foreach (var op in _pending.ToArray())
        {
            if (op.RequestedFrame >= _engine.FrameCount) continue; // completes on a later frame
            _pending.Remove(op);
            if (op.Failed) { op.Finish(); continue; }
            Complete(op);
        }
    }

    private void Complete(SceneLoadOperation op)
    {
        if (op.Mode == SceneLoadMode.Single)
        {
            var before = _engine.Backend.Textures.Bytes;
            foreach (var s in _loaded.ToArray()) DestroyScene(s);
            // the screens left have given their pictures back: return the memory before the next one loads
            if (before - _engine.Backend.Textures.Bytes >= MemoryReturn.Threshold) MemoryReturn.Now();
        }
        var scene = new Scene(op.SceneName, _nextHandle++);
        _loaded.Add(scene);
        var prevBuilding = _building;
        _building = scene;
        scene.IsBuilding = true;
        try
        {
            if (_builders.TryGetValue(op.SceneName, out var b)) b(scene);
            else if (_engine.Packages.FindScene(op.SceneName) is { } desc) SceneDescriptionReader.Build(desc, scene);
            else { Log.Warn("scene not found: " + op.SceneName); op.Failed = true; }
        }
        catch (Exception e) { Log.Error("building scene " + op.SceneName, e); }
        finally { _building = prevBuilding; scene.IsBuilding = false; }
        if (op.Mode == SceneLoadMode.Single || ActiveScene == null) ActiveScene = scene;
        scene.IsLoaded = true;
        RectTransform.Invalidate();
        foreach (var r in scene.Roots.ToArray())
            if (r.ActiveSelf) r.PropagateActivation(true);
        foreach (var r in _keptWhileBuilding.ToArray())
            if (r.ActiveSelf && !r.IsDestroyed) r.PropagateActivation(true);
        _keptWhileBuilding.Clear();
        op.Scene = scene;
        Log.Info("memory:" + _engine.ContentUse);
        Log.Info("sceneLoaded:" + scene.Name);
        op.Finish();
        SceneLoaded?.Invoke(scene);
    }

    private void DestroyScene(Scene s)
    {
        foreach (var r in s.Roots.ToArray()) r.DestroyNow();
        s.IsLoaded = false;
        s.ReleaseOwned(_engine);
        _loaded.Remove(s);
        if (ActiveScene == s) ActiveScene = _loaded.LastOrDefault();
        SceneUnloaded?.Invoke(s);
    }

    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    internal void MoveToPersistent(SceneObject o)
    {
        if (o.Parent != null) { Log.Warn("only root objects can be kept across scenes: " + o.Path); return; }
        var wasActive = o.ActiveInHierarchy;
        o.Scene?.Roots.Remove(o);
        Persistent.AddRoot(o);
        // Kept while its scene is being built: it comes to life with the rest of that scene.
        if (_building != null && !wasActive) _keptWhileBuilding.Add(o);
        else if (!wasActive && o.ActiveSelf) o.PropagateActivation(true);
    }

    private readonly List<SceneObject> _keptWhileBuilding = new();

    /// <summary>All scenes in draw order: kept objects first, then loaded scenes in load order.</summary>
    internal IEnumerable<Scene> AllScenes()
    {
        yield return Persistent;
        foreach (var s in _loaded) yield return s;
    }

    /// <summary>The active object with this name (or "root/child" path) in any loaded scene.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var s in AllScenes())
        {
            var o = FindActive(s, name);
            if (o != null) return o;
        }
        return null;
    }

    private static SceneObject? FindActive(Scene s, string name)
    {
        if (name.Contains('/'))
        {
            var o = s.Find(name);
            return o != null && o.ActiveInHierarchy ? o : null;
        }
        foreach (var r in s.Roots)
        {
            var f = FindActiveIn(r, name);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindActiveIn(SceneObject o, string name)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        if (o.Name == name) return o;
        foreach (var ch in o.Children)
        {
            var f = FindActiveIn(ch, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Any object (active or not) with the name in any loaded scene.</summary>
    public SceneObject? FindObjectIncludingInactive(string name)
    {
        foreach (var s in AllScenes())
        {
            var o = s.Find(name);
            if (o != null) return o;
        }
        return null;
    }

    /// <summary>Every component of the type on objects of loaded scenes.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        foreach (var s in AllScenes())
            foreach (var r in s.Roots) l.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return l;
    }
}
