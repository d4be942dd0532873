using System.Numerics;

namespace Kelvaro.Platform;

/// <summary>
/// The frame loop and everything it owns: scenes, time, timed sequences, input routing,
/// trigger areas, animation, sound, resources and drawing. One engine per host; the engine
/// of the running host is <see cref="Current"/>.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] private static Engine? _current;

    public static Engine Current => _current ?? throw new InvalidOperationException("no engine is running on this thread");
    public static Engine? CurrentOrNull => _current;

    public const float FixedDeltaTime = 0.02f;
    public const float MaximumDeltaTime = 1f / 3f;

    private readonly List<Component> _updaters = new();
    private readonly List<Component> _fixedUpdaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<object> _destroyQueue = new();
    private double _fixedAccumulator;

    public Engine(IBackend backend, EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Backend = backend;
        _current = this;
        Scenes = new SceneManager(this);
        Sequences = new SequenceRunner(this);
        Input = new InputSystem(this);
        Triggers = new TriggerWorld(this);
        Resources = new BuiltinResources(this, Options.ResourcesDirectory);
        Packages = new AssetPackages(this);
        Audio = new AudioSystem(this);
        Renderer = new Renderer(this);
        Text = new TextSystem();
        Random = Options.RandomSeed is int seed ? new Random(seed) : new Random();
        backend.Initialize(this);
        ScreenSize = backend.ScreenSize;
    }

    public EngineOptions Options { get; }
    public IBackend Backend { get; }
    /// <summary>Live textures, their bytes and the sounds the backend holds now.</summary>
    public ContentUse ContentUse => new(Backend.Textures.Count, Backend.Textures.Bytes, Backend.Audio.LiveSounds);
    public SceneManager Scenes { get; }
    public SequenceRunner Sequences { get; }
    public InputSystem Input { get; }
    public TriggerWorld Triggers { get; }
    public BuiltinResources Resources { get; }
    public AssetPackages Packages { get; }
    public AudioSystem Audio { get; }
    public Renderer Renderer { get; }
    public TextSystem Text { get; }
    public MainThreadQueue MainThread { get; } = new();
    public Random Random { get; }

    /// <summary>Game clock in seconds (scaled, clamped frame steps).</summary>
    public double Time { get; private set; }
    /// <summary>Seconds since the engine started, unscaled.</summary>
    public double RealTime { get; private set; }
    /// <summary>Seconds of the last frame on the game clock.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double FixedTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public int FrameCount { get; private set; }
    public int FixedTicksLastFrame { get; private set; }
    public int TargetFrameRate { get; set; } = 60;
    public Vector2 ScreenSize { get; private set; }
    public bool QuitRequested { get; private set; }

    /// <summary>Whether the engine is in its fixed-tick phase (physics and FixedUpdate).</summary>
    public bool InFixedStep { get; private set; }

    public void MakeCurrent() => _current = this;

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Raised once when the engine shuts down, before any object is destroyed.</summary>
    public event Action? Quitting;
    public bool IsQuitting { get; private set; }

    internal void Register(Component c)
    {
        var t = c.GetType();
        if (Component.Overrides(t, "Update")) _updaters.Add(c);
        if (Component.Overrides(t, "FixedUpdate")) _fixedUpdaters.Add(c);
        if (Component.Overrides(t, "LateUpdate")) _lateUpdaters.Add(c);
        if (c is TriggerBox tb) Triggers.Add(tb);
        if (c is Animator an) Animators.Add(an);
    }

    internal void Unregister(Component c)
    {
        _updaters.Remove(c); _fixedUpdaters.Remove(c); _lateUpdaters.Remove(c); _startQueue.Remove(c);
        if (c is TriggerBox tb) Triggers.Remove(tb);
        if (c is Animator an) Animators.Remove(an);
    }

    internal readonly List<Animator> Animators = new();

    internal void QueueStart(Component c) { if (!_startQueue.Contains(c)) _startQueue.Add(c); }

    internal void QueueDestroy(SceneObject o)
    {
        if (o.DestroyQueued || o.IsDestroyed) return;
        o.DestroyQueued = true;
        _destroyQueue.Add(o);
    }

    internal void QueueDestroy(Component c)
    {
        if (c.IsDestroyed || _destroyQueue.Contains(c)) return;
        _destroyQueue.Add(c);
    }

    /// <summary>Runs one frame with the given real time step in seconds.</summary>
    public void Step(double realDelta)
    {
        _current = this;
        FrameCount++;
        realDelta = Math.Max(0, realDelta);
        RealTime += realDelta;
        UnscaledDeltaTime = (float)realDelta;
        DeltaTime = (float)Math.Min(realDelta, MaximumDeltaTime) * TimeScale;
        Time += DeltaTime;
        UpdateScreenSize();

        Input.BeginFrame();
        if (!Backend.PollEvents(Input)) QuitRequested = true;
        UpdateFocus();
        MainThread.Drain();
        Scenes.ProcessPending();
        Packages.ProcessPending();

        // Fixed ticks run before the updates, zero or more per frame.
        _fixedAccumulator += DeltaTime;
        FixedTicksLastFrame = 0;
        while (_fixedAccumulator >= FixedDeltaTime - 1e-7)
        {
            _fixedAccumulator -= FixedDeltaTime;
            FixedTime += FixedDeltaTime;
            FixedTicksLastFrame++;
            RunStarts();
            InFixedStep = true;
            foreach (var c in _fixedUpdaters.ToArray())
                if (c.IsActiveAndEnabled && c.HasStarted) Run(c, "FixedUpdate", c.FixedUpdate);
            Triggers.Step();
            InFixedStep = false;
        }

        RunStarts();
        Input.Dispatch();
        foreach (var c in _updaters.ToArray())
            if (c.IsActiveAndEnabled && c.HasStarted) Run(c, "Update", c.Update);
        Sequences.Tick();
        foreach (var a in Animators.ToArray())
            if (a.IsActiveAndEnabled) a.Advance(DeltaTime);
        RunStarts();
        foreach (var c in _lateUpdaters.ToArray())
            if (c.IsActiveAndEnabled && c.HasStarted) Run(c, "LateUpdate", c.LateUpdate);
        Audio.Update();

        Renderer.Render();
        ProcessDestroys();
    }

    /// <summary>Raised on the frame the window's size changes (new size in pixels), after every layout was marked stale.</summary>
    public event Action<Vector2>? ScreenResized;

    /// <summary>Whether the application is in the foreground (its window has the focus).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised on the frame the window gains (true) or loses (false) the focus.</summary>
    public event Action<bool>? FocusChanged;

    private void UpdateFocus()
    {
        if (Input.WindowFocused == HasFocus) return;
        HasFocus = Input.WindowFocused;
        try { FocusChanged?.Invoke(HasFocus); } catch (Exception e) { Log.Error("focus changed", e); }
    }

    private void UpdateScreenSize()
    {
        var size = Backend.ScreenSize;
        if (size == ScreenSize) return;
        ScreenSize = size;
        // Every rectangle depends on the screen through its root: lay everything out again.
        RectTransform.Invalidate();
        try { ScreenResized?.Invoke(size); } catch (Exception e) { Log.Error("screen resized", e); }
    }

    private static void Run(Component c, string what, Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"{c.GetType().Name}.{what} on {c.Owner?.Path}", e); }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        var batch = _startQueue.ToArray();
        _startQueue.Clear();
        foreach (var c in batch)
        {
            // one that is not active now is queued again when it is enabled
            if (!c.IsDestroyed && c.IsActiveAndEnabled) c.DoStart();
        }
    }

    internal void ProcessDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var item in batch)
            {
                if (item is SceneObject o) o.DestroyNow();
                else if (item is Component c && !c.IsDestroyed)
                {
                    if (c.WasEnabled) c.DoDisable();
                    c.DoDestroy();
                    c.Owner.RemoveComponent(c);
                }
            }
        }
    }

    public void Dispose()
    {
        if (!IsQuitting)
        {
            IsQuitting = true;
            try { Quitting?.Invoke(); } catch (Exception e) { Log.Error("quitting", e); }
        }
        foreach (var s in Scenes.LoadedScenes.ToArray()) foreach (var r in s.Roots.ToArray()) r.DestroyNow();
        foreach (var r in Scenes.Persistent.Roots.ToArray()) r.DestroyNow();
        Packages.UnloadAll();
        Audio.Dispose();
        Backend.Dispose();
        if (_current == this) _current = null;
    }
}

public sealed class EngineOptions
{
    /// <summary>The folder of built-in resources (default: Resources beside the executable).</summary>
    public string ResourcesDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");
    public int? RandomSeed { get; set; }
    /// <summary>The folder of the bundled fonts (default: Resources/Fonts beside the executable).</summary>
    public string? FontsDirectory { get; set; }
    /// <summary>Reference canvas size used by canvases that do not set one.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(2048, 1536);
}

/// <summary>Shortcuts to the running engine's clock.</summary>
public static class Time
{
    /// <summary>Seconds of the last frame on the game clock.</summary>
    public static float DeltaTime => Engine.Current.DeltaTime;
    public static float UnscaledDeltaTime => Engine.Current.UnscaledDeltaTime;
    /// <summary>The game clock in seconds.</summary>
    public static float Now => (float)Engine.Current.Time;
    public static double NowPrecise => Engine.Current.Time;
    public static float RealTime => (float)Engine.Current.RealTime;
    public static float FixedDeltaTime => Engine.FixedDeltaTime;
    public static int FrameCount => Engine.Current.FrameCount;
}
