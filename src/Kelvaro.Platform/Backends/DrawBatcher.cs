namespace Kelvaro.Platform;

/// <summary>
/// Puts runs of quads on the same texture together where the draw order allows: a run may be
/// drawn earlier, with an earlier run on its texture, when it overlaps nothing drawn between
/// them. The pixels stay the same; the draws get fewer (a button's picture and its label,
/// repeated down a list, become two draws instead of two per button).
/// </summary>
internal sealed class DrawBatcher
{
    /// <summary>How many groups back a run looks for a group on its texture.</summary>
    public const int Lookback = 24;

    public struct Run
    {
        public uint Texture;
        public int First, Count; // vertices in the draw list
        public RectF Bounds;     // on screen
    }

    public sealed class Group
    {
        public uint Texture;
        public RectF Bounds;
        public readonly List<int> Runs = new();
    }

    private readonly List<Group> _groups = new();
    private readonly Stack<Group> _free = new();

    /// <summary>The groups of the last <see cref="Build"/>, in drawing order; each holds run indices in drawing order.</summary>
    public IReadOnlyList<Group> Groups => _groups;

    public void Build(ReadOnlySpan<Run> runs)
    {
        foreach (var g in _groups) { g.Runs.Clear(); _free.Push(g); }
        _groups.Clear();
        for (var i = 0; i < runs.Length; i++)
        {
            var r = runs[i];
            var target = -1;
            for (var g = _groups.Count - 1; g >= 0 && g >= _groups.Count - Lookback; g--)
            {
                if (_groups[g].Texture == r.Texture) { target = g; break; }
                if (Touch(_groups[g].Bounds, r.Bounds)) break; // something between must stay under it
            }
            if (target < 0)
            {
                var ng = _free.Count > 0 ? _free.Pop() : new Group();
                ng.Texture = r.Texture; ng.Bounds = r.Bounds;
                ng.Runs.Add(i);
                _groups.Add(ng);
            }
            else
            {
                var g = _groups[target];
                g.Runs.Add(i);
                g.Bounds = Union(g.Bounds, r.Bounds);
            }
        }
    }

    // touching counts: filtering reaches half a pixel past a quad's edge
    private static bool Touch(RectF a, RectF b) =>
        a.X <= b.XMax + 1 && b.X <= a.XMax + 1 && a.Y <= b.YMax + 1 && b.Y <= a.YMax + 1;

    private static RectF Union(RectF a, RectF b) =>
        RectF.FromMinMax(new System.Numerics.Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)),
                         new System.Numerics.Vector2(MathF.Max(a.XMax, b.XMax), MathF.Max(a.YMax, b.YMax)));
}
