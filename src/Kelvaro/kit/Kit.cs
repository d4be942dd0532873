using System.Numerics;
using Kelvaro.Platform;

namespace Kelvaro.ScreenKit;

/// <summary>Where an element sits in its parent: the anchor, and the pivot at the same point.</summary>
public enum Edge { Center, Top, Bottom, Left, Right, TopLeft, TopRight, BottomLeft, BottomRight, Fill }

/// <summary>
/// The screen kit: one call per element, stating where it is anchored, its size, its picture or
/// text, and its name. Screens build themselves from these so that every button presses, sounds
/// and reads the same, and every label has the kit's look and follows the text language.
/// </summary>
public static class Kit
{
    public const string ButtonPictures = "Kit/Button/";

    // ---- roots

    /// <summary>A root canvas that scales with the window. Screens, overlays and alerts each have one.</summary>
    public static SceneObject Screen(string name, int sortingOrder = SortingOrders.Screen)
    {
        var root = new SceneObject(name);
        root.AddComponent<Canvas>().SortingOrder = sortingOrder;
        return root;
    }

    /// <summary>A picture behind everything that fills the whole window, whatever its shape (a root canvas spans the window).</summary>
    public static Image Background(SceneObject root, string picture, string name = "background", ColorF? fallback = null)
    {
        var o = new SceneObject(name, root);
        o.Rect.Stretch();
        var image = o.AddComponent<Image>();
        image.Sprite = Engine.Current.Resources.LoadSprite(picture);
        if (image.Sprite == null) image.Color = fallback ?? Palette.Cream;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A dim over the whole window that takes every touch behind a dialog.</summary>
    public static Image Dim(SceneObject root, string name = "dim")
    {
        var o = new SceneObject(name, root);
        o.Rect.Stretch();
        var image = o.AddComponent<Image>();
        image.Sprite = Engine.Current.Resources.LoadSprite("Kit/Panel/dim");
        image.Color = image.Sprite == null ? Palette.Dim : ColorF.White;
        return image;
    }

    /// <summary>An empty element: a group to place and move children together.</summary>
    public static SceneObject Group(SceneObject parent, string name, Vector2 size, Edge anchor = Edge.Center, Vector2 offset = default)
    {
        var o = new SceneObject(name, parent);
        Place(o.Rect, anchor, offset, size);
        return o;
    }

    // ---- pictures

    /// <summary>A picture at its own size (or the given one).</summary>
    public static Image Picture(SceneObject parent, string name, string picture, Edge anchor = Edge.Center,
        Vector2 offset = default, Vector2? size = null, ColorF? fallback = null)
    {
        var o = new SceneObject(name, parent);
        var image = o.AddComponent<Image>();
        image.Sprite = Engine.Current.Resources.LoadSprite(picture);
        image.RaycastTarget = false;
        if (image.Sprite == null) image.Color = fallback ?? Palette.Grey;
        var s = size ?? (image.Sprite != null ? image.Sprite.NativeSize : new Vector2(100, 100));
        Place(o.Rect, anchor, offset, s);
        return image;
    }

    /// <summary>A sliced panel; a flat colour where the picture is missing.</summary>
    public static Image Panel(SceneObject parent, string name, string picture, Vector2 size, Edge anchor = Edge.Center,
        Vector2 offset = default, ColorF? fallback = null)
    {
        var image = Picture(parent, name, picture, anchor, offset, size, fallback ?? Palette.Cream);
        image.Type = ImageType.Sliced;
        image.RaycastTarget = true;
        return image;
    }

    // ---- text

    /// <summary>
    /// A label in one of the kit's styles. With <paramref name="key"/> its text comes from the text
    /// table and follows language switches; otherwise it shows <paramref name="text"/> as given
    /// (the controller sets it). The font always follows the text language.
    /// </summary>
    public static Text Label(SceneObject parent, string name, LabelStyle style, string? key = null, string? text = null,
        Edge anchor = Edge.Center, Vector2 offset = default, Vector2? size = null)
        => Label(parent, name, KitStyles.Of(style), key, text, anchor, offset, size);

    public static Text Label(SceneObject parent, string name, LabelLook look, string? key = null, string? text = null,
        Edge anchor = Edge.Center, Vector2 offset = default, Vector2? size = null)
    {
        var o = new SceneObject(name, parent);
        Place(o.Rect, anchor, offset, size ?? new Vector2(800, look.Size * 1.5f));
        if (anchor == Edge.Fill) o.Rect.SizeDelta = size ?? Vector2.Zero;
        var t = o.AddComponent<Text>();
        ApplyLook(t, look);
        t.FontName = AppLanguageManager.currentFontName();
        var control = o.AddComponent<AppLanguageTextControl>();
        if (!string.IsNullOrEmpty(key))
        {
            control.textLocalizedString = key;
            t.Content = TextLocalized.getText(key);
        }
        else t.Content = text ?? "";
        return t;
    }

    /// <summary>Gives a label the look: size, colour, outline, shadow, wrapping and alignment.</summary>
    public static void ApplyLook(Text t, LabelLook look)
    {
        t.FontSize = look.Size;
        t.Color = look.Color;
        t.Wrap = look.Wrap;
        t.Alignment = look.Alignment;
        t.LineSpacing = 1.12f;
        TextEffects.Apply(t, look);
    }

    // ---- buttons

    /// <summary>
    /// A pill button with its label: the pressed picture while held, the click sound, and a width
    /// that grows with its label (at least the style's least width, at most <paramref name="maxWidth"/>).
    /// The label is the child "txt…" for a button "btn…" (else the button's name followed by "Text").
    /// </summary>
    public static Button Button(SceneObject parent, string name, ButtonStyle style, string? key = null, string? text = null,
        Edge anchor = Edge.Center, Vector2 offset = default, float? width = null, float maxWidth = 1400)
    {
        var o = new SceneObject(name, parent);
        Place(o.Rect, anchor, offset, new Vector2(width ?? style.MinimumWidth, style.PixelHeight));
        var button = PressablePictures(o, style.Picture, sliced: true, style.Fallback);
        var label = Label(o, LabelNameFor(name), style.Label, key, text, Edge.Fill, size: new Vector2(-60, 0));
        label.Rect.AnchoredPosition = new Vector2(0, 6);
        label.BestFit = true;
        label.MinFontSize = 46;
        if (width == null)
        {
            var fit = o.AddComponent<ButtonWidthFit>();
            fit.label = label;
            fit.minimumWidth = style.MinimumWidth;
            fit.maximumWidth = maxWidth;
        }
        return button;
    }

    /// <summary>Gives a button's label a text from the text table, kept when the language changes.</summary>
    public static void SetCaption(Button button, string key)
    {
        var label = LabelOf(button);
        if (label == null) return;
        if (label.GetComponent<AppLanguageTextControl>() is { } control) control.textLocalizedString = key;
        label.Content = TextLocalized.getText(key);
    }

    /// <summary>A round icon button ("round_back", "round_speak" ...) at its own size.</summary>
    public static Button IconButton(SceneObject parent, string name, string icon, Edge anchor = Edge.Center,
        Vector2 offset = default, Vector2? size = null)
    {
        var o = new SceneObject(name, parent);
        var sprite = Engine.Current.Resources.LoadSprite(ButtonPictures + icon);
        Place(o.Rect, anchor, offset, size ?? (sprite != null ? sprite.NativeSize : new Vector2(160, 168)));
        return PressablePictures(o, ButtonPictures + icon, sliced: false, Palette.Blue);
    }

    /// <summary>A button of the row under a page: a round icon with its caption below it and the idle hint that makes it nod.</summary>
    public static Button ActionButton(SceneObject row, string name, string icon, string key)
    {
        var b = IconButton(row, name, icon, Edge.Center, Vector2.Zero, new Vector2(200, 210));
        var caption = Label(b.Owner, LabelNameFor(name), KitStyles.Of(LabelStyle.Caption) with { Size = 66, Wrap = false },
            key, anchor: Edge.Bottom, offset: new Vector2(0, -60), size: new Vector2(290, 80));
        caption.Rect.Pivot = new Vector2(0.5f, 0.5f);
        IdleHint(b.Owner);
        return b;
    }

    /// <summary>The two voices' round buttons of a page's button row, Cantonese first ("btnSpeakCantonese", "btnSpeakPutonghua").</summary>
    public static (Button Cantonese, Button Putonghua) SpeakPair(SceneObject row, string cantoneseKey, string putonghuaKey) =>
        (ActionButton(row, "btnSpeakCantonese", "round_speak", cantoneseKey), ActionButton(row, "btnSpeakPutonghua", "round_speak", putonghuaKey));

    /// <summary>The two voices' buttons as a blue and a purple pill at two places, each with the idle hint.</summary>
    public static (Button Cantonese, Button Putonghua) SpeakPair(SceneObject parent, Edge anchor, Vector2 cantoneseOffset, Vector2 putonghuaOffset)
    {
        var cantonese = Button(parent, "btnSpeakCantonese", ButtonStyle.MediumBlue, "STRING_GamePlay_Draw_Choose_HK", anchor: anchor, offset: cantoneseOffset);
        var putonghua = Button(parent, "btnSpeakPutonghua", ButtonStyle.MediumPurple, "STRING_GamePlay_Draw_Choose_CN", anchor: anchor, offset: putonghuaOffset);
        IdleHint(cantonese.Owner);
        IdleHint(putonghua.Owner);
        return (cantonese, putonghua);
    }

    /// <summary>The animator that makes an element nod while the child waits (driven by an idle trigger).</summary>
    public static Animator IdleHint(SceneObject o)
    {
        var animator = o.AddComponent<Animator>();
        animator.Controller = Engine.Current.Resources.LoadController("Animation/gameplay/idle_hint");
        return animator;
    }

    /// <summary>Any picture made pressable: a touch surface, the normal and pressed pictures, the sound.</summary>
    public static Button PressablePictures(SceneObject o, string picture, bool sliced, ColorF fallback)
    {
        // Touch surface; the two pictures below show the normal and the pressed state.
        o.AddComponent<Image>().Color = ColorF.Clear;
        var normal = ButtonPart(o, "normal", picture, sliced, fallback);
        var pressed = ButtonPart(o, "pressed", picture + "_pressed", sliced, fallback);
        return Pressable(o, normal, normal.Owner, pressed.Owner, PictureColours);
    }

    /// <summary>The colours of a picture button: as drawn, greyed and faded when it cannot be used.</summary>
    public static readonly ColorBlock PictureColours = new(ColorF.White, ColorF.White, ColorF.White, new ColorF(0.8f, 0.8f, 0.8f, 0.6f));

    /// <summary>
    /// Makes an object a button over pictures it holds: target is what the button colours, the
    /// normal view is hidden and the pressed view shown while a finger holds it, and it clicks.
    /// </summary>
    public static Button Pressable(SceneObject o, Graphic target, SceneObject? normalView, SceneObject pressedView, ColorBlock? colours = null)
    {
        var b = o.AddComponent<Button>();
        b.TargetGraphic = target;
        if (colours is { } c) b.Colors = c;
        var effect = o.AddComponent<ETButtonPressedDownEffect>();
        effect.targetButton = b;
        effect.imageView = normalView;
        effect.imageView_Highlighted = pressedView;
        o.AddComponent<ETButtonSoundEffect>();
        return b;
    }

    private static Image ButtonPart(SceneObject button, string name, string picture, bool sliced, ColorF fallback)
    {
        var o = new SceneObject(name, button);
        o.Rect.Stretch();
        var image = o.AddComponent<Image>();
        image.Sprite = Engine.Current.Resources.LoadSprite(picture);
        image.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        image.RaycastTarget = false;
        if (image.Sprite == null) image.Color = fallback;
        return image;
    }

    /// <summary>The label of a kit button.</summary>
    public static Text? LabelOf(Button button) => button.Owner.Find(LabelNameFor(button.Owner.Name))?.GetComponent<Text>();

    public static string LabelNameFor(string buttonName) =>
        buttonName.StartsWith("btn", StringComparison.OrdinalIgnoreCase) && buttonName.Length > 3
            ? "txt" + buttonName[3..]
            : buttonName + "Text";

    // ---- input

    /// <summary>A text field on the kit's field picture, with a placeholder from the text table.</summary>
    public static InputField Input(SceneObject parent, string name, string? placeholderKey, Vector2 size,
        Edge anchor = Edge.Center, Vector2 offset = default, int characterLimit = 0)
    {
        var panel = Panel(parent, name, "Kit/Panel/input_field", size, anchor, offset, Palette.White);
        var o = panel.Owner;
        var look = KitStyles.Of(LabelStyle.Body) with { Wrap = false, Alignment = TextAnchor.MiddleLeft };
        var text = Label(o, "text", look, null, "", Edge.Fill, size: new Vector2(-80, -20));
        text.Balance = false; // typed text keeps its lines as typed
        var placeholder = Label(o, "placeholder", look with { Color = Palette.InkSoft }, placeholderKey, null, Edge.Fill, size: new Vector2(-80, -20));
        var field = o.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.CharacterLimit = characterLimit;
        return field;
    }

    // ---- numbers and strips

    /// <summary>A row of number pictures ("Data/Number/NumberStyle_{style}_{digit}"), centred on its anchor.</summary>
    public static NumberRow NumberRow(SceneObject parent, string name, int style, Edge anchor = Edge.Center,
        Vector2 offset = default, float digitHeight = 96)
    {
        var o = new SceneObject(name, parent);
        Place(o.Rect, anchor, offset, new Vector2(digitHeight, digitHeight));
        var row = o.AddComponent<NumberRow>();
        row.style = style;
        row.digitHeight = digitHeight;
        return row;
    }

    /// <summary>A horizontal strip of pages that the child swipes; it settles on the nearest page.</summary>
    public static PagingStrip PagingStrip(SceneObject parent, string name, Vector2 viewSize, float pageWidth,
        Edge anchor = Edge.Center, Vector2 offset = default)
    {
        var o = new SceneObject(name, parent);
        Place(o.Rect, anchor, offset, viewSize);
        o.AddComponent<Image>().Color = ColorF.Clear;
        o.AddComponent<RectMask>();
        var content = new SceneObject("content", o);
        content.Rect.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        content.Rect.Pivot = new Vector2(0, 0.5f);
        content.Rect.SizeDelta = new Vector2(0, 0);
        var scroll = o.AddComponent<ScrollView>();
        scroll.Content = content.Rect;
        scroll.Viewport = o.Rect;
        scroll.Horizontal = true;
        scroll.Vertical = false;
        scroll.Inertia = false;
        var strip = o.AddComponent<PagingStrip>();
        strip.pageWidth = pageWidth;
        strip.scroll = scroll;
        return strip;
    }

    // ---- placement

    /// <summary>Anchors and pivots an element at an edge of its parent, offset from there, at a size.</summary>
    public static void Place(RectTransform rect, Edge anchor, Vector2 offset, Vector2 size)
    {
        if (anchor == Edge.Fill)
        {
            rect.Stretch();
            rect.AnchoredPosition = offset;
            rect.SizeDelta = Vector2.Zero;
            return;
        }
        var p = PointOf(anchor);
        rect.SetAnchors(p, p);
        rect.Pivot = p;
        rect.AnchoredPosition = offset;
        rect.SizeDelta = size;
    }

    public static Vector2 PointOf(Edge edge) => edge switch
    {
        Edge.Top => new(0.5f, 1),
        Edge.Bottom => new(0.5f, 0),
        Edge.Left => new(0, 0.5f),
        Edge.Right => new(1, 0.5f),
        Edge.TopLeft => new(0, 1),
        Edge.TopRight => new(1, 1),
        Edge.BottomLeft => new(0, 0),
        Edge.BottomRight => new(1, 0),
        _ => new(0.5f, 0.5f),
    };
}

/// <summary>Keeps a kit button as wide as its label needs, within its limits.</summary>
public sealed class ButtonWidthFit : Component
{
    public Text? label;
    public float minimumWidth = 240;
    public float maximumWidth = 1400;
    public float padding = 110;
    private string? _fitted;
    private string? _font;

    protected override void LateUpdate()
    {
        if (label == null || (_fitted == label.Content && _font == label.FontName)) return;
        _fitted = label.Content;
        _font = label.FontName;
        var width = Math.Clamp(label.PreferredWidth + padding, minimumWidth, maximumWidth);
        Rect.SetSizeWithCurrentAnchors(0, width);
    }
}
