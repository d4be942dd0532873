/*
 * Draws the four poses of a running child and packs them, with a controller that swaps the
 * pictures and bobs the figure, into one asset package with a single scene. Build drives it: Frame
 * paints a pose with the help of Leg and Arm, each picture is stored as run_0 to run_3, and the
 * controller and the scene refer to those names. The book's order number picks both the shirt
 * colour and the figure. Validator finds the result again through SceneName and the object names
 * set in Build.
 */
using SkiaSharp;

namespace Kelvaro.ContentBuilder;

/// <summary>The book's running animation: a child running right to left across the screen.</summary>
public static class RunningAnimation
{
    /// <summary>
    /// The coordinates in Frame are literals laid out for 400, so another size needs the drawing
    /// changed as well.
    /// </summary>
    public const int FrameSize = 400;
    /// <summary>
    /// Each frame is a quarter of the run cycle: the phase step in Frame and the position keys in
    /// Build both count on four.
    /// </summary>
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
            // Frame hands over ownership of the bitmap; each one is freed once its PNG bytes are
            // in the package.
            using var bmp = Frame(f, shirt, girl);
            pkg.AddPicture($"run_{f}", Png.Encode(bmp));
            sprite.Add((f * 0.12f, Controller.V($"run_{f}")));
        }
        // Four frames of 0.12 s make 0.48 s. The position peaks at 0.12 and 0.36, when frames 1
        // and 3 show the legs at full stride, and its last key equals its first, so the cycle
        // closes without a jump.
        var run = new Controller("run").State("run", Frames * 0.12f, true,
        [
            Controller.Track("", "sprite", "step", sprite),
            Controller.Track("", "position", "smooth",
                [(0, Controller.V(0, 0)), (0.12f, Controller.V(0, 18)), (0.24f, Controller.V(0, 0)), (0.36f, Controller.V(0, 18)), (0.48f, Controller.V(0, 0))]),
        ]);
        pkg.AddController("run", run);
        var runner = new SceneObject("RunningAnimation").At(0, -120).Sized(FrameSize, FrameSize)
            .With(Components.Image("run_0")).With(Components.Animator("run"));
        // Validator.CheckBook compares these object names letter by letter, so a change of
        // spelling must be made in both places.
        var panel = new SceneObject("RunningAniationPanel").Sized(FrameSize, FrameSize).Add(runner);
        var canvas = new SceneObject("RunningAniationCanvas").Sized(2048, 1536).With(Components.Canvas(20)).Add(panel);
        pkg.AddScene(SceneName(book.Id), [canvas]);
        return pkg.ToBytes();
    }

    /// <summary>One pose of the run, seen from the side and heading left: legs and arms swing through the four frames.</summary>
    public static SKBitmap Frame(int f, int shirt, bool girl)
    {
        var bmp = CharacterPictures.NewBitmap(FrameSize, FrameSize);
        using var c = new SKCanvas(bmp);
        float phase = f * MathF.PI / 2;
        // Over frames 0 to 3 swing is about 0, 1, 0, -1 and lift about 1, 0, 0, 0. As y grows
        // downwards, hips and shoulders sit 8 higher in frame 0 only.
        float swing = MathF.Sin(phase), lift = MathF.Max(0, MathF.Cos(phase));
        using (var shadow = Draw.Fill(new SKColor(0, 0, 0, 40))) c.DrawOval(new SKRect(130, 366, 270, 390), shadow);
        float hipX = 205, hipY = 250 - lift * 8, shoulderX = 185, shoulderY = 160 - lift * 8;
        var skin = Pal.Skin;
        var trousers = new SKColor(0x4a, 0x5a, 0x8a);
        var shirtColour = Pal.Shirts[shirt % Pal.Shirts.Length];
        var hair = new SKColor(0x4a, 0x32, 0x2a);
        // far leg and arm first, a little darker
        Leg(c, hipX, hipY, -swing, trousers.WithAlpha(200), 0.9f);
        Arm(c, shoulderX, shoulderY, swing, new SKColor(0xe8, 0xbf, 0x9c));
        // body leaning into the run
        using (var body = new SKPath())
        {
            body.MoveTo(shoulderX - 34, shoulderY - 6);
            body.LineTo(shoulderX + 30, shoulderY - 2);
            // For the girl the hem hangs 16 lower and reaches 14 further left, which turns the
            // shirt into a dress.
            body.LineTo(hipX + 30, hipY + (girl ? 22 : 6));
            body.LineTo(hipX - (girl ? 42 : 28), hipY + (girl ? 22 : 6));
            body.Close();
            using var p = Draw.Fill(shirtColour);
            c.DrawPath(body, p);
        }
        Leg(c, hipX, hipY, swing, trousers, 1f);
        // head, facing left
        float hx = shoulderX - 18, hy = shoulderY - 62;
        if (girl)
        {
            // Drawn before the head, so that the skin circle covers the root of the tail.
            using var tail = Draw.Line(hair, 20);
            c.DrawLine(hx + 40, hy - 10, hx + 72, hy + 6 + swing * 8, tail);
        }
        Draw.Circle(c, hx, hy, 50, skin);
        // Angles run clockwise from the right, so 200 degrees from 170 pass over the top of the
        // head and leave the lower face free.
        using (var hp = Draw.Fill(hair)) c.DrawArc(new SKRect(hx - 52, hy - 54, hx + 54, hy + 30), 170, 200, true, hp);
        Draw.Circle(c, hx - 22, hy + 2, 6, Pal.Ink);
        Draw.Circle(c, hx - 10, hy + 20, 8, Pal.Pink.WithAlpha(160));
        using (var smile = Draw.Line(Pal.Ink, 5)) c.DrawArc(new SKRect(hx - 44, hy + 8, hx - 18, hy + 30), 30, 120, false, smile);
        Draw.Circle(c, hx + 8, hy + 4, 9, new SKColor(0xf2, 0xc0, 0x9a));
        Arm(c, shoulderX, shoulderY, -swing, skin);
        // speed lines behind
        using var motion = Draw.Line(SKColors.White.WithAlpha(210), 10);
        for (int i = 0; i < 3; i++) c.DrawLine(300 + i * 12, 150 + i * 55, 370, 150 + i * 55, motion);
        return bmp;
    }

    /// <summary>A leg from the hip: swing in -1..1, forward (left) when positive, with a bent knee and a shoe.</summary>
    static void Leg(SKCanvas c, float hx, float hy, float swing, SKColor col, float scale)
    {
        float thigh = 62 * scale, shin = 62 * scale;
        // A quarter turn points straight down and a larger angle leans left. Swing 1 gives cos(π/2
        // + 0.75) ≈ -0.68, a knee about 42 left of the hip at scale 1.
        float a1 = MathF.PI / 2 + swing * 0.75f;
        var knee = new SKPoint(hx + MathF.Cos(a1) * thigh, hy + MathF.Sin(a1) * thigh);
        // Taking an angle off turns the shin back to the right; a leg that swings backwards bends
        // much more.
        float a2 = a1 - (swing < 0 ? 0.9f : 0.25f);
        var foot = new SKPoint(knee.X + MathF.Cos(a2) * shin, knee.Y + MathF.Sin(a2) * shin);
        Draw.Stroke(c, col, 26 * scale, new SKPoint(hx, hy), knee, foot);
        using var shoe = Draw.Fill(Pal.Ink);
        c.DrawOval(new SKRect(foot.X - 24, foot.Y - 10, foot.X + 12, foot.Y + 12), shoe);
    }

    static void Arm(SKCanvas c, float sx, float sy, float swing, SKColor col)
    {
        // The sign is the reverse of Leg's: swing 1 puts the elbow about 38 to the right of the
        // shoulder, swing -1 as far to the left.
        float a1 = MathF.PI / 2 - swing * 0.9f;
        var elbow = new SKPoint(sx + MathF.Cos(a1) * 48, sy + MathF.Sin(a1) * 48);
        float a2 = a1 - (swing > 0 ? 0.9f : 0.4f);
        var hand = new SKPoint(elbow.X + MathF.Cos(a2) * 42, elbow.Y + MathF.Sin(a2) * 42);
        Draw.Stroke(c, col, 20, new SKPoint(sx, sy), elbow, hand);
        Draw.Circle(c, hand.X, hand.Y, 12, col);
    }
}
