using System.Numerics;

namespace Kelvaro.Platform;

/// <summary>Layout controllers that size their own object; they run before the groups on the same object.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>Anything that can say how large its content wants to be (layout groups).</summary>
public interface ILayoutSource
{
    Vector2 PreferredContentSize { get; }
}

/// <summary>What a layout group reads of one child instead of its own measure.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Preferred width and height in local units; below 0: measured from the content.</summary>
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    /// <summary>Share of the space left over in a group whose children expand (0: none).</summary>
    public float FlexibleWidth { get; set; }
    public float FlexibleHeight { get; set; }
    /// <summary>Left out of every layout group (placed by hand).</summary>
    public bool IgnoreLayout { get; set; }
}

public static class LayoutUtility
{
    /// <summary>
    /// The size an object would like: its <see cref="LayoutElement"/>'s when set, else what its
    /// layout group, text or picture needs, else its current size.
    /// </summary>
    public static Vector2 PreferredSize(SceneObject o)
    {
        var size = o.Rect.Size;
        var measured = false;
        foreach (var c in o._components)
        {
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is ILayoutSource src) { size = src.PreferredContentSize; measured = true; break; }
        }
        if (!measured && o.GetComponent<Graphic>() is { Enabled: true } g)
        {
            var p = g.PreferredSize;
            if (g is Image { Sprite: null }) p = size;
            size = p;
        }
        if (o.GetComponent<LayoutElement>() is { Enabled: true } e)
        {
            if (e.PreferredWidth >= 0) size.X = e.PreferredWidth;
            if (e.PreferredHeight >= 0) size.Y = e.PreferredHeight;
        }
        return size;
    }

    internal static Vector2 Flexible(SceneObject o) =>
        o.GetComponent<LayoutElement>() is { Enabled: true } e ? new Vector2(e.FlexibleWidth, e.FlexibleHeight) : Vector2.Zero;

    internal static bool Takes(SceneObject o) =>
        o.ActiveSelf && !o.IsDestroyed && o.GetComponent<LayoutElement>() is not { Enabled: true, IgnoreLayout: true };

    /// <summary>Sets a rectangle's size keeping its anchors (only when it changes, so nothing is laid out again for nothing).</summary>
    internal static void SetSize(RectTransform r, Vector2 size)
    {
        var ps = r.ParentSize;
        var stretch = r.AnchorMax - r.AnchorMin;
        var target = new Vector2(size.X - stretch.X * ps.X, size.Y - stretch.Y * ps.Y);
        if (Vector2.DistanceSquared(r.SizeDelta, target) > 1e-6f) r.SizeDelta = target;
    }
}

/// <summary>
/// Places its active children in one row (<see cref="HorizontalLayoutGroup"/>) or column
/// (<see cref="VerticalLayoutGroup"/>) inside its padding, with spacing between them, aligned by
/// <see cref="ChildAlignment"/>. With <see cref="ControlChildWidth"/>/<see cref="ControlChildHeight"/>
/// it sets the children's sizes to their preferred sizes, and with the force-expand switches it
/// shares out the room left over (by <see cref="LayoutElement"/> flexible weights, equally when none).
/// </summary>
public abstract class LinearLayoutGroup : Component, ILayoutController, ILayoutSource
{
    private readonly bool _vertical;
    private protected LinearLayoutGroup(bool vertical) { _vertical = vertical; }

    /// <summary>Left, right, top, bottom.</summary>
    public Vector4 Padding { get; set; }
    public float Spacing { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool ControlChildWidth { get; set; } = true;
    public bool ControlChildHeight { get; set; } = true;
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }
    /// <summary>Lay the children out last first.</summary>
    public bool ReverseArrangement { get; set; }

    private readonly List<SceneObject> _children = new();

    private List<SceneObject> Children()
    {
        _children.Clear();
        for (var i = 0; i < Owner.ChildCount; i++)
        {
            var c = Owner.Children[i];
            if (LayoutUtility.Takes(c)) _children.Add(c);
        }
        if (ReverseArrangement) _children.Reverse();
        return _children;
    }

    /// <summary>Padding plus the children's preferred sizes (sum along, largest across) plus spacing.</summary>
    public Vector2 PreferredContentSize
    {
        get
        {
            var kids = Children();
            float along = 0, across = 0;
            foreach (var k in kids)
            {
                var p = LayoutUtility.PreferredSize(k);
                along += _vertical ? p.Y : p.X;
                across = MathF.Max(across, _vertical ? p.X : p.Y);
            }
            along += Math.Max(0, kids.Count - 1) * Spacing;
            var pad = new Vector2(Padding.X + Padding.Y, Padding.Z + Padding.W);
            return (_vertical ? new Vector2(across, along) : new Vector2(along, across)) + pad;
        }
    }

    public void ApplyLayout()
    {
        var kids = Children();
        if (kids.Count == 0) return;
        var r = Rect.Rect;
        var inner = new RectF(r.X + Padding.X, r.Y + Padding.W, MathF.Max(0, r.Width - Padding.X - Padding.Y), MathF.Max(0, r.Height - Padding.Z - Padding.W));
        var mainSize = _vertical ? inner.Height : inner.Width;
        var crossSize = _vertical ? inner.Width : inner.Height;
        var controlMain = _vertical ? ControlChildHeight : ControlChildWidth;
        var controlCross = _vertical ? ControlChildWidth : ControlChildHeight;
        var expandMain = _vertical ? ChildForceExpandHeight : ChildForceExpandWidth;
        var expandCross = _vertical ? ChildForceExpandWidth : ChildForceExpandHeight;

        Span<float> main = kids.Count <= 64 ? stackalloc float[kids.Count] : new float[kids.Count];
        Span<float> cross = kids.Count <= 64 ? stackalloc float[kids.Count] : new float[kids.Count];
        Span<float> flex = kids.Count <= 64 ? stackalloc float[kids.Count] : new float[kids.Count];
        float used = 0, flexTotal = 0;
        for (var i = 0; i < kids.Count; i++)
        {
            var pref = controlMain || controlCross ? LayoutUtility.PreferredSize(kids[i]) : Vector2.Zero;
            var cur = kids[i].Rect.Size;
            main[i] = controlMain ? (_vertical ? pref.Y : pref.X) : (_vertical ? cur.Y : cur.X);
            cross[i] = controlCross ? (expandCross ? crossSize : MathF.Min(crossSize, _vertical ? pref.X : pref.Y)) : (_vertical ? cur.X : cur.Y);
            var f = LayoutUtility.Flexible(kids[i]);
            flex[i] = _vertical ? f.Y : f.X;
            if (expandMain && flex[i] <= 0) flex[i] = 1;
            flexTotal += flex[i];
            used += main[i];
        }
        used += (kids.Count - 1) * Spacing;
        var left = mainSize - used;
        if (left > 0 && flexTotal > 0 && controlMain)
        {
            for (var i = 0; i < kids.Count; i++) main[i] += left * flex[i] / flexTotal;
            left = 0;
        }
        // alignment: 0, 0.5 or 1 along each axis (x from the left, y from the top)
        var ax = ChildAlignment switch { TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f, TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f, _ => 0f };
        var ay = ChildAlignment switch { TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f, TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 1f, _ => 0f };
        var alignMain = _vertical ? ay : ax;
        var alignCross = _vertical ? ax : ay;
        var pos = MathF.Max(0, left) * alignMain;
        for (var i = 0; i < kids.Count; i++)
        {
            var offCross = (crossSize - cross[i]) * alignCross;
            // (x from the inner left, y down from the inner top) of the child's upper-left corner
            var x = _vertical ? offCross : pos;
            var yDown = _vertical ? pos : offCross;
            var w = _vertical ? cross[i] : main[i];
            var h = _vertical ? main[i] : cross[i];
            Place(kids[i].Rect, inner, x, yDown, w, h);
            pos += main[i] + Spacing;
        }
    }

    private void Place(RectTransform ch, RectF inner, float x, float yDown, float w, float h)
    {
        var r = Rect.Rect;
        // anchored at the group's upper-left corner so the position does not depend on the group's size
        var corner = new Vector2(0, 1);
        if (ch.AnchorMin != corner || ch.AnchorMax != corner) ch.SetAnchors(corner, corner);
        var size = new Vector2(w, h);
        if (Vector2.DistanceSquared(ch.SizeDelta, size) > 1e-6f) ch.SizeDelta = size;
        var upperLeft = new Vector2(inner.X + x, inner.YMax - yDown);
        var pivotPoint = upperLeft + new Vector2(ch.Pivot.X * w, -(1 - ch.Pivot.Y) * h);
        var anchored = pivotPoint - new Vector2(r.X, r.YMax);
        if (Vector2.DistanceSquared(ch.AnchoredPosition, anchored) > 1e-6f) ch.AnchoredPosition = anchored;
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup { public HorizontalLayoutGroup() : base(false) { } }

/// <summary>Children one under another, top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup { public VerticalLayoutGroup() : base(true) { } }

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its object to its content's preferred size (a layout group's, a text's, a picture's) on either axis.</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode VerticalFit { get; set; } = FitMode.PreferredSize;

    public void ApplyLayout()
    {
        if (HorizontalFit == FitMode.Unconstrained && VerticalFit == FitMode.Unconstrained) return;
        var size = Rect.Size;
        if (HorizontalFit == FitMode.PreferredSize)
        {
            size.X = LayoutUtility.PreferredSize(Owner).X;
            LayoutUtility.SetSize(Rect, size);
        }
        // a text's height depends on its width: measure it after the width is set
        if (VerticalFit == FitMode.PreferredSize) size.Y = LayoutUtility.PreferredSize(Owner).Y;
        LayoutUtility.SetSize(Rect, size);
    }
}
