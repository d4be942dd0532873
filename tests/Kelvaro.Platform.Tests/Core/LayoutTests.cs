/*
 * Checks the geometry of RectTransform: sizes from anchors, the way between local and world
 * points, setting a world position, and the scale of a canvas. The tests read the rectangles right
 * after setting them, without stepping a frame, so the values have to be worked out on demand.
 * Results that pass through a rotation or a scale are compared with a small tolerance, since float
 * arithmetic does not give them back exactly.
 */
using System.Numerics;
using Kelvaro.Platform;

namespace Kelvaro.Platform.Tests.Core;

public class LayoutTests
{
    [Fact]
    public void StretchedChildAddsParentSizeToItsSizeDelta()
    {
        using var host = TestEnv.Host();
        var canvas = TestEnv.PixelCanvas(host);
        var parent = TestEnv.Box("Parent", canvas, 0, 0, 1000, 500);
        var child = new SceneObject("Child", parent);
        child.Rect.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        child.Rect.SizeDelta = new Vector2(-40, 80);
        // The anchors span the parent's whole width, so the width is 1000 - 40. Vertically they
        // meet in one line and add nothing, so the height is the 80 alone.
        Assert.Equal(960, child.Rect.Width, 3);
        Assert.Equal(80, child.Rect.Height, 3);
        // centred in the parent
        Assert.Equal(new Vector2(500, 250), child.Rect.Position);
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(30f, 1f, 1f)]
    [InlineData(-75f, 2f, 0.5f)]
    [InlineData(180f, 1.5f, 3f)]
    public void WorldAndLocalRoundTripUnderRotationAndScale(float rotation, float sx, float sy)
    {
        using var host = TestEnv.Host();
        var canvas = TestEnv.PixelCanvas(host);
        var parent = TestEnv.Box("Parent", canvas, 300, 200, 400, 300);
        // Half the angle on the parent and the whole on the child add up to 1.5 times, for example
        // 45 degrees for 30.
        parent.Rect.Rotation = rotation / 2;
        var child = new SceneObject("Child", parent);
        child.Rect.Rotation = rotation;
        child.Rect.LocalScale = new Vector3(sx, sy, 1);
        child.Rect.AnchoredPosition = new Vector2(25, -10);
        foreach (var p in new[] { Vector2.Zero, new Vector2(10, 20), new Vector2(-33, 7.5f) })
        {
            var world = child.Rect.TransformPoint(p);
            var back = child.Rect.InverseTransformPoint(world);
            Assert.True(Vector2.Distance(p, back) < 1e-3f, $"{p} -> {world} -> {back}");
        }
        // a unit step along local x becomes a step of length sx in world space, turned by both rotations
        var a = child.Rect.TransformPoint(Vector2.Zero);
        var b = child.Rect.TransformPoint(new Vector2(1, 0));
        Assert.Equal(sx, Vector2.Distance(a, b), 3);
        var angle = MathF.Atan2(b.Y - a.Y, b.X - a.X) * 180 / MathF.PI;
        // Brings the angle into the range Atan2 uses: 180 · 1.5 = 270 becomes -90. As % keeps the
        // sign of its left side, 540 is added and not 180, so that the second remainder is never
        // negative.
        var expected = ((rotation * 1.5f) % 360 + 540) % 360 - 180;
        // The difference is wrapped too, so -180 and 180 count as the same direction.
        Assert.True(MathF.Abs(((angle - expected) % 360 + 540) % 360 - 180) < 0.01f, $"{angle} vs {expected}");
    }

    [Fact]
    public void SettingWorldPositionMovesThePivotThere()
    {
        using var host = TestEnv.Host();
        var canvas = TestEnv.PixelCanvas(host);
        var parent = TestEnv.Box("Parent", canvas, 100, 100, 200, 200);
        parent.Rect.Rotation = 90;
        parent.Rect.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("Child", parent);
        // The setter has to undo the parent's quarter turn and its doubling to find the local
        // position that lands here.
        child.Rect.Position = new Vector2(640, 480);
        Assert.True(Vector2.Distance(child.Rect.Position, new Vector2(640, 480)) < 1e-3f);
    }

    [Fact]
    public void CanvasScalesFromReferenceWidth()
    {
        using var host = TestEnv.Host(1024, 768);
        host.Engine.Scenes.Register("s", _ => { });
        host.Engine.Scenes.LoadNow("s");
        var c = new SceneObject("Canvas");
        var canvas = c.AddComponent<Canvas>();
        // Half scale on a screen 1024 wide means a reference width of 2048, and the canvas
        // measures the screen divided by that factor.
        Assert.Equal(0.5f, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(2048, 1536), c.Rect.Size);
        // the canvas's upper-right corner is the screen's
        var corner = c.Rect.TransformPoint(new Vector2(1024, 768));
        // The local point is half the canvas size away from its centre: 512 + 1024 · 0.5 = 1024
        // and 384 + 768 · 0.5 = 768.
        Assert.True(Vector2.Distance(corner, new Vector2(1024, 768)) < 1e-3f);
    }
}
