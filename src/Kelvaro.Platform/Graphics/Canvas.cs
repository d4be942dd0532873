using System.Numerics;

namespace Kelvaro.Platform;

/// <summary>
/// The root of drawn interface elements. A root canvas covers the screen and scales with it
/// from a reference resolution (matching width by default): its world units are screen pixels.
/// </summary>
public sealed class Canvas : Component
{
    public int SortingOrder { get; set; }
    /// <summary>A nested canvas that draws in its own sorting order rather than its parent's.</summary>
    public bool OverrideSorting { get; set; }
    public Vector2 ReferenceResolution { get; set; } = new(2048, 1536);
    /// <summary>0 matches width, 1 matches height.</summary>
    public float MatchWidthOrHeight { get; set; }
    /// <summary>Scale with the screen (true) or one canvas unit per pixel (false).</summary>
    public bool ScaleWithScreen { get; set; } = true;

    internal bool IsRoot => Owner.Parent == null;

    public float ScaleFactor
    {
        get
        {
            if (!ScaleWithScreen) return 1f;
            var screen = Engine.CurrentOrNull?.ScreenSize ?? new Vector2(1366, 1024);
            var lw = MathF.Log2(screen.X / ReferenceResolution.X);
            var lh = MathF.Log2(screen.Y / ReferenceResolution.Y);
            return MathF.Pow(2, lw + (lh - lw) * MatchWidthOrHeight);
        }
    }

    internal Vector2 RootSize()
    {
        var screen = Engine.CurrentOrNull?.ScreenSize ?? new Vector2(1366, 1024);
        return screen / ScaleFactor;
    }

    internal Matrix3x2 RootMatrix()
    {
        var screen = Engine.CurrentOrNull?.ScreenSize ?? new Vector2(1366, 1024);
        return Matrix3x2.CreateScale(ScaleFactor) * Matrix3x2.CreateTranslation(screen / 2);
    }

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
