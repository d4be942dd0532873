using System.Numerics;
using Kelvaro.Platform;

namespace Kelvaro.Tracing;

/// <summary>
/// The parts of a character's animation scene, found by name under its canvas ("wordCanvas"): the
/// word panel, the white character, the demonstration pen's element, the hint, the other strokes,
/// the grid and the tracing element. Wiring takes the touches off everything a finger must reach
/// through, attaches the pen when asked, and gives the tracing element its panel with the
/// character's outline and the listener for its strokes.
/// </summary>
public sealed class CharacterScene
{
    public SceneObject? WordPanel { get; private set; }
    public Image? White { get; private set; }
    /// <summary>The demonstration pen's element ("wordDraw").</summary>
    public SceneObject? PenElement { get; private set; }
    public MyPanUIValue? PenValue { get; private set; }
    public Animator? DrawAnimator { get; private set; }
    public MyPanUI? Pen { get; private set; }
    public Animator? HintAnimator { get; private set; }
    public SceneObject? WordOther { get; private set; }
    public SceneObject? Grid { get; private set; }
    public DrawPanel? DrawPanel { get; private set; }
    /// <summary>The tracing element had no panel of its own and was given one.</summary>
    public bool AddedDrawPanel { get; private set; }

    private CharacterScene()
    {
    }

    /// <summary>Finds and prepares the parts in tree order.</summary>
    public static CharacterScene Wire(SceneObject canvas, string character, bool attachPen, DrawPanel.DrawPanelDelegate? listener)
    {
        var scene = new CharacterScene();
        foreach (var o in canvas.DescendantsAndSelf().ToList())
        {
            switch (o.Name)
            {
                case "wordPanel": scene.WordPanel = o; break;
                case "white": scene.White = o.GetComponent<Image>(); break;
                case "wordDraw":
                    scene.PenElement = o;
                    scene.PenValue = o.GetComponent<MyPanUIValue>();
                    scene.DrawAnimator = o.GetComponent<Animator>();
                    if (attachPen && scene.PenValue != null) scene.Pen = MyPanUI.Attach(o, scene.PenValue);
                    break;
                case "wordHint":
                    scene.HintAnimator = o.GetComponent<Animator>();
                    NoTouches(o);
                    break;
                case "wordOther":
                    scene.WordOther = o;
                    NoTouches(o);
                    break;
                case "hintPoints":
                    NoTouches(o);
                    break;
                case "wordGird":
                    scene.Grid = o;
                    NoTouches(o);
                    break;
                case "wordDrawNormal":
                    var panel = o.GetComponent<DrawPanel>();
                    if (panel == null)
                    {
                        panel = o.AddComponent<DrawPanel>();
                        panel.outlinePanel = o.ChildCount > 0 ? o.GetChild(0) : null;
                        scene.AddedDrawPanel = true;
                    }
                    panel._delegate = listener;
                    panel.loadDrawOutlinePosition(character);
                    scene.DrawPanel = panel;
                    break;
            }
        }
        return scene;
    }

    /// <summary>Moves a character's word panel into an area of the page, stretched to the area's size.</summary>
    public static void FitInto(SceneObject wordPanel, SceneObject area)
    {
        var size = wordPanel.Rect.Size;
        wordPanel.SetParent(area);
        var target = area.Rect.Size;
        if (size.X > 0 && size.Y > 0) wordPanel.Rect.LocalScale = new Vector3(target.X / size.X, target.Y / size.Y, 1);
        wordPanel.Rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Takes the touches off an element and everything under it, now and for what is added later.</summary>
    public static void NoTouches(SceneObject o)
    {
        foreach (var g in o.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        var group = o.GetComponent<CanvasGroup>() ?? o.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
    }
}
