namespace Kelvaro.Platform;

/// <summary>
/// Keeps time for every playing sound on the game clock, so lengths and end reports hold
/// with or without a sound device; plays through the backend when there is one.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly Engine _engine;
    private readonly List<Voice> _voices = new();

    internal AudioSystem(Engine e) { _engine = e; }

    public bool HasDevice => _engine.Backend.Audio.HasDevice;

    internal sealed class Voice
    {
        public AudioClip Clip = null!;
        public double Start;
        public bool Loop;
        /// <summary>
        /// 0 when the backend started nothing or threw; the calls to the backend are then skipped
        /// for this voice.
        /// </summary>
        public int BackendVoice;
        public float Volume;
        public bool Stopped;
        /// <summary>
        /// A 2 second clip started at time 10 has ended at exactly 12; a looping voice ends only
        /// through Stopped.
        /// </summary>
        public bool Ended(double now) => Stopped || (!Loop && now >= Start + Clip.Length);
    }

    internal Voice Play(AudioClip clip, float volume, bool loop)
    {
        var v = new Voice { Clip = clip, Start = _engine.Time, Loop = loop, Volume = volume };
        // A failing backend leaves BackendVoice at 0, so the caller still gets a voice that runs
        // its full length.
        try { v.BackendVoice = _engine.Backend.Audio.Play(clip, volume, loop); }
        catch (Exception e) { Log.Error("playing sound " + clip.Name, e); }
        _voices.Add(v);
        return v;
    }

    internal void Stop(Voice v)
    {
        if (v.Stopped) return;
        v.Stopped = true;
        if (v.BackendVoice != 0) _engine.Backend.Audio.Stop(v.BackendVoice);
    }

    internal void SetVolume(Voice v, float volume)
    {
        v.Volume = volume;
        if (v.BackendVoice != 0) _engine.Backend.Audio.SetVolume(v.BackendVoice, volume);
    }

    internal bool IsPlaying(Voice v) => !v.Ended(_engine.Time);

    private readonly HashSet<AudioClip> _releaseWhenDone = new();

    /// <summary>Gives back what the device holds for a clip, as soon as no sound of it is playing.</summary>
    public void Release(AudioClip clip)
    {
        if (_voices.Any(v => v.Clip == clip && !v.Ended(_engine.Time))) { _releaseWhenDone.Add(clip); return; }
        ReleaseNow(clip);
    }

    private void ReleaseNow(AudioClip clip)
    {
        try { _engine.Backend.Audio.Release(clip); }
        catch (Exception e) { Log.Error("releasing sound " + clip.Name, e); }
    }

    internal double Elapsed(Voice v) => _engine.Time - v.Start;

    internal void Update()
    {
        var now = _engine.Time;
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Ended(now))
            {
                if (!v.Stopped && v.BackendVoice != 0) _engine.Backend.Audio.Stop(v.BackendVoice);
                _voices.RemoveAt(i);
            }
        }
        if (_releaseWhenDone.Count > 0)
            foreach (var clip in _releaseWhenDone.Where(c => !_voices.Any(v => v.Clip == c)).ToList())
            {
                _releaseWhenDone.Remove(clip);
                ReleaseNow(clip);
            }
        _engine.Backend.Audio.Update();
    }

    public int PlayingCount => _voices.Count(v => !v.Ended(_engine.Time));

    public void Dispose()
    {
        foreach (var v in _voices) Stop(v);
        _voices.Clear();
    }
}

/// <summary>
/// A sound source on an object: one clip at a time (looping or not) plus overlapping
/// one-shots, each with a volume.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioSystem.Voice? _main;
    private readonly List<AudioSystem.Voice> _shots = new();
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_main != null) Engine.Current.Audio.SetVolume(_main, _volume);
        }
    }

    /// <summary>Whether the main clip is playing (one-shots are not counted).</summary>
    public bool IsPlaying => _main != null && Engine.Current.Audio.IsPlaying(_main);
    /// <summary>Whether anything of this source is playing, one-shots included.</summary>
    public bool IsAnythingPlaying => IsPlaying || _shots.Any(s => Engine.Current.Audio.IsPlaying(s));
    /// <summary>Seconds into the main clip.</summary>
    public float PlaybackTime
    {
        get
        {
            if (_main == null || Clip == null) return 0;
            var t = (float)Engine.Current.Audio.Elapsed(_main);
            // Five seconds into a 2 second clip gives 1 when looping and 2 otherwise; the length
            // check keeps the remainder from dividing by zero.
            return Loop && Clip.Length > 0 ? t % Clip.Length : Math.Min(t, Clip.Length);
        }
    }

    protected override void Start() { if (PlayOnAwake && Clip != null) Play(); }

    public void Play()
    {
        // Comes before the null check, so Play without a clip still silences the previous one.
        Stop();
        if (Clip == null) return;
        _main = Engine.Current.Audio.Play(Clip, _volume, Loop);
    }

    public void Stop()
    {
        if (_main != null) Engine.Current.Audio.Stop(_main);
        _main = null;
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        // Ended one-shots are dropped here, which keeps the list from growing with every call.
        _shots.RemoveAll(s => !Engine.Current.Audio.IsPlaying(s));
        _shots.Add(Engine.Current.Audio.Play(clip, Math.Clamp(_volume * volumeScale, 0f, 1f), false));
    }

    public void StopOneShots()
    {
        foreach (var s in _shots) Engine.Current.Audio.Stop(s);
        _shots.Clear();
    }

    protected override void OnDisable() { Stop(); StopOneShots(); }
    protected internal override void OnCloned(Component source) { _main = null; }
}
