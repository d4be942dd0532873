using System.Numerics;
using Kelvaro.Platform;

namespace Kelvaro.ScreenKit;

/// <summary>
/// A number drawn with the number pictures: "Data/Number/NumberStyle_{style}_{digit}" for digits
/// and "Data/Number/NumberSpace_3_A" for a slash. Other characters are left out.
/// </summary>
public sealed class NumberRow : Component
{
    public const string DigitPicture = "Data/Number/NumberStyle_";
    public const string SlashPicture = "Data/Number/NumberSpace_3_A";

    public int style;
    public float digitHeight = 96;
    public float spacing = -6;
    private string _shown = "";
    private readonly List<Image> _parts = new();

    /// <summary>The text the row shows now (digits and slashes only).</summary>
    public string Shown => _shown;

    public void SetNumber(long value) => SetText(value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void SetText(string text)
    {
        var filtered = new string((text ?? "").Where(c => c is >= '0' and <= '9' or '/').ToArray());
        if (filtered == _shown && _parts.Count == filtered.Length) return;
        _shown = filtered;
        foreach (var p in _parts) p.Owner.Destroy();
        _parts.Clear();
        var res = Engine.Current.Resources;
        var widths = new List<float>();
        foreach (var c in filtered)
        {
            var sprite = res.LoadSprite(c == '/' ? SlashPicture : DigitPicture + style + "_" + c);
            var o = new SceneObject(c == '/' ? "slash" : "digit" + c, Owner);
            var image = o.AddComponent<Image>();
            image.Sprite = sprite;
            image.RaycastTarget = false;
            var w = sprite != null ? sprite.NativeSize.X * digitHeight / Math.Max(1, sprite.NativeSize.Y) : digitHeight * 0.8f;
            o.Rect.SizeDelta = new Vector2(w, digitHeight);
            widths.Add(w);
            _parts.Add(image);
        }
        var total = widths.Sum() + spacing * Math.Max(0, widths.Count - 1);
        var x = -total / 2;
        for (var i = 0; i < _parts.Count; i++)
        {
            _parts[i].Rect.AnchoredPosition = new Vector2(x + widths[i] / 2, 0);
            x += widths[i] + spacing;
        }
        Rect.SetSizeWithCurrentAnchors(0, Math.Max(total, 1));
    }
}

/// <summary>
/// Pages side by side in a horizontal scroll view; after a swipe the strip eases to the nearest
/// page (or the next one for a quick flick) and reports it.
/// </summary>
public sealed class PagingStrip : Component, IBeginDragHandler, IEndDragHandler
{
    public float pageWidth = 1600;
    public ScrollView? scroll;
    public float easing = 12f;
    private readonly List<SceneObject> _pages = new();
    private int _current;
    private float? _target;
    private float _dragStartX;

    public event Action<int>? PageChanged;

    public int CurrentPage => _current;
    public int PageCount => _pages.Count;
    public IReadOnlyList<SceneObject> Pages => _pages;
    public RectTransform Content => scroll!.Content!;

    /// <summary>Adds a page (an empty element as large as one page) at the end of the strip.</summary>
    public SceneObject AddPage(string name)
    {
        var page = new SceneObject(name, Content.Owner);
        page.Rect.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        page.Rect.Pivot = new Vector2(0, 0.5f);
        page.Rect.SizeDelta = new Vector2(pageWidth, 0);
        page.Rect.AnchoredPosition = new Vector2(_pages.Count * pageWidth + (Rect.Width - pageWidth) / 2, 0);
        _pages.Add(page);
        Content.SizeDelta = new Vector2(_pages.Count * pageWidth + (Rect.Width - pageWidth), 0);
        return page;
    }

    public void Clear()
    {
        foreach (var p in _pages) p.Destroy();
        _pages.Clear();
        _current = 0;
        Content.SizeDelta = Vector2.Zero;
        Content.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Shows a page: at once, or easing there.</summary>
    public void ShowPage(int index, bool animate = true)
    {
        if (_pages.Count == 0) return;
        index = Math.Clamp(index, 0, _pages.Count - 1);
        var changed = index != _current;
        _current = index;
        var x = -index * pageWidth;
        if (animate) _target = x;
        else
        {
            _target = null;
            scroll!.SetContentPosition(new Vector2(x, Content.AnchoredPosition.Y));
        }
        if (changed) PageChanged?.Invoke(index);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _target = null;
        _dragStartX = Content.AnchoredPosition.X;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (_pages.Count == 0) return;
        var x = Content.AnchoredPosition.X;
        var moved = x - _dragStartX;
        var nearest = (int)MathF.Round(-x / pageWidth);
        // A short deliberate swipe turns the page even when it has not passed half way.
        if (nearest == _current && MathF.Abs(moved) > pageWidth * 0.12f) nearest += moved < 0 ? 1 : -1;
        ShowPage(nearest);
    }

    protected override void LateUpdate()
    {
        if (_target is not { } target || scroll == null || scroll.IsDragging) return;
        var pos = Content.AnchoredPosition;
        var x = Ease.Towards(pos.X, target, easing, Engine.Current.DeltaTime, 1f);
        scroll.SetContentPosition(new Vector2(x, pos.Y));
        if (x == target) _target = null;
    }
}
