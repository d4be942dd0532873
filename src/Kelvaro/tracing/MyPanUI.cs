using System.Numerics;
using Kelvaro.Platform;

namespace Kelvaro.Tracing;

/// <summary>
/// The demonstration pen: every frame it lays ink behind each moving stroke marker, inside
/// that stroke's mask, and keeps the pen picture's corner on the marker that is writing.
/// </summary>
public sealed class MyPanUI : Component
{
    public List<SceneObject> listenObject = new();
    public List<SceneObject> masks = new();
    public float spriteScale = 1f;
    /// <summary>The ink: a plain fill in this colour, clipped by the stroke's mask (no stamped rings).</summary>
    public ColorF inkColor = TracingLook.InkColor;

    public readonly Dictionary<int, List<SceneObject>> panList = new();
    public readonly Dictionary<int, Vector2> positionList = new();
    public readonly List<int> keys = new();

    public Sprite? panImage;
    public SceneObject? pan;
    public Image? panImageComponent;
    public bool isStop;
    public bool isPenMoving;
    public Image? currentImage;
    public bool isStarted;
    public bool firstDraw;
    public DrawPanel? userDrawPanel;
    // Set once a marker has shown itself in this run: from then on only a showing marker writes,
    // so markers moving into place unseen leave no ink in their strokes.
    private bool _markerShown;

    protected override void Start()
    {
        if (!isStarted) Start_Manual();
    }

    /// <summary>Gives a character's "wordDraw" element its pen, set up from the scene's values: started, stopped and hidden.</summary>
    public static MyPanUI Attach(SceneObject wordDraw, MyPanUIValue value)
    {
        var pen = wordDraw.AddComponent<MyPanUI>();
        pen.listenObject = new List<SceneObject>(value.listenObject.Where(x => x != null));
        pen.masks = new List<SceneObject>(value.masks.Where(x => x != null));
        pen.spriteScale = value.spriteScale;
        pen.panImage = Engine.Current.Resources.LoadSprite("Pen01");
        pen.Start_Manual();
        pen.isStop = true;
        pen.showPan(false);
        return pen;
    }

    public void Start_Manual()
    {
        isStarted = true;
        initPosition();
        if (panImage == null || pan is { IsDestroyed: false }) return;
        var parent = SceneObject.FindByName("wordOther") ?? Owner;
        pan = new SceneObject("Pan", parent);
        pan.Rect.LocalScale = Vector3.One;
        pan.Rect.SetAnchors(Vector2.Zero, Vector2.Zero);
        pan.Rect.Pivot = Vector2.Zero;
        pan.Rect.SizeDelta = new Vector2(200, 200);
        panImageComponent = pan.AddComponent<Image>();
        panImageComponent.Sprite = panImage;
        panImageComponent.RaycastTarget = false;
    }

    /// <summary>Takes the markers' current positions as the start of the ink.</summary>
    public void initPosition()
    {
        positionList.Clear();
        panList.Clear();
        keys.Clear();
        _markerShown = false;
        for (var key = 0; key < listenObject.Count; key++)
        {
            panList[key] = new List<SceneObject>();
            positionList[key] = listenObject[key] is { IsDestroyed: false } marker ? marker.Rect.Position : Vector2.Zero;
            keys.Add(key);
        }
    }

    public void showPan(bool enable)
    {
        if (pan == null || pan.IsDestroyed) return;
        pan.SetActive(enable);
        if (!enable && panImageComponent != null) panImageComponent.Color = ColorF.White.WithAlpha(0f);
    }

    /// <summary>Stops, hides the pen and erases all ink.</summary>
    public void clearAll()
    {
        currentImage = null;
        isStop = true;
        showPan(false);
        foreach (var list in panList.Values)
        {
            foreach (var dot in list) dot.Destroy();
            list.Clear();
        }
    }

    // After the animations of the frame, so the ink reaches where the markers are drawn.
    protected override void LateUpdate()
    {
        if (isStop) return;
        foreach (var key in keys)
        {
            if (key >= listenObject.Count || listenObject[key] is not { IsDestroyed: false } marker) continue;
            var position = marker.Rect.Position;
            var image = marker.GetComponent<Image>();

            if (pan is { IsDestroyed: false } && panImageComponent != null && image != null)
            {
                if (image.Alpha > 0 && image != currentImage)
                {
                    currentImage = image;
                    isPenMoving = false;
                }
                if (image == currentImage)
                {
                    float alpha;
                    if (isPenMoving) alpha = 1f;
                    else if (currentImage.Alpha >= 0.99f) { isPenMoving = true; alpha = 1f; }
                    else alpha = currentImage.Alpha + 0.75f;
                    panImageComponent.Color = panImageComponent.Color with { A = Math.Min(alpha, 1f) };
                    pan.Rect.Position = position;
                }
            }

            if (!positionList.TryGetValue(key, out var last) || last == position) continue;
            if (image != null && image.Alpha > 0) _markerShown = true;
            if (_markerShown && image != null && image.Alpha <= 0) { positionList[key] = position; continue; }
            if (key < masks.Count && masks[key] is { IsDestroyed: false } mask)
            {
                var list = panList[key];
                var dot = DrawDot.createDot("Draw:" + key + "-" + list.Count, mask, last, position, true, false,
                    new Vector3(spriteScale, spriteScale, 0));
                if (dot.GetComponent<Image>() is { } ink)
                {
                    ink.Sprite = null;
                    ink.Color = inkColor;
                }
                list.Add(dot);
            }
            positionList[key] = position;
        }
    }
}

/// <summary>The character scene's settings for the demonstration pen (element "wordDraw").</summary>
public sealed class MyPanUIValue : Component
{
    public string bookID = "";
    public List<SceneObject> listenObject = new();
    public List<SceneObject> masks = new();
    public float spriteScale = 1f;
    public bool isBuilder;

    protected override void Start()
    {
        if (!isBuilder) return;
        var pen = Owner.AddComponent<MyPanUI>();
        pen.listenObject = new List<SceneObject>(listenObject);
        pen.masks = new List<SceneObject>(masks);
        pen.spriteScale = spriteScale;
        pen.panImage = Engine.Current.Resources.LoadSprite("Pen01");
        pen.Start_Manual();
        pen.isStop = false;
        pen.showPan(true);
    }
}

/// <summary>Holds a dot picture.</summary>
public sealed class MyDrawPan : Component
{
    public Sprite? panDot;
}

/// <summary>The tracing engine's component types that a character's package may create.</summary>
public static class TracingComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<MyPanUIValue>();
        ComponentRegistry.Register<MyPanUI>();
        ComponentRegistry.Register<MyDrawPan>();
        ComponentRegistry.Register<DrawPanel>();
        ComponentRegistry.Register<DrawDot>();
        ComponentRegistry.Register<DrawLine>();
        ComponentRegistry.Register<BezierCurve>();
        ComponentRegistry.Register<Line>();
    }
}
