using SkiaSharp;

namespace Kelvaro.ContentBuilder;

/// <summary>The book's running animation: a child running right to left across the screen.</summary>
public static class RunningAnimation
{
    public const int FrameSize = 400;
    const int Frames = 4;

    public static string SceneName(string bookId) => "RunningAnimation_Book_" + bookId;

    public static byte[] Build(ResolvedBook book)
    {
        var pkg = new AssetPackage();
        int shirt = book.Def.Order;
        bool girl = book.Def.Order % 2 == 1;
        var sprite = new List<(float, System.Text.Json.Nodes.JsonNode)>();
        for (int f = 0; f < Frames; f++)
        {
            using var bmp = Frame(f, shirt, girl);
            pkg.AddPicture($"run_{f}", Png.Encode(bmp));
            sprite.Add((f * 0.12f, Controller.V($"run_{f}")));
        }
        var run = new Controller("run").State("run", Frames * 0.12f, true,
        [
            Controller.Track("", "sprite", "step", sprite),
            Controller.Track("", "position", "smooth",
                [(0, Controller.V(0, 0)), (0.12f, Controller.V(0, 18)), (0.24f, Controller.V(0, 0)), (0.36f, Controller.V(0, 18)), (0.48f, Controller.V(0, 0))]),
        ]);
        pkg.AddController("run", run);
        var runner = new SceneObject("RunningAnimation").At(0, -120).Sized(FrameSize, FrameSize)
            .With(Components.Image("run_0")).With(Components.Animator("run"));
        var panel = new SceneObject("RunningAniationPanel").Sized(FrameSize, FrameSize).Add(runner);
        var canvas = new SceneObject("RunningAniationCanvas").Sized(2048, 1536).With(Components.Canvas(20)).Add(panel);
        pkg.AddScene(SceneName(book.Id), [canvas]);
        return pkg.ToBytes();
    }

    /// <summary>One pose of the run, facing left; legs and arms swing through the four frames.</summary>
    public static SKBitmap Frame(int f, int shirt, bool girl)
    {
        var bmp = CharacterPictures.NewBitmap(FrameSize, FrameSize);
        using var c = new SKCanvas(bmp);
        float swing = MathF.Sin(f * MathF.PI / 2) * 1.2f;
        using (var shadow = Draw.Fill(new SKColor(0, 0, 0, 40))) c.DrawOval(new SKRect(120, 360, 280, 392), shadow);
        c.Save();
        c.Translate(FrameSize / 2f, 0);
        c.Skew(0.12f, 0);
        c.Translate(-FrameSize / 2f, 0);
        Motifs.Person(c, FrameSize / 2f - 30, 380, 460, shirt, 0.78f, girl, legSwing: swing, armSwing: -swing);
        c.Restore();
        using var motion = Draw.Line(SKColors.White.WithAlpha(200), 10);
        for (int i = 0; i < 3; i++) c.DrawLine(300, 150 + i * 50, 370 - i * 15, 150 + i * 50, motion);
        return bmp;
    }
}
