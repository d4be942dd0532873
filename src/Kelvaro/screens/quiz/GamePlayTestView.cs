/*
 * Builds the quiz screen in code. Register ties the scene name to Build, which lays out the row of
 * pages, the notice for an empty quiz, the navigation bar and the result overlay, and only then
 * adds the controller and binds it to them. Page makes one hidden question page, which the
 * controller clones for each question. The object names correspond to the controller's fields, so
 * a name and its field have to change together.
 */
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Level;
using Kelvaro.ScreenKit;
using Kelvaro.ScreenParts;

namespace Kelvaro.Quiz;

/// <summary>The elements of "GamePlay_Test": the row of question pages, the result panels and the bar.</summary>
public static class GamePlayTestView
{
    public static void Register(Engine engine) => engine.Scenes.Register(GamePlay_TestController.SceneName, _ => Build());

    public static GamePlay_TestController Build()
    {
        var root = Kit.Screen(GamePlay_TestController.SceneName);
        Kit.Background(root, "Kit/Background/bg_test");
        var content = new SceneObject("contentPanel", root);
        content.Rect.Stretch();
        var row = new SceneObject("scrollabelPanel", content);
        // Anchored to the middle of the content at full height, so page 0 is centred while the
        // row's X is 0; the controller slides the row left from there.
        row.Rect.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 1));
        row.Rect.SizeDelta = Vector2.Zero;
        var template = Page(row, "defaultExampleCell");
        // The template stays hidden; buildPages switches on each clone.
        template.Owner.SetActive(false);

        var empty = Kit.Panel(root, "gmEmpty", "Kit/Panel/panel_cream", new Vector2(1100, 520));
        Kit.Label(empty.Owner, "txtEmpty", LabelStyle.Heading, "STRING_GamePlay_NoQuestion", anchor: Edge.Top, offset: new Vector2(0, -110), size: new Vector2(960, 200));
        Kit.Button(empty.Owner, "btnEmptyBack", ButtonStyle.LargeGreen, "STRING_GamePlay_Exit", anchor: Edge.Bottom, offset: new Vector2(0, 70));
        // Shown by buildPages only when no question could be made.
        empty.Owner.SetActive(false);

        // Made before the overlay, so that the overlay comes later among the root's children and
        // covers the bar.
        var bar = NavigationBar.Create(root);

        // The result overlay: a dim over the screen and its bar, and one of three panels.
        var alert = Kit.Group(root, "gm_Alert", Vector2.Zero, Edge.Fill);
        Kit.Dim(alert);
        var (right, btnRight) = resultPanel(alert, "gm_Alert_Right", "STRING_GamePlay_Right_Title", null, "btn_Alert_Right", ButtonStyle.LargeGreen, "Kit/Fly/fly_star");
        var (finish, btnFinish) = resultPanel(alert, "gm_Alert_Finish", "STRING_GamePlay_Finish_Title", null, "btn_Alert_Finish", ButtonStyle.LargeGreen, "Kit/Fly/fly_diamond");
        var (fail, btnTry) = resultPanel(alert, "gm_Alert_Fail", "STRING_GamePlay_Fail_Title", "STRING_GamePlay_Fail_Hint", "btn_Alert_Fail_Try", ButtonStyle.LargeGreen, "Kit/Heart/heart_empty");
        // The failure panel has two buttons, so this one moves from the centre to 190 on the
        // right, and the exit button takes 190 on the left.
        btnTry.Rect.AnchoredPosition = new Vector2(190, 80);
        Kit.Button(fail, "btn_Alert_Fail_Cancel", ButtonStyle.LargeOrange, "STRING_GamePlay_Exit", anchor: Edge.Bottom, offset: new Vector2(-190, 80));

        // Comes after all the elements, because Bind needs them in place. _canvas is marked
        // Unnamed and so is set by hand.
        var c = root.AddComponent<GamePlay_TestController>();
        c._canvas = root.GetComponent<Canvas>()!;
        KitBinding.Bind(c, root);
        return c;
    }

    /// <summary>
    /// Makes a hidden panel with a picture, a title, an optional hint and one button. The button
    /// gets no caption here, as the controller's Start sets it; the canvas group is there for the
    /// alpha that showOverlay and hideOverlay write.
    /// </summary>
    private static (SceneObject Panel, Button Button) resultPanel(SceneObject parent, string name, string titleKey, string? hintKey,
        string buttonName, ButtonStyle style, string picture)
    {
        var panel = Kit.Panel(parent, name, "Kit/Panel/panel_cream", new Vector2(1100, 640));
        panel.Owner.AddComponent<CanvasGroup>();
        Kit.Picture(panel.Owner, "picture", picture, Edge.Top, new Vector2(0, -50));
        Kit.Label(panel.Owner, "txtTitle", LabelStyle.Heading, titleKey, anchor: Edge.Center, offset: new Vector2(0, 20), size: new Vector2(960, 120));
        if (hintKey != null) Kit.Label(panel.Owner, "txtHint", LabelStyle.Body, hintKey, anchor: Edge.Center, offset: new Vector2(0, -70), size: new Vector2(960, 90));
        var button = Kit.Button(panel.Owner, buttonName, style, anchor: Edge.Bottom, offset: new Vector2(0, 80));
        panel.Owner.SetActive(false);
        return (panel.Owner, button);
    }

    /// <summary>The question page template.</summary>
    public static TestContentCell Page(SceneObject parent, string name)
    {
        var page = new SceneObject(name, parent);
        page.Rect.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        // Holds for the template only; buildPages gives each clone the size measured from the
        // canvas.
        page.Rect.SizeDelta = new Vector2(2048, 1536);

        // The story picture carries its own frame.
        var picture = Kit.Picture(page, "imgBackground", "Kit/Tile/picture_frame", Edge.Center, new Vector2(0, 360), new Vector2(520, 380));
        picture.PreserveAspect = true;
        // Takes off the sprite used to create the element, so the template carries no picture of
        // its own.
        picture.Sprite = null;

        var game = Kit.Group(page, "gamePanel", new Vector2(100, 100), Edge.Center);
        Kit.Group(game, "targetLocationPanel", new Vector2(100, 100), Edge.Center, new Vector2(0, 10));
        // The slots' group is made before the tiles' group, which keeps the tiles above the slots.
        var targets = Kit.Group(game, "targetPanel", new Vector2(100, 100), Edge.Center);
        Kit.Group(game, "helperPanel", new Vector2(100, 100), Edge.Center);
        var choose = Kit.Group(game, "choosePanel", new Vector2(100, 100), Edge.Center);
        Kit.Group(page, "chooseLocationPanel", new Vector2(1600, 440), Edge.Bottom);

        WordTiles.Slot(targets, "defaultTargetCell", withHint: false);
        WordTiles.Tile(choose, "defaultHelperCell");
        // The size comes from the drawing screen's slots, so a change there reaches this border
        // too.
        var border = Kit.Picture(targets, "defaultBorderCell", "Kit/Tile/tile_border", Edge.Center, Vector2.Zero, GamePlayDrawView.SlotSize);
        border.Owner.SetActive(false);

        var action = Kit.Group(page, "gmActionPanel", new Vector2(440, 230), Edge.Center, new Vector2(720, 400));
        // The scale shrinks the 440 by 230 panel to 330 by 172.5 on the page; offsets inside it
        // shrink alike.
        action.Rect.LocalScale = new Vector3(0.75f, 0.75f, 1);
        var group = action.AddComponent<CanvasGroup>();
        group.Alpha = 0.98f;
        var (cantonese, putonghua) = Kit.SpeakPair(action, "STRING_GamePlay_Draw_Choose_HK", "STRING_GamePlay_Draw_Choose_CN");
        foreach (var (b, x) in new[] { (cantonese, 30f), (putonghua, 230f) })
        {
            b.Rect.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            // With the pivot on the left edge, the X values 30 and 230 are where the buttons
            // begin.
            b.Rect.Pivot = new Vector2(0, 0.5f);
            b.Rect.AnchoredPosition = new Vector2(x, 30);
        }
        var idle = page.AddComponent<ETAnimation_IdleTrigger>();
        // Both speak buttons must carry an animator. WordSpeaker.HideOtherVoice can later take a
        // hidden button's animator out of this list.
        idle.animators = [cantonese.GetComponent<Animator>()!, putonghua.GetComponent<Animator>()!];

        var demoObj = new SceneObject("testDemo", page);
        demoObj.Rect.Stretch();
        var demo = demoObj.AddComponent<TestDemo>();
        // Points at the template here; each clone's demo is pointed at its own page in buildPages.
        demo.page = page;
        demoObj.SetActive(false);

        // Added last so that Bind finds the finished page; the idle trigger and the demo are then
        // assigned directly.
        var cell = page.AddComponent<TestContentCell>();
        KitBinding.Bind(cell, page);
        cell.idleTrigger = idle;
        cell.testDemo = demo;
        return cell;
    }
}
