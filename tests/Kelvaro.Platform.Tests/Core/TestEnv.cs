/*
 * Shared setup for the tests: finds the repository's resources, starts a headless host with fixed
 * options and builds canvases and boxes measured in pixels. A test usually calls Host, then
 * PixelCanvas, then Box, since a canvas needs a current scene and a box needs a parent.
 */
using Kelvaro.Platform;

namespace Kelvaro.Platform.Tests.Core;

internal static class TestEnv
{
    /// <summary>
    /// Keeps the folder once found, so the search runs again only if it failed.
    /// </summary>
    private static string? _root;

    /// <summary>The repository root (the folder holding Kelvaro.slnx).</summary>
    public static string RepoRoot
    {
        get
        {
            if (_root != null) return _root;
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "Kelvaro.slnx"))) d = d.Parent;
            // Climbing past the top folder leaves d null, which ends in the exception.
            return _root = d?.FullName ?? throw new InvalidOperationException("repository root not found");
        }
    }

    /// <summary>
    /// The fixed seed keeps random results repeatable between runs.
    /// </summary>
    public static EngineOptions Options() => new()
    {
        ResourcesDirectory = Path.Combine(RepoRoot, "src", "Kelvaro", "Resources"),
        FontsDirectory = Path.Combine(RepoRoot, "src", "Kelvaro", "Resources", "Fonts"),
        RandomSeed = 1,
    };

    public static HeadlessHost Host(int w = 1366, int h = 1024) => new(w, h, Options());

    /// <summary>A root canvas of one unit per pixel, so positions are screen pixels.</summary>
    public static SceneObject PixelCanvas(HeadlessHost host, string scene = "test")
    {
        host.Engine.Scenes.Register(scene, _ => { });
        host.Engine.Scenes.LoadNow(scene);
        var c = new SceneObject("Canvas");
        c.AddComponent<Canvas>().ScaleWithScreen = false;
        return c;
    }

    /// <summary>
    /// Zero anchors and pivot make x and y the distance from the parent's bottom left corner to the
    /// box's own.
    /// </summary>
    public static SceneObject Box(string name, SceneObject parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent);
        o.Rect.SetAnchors(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        o.Rect.Pivot = System.Numerics.Vector2.Zero;
        o.Rect.AnchoredPosition = new(x, y);
        o.Rect.SizeDelta = new(w, h);
        return o;
    }
}
