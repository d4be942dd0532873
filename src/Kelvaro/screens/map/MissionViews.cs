/*
 * Builds the object trees of the book selection and the mission map in code and hands each
 * finished screen to the scene system through Register. Each builder creates its objects back to
 * front, since later siblings draw on top, then adds the controller component and fills its
 * fields. Some fields are assigned by hand and the others are left to KitBinding.Bind, which runs
 * after the named children exist. The private helpers make the pieces: tile and cell templates
 * that stay hidden, the flying rewards, and the story tutorial.
 */
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.ScreenKit;
using Kelvaro.ScreenParts;
using Kelvaro.Tracing;

namespace Kelvaro.Map;

/// <summary>The book selection and the mission map, built from the screen kit and the map artwork.</summary>
public static class MissionViews
{
    /// <summary>
    /// reloadTable reads this width back from the template for both the column gaps and the row
    /// step of width plus 100. At 400 the rows are 500 apart, so a TileHeight above 500 would make
    /// them overlap.
    /// </summary>
    public const float TileWidth = 400;
    public const float TileHeight = 470;

    public static void Register(Engine engine)
    {
        // Stores the builders without running them; a screen's objects come into being when its
        // factory is invoked.
        engine.Scenes.Register(MissionSelection.SceneName, _ => BuildSelection());
        engine.Scenes.Register(MissionMap.SceneName, _ => BuildMap());
    }

    // ---- book selection

    public static MissionSelection BuildSelection()
    {
        var root = Kit.Screen("MissionSelectionCanvas");
        Kit.Background(root, "Kit/Background/bg_mission_selection");

        // the list below the bar
        var scrollObj = new SceneObject("scrollRect", root);
        scrollObj.Rect.Stretch();
        // On a stretched rect a negative size is taken off the parent's height. With the pivot at
        // the bottom and position zero, the whole cut falls at the top, which leaves room for the
        // bar plus 40.
        scrollObj.Rect.SizeDelta = new Vector2(0, -NavigationBar.BarHeight - 40);
        scrollObj.Rect.Pivot = new Vector2(0.5f, 0);
        scrollObj.Rect.AnchoredPosition = Vector2.Zero;
        scrollObj.AddComponent<Image>().Color = ColorF.Clear;
        scrollObj.AddComponent<RectMask>();
        var panel = new SceneObject("scrollablePanel", scrollObj);
        // Hangs from the top edge at full width, so the list grows downwards when reloadTable sets
        // the height. The 1200 below holds until then.
        panel.Rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        panel.Rect.Pivot = new Vector2(0.5f, 1);
        panel.Rect.SizeDelta = new Vector2(0, 1200);
        var scroll = scrollObj.AddComponent<ScrollView>();
        scroll.Content = panel.Rect;
        scroll.Viewport = scrollObj.Rect;
        scroll.Horizontal = false;

        var cell = BuildTile(panel);
        // Anchored top left like the tile, because reloadTable adds FingerOffset to a tile's
        // position; with different anchors the two would not share an origin.
        var finger = Kit.Picture(panel, "gmFinger", "Animation/button/sprite/indicator_finger_1", Edge.TopLeft);
        finger.Owner.AddComponent<FingerIdleAnimation>();

        var bar = NavigationBar.Create(root, "navigationBar");
        var c = root.AddComponent<MissionSelection>();
        c._canvas = root;
        // Runs after the children are in place. Object names such as scrollRect, defaultCell and
        // gmFinger match the component's fields without their leading underscore, so rename both
        // sides together. The canvas, marked [Unnamed], is assigned by hand above.
        KitBinding.Bind(c, root);
        return c;
    }

    /// <summary>The tile template: a card with the small map, the name, and its marks.</summary>
    private static SceneObject BuildTile(SceneObject parent)
    {
        var size = new Vector2(TileWidth, TileHeight);
        var tile = Kit.Group(parent, "defaultCell", size, Edge.TopLeft);
        var card = Kit.Panel(tile, "card", "Kit/Panel/card", size, Edge.Fill, fallback: Palette.White);
        // Touches go to the transparent image on the tile itself. That image has no visible colour
        // to tint, so the button's press colours are aimed at the card instead.
        card.RaycastTarget = false;
        tile.AddComponent<Image>().Color = ColorF.Clear; // the touch surface
        var btn = tile.AddComponent<Button>();
        btn.TargetGraphic = card;
        btn.Colors = new ColorBlock(ColorF.White, ColorF.White, new ColorF(0.85f, 0.85f, 0.85f, 1), new ColorF(0.8f, 0.8f, 0.8f, 1));
        tile.AddComponent<ETButtonSoundEffect>();
        var map = Kit.Picture(tile, "imgContent", "Kit/Panel/panel_white", Edge.Top, new Vector2(0, -36), new Vector2(330, 280));
        map.PreserveAspect = true;
        var title = Kit.Label(tile, "txtTitle", LabelStyle.Heading, text: "", anchor: Edge.Bottom, offset: new Vector2(0, 40), size: new Vector2(360, 110));
        // A long book name shrinks, down to size 45, instead of breaking onto a second line.
        title.BestFit = true;
        title.MinFontSize = 45;
        title.Wrap = false;
        // Shares its place with the coming-soon cover below. loadContent hides both, and
        // setMissionIsComingSoon then switches on exactly one of them.
        var preparing = Kit.Picture(tile, "imgPreparing", "Kit/Screen/preparing_cover", Edge.Top, new Vector2(0, -48), new Vector2(256, 256));
        Kit.Label(preparing.Owner, "txtPreparing", LabelStyle.Caption, "STRING_MissionSelection_Preparing", anchor: Edge.Bottom, offset: new Vector2(0, -10), size: new Vector2(360, 80));
        var soon = Kit.Picture(tile, "imgComingSoon", "Kit/Screen/coming_soon_cover", Edge.Top, new Vector2(0, -48), new Vector2(256, 256));
        Kit.Label(soon.Owner, "txtComingSoon", LabelStyle.Caption, "STRING_MissionSelection_ComingSoon", anchor: Edge.Bottom, offset: new Vector2(0, -10), size: new Vector2(360, 80));
        // Sits over the tile's top right corner and has a button of its own, which
        // MissionExample.Start looks up to open the story book. A tap on the badge is therefore
        // separate from a tap on the tile.
        var badge = Kit.IconButton(tile, "imgComplete", "round_ok", Edge.TopRight, new Vector2(30, 30), new Vector2(150, 158));
        Kit.Picture(badge.Owner, "badge", "Kit/Screen/book_tile_badge_complete", Edge.Center, Vector2.Zero, new Vector2(150, 150));

        var t = tile.AddComponent<MissionExample>();
        t._btnSelf = btn;
        KitBinding.Bind(t, tile);
        // The template stays off; reloadTable activates the clones it makes.
        tile.SetActive(false);
        return tile;
    }

    // ---- mission map

    public static MissionMap BuildMap()
    {
        var res = Engine.Current.Resources;
        var root = Kit.Screen("MissionMapCanvas");
        var canvas = root.GetComponent<Canvas>()!;
        Kit.Background(root, "Kit/Background/bg_map");

        var content = new SceneObject("gmContent", root);
        content.Rect.Stretch();
        var scrollObj = new SceneObject("scrollRect", content);
        scrollObj.Rect.Stretch();
        scrollObj.AddComponent<Image>().Color = ColorF.Clear;
        scrollObj.AddComponent<RectMask>();
        var scrollable = new SceneObject("gmScrollable", scrollObj);
        // Zero width is enough here, because the background and the level panel both anchor to the
        // centre line.
        scrollable.Rect.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        scrollable.Rect.Pivot = new Vector2(0.5f, 1);
        scrollable.Rect.SizeDelta = new Vector2(0, 1500);
        var scroll = scrollObj.AddComponent<ScrollView>();
        scroll.Content = scrollable.Rect;
        scroll.Viewport = scrollObj.Rect;
        scroll.Horizontal = false;
        scroll.Movement = ScrollMovement.Clamped;

        var background = new SceneObject("viewBackground", scrollable);
        background.Rect.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        background.Rect.Pivot = new Vector2(0.5f, 1);
        background.Rect.SizeDelta = Vector2.Zero;
        var levelPanel = new SceneObject("gmLevelPanel", scrollable);
        // Stands on the bottom edge of the scrolled area, while the background hangs from its top.
        // Positions inside it count upwards from the bottom, so a change of the area's height does
        // not shift the levels against that edge.
        levelPanel.Rect.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        levelPanel.Rect.Pivot = new Vector2(0.5f, 0);
        levelPanel.Rect.SizeDelta = Vector2.Zero;

        var templates = new SceneObject("templates", levelPanel);
        var complete = CompleteCell(templates);
        LevelCell(templates);
        var diamond = DiamondCell(templates);
        StarballCell(templates);
        // Switching off the holder hides the four cells at once while they stay active themselves.
        // A copy placed under an active parent therefore shows without a SetActive, unlike the
        // tile template of the book selection.
        templates.SetActive(false);

        // The level panel has no size, so its bottom left corner and its bottom centre are the
        // same point. The finger here and the player below thus share one origin in spite of
        // different anchors.
        var finger = Kit.Picture(levelPanel, "fingerAnimation", "Animation/button/sprite/indicator_finger_1", Edge.BottomLeft);
        finger.Rect.LocalScale = new Vector3(1.4f, 1.4f, 1);
        var fingerIdle = finger.Owner.AddComponent<FingerIdleAnimation>();

        var player = new SceneObject("gPlayer", levelPanel);
        player.Rect.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        // With the pivot at the feet, the 1.3 scale grows the figure upwards, from 320 to 416
        // high, and its position stays the point it stands on.
        player.Rect.Pivot = new Vector2(0.5f, 0);
        player.Rect.SizeDelta = new Vector2(240, 320);
        player.Rect.LocalScale = new Vector3(1.3f, 1.3f, 1);
        var body = new SceneObject("body", player);
        body.Rect.Stretch();
        var bodyImage = body.AddComponent<Image>();
        bodyImage.Sprite = res.LoadSprite("Kit/Map/girl_front_0");
        // Lets a tap pass through the figure to the cell behind it.
        bodyImage.RaycastTarget = false;
        var playerAnimator = player.AddComponent<Animator>();
        playerAnimator.Controller = res.LoadController("Animation/map/player");
        var curve = levelPanel.AddComponent<BezierCurve>();

        var bar = NavigationBar.Create(root, "navigationBar");

        // rewards fly above the bar
        var flyingRoot = Kit.Screen("MissionMapFlying", SortingOrders.ScreenEffects);
        // This tree has its own screen and is not below root, so the Bind call on root is not
        // given it. The map's references into it are assigned by hand further down; a new part
        // added here needs the same.
        var flying = new SceneObject("gmFlyingPanel", flyingRoot);
        flying.Rect.Stretch();
        var flyStar = FlyHolder(flying, "flyStar").AddComponent<FlyAnimation_Star>();
        flyStar.starObject = FlyPicture(flyStar.Owner, "star", "Kit/Fly/fly_star");
        var flyDiamond = FlyHolder(flying, "flyDiamond").AddComponent<FlyAnimation_Diamond>();
        flyDiamond.starObject = FlyPicture(flyDiamond.Owner, "diamond", "Kit/Fly/fly_diamond");
        var flyStarball = FlyHolder(flying, "flyStarball").AddComponent<FlyAnimation_StarBall>();
        for (var i = 0; i < 5; i++)
        {
            var star = FlyPicture(flyStarball.Owner, "star_" + i, "Kit/Fly/fly_starball_star");
            // Spreads the five stars in a zigzag around the holder's centre: x runs -100, -50, 0,
            // 50, 100 and y runs 0, 40, 0, 40, 0.
            star.Rect.AnchoredPosition = new Vector2((i - 2) * 50, (i % 2) * 40);
            flyStarball.starList.Add(star);
        }
        var demo = BuildStoryDemo(flyingRoot, bar);
        flyDiamond._storyDemo = demo;

        // mission complete
        var block = new SceneObject("gmBlockPanel", flyingRoot);
        block.Rect.Stretch();
        Kit.Dim(block);
        // Created after the block panel, so it draws above the dimming, which in turn covers the
        // rewards and the tutorial.
        var completePanel = Kit.Group(flyingRoot, "gmCompleteMission", new Vector2(1100, 760));
        completePanel.AddComponent<CanvasGroup>();
        Kit.Picture(completePanel, "picture", "Kit/Screen/mission_complete", Edge.Center, new Vector2(0, 40), new Vector2(1100, 757));
        Kit.Label(completePanel, "txtCompleteTitle", LabelStyle.Title, "STRING_MissionMap_Complete_Title", anchor: Edge.Top, offset: new Vector2(0, -20), size: new Vector2(900, 130));
        var message = Kit.Label(completePanel, "txtCompleteMessage", LabelStyle.Heading, text: "", anchor: Edge.Center, offset: new Vector2(0, 60), size: new Vector2(820, 260));
        message.Wrap = true;
        var stay = Kit.Button(completePanel, "btnCompleteMission", ButtonStyle.LargeOrange, "STRING_MissionMap_Complete_Stay", anchor: Edge.Bottom, offset: new Vector2(-260, 10));
        var next = Kit.Button(completePanel, "btnCompleteAndNextMission", ButtonStyle.LargeGreen, "STRING_MissionMap_Complete_Next", anchor: Edge.Bottom, offset: new Vector2(260, 10));

        var c = root.AddComponent<MissionMap>();
        c._canvas = canvas;
        c._gPlayerAnimator = playerAnimator;
        c._curve = curve;
        c._gmBlockPanel = block;
        c._gmCompleteMission = completePanel;
        c._btnCompleteAndNextMission = next;
        c._btnCompleteMission = stay;
        c._txtCompleteMessage = message;
        c._flyDiamond = flyDiamond;
        c._flyStar = flyStar;
        c._flyStarball = flyStarball;
        c._gmFlyingPanel = flying;
        KitBinding.Bind(c, root);
        // Set after Bind, so this component is the value that stands.
        c.fingerAnimation = fingerIdle;
        c.downloader = AppFileDownloader.sharedDownloader;
        return c;
    }

    private static SceneObject FlyHolder(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent);
        // Anchored to the bottom left corner, so a holder's position is measured from that corner
        // and not from the centre.
        o.Rect.SetAnchors(new Vector2(0, 0), new Vector2(0, 0));
        o.Rect.SizeDelta = new Vector2(160, 160);
        return o;
    }

    /// <summary>A flying picture: glow and icon under the flight's state machine, hidden at rest.</summary>
    private static SceneObject FlyPicture(SceneObject holder, string name, string icon)
    {
        var res = Engine.Current.Resources;
        var o = new SceneObject(name, holder);
        o.Rect.SizeDelta = new Vector2(160, 160);
        Kit.Picture(o, "glow", "Kit/Fly/glow", Edge.Center, Vector2.Zero, new Vector2(240, 240));
        Kit.Picture(o, "icon", icon);
        var animator = o.AddComponent<Animator>();
        animator.Controller = res.LoadController("Animation/fly/fly_reward");
        return o;
    }

    /// <summary>
    /// Makes the part the four map cells share and returns the selector too, so that the caller can
    /// set its word picture and colour. The button has no target graphic until Plate runs.
    /// </summary>
    private static (SceneObject cell, MissionLevelSelector selector) Cell(SceneObject parent, string name, string controller)
    {
        var o = new SceneObject(name, parent);
        o.Rect.SizeDelta = new Vector2(300, 300);
        o.AddComponent<Image>().Color = ColorF.Clear; // the touch surface
        var button = o.AddComponent<Button>();
        button.Colors = new ColorBlock(ColorF.White, ColorF.White, new ColorF(0.85f, 0.85f, 0.85f, 1), ColorF.White);
        o.AddComponent<ETButtonSoundEffect>();
        var animator = o.AddComponent<Animator>();
        animator.Controller = Engine.Current.Resources.LoadController(controller);
        animator.Enabled = false; // the map switches it on for the cells that animate
        var s = o.AddComponent<MissionLevelSelector>();
        s._button = button;
        return (o, s);
    }

    /// <summary>
    /// Needs a cell made by Cell, since it expects a Button there. Aiming the button at the plate
    /// makes a press visible; the cell's own image is transparent.
    /// </summary>
    private static void Plate(SceneObject cell, string picture)
    {
        var plate = Kit.Picture(cell, "plate", picture, Edge.Center, Vector2.Zero, new Vector2(300, 300));
        cell.GetComponent<Button>()!.TargetGraphic = plate;
    }

    private static void Sparkles(SceneObject cell)
    {
        // One entry for each pass of the loop below; change the count and the positions together.
        // The sparkles start switched off.
        Vector2[] at = [new(-100, 100), new(110, 60), new(-60, -110)];
        for (var i = 0; i < 3; i++)
            Kit.Picture(cell, "sparkle_" + i, "Kit/Map/sparkle", Edge.Center, at[i], new Vector2(80, 80)).Owner.SetActive(false);
    }

    private static SceneObject CompleteCell(SceneObject parent)
    {
        var (o, s) = Cell(parent, "completeCell", "Animation/map/cell_complete");
        Plate(o, "Kit/Map/plate_green");
        s._subImage = Kit.Picture(o, "word", "Kit/Map/plate_green", Edge.Center, Vector2.Zero, new Vector2(250, 250));
        s._subImageColor = Palette.DeepGreen;
        Kit.Picture(o, "star", "Kit/Map/star_badge", Edge.Center, new Vector2(86, 86));
        return o;
    }

    private static SceneObject LevelCell(SceneObject parent)
    {
        var (o, s) = Cell(parent, "nextPlayCell", "Animation/map/cell_level");
        // Added before the plate so that it lies behind it; at 340 against 300 it shows a rim of
        // 20 on each side. It starts off here, while the diamond and starball cells leave theirs
        // on.
        Kit.Picture(o, "glow", "Kit/Map/glow", Edge.Center, Vector2.Zero, new Vector2(340, 340)).Owner.SetActive(false);
        Plate(o, "Kit/Map/plate_grey");
        s._subImage = Kit.Picture(o, "word", "Kit/Map/plate_grey", Edge.Center, Vector2.Zero, new Vector2(250, 250));
        s._subImageColor = Palette.DeepOrange;
        Kit.Picture(o, "lock", "Kit/Map/lock", Edge.Center, new Vector2(0, -20), new Vector2(150, 150));
        Sparkles(o);
        return o;
    }

    private static SceneObject DiamondCell(SceneObject parent)
    {
        // The selector is discarded because this cell shows no word, so there is no word picture
        // or colour to set.
        var (o, _) = Cell(parent, "diamondCell", "Animation/map/cell_diamond");
        Kit.Picture(o, "glow", "Kit/Map/glow", Edge.Center, Vector2.Zero, new Vector2(340, 340));
        Plate(o, "Kit/Map/plate_blue");
        Kit.Picture(o, "book_closed", "Kit/Map/book_closed", Edge.Center, Vector2.Zero, new Vector2(220, 220));
        Kit.Picture(o, "book_open", "Kit/Map/book_open", Edge.Center, new Vector2(0, -30), new Vector2(260, 200));
        Kit.Picture(o, "diamond", "Kit/Map/diamond", Edge.Center, Vector2.Zero, new Vector2(200, 180));
        Sparkles(o);
        return o;
    }

    private static SceneObject StarballCell(SceneObject parent)
    {
        var (o, _) = Cell(parent, "dragBallCell", "Animation/map/cell_starball");
        Kit.Picture(o, "glow", "Kit/Map/glow", Edge.Center, Vector2.Zero, new Vector2(340, 340));
        Plate(o, "Kit/Map/plate_purple");
        Kit.Picture(o, "ball", "Kit/Map/starball", Edge.Center, Vector2.Zero, new Vector2(220, 220));
        Kit.Picture(o, "lock", "Kit/Map/lock", Edge.Center, new Vector2(0, -20), new Vector2(150, 150));
        Sparkles(o);
        return o;
    }

    /// <summary>The story tutorial: a picture, the book icon beside a pulsing border and a turning flare, a finger.</summary>
    private static StoryDemo BuildStoryDemo(SceneObject root, NavigationBar bar)
    {
        var o = new SceneObject("storyDemo", root);
        o.Rect.Stretch();
        // This group fades the whole tutorial out at the end. The book, the finger and the border
        // have groups of their own because StoryDemo changes their alpha separately.
        o.AddComponent<CanvasGroup>();
        Kit.Dim(o);
        Kit.Picture(o, "imgMain", "Kit/Background/bg_storybook", Edge.Center, new Vector2(0, -60), new Vector2(1400, 1050));
        var book = Kit.Group(o, "imgBook", new Vector2(320, 320));
        book.AddComponent<CanvasGroup>();
        var flare = Kit.Picture(book, "flare", "Kit/Fly/glow", Edge.Center, Vector2.Zero, new Vector2(420, 420));
        var border = Kit.Group(book, "border", new Vector2(300, 300));
        border.AddComponent<CanvasGroup>();
        Kit.Panel(border, "frame", "Kit/Panel/panel_header", new Vector2(300, 300), Edge.Center, Vector2.Zero, Palette.Yellow);
        Kit.Picture(book, "icon", "Kit/Icon/icon_book", Edge.Center, Vector2.Zero, new Vector2(220, 220));
        var finger = Kit.Group(o, "finger", new Vector2(200, 230), Edge.Center, new Vector2(-300, 300));
        finger.AddComponent<CanvasGroup>();
        Kit.Picture(finger, "hand", "Animation/button/sprite/indicator_finger_1");
        var d = o.AddComponent<StoryDemo>();
        KitBinding.Bind(d, o);
        // The bar belongs to the map's own tree, outside the object given to Bind, so it is passed
        // in by hand.
        d.navBar = bar;
        // Stays off until startAnimation switches it on.
        o.SetActive(false);
        return d;
    }
}
