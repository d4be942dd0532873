using System.Numerics;

namespace Kelvaro.Platform;

/// <summary>What the engine needs from a window (or from no window).</summary>
public interface IBackend : IDisposable
{
    bool IsHeadless { get; }
    /// <summary>Screen size in pixels.</summary>
    Vector2 ScreenSize { get; }
    void Initialize(Engine engine);
    /// <summary>Feeds the input of this frame; false when the window was closed.</summary>
    bool PollEvents(InputSystem input);
    void Render(DrawList list);
    void ReleaseTexture(Texture texture);
    /// <summary>The pictures uploaded for drawing and not yet released.</summary>
    TextureLedger Textures { get; }
    IAudioOutput Audio { get; }
    /// <summary>Writes the last drawn frame as PNG; false when there is no picture to save.</summary>
    bool SaveScreenshot(string path);
    /// <summary>Real seconds (monotonic).</summary>
    double Now { get; }
    /// <summary>Waits so frames do not run faster than the target rate (windowed only).</summary>
    void WaitForNextFrame(double frameStart, int targetFps);
}

/// <summary>Sound output: plays decoded clips. Without a device it plays nothing.</summary>
public interface IAudioOutput : IDisposable
{
    bool HasDevice { get; }
    /// <summary>Starts a clip; returns a voice id (0 when nothing plays).</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    bool IsPlaying(int voice);
    void Update();
    /// <summary>Gives back what was loaded for the clip; one still playing is stopped first.</summary>
    void Release(AudioClip clip);
    /// <summary>Clips loaded for the device and not yet released.</summary>
    int LiveSounds { get; }
}

/// <summary>
/// A silent audio output. It still counts the clips a device would hold (a one-shot's clip is
/// loaded when first played, until released), so a test can see sounds that are never given back.
/// </summary>
public sealed class SilentAudio : IAudioOutput
{
    private readonly HashSet<AudioClip> _loaded = new();

    public bool HasDevice => false;
    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (!loop && clip.Samples.Length > 0) _loaded.Add(clip);
        return 0;
    }
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public bool IsPlaying(int voice) => false;
    public void Update() { }
    public void Release(AudioClip clip) => _loaded.Remove(clip);
    public int LiveSounds => _loaded.Count;
    public void Dispose() => _loaded.Clear();
}
