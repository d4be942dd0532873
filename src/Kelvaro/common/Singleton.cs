using Kelvaro.Platform;

namespace Kelvaro.Common;

/// <summary>
/// A component of which one instance should exist. The first one to come to life is the
/// instance; a later one is a duplicate and is destroyed (or replaces the instance, see
/// <see cref="useNewInstanceWhenDuplicated"/>).
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    private static T? _instance;
    private static readonly object _LockerObj = new();
    private static bool _isApplicationQuitting;
    private static Action<T>? _onInstanceReady;

    /// <summary>Told of the instance; a subscriber that comes while an instance exists is told at once.</summary>
    public static event Action<T> OnInstanceReady
    {
        add
        {
            T? ready;
            lock (_LockerObj)
            {
                _onInstanceReady += value;
                ready = _instance;
            }
            if (ready != null) value(ready);
        }
        remove
        {
            lock (_LockerObj) _onInstanceReady -= value;
        }
    }

    public static event Action<T>? OnInstancePreRemoved;
    public static event Action? OnInstanceRemoved;

    /// <summary>Whether a new duplicate replaces the existing instance (false: the duplicate goes).</summary>
    protected virtual bool useNewInstanceWhenDuplicated => false;

    /// <summary>Whether a destroyed duplicate takes its whole object with it (false: the component alone).</summary>
    protected virtual bool destroyWholeGameObjectWhenDuplicated => true;

    private static bool IsQuitting => _isApplicationQuitting || Engine.CurrentOrNull?.QuitRequested == true;

    public static T? GetInstance() => GetInstance(false);

    /// <summary>The instance, found in the loaded scenes or made when there is none; none once the application is quitting.</summary>
    public static T? GetInstance(bool autoCreate)
    {
        lock (_LockerObj)
        {
            if (IsQuitting) return null;
            if (_instance is { IsDestroyed: true }) _instance = null;
            if (_instance != null) return _instance;
            var engine = Engine.CurrentOrNull;
            if (engine == null) return null;
            _instance = engine.Scenes.FindAll<T>(includeInactive: true).FirstOrDefault(t => !t.IsDestroyed);
            if (_instance == null && autoCreate)
            {
                var o = new SceneObject("(singleton) " + typeof(T).FullName);
                _instance = o.AddComponent<T>();
            }
            if (_instance != null)
            {
                RaiseReady(_instance);
            }
            else
            {
                var o = new SceneObject(typeof(T).Name);
                o.KeepAcrossScenes();
                _instance = o.AddComponent<T>(); // its own coming to life tells the subscribers
            }
            return _instance;
        }
    }

    /// <summary>False once the application is quitting; otherwise whether an instance is set.</summary>
    public static bool HasInstance()
    {
        lock (_LockerObj) return !IsQuitting && _instance is { IsDestroyed: false };
    }

    /// <summary>The application is ending: no more instances are handed out.</summary>
    public static void applicationQuitting() { lock (_LockerObj) _isApplicationQuitting = true; }

    private static void RaiseReady(T instance) => _onInstanceReady?.Invoke(instance);

    protected override void Awake()
    {
        T? existing;
        lock (_LockerObj)
        {
            existing = _instance is { IsDestroyed: false } && !ReferenceEquals(_instance, this) ? _instance : null;
            if (existing == null && !ReferenceEquals(_instance, this))
            {
                _instance = (T)this;
            }
        }
        if (existing == null)
        {
            if (ReferenceEquals(_instance, this)) RaiseReady((T)this);
            OnSingletonAwake();
            return;
        }
        if (!useNewInstanceWhenDuplicated) DestroyDuplicate(this);
        else DestroyDuplicate(existing);
    }

    private void DestroyDuplicate(Component c)
    {
        Log.Info("Singleton:duplicate:" + typeof(T).Name + ":" + c.Owner.Path);
        if (destroyWholeGameObjectWhenDuplicated) c.Owner.Destroy();
        else c.DestroySelf();
    }

    /// <summary>The instance's own start, after it has become the instance.</summary>
    protected virtual void OnSingletonAwake() { }

    protected override void OnDestroy()
    {
        bool wasInstance;
        lock (_LockerObj) wasInstance = ReferenceEquals(_instance, this);
        if (!wasInstance) return;
        OnInstancePreRemoved?.Invoke((T)this);
        lock (_LockerObj) if (ReferenceEquals(_instance, this)) _instance = null;
        OnInstanceRemoved?.Invoke();
    }

    /// <summary>Class-wide state of this type back to the start (tests).</summary>
    internal static void ResetForTests()
    {
        lock (_LockerObj)
        {
            _instance = null;
            _isApplicationQuitting = false;
            _onInstanceReady = null;
            OnInstancePreRemoved = null;
            OnInstanceRemoved = null;
        }
    }
}
