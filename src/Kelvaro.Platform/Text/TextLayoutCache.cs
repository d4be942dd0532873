namespace Kelvaro.Platform;

/// <summary>
/// Layouts kept by their inputs, so a label whose text, font, size, rectangle and settings are
/// unchanged gets the same result back without work. Least recently used entries go first when
/// the cache is full; an entry from before the atlas last started again is laid out anew.
/// </summary>
public sealed class TextLayoutCache
{
    private readonly record struct Key(TextLayoutRequest Request, float MinFontSize);

    private readonly object _gate = new();
    private readonly Dictionary<Key, LinkedListNode<(Key Key, TextLayoutResult Result)>> _map = new();
    private readonly LinkedList<(Key Key, TextLayoutResult Result)> _order = new();

    public GlyphAtlas Atlas { get; }
    public int Capacity { get; }
    public long Hits { get; private set; }
    public long Misses { get; private set; }
    public int Count { get { lock (_gate) return _map.Count; } }

    public TextLayoutCache(GlyphAtlas atlas, int capacity = 2048)
    {
        Atlas = atlas;
        Capacity = Math.Max(1, capacity);
    }

    /// <summary>The layout of a request (see <see cref="TextLayout.Build"/>).</summary>
    public TextLayoutResult Get(in TextLayoutRequest request) => Get(new Key(request, -1));

    /// <summary>The best-fit layout of a request (see <see cref="TextLayout.BuildBestFit"/>).</summary>
    public TextLayoutResult GetBestFit(in TextLayoutRequest request, float minFontSize) =>
        Get(new Key(request, float.IsFinite(minFontSize) ? Math.Max(0, minFontSize) : 0));

    // Empty layouts (generation 0) hold no glyphs and never go stale.
    private bool IsCurrent(TextLayoutResult r) => r.AtlasGeneration == 0 || r.AtlasGeneration == Atlas.Generation;

    public void Clear()
    {
        lock (_gate) { _map.Clear(); _order.Clear(); }
    }

    private TextLayoutResult Get(Key key)
    {
        lock (_gate)
        {
            if (_map.TryGetValue(key, out var node) && IsCurrent(node.Value.Result))
            {
                Hits++;
                if (node != _order.First) { _order.Remove(node); _order.AddFirst(node); }
                return node.Value.Result;
            }
            Misses++;
            var result = key.MinFontSize < 0
                ? TextLayout.Build(key.Request, Atlas)
                : TextLayout.BuildBestFit(key.Request, key.MinFontSize, Atlas);
            if (node != null) { node.Value = (key, result); _order.Remove(node); _order.AddFirst(node); }
            else
            {
                _map[key] = _order.AddFirst((key, result));
                while (_map.Count > Capacity)
                {
                    var last = _order.Last!;
                    _order.RemoveLast();
                    _map.Remove(last.Value.Key);
                }
            }
            return result;
        }
    }
}
