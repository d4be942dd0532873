using System.Collections;
using System.Globalization;
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Profiles;
using Kelvaro.Shell;

namespace Kelvaro.ScreenParts;

/// <summary>
/// A one-time finger demonstration: a finger fades in, slides onto a copy of the right tile,
/// presses it and drags the copy onto a copy of its slot. Once seen on a device it never plays again.
/// </summary>
public abstract class FingerDemo : Component
{
    public const string FingerUp = "Animation/button/sprite/indicator_finger_1";
    public const string FingerDown = "Animation/button/sprite/indicator_finger_2";

    public float _speed = 2f;
    public SceneObject? _TargetBorder;
    public SceneObject? _Helper;
    public SceneObject? _Finger;
    public Image? _FingerImage;

    /// <summary>The page the demonstration belongs to; its elements are looked up inside it.</summary>
    public SceneObject? page;

    private Sequence? _running;

    public bool isRunning => _running is { IsRunning: true };

    /// <summary>The stored setting that marks the demonstration as seen.</summary>
    protected abstract string seenKey { get; }

    protected SceneObject scope => page ?? Owner.Parent ?? Owner;

    /// <summary>Copies the slot and the tile into the layer, makes the finger and starts the sequence.</summary>
    protected void begin(SceneObject slot, SceneObject tile, ColorF characterColour, IEnumerable<SceneObject> alsoCopy)
    {
        Owner.SetActive(true);
        _TargetBorder = copyAt(slot, slot.Name + "_Demo");
        foreach (var o in alsoCopy) copyAt(o, o.Name + "_Demo");
        _Helper = copyAt(tile, tile.Name + "_Demo");
        foreach (var a in _Helper.GetComponents<Animator>()) a.DestroySelf();
        foreach (var h in _Helper.GetComponents<StringDragDropHelper>()) h.DestroySelf();
        // The character shows in the given colour on its tile (the tile's frame keeps its own).
        foreach (var image in _Helper.GetComponentsInChildren<Image>(true))
            if (image.Owner != _Helper && image.Type == ImageType.Simple) image.Color = characterColour;
        foreach (var g in _Helper.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;

        _Finger = new SceneObject("finger", Owner);
        _FingerImage = _Finger.AddComponent<Image>();
        _FingerImage.Sprite = Engine.Current.Resources.LoadSprite(FingerUp);
        _FingerImage.Color = ColorF.White.WithAlpha(0);
        _FingerImage.RaycastTarget = false;
        _Finger.Rect.Pivot = new Vector2(0, 1);
        _Finger.Rect.SizeDelta = _FingerImage.Sprite?.NativeSize ?? new Vector2(200, 230);
        _Finger.Rect.Position = _Helper.Rect.Position;
        _running = StartSequence(animate());
    }

    private SceneObject copyAt(SceneObject original, string name)
    {
        var copy = original.Clone(Owner, name);
        copy.SetActive(true);
        copy.Rect.LocalScale = Vector3.One;
        copy.Rect.Position = original.Rect.Position;
        return copy;
    }

    private IEnumerator animate()
    {
        var finger = _Finger!.Rect;
        var helper = _Helper!.Rect;
        var step = _speed * 4f;
        finger.Position = helper.Position + new Vector2(300, 400) * scale();
        while (!sameWhole(finger.Position, helper.Position))
        {
            finger.Position = moveTowards(finger.Position, helper.Position, step * scale());
            _FingerImage!.Color = ColorF.Lerp(_FingerImage.Color, ColorF.White, 0.3f);
            yield return null;
        }
        yield return Wait.Seconds(0.25f);
        _FingerImage!.Sprite = Engine.Current.Resources.LoadSprite(FingerDown);
        helper.Rotation = 0;
        yield return Wait.Seconds(0.25f);
        var slot = _TargetBorder!.Rect;
        while (!sameWhole(helper.Position, slot.Position))
        {
            helper.Position = moveTowards(helper.Position, slot.Position, step * scale());
            finger.Position = helper.Position;
            yield return null;
        }
        _FingerImage.Sprite = Engine.Current.Resources.LoadSprite(FingerUp);
        yield return Wait.Seconds(1.5f);
        endDemo();
    }

    // Distances are in canvas units; world positions are screen pixels.
    private float scale() => Owner.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;

    private static bool sameWhole(Vector2 a, Vector2 b) => (int)a.X == (int)b.X && (int)a.Y == (int)b.Y;

    private static Vector2 moveTowards(Vector2 from, Vector2 to, float step)
    {
        var d = to - from;
        var len = d.Length();
        return len <= step ? to : from + d / len * step;
    }

    public void endDemo()
    {
        StoredSettings.SetStringAndSave(seenKey, "1");
        stopDemo();
    }

    /// <summary>Ends the demonstration without marking it as seen (the page is left or replayed).</summary>
    public virtual void stopDemo()
    {
        if (_running != null) { StopSequence(_running); _running = null; }
        foreach (var o in Owner.Children.ToList()) o.Destroy();
        _TargetBorder = _Helper = _Finger = null;
        _FingerImage = null;
        if (!Owner.IsDestroyed) Owner.SetActive(false);
    }

    public static string convertPointToString(Vector3 point) =>
        string.Format(CultureInfo.InvariantCulture, "{0},{1},{2}", (int)point.X, (int)point.Y, (int)point.Z);
}

/// <summary>
/// The one-time tutorial of the example pages: the first tile dragged into the first slot, for a
/// child who has not played yet.
/// </summary>
public sealed class DrawDemo : FingerDemo
{
    public SceneObject? copy_Helper;
    public string drawDemoTag = StoredSettings.DrawDemo;

    protected override string seenKey => drawDemoTag;

    public void startDemo()
    {
        if (isRunning) return;
        if (StoredSettings.HasKey(drawDemoTag) || (Profile.selectedProfile?.playTime ?? 0) > 0) return;
        var slot = scope.FindDeep("0_Target");
        var tile = scope.FindDeep("0_Helper");
        if (slot == null || tile == null)
        {
            // Nothing to show on this page: the tutorial is not marked as seen.
            Log.Info("DrawDemo:no first slot or tile on " + scope.Name);
            return;
        }
        copy_Helper = tile;
        begin(slot, tile, ColorF.FromBytes(128, 0, 0), []);
        tile.SetActive(false);
    }

    public override void stopDemo()
    {
        base.stopDemo();
        if (copy_Helper is { IsDestroyed: false }) copy_Helper.SetActive(true);
        copy_Helper = null;
    }

    protected override void OnDisable()
    {
        if (copy_Helper is { IsDestroyed: false }) copy_Helper.SetActive(true);
    }
}

/// <summary>The one-time tutorial of the test pages: the right tile dragged into the empty slot, once per installation.</summary>
public sealed class TestDemo : FingerDemo
{
    public string testDemoTag = StoredSettings.testDemo;

    protected override string seenKey => testDemoTag;

    public void startDemo(int targetIndex)
    {
        if (isRunning || StoredSettings.HasKey(testDemoTag)) return;
        var slot = scope.FindDeep(targetIndex + "_TargetBorder");
        var border = scope.FindDeep("0_HelperBorder");
        var tile = scope.FindDeep(targetIndex + "_Helper");
        if (slot == null || border == null || tile == null)
        {
            // Without its elements the tutorial is skipped and stays due.
            Log.Info("TestDemo:missing elements on " + scope.Name);
            return;
        }
        begin(slot, tile, ColorF.Black, [border]);
    }
}
