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
    private readonly Lru<Key, TextLayoutResult> _layouts;
    private readonly Lru<TextLayoutRequest, (float, float, int)> _measures;

    public GlyphAtlas Atlas { get; }
    public int Capacity { get; }
    public long Hits { get; private set; }
    public long Misses { get; private set; }
    public int Count { get { lock (_gate) return _layouts.Count; } }

    public TextLayoutCache(GlyphAtlas atlas, int capacity = 2048)
    {
        Atlas = atlas;
        Capacity = Math.Max(1, capacity);
        _layouts = new Lru<Key, TextLayoutResult>(Capacity);
        _measures = new Lru<TextLayoutRequest, (float, float, int)>(Capacity);
    }

    /// <summary>The layout of a request (see <see cref="TextLayout.Build"/>).</summary>
    public TextLayoutResult Get(in TextLayoutRequest request) => Get(new Key(request, -1));

    /// <summary>The best-fit layout of a request (see <see cref="TextLayout.BuildBestFit"/>).</summary>
    public TextLayoutResult GetBestFit(in TextLayoutRequest request, float minFontSize) =>
        Get(new Key(request, float.IsFinite(minFontSize) ? Math.Max(0, minFontSize) : 0));

    /// <summary><see cref="TextLayout.Measure"/>, kept like the layouts (alignment and pixel scale do not count).</summary>
    public (float PreferredWidth, float PreferredHeight, int LineCount) Measure(in TextLayoutRequest request)
    {
        var key = request with { Alignment = TextAnchor.UpperLeft, PixelScale = 1f };
        lock (_gate)
        {
            if (_measures.TryGet(key, out var m)) return m;
            m = TextLayout.Measure(key);
            _measures.Set(key, m);
            return m;
        }
    }

    // Empty layouts (generation 0) hold no glyphs and never go stale.
    private bool IsCurrent(TextLayoutResult r) => r.AtlasGeneration == 0 || r.AtlasGeneration == Atlas.Generation;

    public void Clear()
    {
        lock (_gate) { _layouts.Clear(); _measures.Clear(); }
    }

    private TextLayoutResult Get(Key key)
    {
        lock (_gate)
        {
            if (_layouts.TryGet(key, out var cached) && IsCurrent(cached))
            {
                Hits++;
                return cached;
            }
            Misses++;
            var result = key.MinFontSize < 0
                ? TextLayout.Build(key.Request, Atlas)
                : TextLayout.BuildBestFit(key.Request, key.MinFontSize, Atlas);
            _layouts.Set(key, result);
            return result;
        }
    }

    /// <summary>A map of bounded size that drops its least recently used entry first.</summary>
    private sealed class Lru<TKey, TValue>(int capacity) where TKey : notnull
    {
        private readonly Dictionary<TKey, LinkedListNode<(TKey Key, TValue Value)>> _map = new();
        private readonly LinkedList<(TKey Key, TValue Value)> _order = new();

        public int Count => _map.Count;

        public bool TryGet(TKey key, out TValue value)
        {
            if (_map.TryGetValue(key, out var node))
            {
                if (node != _order.First) { _order.Remove(node); _order.AddFirst(node); }
                value = node.Value.Value;
                return true;
            }
            value = default!;
            return false;
        }

        public void Set(TKey key, TValue value)
        {
            if (_map.TryGetValue(key, out var node))
            {
                node.Value = (key, value);
                if (node != _order.First) { _order.Remove(node); _order.AddFirst(node); }
                return;
            }
            _map[key] = _order.AddFirst((key, value));
            while (_map.Count > capacity)
            {
                var last = _order.Last!;
                _order.RemoveLast();
                _map.Remove(last.Value.Key);
            }
        }

        public void Clear() { _map.Clear(); _order.Clear(); }
    }
}
