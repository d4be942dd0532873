/*
 * Runs the tracing of one character as a small state machine over pointer events, trigger overlaps
 * and fades. Outlines and a scale are read from the word's XML, setScale creates the pen and fixes
 * the dot size, and drawNext lays out the current stroke's dots; call them in that order, because
 * each step uses values left by the one before. Presses and drags add segments to a DrawLine and
 * move the pen, whose DrawDot reports overlaps back so that editInData can keep inList and
 * isAllowFinish current. On release an accepted stroke leads to drawNext, while a rejected one
 * fades out and raises the hint level. Undo, redo and rejected strokes share flags and counters
 * that hold off new presses until their fades end.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Xml;
using Kelvaro.Platform;
using Kelvaro.Shell;
using Kelvaro.Common;

namespace Kelvaro.Tracing;

/// <summary>
/// The surface on which a child traces a character stroke by stroke. For the current stroke
/// an invisible chain of outline dots with trigger areas lies along its path; a pen follows
/// the finger, and a stroke counts when it began on the first dot, never left the chain and
/// was released on the last or second-to-last dot.
/// </summary>
[ClassWideState]
public sealed class DrawPanel : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler,
    DrawDot.TriggerHandler, DrawLine.DrawLineDelegate
{
    /// <summary>Told when tracing begins and when the whole character has been traced.</summary>
    public interface DrawPanelDelegate
    {
        /// <summary>
        /// Raised by each press that OnPointerDown accepts, so a character of several strokes, or
        /// one with retries, reports it repeatedly.
        /// </summary>
        void didDrawPanelBegin();
        void didDrawPanelFinished();
    }

    /// <summary>Told after each release: the stroke's index, its line (none when nothing was drawn) and whether it was accepted.</summary>
    public event Action<int, DrawLine?, bool>? StrokeEnded;

    /// <summary>
    /// A factor of dotScale that is read only inside setScale, so a new value takes effect at the
    /// next setScale call. It must not be zero, because setScale also divides by it.
    /// </summary>
    public static float App_Setting_Scale_Size = 0.4f;

    internal static void ResetForTests() => App_Setting_Scale_Size = 0.4f;
    /// <summary>
    /// Shrinks the trigger area of a stroke's final dot, so a 100 by 100 dot gets a 44 by 44 area
    /// and the pen has to come closer to touch it.
    /// </summary>
    public const float LastDotTriggerScale = 0.44f;

    public DrawPanelDelegate? _delegate;
    public SceneObject? outlinePanel;
    public Animator? hintAnimator;

    /// <summary>
    /// Zero stands for no pointer held: OnPointerDown refuses a press while this is nonzero, and a
    /// release sets it back.
    /// </summary>
    public int pointerID;
    public Vector2 startPosition, endPosition;
    public readonly List<DrawLine> lineList = new();
    public readonly List<DrawLine> redoList = new();
    public DrawLine? newLine;
    public SceneObject? newGamePanel;
    public SceneObject? drawPanObject;
    /// <summary>
    /// isAllowFinish is recomputed at each overlap change that editInData records, and its value at
    /// the moment of release decides the stroke.
    /// </summary>
    public bool enableDraw, pointerDown, pointerDragging, isAllowFinish;
    /// <summary>
    /// Lowest dot index the pen touched between the press and the first drag, or -1 for none.
    /// Overlaps are recorded only while it is 0, which is how a stroke begun elsewhere is refused.
    /// </summary>
    public int pointerFirstIndex = -1;
    /// <summary>
    /// wrongTimes is the current hint level and also grows while the child is idle; orgWrongTimes
    /// counts only the rejected releases of this stroke, and a press sets wrongTimes back to it.
    /// </summary>
    public int wrongTimes, orgWrongTimes;
    public float nextHintTime;
    public Vector3 dotScale = Vector3.One;
    public float _config_scale = 1f;
    public bool isClosedEdit;
    /// <summary>
    /// Keyed by stroke number from 0 without gaps when loaded from XML; drawNext relies on that,
    /// since it counts up and compares with Count.
    /// </summary>
    public readonly Dictionary<int, DrawOutline> drawOutline = new();
    /// <summary>
    /// The stroke being traced, or -1 when idle; drawNext increments it before use, so the first
    /// call starts stroke 0.
    /// </summary>
    public int drawCounter = -1;
    public readonly List<SceneObject> drawNextList = new();
    /// <summary>
    /// Indices into drawNextList of the dots the pen overlaps now. DrawDot reports each begin and
    /// end once, so an index is not entered twice.
    /// </summary>
    public readonly List<int> inList = new();
    /// <summary>
    /// Set when the pen loses its last dot during a stroke; it then blocks further recording until
    /// the release clears it.
    /// </summary>
    public bool isOutOfLine;
    public int undoCounter, redoCounter;
    public bool isWaittingUndo, isWaittingRedo;

    private SceneObject OutlineParent => outlinePanel is { IsDestroyed: false } o ? o : Owner;

    protected override void Awake()
    {
        // The panel takes the touches that fall on it, drawn or not.
        if (Owner.GetComponent<Graphic>() == null)
            Owner.AddComponent<Image>().Color = ColorF.White.WithAlpha(0f);
    }

    // ---- loading

    /// <summary>Loads the stroke outline of a word from its Outline.xml, then its Config.xml.</summary>
    public void loadDrawOutlinePosition(string text)
    {
        // Returning here or at the missing file also skips Config.xml, whereas an Outline.xml that
        // exists but cannot be read is logged and the scale is still loaded.
        var folder = TracingContent.WordFolder(text);
        if (folder == null) return;
        var path = Path.Combine(folder, "Outline.xml");
        if (!File.Exists(path)) return;
        var doc = SafeXml.LoadFile(path);
        var root = doc?.DocumentElement;
        if (root == null || root.Name != "Text")
        {
            Log.Warn("loadDrawOutlinePosition:" + text + ":" + (root == null ? "unreadable" : "root is not Text"));
        }
        else
        {
            var k = 0;
            var strokeNumber = 0;
            foreach (var stroke in root.ChildNodes.OfType<XmlElement>())
            {
                var outline = new DrawOutline();
                var dotNumber = 0;
                foreach (var dot in stroke.ChildNodes.OfType<XmlElement>())
                {
                    if (TryParseDot(dot.InnerText, out var x, out var y, out var angle))
                        outline.addPoint(dotNumber, new Vector2(x, y), new Vector3(0, 0, angle), false);
                    else
                        Log.Warn($"loadDrawOutlinePosition:{text}:stroke {strokeNumber} dot {dotNumber}:'{dot.InnerText}' is not x,y,angle");
                    dotNumber++;
                }
                // k advances only for a stored stroke, which keeps the keys contiguous: if the
                // second of three strokes is empty, the others get keys 0 and 1. strokeNumber
                // keeps counting the elements in the document so the warnings point at the right
                // one.
                if (outline.getCount() > 0) drawOutline[k++] = outline;
                else Log.Warn($"loadDrawOutlinePosition:{text}:stroke {strokeNumber} has no dots: skipped");
                strokeNumber++;
            }
        }
        loadWordConfig(text);
    }

    /// <summary>
    /// Accepts exactly three whole numbers, with optional signs and surrounding blanks: "12, -5,90"
    /// passes, while "12.5,0,0" or a fourth part fails, and the caller then drops that dot alone.
    /// </summary>
    private static bool TryParseDot(string text, out int x, out int y, out int angle)
    {
        x = y = angle = 0;
        var parts = text.Split(',');
        if (parts.Length != 3) return false;
        const NumberStyles style = NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;
        var inv = CultureInfo.InvariantCulture;
        return int.TryParse(parts[0], style, inv, out x) && int.TryParse(parts[1], style, inv, out y) && int.TryParse(parts[2], style, inv, out angle);
    }

    /// <summary>Reads the drawing scale "DrawScale" of a word's Config.xml.</summary>
    public void loadWordConfig(string text)
    {
        var folder = TracingContent.WordFolder(text);
        if (folder == null) return;
        var path = Path.Combine(folder, "Config.xml");
        if (!File.Exists(path)) return;
        var root = SafeXml.LoadFile(path)?.DocumentElement;
        if (root == null || root.Name != "Config")
        {
            Log.Warn("loadWordConfig:" + text + ":" + (root == null ? "unreadable" : "root is not Config"));
            return;
        }
        foreach (var child in root.ChildNodes.OfType<XmlElement>())
        {
            if (child.Name != "DrawScale") continue;
            // Only a finite value above zero is taken, because setScale divides by it; otherwise
            // the earlier scale stays. With several DrawScale elements the last valid one wins.
            if (float.TryParse(child.InnerText.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && float.IsFinite(s) && s > 0)
                _config_scale = s;
            else
                Log.Warn($"loadWordConfig:{text}:DrawScale '{child.InnerText}' is not a positive number");
        }
    }

    /// <summary>Authoring entry: appends a dot to stroke <paramref name="index"/> unless editing is closed.</summary>
    public void addDrawOutlinePosition(int index, Vector2 sposition, Vector2 eposition, bool isCheckPoint)
    {
        if (isClosedEdit) return;
        if (!drawOutline.TryGetValue(index, out var outline)) drawOutline[index] = outline = new DrawOutline();
        outline.addPoint(index, sposition, new Vector3(eposition, 0), isCheckPoint);
    }

    // ---- scale

    public void setScale(Vector3 newDotScale)
    {
        // The pen is created on the first call and reused later. This form of createDot adds a
        // trigger area, and setting _delegate brings the pen's overlaps to this panel; outline
        // dots get no delegate, so their own side of an overlap goes unreported.
        if (drawPanObject == null || drawPanObject.IsDestroyed)
        {
            drawPanObject = DrawDot.createDot("MyPan", Owner, Vector2.Zero, Vector2.Zero, false);
            var pen = DrawDot.getDrawDot(drawPanObject)!;
            pen._delegate = this;
            SetColor(drawPanObject, ColorF.White.WithAlpha(0f));
        }
        // With a word scale of 1 and the default setting, a newDotScale of one gives 0.4. Dots
        // already laid out keep the scale they were created with.
        dotScale = newDotScale * _config_scale * App_Setting_Scale_Size;
        drawPanObject.Rect.LocalScale = dotScale;
        var size = drawPanObject.Rect.Size;
        // Divides out the two factors that went into dotScale: at 1 and 0.4 a side of 100 becomes
        // 250, and 250 times 0.4 is 100 again. newDotScale itself is not divided out.
        if (drawPanObject.GetComponent<TriggerBox>() is { } box)
            box.Size = new Vector2(size.X / _config_scale / App_Setting_Scale_Size, size.Y / _config_scale / App_Setting_Scale_Size);
    }

    // ---- strokes

    /// <summary>Begins the next stroke, or finishes the character after the last one.</summary>
    public void drawNext()
    {
        if (TracingContent.IsTrainingClosed()) return;
        wrongTimes = 0;
        orgWrongTimes = 0;
        nextHintTime = Time.Now + 1f;
        // Must run before the counter moves on, since showHintIndex finds the markers through
        // drawCounter and here has to hide those of the stroke just finished. On the first call
        // the counter is -1 and nothing happens.
        showHintIndex(0);
        drawCounter++;
        // Past the last stroke the counter returns to -1 before the listener is told, so a later
        // drawNext begins again at stroke 0. With no outlines loaded the very first call ends up
        // here. The drawn lines stay in lineList.
        if (drawCounter >= drawOutline.Count)
        {
            TracingContent.PlayEffect("Applause", "Applause");
            clearDrawLine();
            enableDraw = false;
            drawCounter = -1;
            PlayHint("stop");
            _delegate?.didDrawPanelFinished();
            return;
        }
        StopAllSequences();
        StartSequence(iDrawNext(drawCounter));
        enableDraw = true;
    }

    /// <summary>Lays out the outline dots of a stroke.</summary>
    public IEnumerator iDrawNext(int index)
    {
        // The single yield comes after the loop, so the whole chain is laid out in one step and
        // the pen never meets half a stroke.
        clearDrawLine();
        if (drawOutline.TryGetValue(index, out var outline))
        {
            var parent = OutlineParent;
            var count = outline.getCount();
            for (var i = 0; i < count; i++)
            {
                var p = outline.getPosition(i);
                // Start and end are the same point, so the dot has no length of its own and is as
                // wide as the sprite. Its angle would be 0 for equal points, which is why the
                // outline's rotation is set afterwards.
                var dot = DrawDot.createDot("Testing", parent, p, p, false, true, dotScale);
                var image = dot.GetComponent<Image>()!;
                image.Color = ColorF.White.WithAlpha(0f);
                image.Sprite = null;
                if (dot.GetComponent<TriggerBox>() is { } box)
                {
                    // The dots stand still and only the pen's overlaps with them count.
                    box.IsStatic = true;
                    if (i == count - 1) box.Size = dot.Rect.Size * LastDotTriggerScale;
                }
                dot.Rect.Rotation = outline.getRotation(i).Z;
                // Stored before the Add, while Count still equals the index the dot is about to
                // get.
                _dotIndex[dot] = drawNextList.Count;
                drawNextList.Add(dot);
            }
        }
        yield return null;
    }

    /// <summary>Returns to idle and removes everything drawn.</summary>
    public void clearDrawPanel()
    {
        wrongTimes = 0;
        orgWrongTimes = 0;
        // Needs the old drawCounter to find the markers to hide, so it has to come before the
        // counter is set to -1 below.
        showHintIndex(0);
        PlayHint("stop");
        enableDraw = false;
        pointerDown = false;
        pointerDragging = false;
        isAllowFinish = false;
        isOutOfLine = false;
        pointerFirstIndex = -1;
        pointerID = 0;
        drawCounter = -1;
        StopAllSequences();
        // The line under the finger joins lineList only on release, so the loops below would miss
        // it.
        if (newLine != null && !newLine.IsDestroyed) newLine.Clear();
        newGamePanel?.Destroy();
        newLine = null;
        newGamePanel = null;
        foreach (var line in lineList) if (!line.IsDestroyed) line.Clear();
        foreach (var line in redoList) if (!line.IsDestroyed) line.Clear();
        lineList.Clear();
        redoList.Clear();
        // The lines whose fades were running are gone and will never report their end.
        undoCounter = redoCounter = 0;
        isWaittingUndo = isWaittingRedo = false;
        if (drawPanObject is { IsDestroyed: false })
        {
            SetColor(drawPanObject, ColorF.White.WithAlpha(0f));
            drawPanObject.Rect.Position = Vector2.Zero;
        }
        clearDrawLine();
        clearInList();
    }

    /// <summary>Removes the outline dots of the current stroke.</summary>
    public void clearDrawLine()
    {
        // With a separate outline panel all its children are destroyed, so nothing lasting may be
        // kept under it. When the dots lie directly under the owner only the tracked ones go,
        // because the pen and the drawn lines live there too.
        var parent = OutlineParent;
        if (parent != Owner)
            foreach (var child in parent.Children.ToArray()) child.Destroy();
        else
            foreach (var dot in drawNextList) dot.Destroy();
        drawNextList.Clear();
        _dotIndex.Clear();
    }

    // Each outline dot's place in drawNextList, so an overlap finds its dot at once.
    private readonly Dictionary<SceneObject, int> _dotIndex = new();

    /// <summary>The index of an element in <see cref="drawNextList"/>, -1 when absent.</summary>
    private int DotIndex(SceneObject element)
    {
        // The stored index is checked against the list, which is public and may have changed,
        // before it is trusted; otherwise a linear search decides. Dots of an earlier stroke give
        // -1, which editInData ignores.
        if (_dotIndex.TryGetValue(element, out var i) && i < drawNextList.Count && drawNextList[i] == element) return i;
        return drawNextList.IndexOf(element);
    }

    public void clearInList() => inList.Clear();

    // ---- hints

    public void showHint(bool isPointerDown) =>
        showHintIndex(isPointerDown && wrongTimes > 0 ? wrongTimes - 1 : wrongTimes);

    /// <summary>Hint level 0: nothing; 1: start and end markers; 2 or more: the stroke's hint animation too.</summary>
    public void showHintIndex(int index)
    {
        // Without a current stroke there are no markers to address. Names count from 1, so stroke
        // 0 uses the state "hint_1" and the markers "hint_point_1_a" and "hint_point_1_b".
        if (drawCounter < 0 || drawCounter >= drawOutline.Count) return;
        var n = drawCounter + 1;
        PlayHint(index >= 2 ? "hint_" + n : "stop");
        var markerColor = index == 0 ? ColorF.White.WithAlpha(0f) : ColorF.White;
        foreach (var suffix in new[] { "_a", "_b" })
            if (SceneObject.FindByName("hint_point_" + n + suffix) is { } marker)
                SetColor(marker, markerColor);
    }

    private void PlayHint(string state)
    {
        if (hintAnimator == null || hintAnimator.IsDestroyed) return;
        hintAnimator.Play(state);
    }

    protected override void Update()
    {
        // Raises the hint level while the child hesitates: for a stroke begun at time T, level 1
        // comes at about T+1 s, level 2 at T+3 s and level 3 at T+5 s, after which this test stops
        // it. Holding the pointer keeps pushing the next hint to one second ahead.
        if (wrongTimes > 2) return;
        if (pointerDown || !enableDraw)
        {
            nextHintTime = Time.Now + 1f;
            return;
        }
        if (Time.Now >= nextHintTime)
        {
            nextHintTime = Time.Now + 2f;
            wrongTimes++;
            showHintIndex(wrongTimes);
        }
    }

    // ---- undo and redo

    public void undo(bool afterClear)
    {
        // The line changes lists at once while its fade is still running. iUndo gets false so the
        // segments survive, merely transparent, for redo to show again.
        if (lineList.Count == 0) return;
        isWaittingUndo = true;
        undoCounter++;
        var line = lineList[^1];
        lineList.RemoveAt(lineList.Count - 1);
        line.StartSequence(line.iUndo(false));
        redoList.Add(line);
    }

    public void redo()
    {
        if (redoList.Count == 0) return;
        isWaittingRedo = true;
        redoCounter++;
        var line = redoList[^1];
        redoList.RemoveAt(redoList.Count - 1);
        line.StartSequence(line.iRedo());
        lineList.Add(line);
    }

    public void clearRedoList()
    {
        // Called on a new press, after which undone lines can no longer be redone. OnPointerDown
        // has by then ruled out running fades, so no line is destroyed halfway through one.
        foreach (var line in redoList) if (!line.IsDestroyed) line.Clear();
        redoList.Clear();
    }

    public void didUndoFinished(DrawLine drawLine)
    {
        // Also reached when a rejected stroke has faded out, not only after undo. Several fades
        // can overlap, so presses are let in again only when the last one has reported.
        undoCounter--;
        if (undoCounter <= 0) { undoCounter = 0; isWaittingUndo = false; }
    }

    public void didRedoFinished(DrawLine drawLine)
    {
        redoCounter--;
        if (redoCounter <= 0) { redoCounter = 0; isWaittingRedo = false; }
    }

    // ---- touches

    public void OnPointerDown(PointerEventData e)
    {
        // Ignores a press during a fade, from a second finger, or while no stroke is active.
        if (isWaittingUndo || isWaittingRedo || pointerDown || pointerID != 0 || !enableDraw) return;
        _delegate?.didDrawPanelBegin();
        clearRedoList();

        var n = lineList.Count;
        newGamePanel = new SceneObject("Line_" + n, Owner);
        newGamePanel.Rect.Stretch();
        newGamePanel.Rect.LocalScale = Vector3.One;
        newLine = newGamePanel.AddComponent<DrawLine>();
        newLine.index = n;
        newLine._delegate = this;

        // Equal positions make the first drawPoint leave a dot where the finger landed, so even a
        // tap yields a line with one segment.
        startPosition = endPosition = e.Position;
        isAllowFinish = false;
        pointerDown = true;
        pointerID = e.PointerId;
        inList.Clear();

        if (drawPanObject is { IsDestroyed: false })
        {
            drawPanObject.Rect.Position = (startPosition + endPosition) / 2;
            SetColor(drawPanObject, ColorF.White);
        }

        // Drops the levels added by idling and shows one level less than the last failure did:
        // after one rejected try the press hides the markers, after two it shows them without the
        // animation.
        wrongTimes = orgWrongTimes;
        showHintIndex(orgWrongTimes > 0 ? orgWrongTimes - 1 : 0);
        drawPoint();
        // Has to follow pointerDown and the pen's new position, because OnDotTriggerEnter looks
        // for the starting dot only while the pointer is down and not yet dragging.
        RefreshPen();
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.PointerId != pointerID || !enableDraw || !pointerDown) return;
        // Set before the pen is judged again, which freezes pointerFirstIndex: a stroke begun on
        // dot 3 cannot become valid by sliding back to dot 0.
        pointerDragging = true;
        if (e.Position == startPosition) return;
        endPosition = e.Position;
        drawPoint();
        // Moved on only after drawing, so each segment starts where the previous one ended.
        startPosition = e.Position;
        RefreshPen();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId != pointerID || !enableDraw || !pointerDown) return;
        // Copied now because drawNext moves the counter on, and StrokeEnded must report the stroke
        // that was just traced.
        var stroke = drawCounter;
        var accepted = isAllowFinish;
        pointerDown = false;
        pointerDragging = false;
        isOutOfLine = false;
        // Together with pointerDown being false, this makes the overlap ends caused by moving the
        // pen away harmless: they are neither recorded nor taken as leaving the chain.
        pointerFirstIndex = -1;

        if (drawPanObject is { IsDestroyed: false })
        {
            SetColor(drawPanObject, ColorF.White.WithAlpha(0f));
            drawPanObject.Rect.Position = Vector2.Zero;
        }

        var line = newLine;
        if (line != null && line.Count >= 1) lineList.Add(line);

        if (isAllowFinish)
        {
            drawNext();
            // Played after the line was added, so the first accepted stroke is tagged "Step1".
            TracingContent.PlayEffect("DrawStep", "Step" + lineList.Count);
        }
        else
        {
            if (line != null)
            {
                // A rejected line leaves the list again and destroys itself when its fade ends,
                // since iUndo gets true; until then new presses are refused.
                lineList.Remove(line);
                line.StartSequence(line.iUndo(true));
                isWaittingUndo = true;
                undoCounter++;
            }
            wrongTimes++;
            orgWrongTimes = wrongTimes;
            showHintIndex(wrongTimes);
            TracingContent.PlayEffect("MoveFailWithTest", "DrawWrong_" + wrongTimes);
        }
        pointerID = 0;
        newLine = null;
        newGamePanel = null;
        // Lets the pen's DrawDot forget the dots it was on. It reports only new overlaps, so a
        // retry at the same place would otherwise get no begin for them.
        RefreshPen();
        // Comes last so handlers find the panel's touch state already reset; an exception from one
        // is logged and does not escape into the pointer handling.
        try { StrokeEnded?.Invoke(stroke, line, accepted); }
        catch (Exception ex) { Log.Error("DrawPanel.StrokeEnded", ex); }
    }

    /// <summary>Draws one segment from the previous to the current pointer position.</summary>
    private void drawPoint()
    {
        if (newLine == null || newGamePanel == null) return;
        var name = "Draw_" + lineList.Count + "_" + newLine.Count;
        var container = newGamePanel.Rect;
        var s = container.InverseTransformPoint(startPosition);
        var en = container.InverseTransformPoint(endPosition);
        // The pen stands at the middle of the segment, not at the finger: a move from 0 to 20 is
        // judged at 10.
        if (drawPanObject is { IsDestroyed: false }) drawPanObject.Rect.Position = container.TransformPoint((s + en) / 2);
        // The points are already local to the container, so no conversion is asked for, and the
        // drawn segments get no trigger area. createDot divides the length by the scale: 40 at 0.4
        // becomes 100 plus the sprite's width, which the scale shrinks back.
        var dot = DrawDot.createDot(name, newGamePanel, s, en, false, false, dotScale);
        newLine.Add(dot);
    }

    /// <summary>Judges the pen where it stands now rather than at the next physics tick.</summary>
    private void RefreshPen()
    {
        // drawNextList goes in path order, so a press covering dots 0 and 1 meets dot 0 first, and
        // both are then recorded.
        if (DrawDot.getDrawDot(drawPanObject) is { } pen) pen.refreshOverlaps(drawNextList);
    }

    // ---- overlaps

    public void OnDotTriggerEnter(SceneObject collidedObject)
    {
        var i = DotIndex(collidedObject);
        if (pointerDown && !pointerDragging && i >= 0)
        {
            if (pointerFirstIndex == -1) pointerFirstIndex = i;
            pointerFirstIndex = Math.Min(i, pointerFirstIndex);
        }
        if (pointerFirstIndex == 0) editInData(i, true);
    }

    public void OnDotTriggerExit(SceneObject collidedObject)
    {
        var i = DotIndex(collidedObject);
        if (pointerFirstIndex == 0) editInData(i, false);
    }

    /// <summary>Records the begin (true) or end (false) of an overlap of the pen with outline dot <paramref name="index"/>.</summary>
    public void editInData(int index, bool isInData)
    {
        // Once the pen has left the chain nothing more is recorded, so isAllowFinish stays false
        // until release. Ends arrive before begins, so a jump from dot 3 to dot 4 with no shared
        // overlap empties inList and fails the stroke even though the pen is on dot 4.
        if (index == -1 || isOutOfLine) return;
        if (isInData) inList.Add(index);
        else
        {
            inList.Remove(index);
            if (inList.Count == 0 && pointerDown) isOutOfLine = true;
        }
        var n = drawNextList.Count;
        // For ten dots this means index 9 or 8. For a single dot only index 0 can match, as -1 is
        // never entered.
        isAllowFinish = inList.Contains(n - 1) || inList.Contains(n - 2);
    }

    private static void SetColor(SceneObject o, ColorF c)
    {
        if (o.GetComponent<Graphic>() is { } g) g.Color = c;
    }
}
