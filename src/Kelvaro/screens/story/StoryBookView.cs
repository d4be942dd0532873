/*
 * Builds the story book screen in code and returns its controller. Register gives the engine a
 * factory that calls Build, which lays out a clipped view holding one page template, the page
 * buttons and the bar, and adds and binds the StoryBook component only once those exist. Page
 * works in the same order: children first, then the StoryBookCell bound to them. StoryBookCell
 * stores the panel and picture layout set here on its first clear and returns to it before each
 * sentence, so a change here shifts its layout sums too.
 */
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Level;
using Kelvaro.ScreenKit;
using Kelvaro.ScreenParts;

namespace Kelvaro.Story;

/// <summary>The elements of "StoryBook": the bar, the row of pages under it, and the page buttons.</summary>
public static class StoryBookView
{
    /// <summary>
    /// StoryBookCell reads this size back from the helper tile as its column width and row height.
    /// Four tiles span 1040 and fit its 1200 limit; five span 1300, so the rows shrink to about
    /// 0.92.
    /// </summary>
    public static readonly Vector2 TileSize = new(260, 260);

    public static void Register(Engine engine) => engine.Scenes.Register(StoryBook.SceneName, _ => Build());

    public static StoryBook Build()
    {
        var root = Kit.Screen(StoryBook.SceneName);
        Kit.Background(root, "Kit/Background/bg_storybook");

        // The pages lie side by side in a view below the bar; the controller slides them.
        var view = new SceneObject("scrContent", root);
        view.Rect.SetAnchors(new Vector2(0, 0), new Vector2(1, 1));
        view.Rect.Pivot = new Vector2(0.5f, 0);
        // With the anchors stretched and the pivot on the bottom edge, the 220 comes off the top,
        // which leaves room for the bar.
        view.Rect.SizeDelta = new Vector2(0, -220);
        view.AddComponent<RectMask>();
        var content = new SceneObject("contentPanel", view);
        content.Rect.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 1));
        content.Rect.SizeDelta = Vector2.Zero;
        var scroll = view.AddComponent<ScrollView>();
        scroll.Content = content.Rect;
        scroll.Viewport = view.Rect;
        scroll.Horizontal = false;
        scroll.Vertical = false;
        scroll.Inertia = false;
        var template = Page(content, "cellContent");
        template.Owner.SetActive(false);

        var back = Kit.Button(root, "btnBack", ButtonStyle.LargeOrange, "String_StoryBook_Button_Back", anchor: Edge.BottomLeft, offset: new Vector2(130, 110));
        var next = Kit.Button(root, "btnNext", ButtonStyle.LargeGreen, "String_StoryBook_Button_Next", anchor: Edge.BottomRight, offset: new Vector2(-130, 110));
        // Takes the same corner and offset as Next, so showing both at once would lay one over the
        // other.
        var finish = Kit.Button(root, "btnFinish", ButtonStyle.LargePink, "String_StoryBook_Button_Finish", anchor: Edge.BottomRight, offset: new Vector2(-130, 110));
        foreach (var b in new[] { back, next, finish }) b.Owner.SetActive(false);

        var bar = NavigationBar.Create(root);

        var c = root.AddComponent<StoryBook>();
        c._canvas = root.GetComponent<Canvas>()!;
        KitBinding.Bind(c, root);
        return c;
    }

    /// <summary>The page template: the picture in its frame, the speak buttons beside it, the tile rows below.</summary>
    public static StoryBookCell Page(SceneObject parent, string name)
    {
        var page = new SceneObject(name, parent);
        page.Rect.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        page.Rect.SizeDelta = new Vector2(2048, 1316);

        var top = new SceneObject("topPanel", page);
        top.Rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        top.Rect.Pivot = new Vector2(0.5f, 1);
        // The pivot on the top edge makes a height change move only the lower edge. For two lines
        // or more StoryBookCell takes 225 off, 900 to 675, and scales the picture by 675 / 900 =
        // 0.75.
        top.Rect.SizeDelta = new Vector2(0, 900);
        top.Rect.AnchoredPosition = new Vector2(0, -40);
        var sheet = Kit.Panel(top, "pageSheet", "Kit/Screen/storybook_page", new Vector2(1240, 900), Edge.Top, fallback: Palette.Cream);
        sheet.RaycastTarget = false;
        // The picture hangs from the top of the sheet, so it stays clear of the tiles when it shrinks.
        var picture = Kit.Picture(top, "topImage", "Kit/Tile/picture_frame", Edge.Top, new Vector2(0, -60), new Vector2(1040, 780));
        picture.PreserveAspect = true;
        picture.Sprite = null;
        picture.Alpha = 0;
        var frame = Kit.Panel(picture.Owner, "pictureFrame", "Kit/Tile/picture_frame", Vector2.Zero, Edge.Fill, fallback: ColorF.Clear);
        frame.Rect.SizeDelta = new Vector2(40, 40);
        frame.RaycastTarget = false;

        var (cantonese, putonghua) = Kit.SpeakPair(top, Edge.Top, new Vector2(770, -250), new Vector2(770, -420));
        var idle = page.AddComponent<ETAnimation_IdleTrigger>();
        idle.animators = [cantonese.GetComponent<Animator>()!, putonghua.GetComponent<Animator>()!];

        var bottom = new SceneObject("bottomPanel", page);
        bottom.Rect.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        bottom.Rect.Pivot = new Vector2(0.5f, 0.5f);
        bottom.Rect.SizeDelta = new Vector2(100, 100);
        // StoryBookCell raises this by the same 225, to 450, when the top panel shrinks, so the
        // tile rows follow the panel's lower edge.
        bottom.Rect.AnchoredPosition = new Vector2(0, 225);
        var tile = WordTiles.Tile(bottom, "helperCell");
        tile.Rect.SizeDelta = TileSize;

        var cell = page.AddComponent<StoryBookCell>();
        KitBinding.Bind(cell, page);
        cell.idleTrigger = idle;
        return cell;
    }
}
