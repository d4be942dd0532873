using System.Numerics;

namespace Kelvaro.Platform;

/// <summary>A drawn element (picture or text): colour with alpha and whether it takes touches.</summary>
public abstract class Graphic : Component
{
    private ColorF _color = ColorF.White;

    public ColorF Color { get => _color; set => _color = value; }
    public float Alpha { get => _color.A; set => _color = _color with { A = value }; }
    /// <summary>Receives pointer events (the topmost target under the pointer gets them).</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>A tint applied on top of the colour by buttons' colour states.</summary>
    public ColorF StateTint { get; set; } = ColorF.White;

    /// <summary>Colour with the button tint and the alpha of the enclosing groups.</summary>
    internal ColorF EffectiveColor(float groupAlpha)
    {
        var c = _color * StateTint;
        return c with { A = c.A * groupAlpha };
    }

    /// <summary>Adds this element's quads in screen space.</summary>
    internal abstract void Populate(DrawList list, float groupAlpha);

    /// <summary>Whether a screen point hits this element (its rectangle by default).</summary>
    public virtual bool HitTest(Vector2 screen) => Rect.ContainsScreenPoint(screen);

    /// <summary>Preferred size of the content.</summary>
    public virtual Vector2 PreferredSize => Rect.Size;

    /// <summary>Draw order of the last frame (higher is on top).</summary>
    public int Depth { get; internal set; }
}

public enum ImageType { Simple, Sliced, Filled, Tiled }

/// <summary>How a simple picture fills its rectangle.</summary>
public enum ImageFit
{
    /// <summary>Stretched to the rectangle.</summary>
    Stretch,
    /// <summary>As large as fits, keeping its shape, centred (what <see cref="Image.PreserveAspect"/> sets).</summary>
    Contain,
    /// <summary>Covers the rectangle keeping its shape; what overflows is cut off evenly on both sides.</summary>
    Cover,
    /// <summary>Contained, with the bands beside it filled by its outermost pixel columns (or rows) drawn out:
    /// a full-screen picture made for one shape fills a window of any shape and all of it stays visible.</summary>
    ContainExtended,
}
public enum FillMethod { Horizontal, Vertical }

/// <summary>A picture: simple (stretched), sliced by its border, or filled to an amount.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    /// <summary>Keep the picture's shape (<see cref="ImageFit.Contain"/>).</summary>
    public bool PreserveAspect { get => Fit == ImageFit.Contain; set => Fit = value ? ImageFit.Contain : Fit == ImageFit.Contain ? ImageFit.Stretch : Fit; }
    public ImageFit Fit { get; set; }
    public bool FillCenter { get; set; } = true;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0..1; for horizontal fills from the left, vertical from the bottom.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Touches on pixels with less alpha than this pass through (0: the whole rectangle).</summary>
    public float AlphaHitThreshold { get; set; }

    public override Vector2 PreferredSize => Sprite?.NativeSize ?? Vector2.Zero;

    /// <summary>Sets the size to the picture's own size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        var n = Sprite.NativeSize;
        Rect.AnchorMax = Rect.AnchorMin;
        Rect.SizeDelta = n;
    }

    public override bool HitTest(Vector2 screen)
    {
        if (!base.HitTest(screen)) return false;
        if (AlphaHitThreshold <= 0 || Sprite == null) return true;
        var r = Rect.Rect;
        var p = Rect.ScreenToLocal(screen);
        var uv = new Vector2((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);
        return Sprite.AlphaAtNormalized(uv) >= AlphaHitThreshold;
    }

    internal override void Populate(DrawList list, float groupAlpha)
    {
        var color = EffectiveColor(groupAlpha);
        if (color.A <= 0.0001f) return;
        var m = Rect.LocalToWorld;
        var r = Rect.Rect;
        if (r.Width == 0 || r.Height == 0) return;
        if (Sprite == null) { list.AddRect(Texture.White, m, r, new RectF(0, 0, 1, 1), color); return; }
        var tex = Sprite.Texture;
        var pr = Sprite.PixelRect;
        var uv = new RectF(pr.X / tex.Width, pr.Y / tex.Height, pr.Width / tex.Width, pr.Height / tex.Height);
        switch (Type)
        {
            case ImageType.Sliced when Sprite.HasBorder:
                AddSliced(list, m, r, tex, pr, color);
                break;
            case ImageType.Filled:
            {
                var a = Math.Clamp(FillAmount, 0, 1);
                if (a <= 0) return;
                if (FillMethod == FillMethod.Horizontal)
                    list.AddRect(tex, m, r with { Width = r.Width * a }, uv with { Width = uv.Width * a }, color);
                else
                    list.AddRect(tex, m, r with { Height = r.Height * a }, new RectF(uv.X, uv.Y + uv.Height * (1 - a), uv.Width, uv.Height * a), color);
                break;
            }
            default:
                AddSimple(list, m, r, tex, uv, color);
                break;
        }
    }

    private void AddSimple(DrawList list, in Matrix3x2 m, RectF r, Texture tex, RectF uv, ColorF color)
    {
        var ns = Sprite!.NativeSize;
        if (Fit == ImageFit.Stretch || ns.X <= 0 || ns.Y <= 0) { list.AddRect(tex, m, r, uv, color); return; }
        if (Fit == ImageFit.Cover)
        {
            // the part of the picture with the rectangle's shape, centred
            var keepX = MathF.Min(1, r.Width / r.Height * ns.Y / ns.X);
            var keepY = MathF.Min(1, r.Height / r.Width * ns.X / ns.Y);
            list.AddRect(tex, m, r, new RectF(uv.X + uv.Width * (1 - keepX) / 2, uv.Y + uv.Height * (1 - keepY) / 2, uv.Width * keepX, uv.Height * keepY), color);
            return;
        }
        var s = MathF.Min(r.Width / ns.X, r.Height / ns.Y);
        var w = ns.X * s; var h = ns.Y * s;
        var c = new RectF(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
        list.AddRect(tex, m, c, uv, color);
        if (Fit != ImageFit.ContainExtended) return;
        // bands: the outermost column (row) of pixels, sampled at its centre, drawn across the band
        float du = 0.5f / tex.Width, dv = 0.5f / tex.Height;
        if (c.X - r.X > 0.01f)
        {
            list.AddRect(tex, m, new RectF(r.X, c.Y, c.X - r.X, c.Height), uv with { X = uv.X + du, Width = 0 }, color);
            list.AddRect(tex, m, new RectF(c.XMax, c.Y, r.XMax - c.XMax, c.Height), uv with { X = uv.XMax - du, Width = 0 }, color);
        }
        if (c.Y - r.Y > 0.01f)
        {
            // uv rows from the top of the texture: the picture's bottom row is uv.YMax
            list.AddRect(tex, m, new RectF(c.X, r.Y, c.Width, c.Y - r.Y), uv with { Y = uv.YMax - dv, Height = 0 }, color);
            list.AddRect(tex, m, new RectF(c.X, c.YMax, c.Width, r.YMax - c.YMax), uv with { Y = uv.Y + dv, Height = 0 }, color);
        }
    }

    private void AddSliced(DrawList list, in Matrix3x2 m, RectF r, Texture tex, RectF pr, ColorF color)
    {
        var ppu = Sprite!.PixelsPerUnit;
        var b = Sprite.Border; // left, bottom, right, top in pixels
        float l = b.X / ppu, bo = b.Y / ppu, ri = b.Z / ppu, t = b.W / ppu;
        // Shrink the borders proportionally when the rectangle is smaller than they are.
        var sx = l + ri > r.Width && l + ri > 0 ? r.Width / (l + ri) : 1f;
        var sy = bo + t > r.Height && bo + t > 0 ? r.Height / (bo + t) : 1f;
        l *= sx; ri *= sx; bo *= sy; t *= sy;
        Span<float> xs = stackalloc float[] { r.X, r.X + l, r.XMax - ri, r.XMax };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + bo, r.YMax - t, r.YMax };
        // u from left, v from the top of the texture
        Span<float> us = stackalloc float[] { pr.X / tex.Width, (pr.X + b.X) / tex.Width, (pr.XMax - b.Z) / tex.Width, pr.XMax / tex.Width };
        Span<float> vs = stackalloc float[] { pr.YMax / tex.Height, (pr.YMax - b.Y) / tex.Height, (pr.Y + b.W) / tex.Height, pr.Y / tex.Height };
        for (var iy = 0; iy < 3; iy++)
        for (var ix = 0; ix < 3; ix++)
        {
            if (ix == 1 && iy == 1 && !FillCenter) continue;
            var w = xs[ix + 1] - xs[ix]; var h = ys[iy + 1] - ys[iy];
            if (w <= 0 || h <= 0) continue;
            var local = new RectF(xs[ix], ys[iy], w, h);
            var uvr = new RectF(us[ix], vs[iy + 1], us[ix + 1] - us[ix], vs[iy] - vs[iy + 1]);
            list.AddRect(tex, m, local, uvr, color);
        }
    }
}
