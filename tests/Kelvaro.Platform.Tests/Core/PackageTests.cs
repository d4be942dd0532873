using System.Text;
using Kelvaro.Platform;

namespace Kelvaro.Platform.Tests.Core;

public class PackageTests
{
    public sealed class Marker : Component
    {
        public List<SceneObject> listenObject = new();
        public SceneObject? mask;
        public float spriteScale;
        public string bookID = "";
    }

    public sealed class Hostile : Component
    {
        public static int Created;
        public Hostile() { Created++; }
    }

    private static byte[] Png()
    {
        var t = new Texture(4, 4, Enumerable.Repeat((byte)255, 64).ToArray());
        using var tmp = new Services.TempDir();
        var path = tmp.File("dot.png");
        SoftwareRasterizer.WritePng(t.Pixels!, 4, 4, path);
        return File.ReadAllBytes(path);
    }

    private static string MakePackage(string dir)
    {
        var scene = """
        { "name": "4e00", "objects": [
          { "name": "wordCanvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "wordDraw", "components": [
                { "type": "Marker", "listenObject": [ {"ref": "wordCanvas/wordDraw/hint_point_0_a"} ],
                  "mask": {"ref": "wordCanvas/mask_0"}, "spriteScale": 0.5, "bookID": "1" },
                { "type": "Animator", "controller": "draw" },
                { "type": "Hostile" },
                { "type": "System.IO.FileInfo" } ],
              "children": [ { "name": "hint_point_0_a", "rect": { "position": [10, 20] },
                              "components": [ { "type": "Image", "sprite": "dot", "color": [1, 0, 0, 0] } ] } ] },
            { "name": "mask_0", "active": false, "components": [ { "type": "Image", "sprite": "pictures/dot" }, { "type": "Mask", "showMaskGraphic": false } ] } ] } ] }
        """;
        var controller = """{ "default": "stop", "states": [ { "name": "stop", "length": 0 }, { "name": "draw", "length": 2 } ] }""";
        var path = Path.Combine(dir, "iAnimation" + AssetPackage.Extension);
        SafeZip.Create(path, new (string, byte[])[]
        {
            ("manifest.json", Encoding.UTF8.GetBytes("""{ "format": "kelvaro-package", "version": 1, "scenes": ["4e00"] }""")),
            ("scenes/4e00.json", Encoding.UTF8.GetBytes(scene)),
            ("controllers/draw.controller.json", Encoding.UTF8.GetBytes(controller)),
            ("pictures/dot.png", Png()),
        });
        return path;
    }

    [Fact]
    public void APackageLoadsOnALaterFrameAndItsSceneBuildsOnlyKnownComponents()
    {
        ComponentRegistry.Register<Marker>();
        Hostile.Created = 0;
        using var host = TestEnv.Host();
        host.Engine.Scenes.Register("base", _ => { });
        host.Engine.Scenes.LoadNow("base");
        using var tmp = new Services.TempDir();
        var path = MakePackage(tmp.Path);
        AssetPackage? got = null;
        var calls = 0;
        host.Engine.Packages.LoadAsync(path, p => { got = p; calls++; });
        host.Engine.Packages.LoadAsync(path, _ => calls++); // a second request while loading
        Assert.Equal(0, calls);
        Assert.True(host.WaitFor(() => calls == 2));
        Assert.NotNull(got);
        Assert.True(host.Engine.Scenes.Exists("4e00"));

        host.Engine.Scenes.Load("4e00", SceneLoadMode.Additive);
        host.Step(2);
        var draw = host.Get("wordDraw");
        var marker = draw.GetComponent<Marker>()!;
        Assert.Same(host.Get("hint_point_0_a"), marker.listenObject.Single());
        Assert.Same(host.Engine.Scenes.FindObjectIncludingInactive("mask_0"), marker.mask);
        Assert.Equal(0.5f, marker.spriteScale);
        Assert.Equal("1", marker.bookID);
        Assert.Equal(0, Hostile.Created);                      // not registered: never created
        Assert.Equal("stop", draw.GetComponent<Animator>()!.CurrentStateName);
        var dot = host.Get("hint_point_0_a");
        Assert.Equal(new System.Numerics.Vector2(10, 20), dot.Rect.AnchoredPosition);
        Assert.NotNull(dot.GetComponent<Image>()!.Sprite);
        Assert.Equal(0f, dot.GetComponent<Image>()!.Alpha);

        Assert.True(host.Engine.Packages.Unload(path));
        Assert.False(host.Engine.Scenes.Exists("4e00"));
    }

    [Fact]
    public void AMissingOrBrokenPackageAnswersNone()
    {
        using var host = TestEnv.Host();
        using var tmp = new Services.TempDir();
        var broken = tmp.File("broken" + AssetPackage.Extension);
        File.WriteAllText(broken, "not a zip");
        var answers = new List<AssetPackage?>();
        host.Engine.Packages.LoadAsync(broken, answers.Add);
        host.Engine.Packages.LoadAsync("/nonexistent/iAnimation.kpack", answers.Add);
        Assert.True(host.WaitFor(() => answers.Count == 2));
        Assert.All(answers, Assert.Null);
    }
}
