using System.Collections;
using System.Reflection;

namespace Kelvaro.Platform;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: Awake when the object first becomes
/// active, OnEnable, Start before the first Update, Update each frame, FixedUpdate each fixed
/// tick, LateUpdate after the updates and animations, OnDisable, OnDestroy at the end of the frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool _awoke, _started, _enableCalled;

    public SceneObject Owner { get; internal set; } = null!;
    public RectTransform Rect => Owner.Rect;
    public string Name => Owner.Name;
    public bool IsDestroyed { get; internal set; }
    internal bool WasEnabled => _enableCalled;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Owner == null || !Owner.ActiveInHierarchy) return;
            if (value)
            {
                if (!_awoke) DoAwake();
                DoEnable();
            }
            else DoDisable();
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Owner != null && Owner.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>Called once when attached, before Awake; for engine-side wiring.</summary>
    internal virtual void OnAttached() { }
    /// <summary>Called on a fresh copy made by cloning its object, before its fields are remapped.</summary>
    protected internal virtual void OnCloned(Component source) { }

    internal void DoAwake()
    {
        if (_awoke) return;
        _awoke = true;
        Guard("Awake", Awake);
    }

    internal void DoEnable()
    {
        if (_enableCalled || IsDestroyed) return;
        _enableCalled = true;
        if (!_started) Engine.CurrentOrNull?.QueueStart(this);
        Guard("OnEnable", OnEnable);
    }

    internal void DoDisable()
    {
        if (!_enableCalled) return;
        _enableCalled = false;
        Guard("OnDisable", OnDisable);
    }

    internal void DoStart()
    {
        if (_started || IsDestroyed) return;
        _started = true;
        Guard("Start", Start);
    }

    internal bool HasStarted => _started;

    internal void DoDestroy()
    {
        if (IsDestroyed) return;
        Guard("OnDestroy", OnDestroy);
        IsDestroyed = true;
        Engine.CurrentOrNull?.Unregister(this);
        Engine.CurrentOrNull?.Sequences.StopOwnedBy(this);
    }

    internal void Guard(string what, Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"{GetType().Name}.{what} on {Owner?.Path}", e); }
    }

    /// <summary>Removes this component at the end of the frame.</summary>
    public void DestroySelf() => Engine.CurrentOrNull?.QueueDestroy(this);

    // ---- convenience

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentsInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => Owner.AddComponent<T>();

    // ---- timed sequences

    /// <summary>Starts a timed sequence owned by this component; it advances once per frame.</summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        var eng = Engine.Current;
        return eng.Sequences.Start(this, routine);
    }

    public void StopSequence(Sequence? s) { if (s != null) Engine.CurrentOrNull?.Sequences.Stop(s); }
    public void StopAllSequences() => Engine.CurrentOrNull?.Sequences.StopOwnedBy(this);

    // ---- overrides detection for the frame loop

    private static readonly Dictionary<(Type, string), bool> OverrideCache = new();

    internal static bool Overrides(Type t, string method)
    {
        lock (OverrideCache)
        {
            if (OverrideCache.TryGetValue((t, method), out var v)) return v;
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            v = m != null && m.DeclaringType != typeof(Component);
            OverrideCache[(t, method)] = v;
            return v;
        }
    }
}

/// <summary>Receives the begin and end of overlaps of trigger areas on its object.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(TriggerBox self, TriggerBox other);
    void OnTriggerExit(TriggerBox self, TriggerBox other);
}

/// <summary>Receives events of an animation clip by name.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string function, string? argument);
}
