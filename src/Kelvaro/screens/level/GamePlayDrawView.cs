/*
 * Builds the object tree of the drawing screen in code and returns its controller. Build creates
 * the root, then the row with the character page and a switched-off example page, then the
 * overlays and buttons on top. ExamplePageView makes that example page, and WordTiles supplies the
 * slot and tile templates that ExampleContentCell later clones once per character. Order matters
 * throughout: later siblings lie over earlier ones, and the screen and page components are added
 * and bound only after their children exist. Several sizes and positions here are also read or
 * matched by the layout and drop rules in ExampleContentCell.
 */
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.ScreenKit;
using Kelvaro.ScreenParts;

namespace Kelvaro.Level;

/// <summary>The elements of "GamePlay_Draw": the row of pages, the character page, the example page template and the buttons.</summary>
public static class GamePlayDrawView
{
    public static readonly Vector2 DrawAreaSize = new(940, 940);
    /// <summary>
    /// ExampleContentCell reads this size back from the template to test for overlap: a new spot
    /// within 130 units of a taken one on both axes counts as covered.
    /// </summary>
    public static readonly Vector2 TileSize = new(260, 260);
    /// <summary>
    /// The spacing of the words follows from this: initExampleContentCell adds 20 to the width, so
    /// slots sit 300 apart. A line of four characters starts at -450 and continues at -150, 150 and
    /// 450.
    /// </summary>
    public static readonly Vector2 SlotSize = new(280, 280);

    /// <summary>
    /// Hands over a factory, so the tree is built when the factory is called and not by this line
    /// itself.
    /// </summary>
    public static void Register(Engine engine) => engine.Scenes.Register(GamePlay_DrawController.SceneName, _ => Build());

    public static GamePlay_DrawController Build()
    {
        var root = Kit.Screen(GamePlay_DrawController.SceneName);
        Kit.Background(root, "Kit/Background/bg_draw");

        var content = new SceneObject("contentPanel", root);
        content.Rect.Stretch();
        var row = new SceneObject("scrollabelPanel", content);
        // Equal x anchors give the row no width beyond SizeDelta.X, which is 0, while the y
        // anchors make its height follow the content panel.
        row.Rect.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 1));
        row.Rect.SizeDelta = new Vector2(0, 0);

        var drawPage = new SceneObject("gmDrawPanel", row);
        drawPage.Rect.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        var cell = buildCharacterPage(drawPage);

        var template = ExamplePageView.Build(row, "defaultExampleCell");
        template.Owner.SetActive(false);

        // Reward stars over the pages, the running figure, and the cover that takes touches while it runs.
        var stars = Kit.Group(root, "gmAnimationPanel", Vector2.Zero, Edge.Fill);
        var running = Kit.Group(root, "gmAnimationRunningPanel", new Vector2(600, 600), Edge.Center, new Vector2(0, -120));
        var cover = new SceneObject("gmCoverAnimationPanel", root);
        cover.Rect.Stretch();
        // The image is fully transparent, but its RaycastTarget is not switched off as it is for
        // drawSheet, so it can still catch touches. The buttons and navigation bar are added to
        // the root later and so lie above it.
        cover.AddComponent<Image>().Color = ColorF.Clear;
        var starTemplates = new List<SceneObject>();
        // This order becomes the index order of _gmAnimationStar: yellow is 0 and green is 3.
        foreach (var colour in new[] { "yellow", "pink", "blue", "green" })
        {
            var star = Kit.Picture(stars, "star_" + colour, "Kit/Celebration/star_" + colour);
            var animator = star.Owner.AddComponent<Animator>();
            animator.Controller = Engine.Current.Resources.LoadController("Animation/gameplay/celebration_star");
            star.Owner.SetActive(false);
            starTemplates.Add(star.Owner);
        }

        // btnFinish below uses the same anchor and offset, so the two cover each other if both are
        // shown; btnReplay sits 430 units to their left.
        var next = Kit.Button(root, "btnNext", ButtonStyle.LargeGreen, "STRING_GamePlay_Draw_Next", anchor: Edge.BottomRight, offset: new Vector2(-130, 150));
        Kit.Button(root, "btnReplay", ButtonStyle.LargeOrange, "STRING_GamePlay_Draw_Replay", anchor: Edge.BottomRight, offset: new Vector2(-560, 150));
        Kit.Button(root, "btnFinish", ButtonStyle.LargeGreen, "STRING_GamePlay_Draw_Finish", anchor: Edge.BottomRight, offset: new Vector2(-130, 150));

        // Being a child of the next button, the finger moves and disappears with it.
        var finger = Kit.Picture(next.Owner, "fingerIdleAnimation", "Animation/button/sprite/indicator_finger_1", Edge.Center, new Vector2(-110, 40));
        finger.Rect.Pivot = new Vector2(0, 1);
        var hand = finger.Owner.AddComponent<FingerIdleAnimation>();

        NavigationBar.Create(root);

        var c = root.AddComponent<GamePlay_DrawController>();
        c._canvas = root.GetComponent<Canvas>()!;
        c._gmAnimationStar = starTemplates.ToArray();
        KitBinding.Bind(c, root);
        c.fingerIdleAnimation = hand;
        // The character page is built without access to the root, so it receives the screen's
        // canvas only here.
        cell._canvas = c._canvas;
        return c;
    }

    private static DrawContentCell buildCharacterPage(SceneObject page)
    {
        // The two halves: information and buttons on one side, the writing area on the other.
        var left = new SceneObject("gmLeftPanel", page);
        // The halves overlap: this one ends at 45.7% of the page width and the right one starts at
        // 35.5%. The backing panels in both ignore touches, so neither blocks what lies in the
        // shared strip.
        left.Rect.SetAnchors(new Vector2(0, 0), new Vector2(0.457f, 1));
        left.Rect.Pivot = new Vector2(0, 0.5f);
        var right = new SceneObject("gmRightPanel", page);
        right.Rect.SetAnchors(new Vector2(0.355f, 0), new Vector2(1, 1));
        right.Rect.Pivot = new Vector2(0.5f, 0.5f);

        // The sheet is 1020 square around the 940 writing area, a margin of 40 on each side; both
        // need the same offset to stay concentric.
        var sheet = Kit.Panel(right, "drawSheet", "Kit/Panel/panel_white", DrawAreaSize + new Vector2(80, 80), Edge.Center, new Vector2(0, 40), Palette.White);
        sheet.RaycastTarget = false;
        var area = Kit.Group(right, "drawPanel", DrawAreaSize, Edge.Center, new Vector2(0, 40));

        var phonetic = Kit.Panel(left, "phoneticPlate", "Kit/Panel/panel_cream", new Vector2(640, 220), Edge.Center, new Vector2(0, 260), Palette.Cream);
        phonetic.RaycastTarget = false;
        var txtPhonetic = Kit.Label(phonetic.Owner, "txtPhonetic", KitStyles.Of(LabelStyle.Heading) with { Size = 96, Wrap = false }, anchor: Edge.Fill, size: new Vector2(-60, -20));

        // Four buttons 300 apart need 1200 units: the row is shown at 70% to fit its half of the page.
        var buttons = Kit.Group(left, "gmActionButtonPanel", new Vector2(1200, 260), Edge.Bottom, new Vector2(0, 160));
        buttons.Rect.LocalScale = new Vector3(0.7f, 0.7f, 1);
        var auto = Kit.ActionButton(buttons, "btnAuto", "round_play", "STRING_Gameplay_AutoDraw");
        var normal = Kit.ActionButton(buttons, "btnNormal", "round_edit", "STRING_Gameplay_NormalDraw");
        var (cantonese, putonghua) = Kit.SpeakPair(buttons, "STRING_Gameplay_Cantonese", "STRING_Gameplay_Putonghua");
        var idle = buttons.AddComponent<ETAnimation_IdleTrigger>();
        idle.animators = new[] { auto, normal, cantonese, putonghua }.Select(b => b.GetComponent<Animator>()!).ToArray();

        var cell = page.AddComponent<DrawContentCell>();
        KitBinding.Bind(cell, page);
        cell.idleTrigger = idle;
        return cell;
    }

    /// <summary>A round button with its caption under it and the idle bounce.</summary>
}

/// <summary>The example page template: story picture, word row of slots and tiles, speak buttons, tutorial.</summary>
public static class ExamplePageView
{
    public static ExampleContentCell Build(SceneObject parent, string name)
    {
        var page = new SceneObject(name, parent);
        page.Rect.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        // getRandomPosition scatters tiles within the page size. With tiles of 260, their centres
        // stay within 894 units sideways and 638 up or down.
        page.Rect.SizeDelta = new Vector2(2048, 1536);

        var top = new SceneObject("topImagePanel", page);
        top.Rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        top.Rect.Pivot = new Vector2(0.5f, 1);
        // This matches the height initExampleContentCell sets for a one-line example; with a line
        // break it sets 755. Since the pivot is at the top and the picture hangs from the bottom
        // edge, the picture then rises by 255.
        top.Rect.SizeDelta = new Vector2(0, 1010);
        var picture = Kit.Picture(top, "imgBackground", "Kit/Tile/picture_frame", Edge.Bottom, new Vector2(0, 40), new Vector2(1100, 700));
        picture.PreserveAspect = true;
        // The picture starts invisible; ExampleContentCell.Update adds the frame time to the alpha
        // once the slots are filled, so the fade takes about a second.
        picture.Alpha = 0;

        // The speak buttons lie under the words: a tile knocked into their corner can still be picked up.
        var (cantonese, putonghua) = Kit.SpeakPair(page, Edge.Center, new Vector2(700, 540), new Vector2(700, 395));
        var idle = page.AddComponent<ETAnimation_IdleTrigger>();
        idle.animators = [cantonese.GetComponent<Animator>()!, putonghua.GetComponent<Animator>()!];
        idle.enable = false;

        // ExampleContentCell slides this one panel down on completion, taking slots and tiles
        // along together.
        var game = Kit.Group(page, "gamePanel", new Vector2(100, 100), Edge.Center);
        var targets = Kit.Group(game, "targetPanel", new Vector2(100, 100), Edge.Center);
        // Same size and centre as the target panel, so one anchored position puts a tile exactly
        // on its slot; added second, so tiles lie over slots.
        var helpers = Kit.Group(game, "helperPanel", new Vector2(100, 100), Edge.Center);

        // The two templates live inside the panels they fill, so initExampleContentCell must spare
        // them when it destroys the old children.
        var slot = WordTiles.Slot(targets, "defaultTargetCell", withHint: true);
        var tileObj = WordTiles.Tile(helpers, "defaultHelperCell");

        var demoObj = new SceneObject("drawDemo", page);
        demoObj.Rect.Stretch();
        var demo = demoObj.AddComponent<DrawDemo>();
        demo.page = page;
        demoObj.SetActive(false);

        var cell = page.AddComponent<ExampleContentCell>();
        KitBinding.Bind(cell, page);
        cell.idleTrigger = idle;
        cell.drawDemo = demo;
        return cell;
    }
}

/// <summary>The templates of the word games: a slot and a character tile.</summary>
public static class WordTiles
{
    /// <summary>A slot: its frame, the writing grid, and (for the examples) the faint character it waits for. Inactive.</summary>
    public static StringDragDropTarget Slot(SceneObject parent, string name, bool withHint)
    {
        var slot = Kit.Panel(parent, name, "Kit/Tile/slot_frame", GamePlayDrawView.SlotSize, fallback: Palette.White);
        var grid = Kit.Picture(slot.Owner, "imgBorder", "Data/GamePlay/Grid_NoPart", Edge.Fill);
        // On a stretched rect a negative size is an inset: the grid is 260 square, 10 in from each
        // edge of the slot.
        grid.Rect.SizeDelta = new Vector2(-20, -20);
        var target = slot.Owner.AddComponent<StringDragDropTarget>();
        KitBinding.Bind(target, slot.Owner);
        if (withHint)
        {
            // Created after Bind has run, so its rect is assigned to the target by hand.
            var hint = Kit.Picture(slot.Owner, "adjustPanel", "Kit/Tile/tile_border", Edge.Center, Vector2.Zero, new Vector2(240, 240));
            target._adjustPanel = hint.Rect;
        }
        target.disableButton = true;
        slot.Owner.SetActive(false);
        return target;
    }

    /// <summary>A character tile (the tile controller animates "adjustPanel" and "adjustPanel/frame"). Inactive.</summary>
    public static StringDragDropHelper Tile(SceneObject parent, string name)
    {
        var tileObj = new SceneObject(name, parent);
        tileObj.Rect.SizeDelta = GamePlayDrawView.TileSize;
        // The invisible image gives the tile its touch area; the frame and character inside ignore
        // touches, so a press lands on the object that carries the drag helper.
        tileObj.AddComponent<Image>().Color = ColorF.Clear;
        var inner = Kit.Group(tileObj, "adjustPanel", GamePlayDrawView.TileSize, Edge.Center);
        var frame = Kit.Panel(inner, "frame", "Kit/Tile/tile", Vector2.Zero, Edge.Fill, fallback: Palette.Cream);
        frame.RaycastTarget = false;
        var text = new SceneObject("text", inner).AddComponent<Image>();
        Kit.Place(text.Rect, Edge.Center, Vector2.Zero, new Vector2(220, 220));
        text.RaycastTarget = false;
        // Only the starting colour: initExampleContentCell sets black or, for the character being
        // learned, LearnedCharacterColor.
        text.Color = ColorF.Black;
        var animator = tileObj.AddComponent<Animator>();
        animator.Controller = Engine.Current.Resources.LoadController("Animation/gameplay/tile");
        animator.Enabled = false;
        var tile = tileObj.AddComponent<StringDragDropHelper>();
        tile._imageText = text;
        tile._animator = animator;
        KitBinding.Bind(tile, tileObj);
        tileObj.SetActive(false);
        return tile;
    }
}
