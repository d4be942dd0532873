/*
 * Builds the element trees of the home screen and the game menu in code. Each public builder makes
 * a canvas and its background, adds buttons, pictures and labels under fixed names, then puts the
 * controlling component on the root and calls KitBinding.Bind with that root. The elements
 * therefore have to exist before the binding, and anything created afterwards is handed to the
 * controller by assignment. The private helpers build one piece each: the music switch, the
 * parents' page and a menu tile. Nothing is stored in this class, so every call builds a new tree.
 */
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Online;
using Kelvaro.ScreenKit;
using Kelvaro.ScreenParts;

namespace Kelvaro.Home;

/// <summary>The elements of the home screen and the game menu, built with the screen kit.</summary>
public static class HomeViews
{
    /// <summary>
    /// Goes from back to front: background, animated graphic, buttons, parents' page, and the about
    /// pages last. Returns the controller rather than the canvas.
    /// </summary>
    public static HomeControl BuildHome()
    {
        var res = Engine.Current.Resources;
        var root = Kit.Screen("HomeCanvas");
        Kit.Background(root, "Kit/Background/bg_home");

        // opening animation: drawn for the whole reference canvas, shrunk to fit a wide window
        // its top is pinned and it takes four fifths of the height, so the buttons below stay clear of it
        var graphic = Kit.Group(root, "gAnimator", new Vector2(2048, 1536), Edge.Top);
        graphic.AddComponent<FitToHeight>().fraction = 0.8f;
        graphic.AddComponent<CanvasGroup>();
        Kit.Picture(graphic, "logo", "Kit/Home/logo", offset: new Vector2(0, 380));
        Kit.Picture(graphic, "girl", "Kit/Map/girl_front_0", offset: new Vector2(-620, -250));
        Kit.Picture(graphic, "star", "Kit/Fly/fly_star", offset: new Vector2(560, 120));
        Kit.Picture(graphic, "diamond", "Kit/Fly/fly_diamond", offset: new Vector2(720, -60));
        Kit.Picture(graphic, "heart", "Kit/Heart/heart_full", offset: new Vector2(560, -230));
        Kit.Picture(graphic, "cloud_0", "Kit/Home/cloud", offset: new Vector2(-700, 560));
        Kit.Picture(graphic, "cloud_1", "Kit/Home/cloud", offset: new Vector2(650, 600));
        var animator = graphic.AddComponent<Animator>();
        animator.Controller = res.LoadController("Animation/home/home_graphic");

        Kit.IconButton(root, "btnParentsCorner", "round_settings", Edge.TopLeft, new Vector2(110, -100));
        var music = musicButton(root);
        Kit.Button(root, "btnMoreGame", ButtonStyle.MediumBlue, "STRING_Home_More_Game", anchor: Edge.TopRight, offset: new Vector2(-330, -128));

        var start = Kit.Button(root, "btnStartGame", ButtonStyle.LargeGreen, "STRING_Home_Start", anchor: Edge.Bottom, offset: new Vector2(0, 110), width: 560);
        // The scale comes on top of the requested width, so the start button appears 560 * 1.25 =
        // 700 units wide, with its label enlarged to match.
        start.Rect.LocalScale = new Vector3(1.25f, 1.25f, 1);
        Kit.Button(root, "btnManageProfile", ButtonStyle.LargePurple, text: "", anchor: Edge.Bottom, offset: new Vector2(0, 340), maxWidth: 900);
        Kit.Button(root, "btnRegister", ButtonStyle.MediumOrange, "STRING_Home_Register", anchor: Edge.BottomRight, offset: new Vector2(-110, 110));

        var finger = Kit.Group(root, "gmFingerAnimation", new Vector2(200, 230), Edge.Bottom, new Vector2(470, 10));
        var fingerImage = Kit.Picture(finger, "finger", "Animation/button/sprite/indicator_finger_1");
        // The finger starts fully transparent, so it stays unseen until something raises its
        // alpha.
        fingerImage.Alpha = 0;
        finger.AddComponent<FingerIdleAnimation>();

        var version = Kit.Label(root, "versionText", LabelStyle.Small, text: "", anchor: Edge.BottomLeft, offset: new Vector2(110, 40), size: new Vector2(700, 70));
        version.Alignment = TextAnchor.MiddleLeft;
        version.Color = Palette.Ink; // on the grass: the soft ink would be too faint
        // The label has to take pointer hits, or a press on it would not reach the LongPressObject
        // added below.
        version.RaycastTarget = true;
        version.Owner.AddComponent<LongPressObject>(); // holding the version reveals the testers' console

        parentsPage(root, out var mail, out var site, out var privacy, out var close);

        // The controller is added once the named elements are in the tree, because Bind works on
        // what is under root at that moment.
        var c = root.AddComponent<HomeControl>();
        KitBinding.Bind(c, root);
        c.versionText = version;
        // The about pages are built after Bind has run on root. They bind their own controller to
        // their own view, and their button names stay out of the home screen's binding; the home
        // controller gets the reference directly.
        c._gmCompleteBlock_About = AboutView.Build(root);
        return c;
    }

    /// <summary>The music switch: its picture shows whether the music plays, its label says what it is.</summary>
    private static Button musicButton(SceneObject root)
    {
        // The object is made by hand as a 180 unit square in the top right corner, and
        // KitPictureButton turns it into a button that starts with the music-on picture.
        var o = new SceneObject("btnMuteMusic", root);
        Kit.Place(o.Rect, Edge.TopRight, new Vector2(-110, -90), new Vector2(180, 180));
        var b = KitPictureButton.Make(o, HomeControl.MusicOnPicture);
        // The label is a child of the button, lowered 70 units from its bottom edge so that it
        // moves with the picture and leaves it visible.
        var label = Kit.Label(o, "txtMuteMusic", LabelStyle.Heading, "STRING_HOME_MuteBackgroundMusic", anchor: Edge.Bottom,
            offset: new Vector2(0, -70), size: new Vector2(300, 80));
        label.FontSize = 50;
        return b;
    }

    /// <summary>The parents' page: support mail, web site and privacy, over a dim; hidden until the parents' gate opens it.</summary>
    private static SceneObject parentsPage(SceneObject root, out Button mail, out Button site, out Button privacy, out Button close)
    {
        var page = Kit.Group(root, "gameObjectCSPage", Vector2.Zero, Edge.Fill);
        Kit.Dim(page);
        var panel = Kit.Panel(page, "csPanel", "Kit/Panel/panel_cream", new Vector2(1300, 1080)).Owner;
        var header = Kit.Panel(panel, "csHeader", "Kit/Panel/panel_header", new Vector2(720, 130), Edge.Top, new Vector2(0, 40)).Owner;
        // With the label filling the header, the negative size is a margin: 720 - 80 = 640 wide
        // and 130 - 20 = 110 high.
        Kit.Label(header, "txtCSTitle", LabelStyle.Title, "STRING_Home_ParentsPage_Title", anchor: Edge.Fill, size: new Vector2(-80, -20));
        // The five buttons sit 180 units apart, at 320, 140, -40, -220 and -400. Adding or
        // removing one means shifting the others and checking the panel's height of 1080.
        mail = Kit.Button(panel, "btnSupportEmail", ButtonStyle.LargeBlue, "STRING_Home_Support_Email", offset: new Vector2(0, 320), width: 720);
        site = Kit.Button(panel, "btnWebSite", ButtonStyle.LargeGreen, "STRING_Home_WebSite", offset: new Vector2(0, 140), width: 720);
        privacy = Kit.Button(panel, "btnPrivacy", ButtonStyle.LargePurple, "STRING_Home_Privacy", offset: new Vector2(0, -40), width: 720);
        Kit.Button(panel, "btnAboutPage", ButtonStyle.LargeOrange, "STRING_Home_AboutPage", offset: new Vector2(0, -220), width: 720);
        Kit.Button(panel, "btnCSRegister", ButtonStyle.LargePink, "STRING_Home_Register", offset: new Vector2(0, -400), width: 720);
        close = Kit.IconButton(panel, "btnCloseCSPage", "round_close", Edge.TopRight, new Vector2(30, 30));
        Kit.Group(page, WebViewController.ParentName, Vector2.Zero, Edge.Fill); // in-app web pages open here
        page.SetActive(false);
        return page;
    }

    /// <summary>
    /// Builds three tiles in a row with a navigation bar above, then binds the menu's controller to
    /// the finished tree.
    /// </summary>
    public static GameMenu BuildMenu()
    {
        var root = Kit.Screen("GameMenuCanvas");
        Kit.Background(root, "Kit/Background/bg_menu");
        // The row is exactly as wide as its tiles: centres at -620, 0 and 620 with a width of 520
        // leave gaps of 100, and 2 * 620 + 520 = 1760.
        var row = Kit.Group(root, "menuRow", new Vector2(1760, 460), offset: new Vector2(0, -90));
        var (mission, txtMission) = tile(row, "btnMission", ButtonStyle.LargeGreen, "Kit/Icon/icon_book", -620);
        var (vocabulary, txtVocabulary) = tile(row, "btnVocabulary", ButtonStyle.LargeOrange, "Kit/Icon/icon_pencil", 0);
        var (report, txtReport) = tile(row, "btnReport", ButtonStyle.LargeBlue, "Kit/Icon/icon_star", 620);
        var bar = NavigationBar.Create(root, "navigationBar");
        bar.Rect.AnchoredPosition = new Vector2(0, -60); // its buttons clear of the window's top edge

        var c = root.AddComponent<GameMenu>();
        KitBinding.Bind(c, root);
        return c;
    }

    /// <summary>A large tile: a pill picture stretched tall with its icon above the label.</summary>
    private static (Button, Text) tile(SceneObject row, string name, ButtonStyle style, string icon, float x)
    {
        var b = Kit.Button(row, name, style, text: "", offset: new Vector2(x, 0), width: 520);
        // The button comes with the height of its style, so the size is set again to make it 460
        // tall.
        b.Rect.SizeDelta = new Vector2(520, 460);
        // The button is made with an empty text but must still have a label object, which is
        // fetched here, placed and returned to the caller.
        var label = Kit.LabelOf(b)!;
        // The label is tied to the tile's bottom edge and stretches with its width: 520 - 60 = 460
        // wide, 150 high, reaching from 40 to 190 above the bottom.
        label.Rect.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        label.Rect.Pivot = new Vector2(0.5f, 0);
        label.Rect.SizeDelta = new Vector2(-60, 150);
        label.Rect.AnchoredPosition = new Vector2(0, 40);
        Kit.Picture(b.Owner, "icon", icon, Edge.Top, new Vector2(0, -50), new Vector2(240, 240));
        return (b, label);
    }
}
