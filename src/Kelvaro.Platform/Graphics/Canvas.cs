using System.Numerics;

namespace Kelvaro.Platform;

/// <summary>How a root canvas scales its reference resolution to the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>The whole reference area fits inside the window: width is matched when the window is
    /// narrower than the reference shape, height when it is wider. The canvas grows on the other axis.</summary>
    Expand,
    /// <summary>Blends between matching width (0) and height (1) by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
}

/// <summary>
/// The root of drawn interface elements. A root canvas covers the screen and scales with it
/// from a reference resolution so that the whole reference area is always inside the window
/// (<see cref="CanvasScaleMode.Expand"/>): its world units are screen pixels. Its layout follows
/// every change of the window's size by itself.
/// </summary>
public sealed class Canvas : Component
{
    public int SortingOrder { get; set; }
    /// <summary>A nested canvas that draws in its own sorting order rather than its parent's.</summary>
    public bool OverrideSorting { get; set; }
    private Vector2 _reference = new(2048, 1536);
    private CanvasScaleMode _mode = CanvasScaleMode.Expand;
    private float _match;
    private bool _scaleWithScreen = true;

    // these change the root's size: every rectangle under it is laid out again
    public Vector2 ReferenceResolution { get => _reference; set { _reference = value; RectTransform.Invalidate(); } }
    public CanvasScaleMode ScaleMode { get => _mode; set { _mode = value; RectTransform.Invalidate(); } }
    /// <summary>With <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 matches width, 1 matches height.</summary>
    public float MatchWidthOrHeight { get => _match; set { _match = value; RectTransform.Invalidate(); } }
    /// <summary>Scale with the screen (true) or one canvas unit per pixel (false).</summary>
    public bool ScaleWithScreen { get => _scaleWithScreen; set { _scaleWithScreen = value; RectTransform.Invalidate(); } }

    internal bool IsRoot => Owner.Parent == null;

    private static Vector2 Screen => Engine.CurrentOrNull?.ScreenSize ?? new Vector2(1366, 1024);

    public float ScaleFactor => ScaleFor(Screen);

    /// <summary>Screen pixels per canvas unit for a screen of the given size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (!ScaleWithScreen || screen.X <= 0 || screen.Y <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        var sx = screen.X / ReferenceResolution.X;
        var sy = screen.Y / ReferenceResolution.Y;
        if (ScaleMode == CanvasScaleMode.Expand) return MathF.Min(sx, sy);
        var lw = MathF.Log2(sx);
        var lh = MathF.Log2(sy);
        return MathF.Pow(2, lw + (lh - lw) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
    }

    internal Vector2 RootSize() => Screen / ScaleFactor;

    internal Matrix3x2 RootMatrix() => Matrix3x2.CreateScale(ScaleFactor) * Matrix3x2.CreateTranslation(Screen / 2);

    /// <summary>
    /// The reference area (the reference resolution centred in the canvas) in the canvas's local
    /// units, pivot at the centre: what a screen designed for the reference shape always shows.
    /// </summary>
    public RectF ReferenceRect => new(-ReferenceResolution.X / 2, -ReferenceResolution.Y / 2, ReferenceResolution.X, ReferenceResolution.Y);

    /// <summary>The canvas's size in its own units (the reference width at any window width).</summary>
    public Vector2 Size => Rect.Size;

    protected override void OnEnable() => RectTransform.Invalidate();
}

/// <summary>Alpha, touch and interaction switch over a subtree.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Ignore the groups above this one.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Clips the drawing and touches of its subtree to its rectangle.</summary>
public sealed class RectMask : Component { }

/// <summary>
/// Clips the drawing of its subtree to the alpha of this object's picture (touches to its
/// rectangle). The picture itself is drawn only when <see cref="ShowMaskGraphic"/> is set.
/// </summary>
public sealed class Mask : Component
{
    public bool ShowMaskGraphic { get; set; } = true;
}
