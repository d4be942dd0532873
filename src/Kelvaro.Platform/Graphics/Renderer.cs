/*
 * Turns the scene tree into a draw list for the backend and into a topmost-first list of graphics
 * under a point. Both paths first run the layout components, then collect and sort the root
 * objects, then walk each tree parent before children, so later entries lie on top. The drawing
 * walk brackets subtrees with clip and mask commands, while the raycast walk records the clip
 * rectangles around each target and tests them against the point. The working lists are fields
 * refilled by each call, so calls must not overlap.
 */
using System.Numerics;

namespace Kelvaro.Platform;

/// <summary>Components that place their children before drawing (layout groups, size fitters).</summary>
public interface ILayoutController
{
    void ApplyLayout();
}

/// <summary>
/// Walks the loaded scenes in draw order (canvases by sorting order, then tree order),
/// fills the frame's draw list and answers which element is topmost under a screen point.
/// </summary>
public sealed class Renderer
{
    private readonly Engine _engine;
    private readonly List<(SceneObject root, int order, int seq)> _roots = new();
    private readonly List<RaycastEntry> _raycastables = new();

    internal Renderer(Engine e) { _engine = e; }

    /// <summary>
    /// One instance, cleared and refilled by BuildDrawList, so a list returned earlier changes with
    /// the next build.
    /// </summary>
    public DrawList DrawList { get; } = new();
    /// <summary>How many pictures and texts the last draw list holds.</summary>
    public int LastGraphicCount { get; private set; }

    private struct RaycastEntry
    {
        public Graphic Graphic;
        public int ClipStart, ClipCount;
    }

    private readonly List<RectTransform> _raycastClips = new();

    internal void Render() => _engine.Backend.Render(BuildDrawList());

    /// <summary>Lays out and fills the draw list without handing it to the backend (benchmarks, snapshots).</summary>
    public DrawList BuildDrawList()
    {
        ApplyLayouts();
        DrawList.Clear();
        var count = 0;
        Traverse((g, alpha) => { g.Populate(DrawList, alpha); count++; }, emitMasks: true);
        LastGraphicCount = count;
        return DrawList;
    }

    internal void ApplyLayouts()
    {
        foreach (var s in _engine.Scenes.AllScenes())
            foreach (var r in s.Roots.ToArray())
                ApplyLayouts(r);
    }

    private static void ApplyLayouts(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        // an object sizes itself (size fitters) before it places its children (layout groups)
        for (var pass = 0; pass < 2; pass++)
            foreach (var c in o._components)
                if (c is ILayoutController lc && (c is ILayoutSelfController) == (pass == 0) && c.Enabled && !c.IsDestroyed)
                {
                    // A failing layout is logged and the walk goes on to the remaining components
                    // and children.
                    try { lc.ApplyLayout(); } catch (Exception e) { Log.Error("layout of " + o.Path, e); }
                }
        // Children come after their parent, so a nested layout starts from the size its parent has
        // just been given.
        for (var i = 0; i < o.ChildCount; i++) ApplyLayouts(o.Children[i]);
    }

    private void CollectRoots()
    {
        _roots.Clear();
        var seq = 0;
        foreach (var s in _engine.Scenes.AllScenes())
        {
            if (!s.IsLoaded) continue;
            foreach (var r in s.Roots)
            {
                if (!r.ActiveSelf || r.IsDestroyed) continue;
                if (r.CanvasComponent is { Enabled: false }) continue; // a switched-off canvas draws nothing
                // A root without a canvas sorts as 0. Only root canvases are read here, so a
                // nested canvas does not change the order.
                _roots.Add((r, r.CanvasComponent?.SortingOrder ?? 0, seq++));
            }
        }
        // List.Sort is not stable, so seq breaks ties: orders 5, 0, 0 with seq 0, 1, 2 come out as
        // seq 1, 2, 0.
        _roots.Sort((a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq));
    }

    private void Traverse(Action<Graphic, float> visit, bool emitMasks)
    {
        CollectRoots();
        var depth = 0;
        foreach (var (root, _, _) in _roots)
            Visit(root, 1f, visit, emitMasks, ref depth);
    }

    private void Visit(SceneObject o, float alpha, Action<Graphic, float> visit, bool emitMasks, ref int depth)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (o.CanvasComponent is { Enabled: false }) return;
        Graphic? graphic = null;
        Mask? mask = null;
        var rectMask = false;
        var comps = o._components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                // alpha is this call's own copy, so the change reaches the children but not
                // siblings: 0.5 under a parent's 0.5 gives 0.25, or 0.5 when the group ignores its
                // parents.
                case CanvasGroup g: alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha; break;
                case Graphic gr when graphic == null: graphic = gr; break;
                case Mask m: mask = m; break;
                case RectMask: rectMask = true; break;
            }
        }
        // Returns before a clip or mask is opened, so the pairs below stay balanced; the whole
        // subtree is skipped.
        if (alpha <= 0.0001f && emitMasks) return; // an invisible group draws nothing

        RectF bounds = default;
        if (rectMask && emitMasks) { bounds = o.Rect.WorldBounds; DrawList.PushClip(bounds); }
        if (mask != null && graphic != null && emitMasks)
        {
            bounds = o.Rect.WorldBounds;
            if (mask.ShowMaskGraphic) { graphic.Depth = depth++; visit(graphic, alpha); }
            DrawList.BeginMask(bounds);
        }
        else if (graphic != null)
        {
            graphic.Depth = depth++;
            visit(graphic, alpha);
        }

        for (var i = 0; i < o.ChildCount; i++) Visit(o.Children[i], alpha, visit, emitMasks, ref depth);

        if (mask != null && graphic != null && emitMasks)
        {
            // The children are in the list by now; the graphic is added once more as the mask
            // shape, even when ShowMaskGraphic is off. This second pass is not counted and leaves
            // Depth alone.
            DrawList.ApplyMask(bounds);
            var c = graphic.Color;
            // Dividing by the graphic's own alpha cancels it: 0.5 colour times 0.8 tint is 0.4,
            // passed as 2.5. The floor keeps a fully clear graphic from dividing by zero.
            graphic.Populate(DrawList, 1f / MathF.Max(c.A * graphic.StateTint.A, 0.0001f)); // full mask alpha
            DrawList.EndMask(bounds);
        }
        if (rectMask && emitMasks) DrawList.PopClip();
    }

    /// <summary>The raycast targets under a screen point, topmost first.</summary>
    public List<Graphic> RaycastAll(Vector2 screen)
    {
        ApplyLayouts();
        _raycastables.Clear();
        _raycastClips.Clear();
        CollectRoots();
        foreach (var (root, _, _) in _roots) CollectRaycast(root, true);
        var hits = new List<Graphic>();
        for (var i = _raycastables.Count - 1; i >= 0; i--)
        {
            var e = _raycastables[i];
            if (!e.Graphic.HitTest(screen)) continue;
            var clipped = false;
            for (var k = 0; k < e.ClipCount; k++)
                if (!_raycastClips[e.ClipStart + k].ContainsScreenPoint(screen)) { clipped = true; break; }
            if (!clipped) hits.Add(e.Graphic);
        }
        return hits;
    }

    /// <summary>The topmost raycast target under a screen point, or none.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var all = RaycastAll(screen);
        return all.Count > 0 ? all[0] : null;
    }

    private readonly List<RectTransform> _activeClips = new();

    private void CollectRaycast(SceneObject o, bool blocks)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (o.CanvasComponent is { Enabled: false }) return;
        Graphic? graphic = null;
        var clip = false;
        foreach (var c in o._components)
        {
            if (c.IsDestroyed || !c.Enabled) continue;
            // A group that does not block switches off its subtree until a nested group both
            // ignores its parents and blocks.
            if (c is CanvasGroup g) blocks = (g.IgnoreParentGroups || blocks) && g.BlocksRaycasts;
            else if (c is Graphic gr && graphic == null) graphic = gr;
            else if (c is RectMask || c is Mask) clip = true;
        }
        if (graphic != null && graphic.RaycastTarget && blocks)
        {
            var start = _raycastClips.Count;
            // Copies the stack, since it has unwound by the time the point is tested.
            _raycastClips.AddRange(_activeClips);
            _raycastables.Add(new RaycastEntry { Graphic = graphic, ClipStart = start, ClipCount = _activeClips.Count });
        }
        // Pushed after the object's own entry, so its rectangle limits the children, not the
        // object's own graphic. A Mask counts by its rectangle here, with or without a graphic.
        if (clip) _activeClips.Add(o.Rect);
        for (var i = 0; i < o.ChildCount; i++) CollectRaycast(o.Children[i], blocks);
        if (clip) _activeClips.RemoveAt(_activeClips.Count - 1);
    }
}
