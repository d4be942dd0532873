/*
 * Builds the vocabulary screen in code: the paging strip with one inactive card template, the page
 * buttons, the navigation bar and, last, the controller. Register hands the scene system a factory
 * that calls Build. Build calls Card for the template, and Card calls cellButton for each
 * pressable cell of the picture; the controller later clones that template once per book. Objects
 * carry the names of the controller's fields without the underscore (btnNext for _btnNext), and
 * KitBinding.Bind runs only when they exist, so names and fields must be kept in step.
 */
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.ScreenKit;
using Kelvaro.ScreenParts;

namespace Kelvaro.Vocabulary;

/// <summary>The elements of "Vocabulary": the bar, the strip of book cards and the page buttons.</summary>
public static class VocabularyView
{
    public static readonly Vector2 CardSize = new(1500, 960);

    /// <summary>The vocabulary picture's own size (its cells are laid out for it) and its scale on the card.</summary>
    public static readonly Vector2 PictureSize = new(1590, 840);
    /// <summary>
    /// Brings the picture to 1399.2 by 739.2 on the card of 1500 by 960, which leaves 220.8 of
    /// height for the top margin and the row with the book's name and story button.
    /// </summary>
    public const float PictureScale = 0.88f;

    /// <summary>
    /// The template holds this fixed number of buttons, named btnText0 to btnText15 and btnQuiz0 to
    /// btnQuiz2.
    /// </summary>
    public const int CharacterButtons = 16, QuizButtons = 3;

    public static void Register(Engine engine) => engine.Scenes.Register(VocabularyController.SceneName, _ => Build());

    public static VocabularyController Build()
    {
        var root = Kit.Screen(VocabularyController.SceneName);
        Kit.Background(root, "Kit/Background/bg_vocabulary");

        // The page width, 1500 + 90 = 1590, is the pitch the controller works out again from the
        // template's size.
        var strip = Kit.PagingStrip(root, "contentPanel", Vector2.Zero, CardSize.X + VocabularyController.CardGap);
        strip.Rect.SetAnchors(new Vector2(0, 0), new Vector2(1, 1));
        strip.Rect.Pivot = new Vector2(0.5f, 0);
        strip.Rect.AnchoredPosition = Vector2.Zero;
        // The anchors stretch over the whole screen, so this is a difference: full width, and a
        // height short by the bar and 60 more. With the pivot at the bottom, the space is freed at
        // the top.
        strip.Rect.SizeDelta = new Vector2(0, -(NavigationBar.BarHeight + 60));
        // The controller's nearestPage reads the scroll position from this object.
        strip.Content.Owner.Name = "scrollabelPanel";
        var template = Card(strip.Content.Owner, "defaultExampleCell");
        // It lies in the strip's content only to be cloned; active, it would show as a card
        // without a book.
        template.Owner.SetActive(false);

        // The page buttons sit at the card's sides, in the gaps to its neighbours.
        var side = CardSize.X / 2 + VocabularyController.CardGap / 2;
        // side is 750 + 45 = 795, the middle of the 90-wide gap beside a centred card.
        Kit.IconButton(root, "btnPrevious", "round_prev", Edge.Center, new Vector2(-side, -130));
        Kit.IconButton(root, "btnNext", "round_next", Edge.Center, new Vector2(side, -130));

        var bar = NavigationBar.Create(root);

        var c = root.AddComponent<VocabularyController>();
        // The field is marked Unnamed, so the canvas is handed over directly and not left to the
        // binding.
        c._canvas = root.GetComponent<Canvas>()!;
        KitBinding.Bind(c, root);
        return c;
    }

    /// <summary>The card template: the picture with its buttons, the book's name and story button, and the two covers.</summary>
    public static VocabularyCell Card(SceneObject parent, string name)
    {
        var card = Kit.Panel(parent, name, "Kit/Panel/card", CardSize, fallback: Palette.Cream);
        card.RaycastTarget = false;
        var o = card.Owner;

        var main = Kit.Group(o, "gmMainContentPanel", PictureSize, Edge.Top, new Vector2(0, -40));
        main.Rect.LocalScale = new Vector3(PictureScale, PictureScale, 1);
        var picture = Kit.Picture(main, "imgContent", "Kit/Panel/card", Edge.TopLeft, Vector2.Zero, PictureSize);
        // Starts with no sprite and fully transparent, so that the panel sprite passed above does
        // not show before a book's picture is set.
        picture.Sprite = null;
        picture.Color = ColorF.Clear;

        // ToList creates the buttons here and once. A lazy sequence would build them only when
        // read, after the balls that must lie over them, and again on each further read.
        var characters = Enumerable.Range(0, CharacterButtons).Select(i => cellButton(main, "btnText" + i)).ToList();
        var quizzes = Enumerable.Range(0, QuizButtons).Select(i => cellButton(main, "btnQuiz" + i)).ToList();
        // The diamond cell gets the frame and the press, but no VocabularyButton.
        cellButton(main, "btnDiamond", opens: false);
        // The quiz balls lie over the buttons (their tint must not cover them); they take no touches.
        var balls = Kit.Group(main, "gmStarBallPanel", Vector2.Zero, Edge.Fill);
        var quizPictures = new List<Image>();
        for (var i = 0; i < QuizButtons; i++)
        {
            var ball = Kit.Picture(balls, "imgQuizLock" + i, VocabularyCell.FinalQuizPicture, Edge.TopLeft, Vector2.Zero,
                new Vector2(VocabularyCell.CellSize, VocabularyCell.CellSize));
            ball.PreserveAspect = true;
            // Index i here belongs to the quiz button with the same i.
            quizPictures.Add(ball);
        }

        // Coming soon: a cover instead of the picture.
        var soon = Kit.Panel(o, "gmOtherFullDimPanel", "Kit/Panel/card", Vector2.Zero, Edge.Fill, fallback: Palette.Cream);
        Kit.Picture(soon.Owner, "cover", "Kit/Screen/coming_soon_cover", Edge.Center, new Vector2(0, 120), new Vector2(360, 360));
        Kit.Button(soon.Owner, "btnComingSoon", ButtonStyle.LargeOrange, "STRING_Vocabulary_ComingSoon", anchor: Edge.Center, offset: new Vector2(0, -200));

        Kit.Label(o, "txtBookName", KitStyles.Of(LabelStyle.Heading) with { Wrap = false, Alignment = TextAnchor.MiddleLeft },
            anchor: Edge.BottomLeft, offset: new Vector2(80, 45), size: new Vector2(820, 110));
        var book = Kit.Button(o, "btnBook", ButtonStyle.LargePink, "STRING_Vocabulary_StoryBook", anchor: Edge.BottomRight, offset: new Vector2(-70, 40));
        Kit.Picture(book.Owner, "icon", "Kit/Icon/icon_book", Edge.Left, new Vector2(30, 6), new Vector2(100, 100));
        Kit.LabelOf(book)!.Rect.AnchoredPosition = new Vector2(50, 6);
        // Widens the fitted button for the icon, which takes 100 of the 110; the label is moved
        // right to match.
        book.GetComponent<ButtonWidthFit>()!.padding += 110;

        // Being prepared: the card is dimmed, says so, and takes no presses.
        var dim = Kit.Panel(o, "gmFullDimPanel", "Kit/Panel/card", Vector2.Zero, Edge.Fill, fallback: Palette.Dim);
        dim.Color = Palette.Dim;
        var badge = Kit.Panel(dim.Owner, "preparingBadge", "Kit/Panel/panel_cream", new Vector2(560, 200), Edge.Center, new Vector2(0, -40));
        badge.RaycastTarget = false;
        Kit.Picture(badge.Owner, "icon", "Kit/Icon/icon_preparing", Edge.Left, new Vector2(50, 0), new Vector2(120, 120));
        Kit.Label(badge.Owner, "txtPreparing", LabelStyle.Heading, "STRING_Vocabulary_Preparing", anchor: Edge.Right, offset: new Vector2(-50, 0), size: new Vector2(340, 120));
        // A transparent, stretched image with a button, made after the card's other parts so that
        // it lies over them and catches the presses meant for them.
        var preparing = new SceneObject("btnPreparingLock", dim.Owner);
        preparing.Rect.Stretch();
        preparing.AddComponent<Image>().Color = ColorF.Clear;
        preparing.AddComponent<Button>();

        var cell = o.AddComponent<VocabularyCell>();
        // The three lists are assigned by hand, in index order; the binding that follows is for
        // the single parts.
        cell._btnTextList = characters;
        cell._btnQuizList = quizzes;
        cell._imgQuizLockList = quizPictures;
        KitBinding.Bind(cell, o);
        return cell;
    }

    /// <summary>An invisible button over one cell of the picture: a tint for unrecorded play, a frame while held, the click sound.</summary>
    private static Button cellButton(SceneObject parent, string name, bool opens = true)
    {
        var o = new SceneObject(name, parent);
        Kit.Place(o.Rect, Edge.TopLeft, Vector2.Zero, new Vector2(VocabularyCell.CellSize, VocabularyCell.CellSize));
        // Transparent, yet this image is what receives the touches; the tint and the frame above
        // it are taken out of touch handling.
        o.AddComponent<Image>().Color = ColorF.Clear;
        var tint = Kit.Panel(o, "tint", "Kit/Tile/tile", Vector2.Zero, Edge.Fill, fallback: ColorF.White);
        tint.Color = ColorF.Clear;
        tint.RaycastTarget = false;
        var pressed = Kit.Panel(o, "pressed", "Kit/Tile/tile_border", Vector2.Zero, Edge.Fill, fallback: Palette.Gold);
        pressed.RaycastTarget = false;
        // White in all four states leaves the tint's colour alone, so that the frame is what shows
        // a press.
        var b = Kit.Pressable(o, tint, null, pressed.Owner, new ColorBlock(ColorF.White, ColorF.White, ColorF.White, ColorF.White));
        if (opens) o.AddComponent<VocabularyButton>().tint = tint;
        return b;
    }
}
