using System.Numerics;

namespace Kelvaro.Platform;

/// <summary>No window and no GPU: the frame is built but not drawn; time is stepped by hand.</summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    public HeadlessBackend(int width = 1366, int height = 1024) { ScreenSize = new Vector2(width, height); }

    public bool IsHeadless => true;
    public Vector2 ScreenSize { get; set; }
    public IAudioOutput Audio { get; } = new SilentAudio();
    public double Now => _clock.Elapsed.TotalSeconds;
    /// <summary>Quads drawn in the last frame.</summary>
    public int LastQuadCount { get; private set; }
    public DrawList? LastDrawList { get; private set; }

    /// <summary>The clipboard the engine pastes from (replace or fill it in a test).</summary>
    public MemoryClipboard Clipboard { get; } = new();

    public void Initialize(Engine engine) { engine.Input.Clipboard = Clipboard; }
    /// <summary>The focus the window would have; tests take it away and give it back.</summary>
    public bool Focused { get; set; } = true;
    public bool PollEvents(InputSystem input) { input.SetWindowFocused(Focused); return true; }
    /// <summary>Pictures count as uploaded when first drawn, as in the window, until released.</summary>
    public TextureLedger Textures { get; } = new();

    public void Render(DrawList list)
    {
        LastQuadCount = list.QuadCount; LastDrawList = list;
        foreach (var c in list.Commands)
            if (c.Kind == DrawCommandKind.Quads) Textures.Add(c.Texture ?? Texture.White);
    }
    public void ReleaseTexture(Texture texture) => Textures.Remove(texture);
    public bool SaveScreenshot(string path)
    {
        if (LastDrawList == null) return false;
        return SoftwareRasterizer.SavePng(LastDrawList, (int)ScreenSize.X, (int)ScreenSize.Y, path);
    }
    public void WaitForNextFrame(double frameStart, int targetFps) { }
    public void Dispose() { }
}
