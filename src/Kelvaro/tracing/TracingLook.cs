using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Kelvaro.Platform;

namespace Kelvaro.Tracing;

/// <summary>
/// What the child sees while a character is written and traced: the guide in one colour, the
/// pen's ink in another, an accepted stroke settling into the character's own stroke shape, a
/// rejected stroke's short red shake, and hint markers no bigger than their stroke allows.
/// </summary>
public static class TracingLook
{
    /// <summary>The character to trace: a warm grey, over 3:1 against the cream paper.</summary>
    public static readonly ColorF GuideColor = ColorF.FromBytes(140, 134, 128);
    /// <summary>The ink of the pen and of traced strokes: a deep indigo, well apart from guide and paper.</summary>
    public static readonly ColorF InkColor = ColorF.FromBytes(34, 44, 128);
    /// <summary>The colour a rejected stroke turns before it goes.</summary>
    public static readonly ColorF RejectColor = ColorF.FromBytes(222, 62, 52);

    public const float SettleSeconds = 0.35f;
    public const float RejectSeconds = 0.5f;
    public const string SettledName = "settledInk";
    public const string RejectedName = "RejectedCue";

    /// <summary>A marker may take at most this share of its stroke's length.</summary>
    public const float MarkerShareOfStroke = 0.3f;
    public const float SmallestMarkerScale = 0.4f;

    private static readonly ConditionalWeakTable<Engine, Sprite> WhiteDots = new();

    /// <summary>A plain white round dot, sliced like "dotA", so a tint shows as that colour.</summary>
    public static Sprite WhiteDot() => WhiteDots.GetValue(Engine.Current, _ =>
    {
        const int size = 100;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f));
            var a = Math.Clamp(size / 2f - d, 0f, 1f);
            var i = (y * size + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(a * 255);
        }
        return new Sprite(new Texture(size, size, px, "whiteDot"), "whiteDot", new Vector4(48, 0, 48, 0));
    });

    /// <summary>Lays the stroke's own shape in ink over the stroke: a plain fill inside its mask.</summary>
    public static Image Settle(SceneObject mask)
    {
        var fill = mask.Children.FirstOrDefault(c => c.Name == SettledName && !c.IsDestroyed)
                   ?? new SceneObject(SettledName, mask);
        fill.Rect.Stretch();
        fill.Rect.LocalScale = Vector3.One;
        fill.Rect.Rotation = 0;
        var image = fill.GetComponent<Image>() ?? fill.AddComponent<Image>();
        image.Sprite = null;
        image.RaycastTarget = false;
        image.Color = InkColor;
        fill.SetAsLastSibling();
        return image;
    }

    /// <summary>Removes the settled strokes under the masks.</summary>
    public static void ClearSettled(IEnumerable<SceneObject> masks)
    {
        foreach (var mask in masks)
            if (mask is { IsDestroyed: false })
                foreach (var c in mask.Children.Where(c => c.Name == SettledName).ToList()) c.Destroy();
    }

    /// <summary>The accepted line fades into the stroke's ink.</summary>
    public static IEnumerator SettleLine(DrawLine line, SceneObject? mask)
    {
        if (mask is not { IsDestroyed: false }) yield break; // no shape to settle into: the line stays
        var fill = Settle(mask);
        fill.Alpha = 0f;
        var dots = line.dotList.ToList();
        for (var t = 0f; t < SettleSeconds; t += Time.DeltaTime)
        {
            var k = t / SettleSeconds;
            if (!fill.IsDestroyed) fill.Alpha = k;
            SetAlpha(dots, 1 - k);
            yield return null;
        }
        if (!fill.IsDestroyed) fill.Alpha = 1f;
        SetAlpha(dots, 0f);
    }

    /// <summary>
    /// A red copy of the rejected line shakes briefly and fades, on top of the line's own fade,
    /// so the child sees what went wrong; the copy is only a picture and goes by itself.
    /// </summary>
    public static IEnumerator RejectCue(DrawLine line, SceneObject panel)
    {
        var cue = new SceneObject(RejectedName, panel);
        cue.Rect.Stretch();
        cue.Rect.LocalScale = Vector3.One;
        var images = new List<Image>();
        foreach (var dot in line.dotList)
        {
            if (dot.IsDestroyed || dot.GetComponent<Image>() is not { } src) continue;
            var copy = new SceneObject(dot.Name, cue);
            copy.Rect.LocalPosition = dot.Rect.LocalPosition;
            copy.Rect.SizeDelta = dot.Rect.SizeDelta;
            copy.Rect.LocalScale = dot.Rect.LocalScale;
            copy.Rect.Rotation = dot.Rect.Rotation;
            var image = copy.AddComponent<Image>();
            image.Sprite = WhiteDot();
            image.Type = ImageType.Sliced;
            image.RaycastTarget = false;
            image.Color = RejectColor;
            images.Add(image);
        }
        for (var t = 0f; t < RejectSeconds && !cue.IsDestroyed; t += Time.DeltaTime)
        {
            var k = t / RejectSeconds;
            // a short shake that calms down, then the red fades
            cue.Rect.AnchoredPosition = new Vector2(MathF.Sin(t * 60f) * 10f * (1 - k), 0);
            var alpha = k < 0.5f ? 1f : 2 * (1 - k);
            foreach (var i in images) i.Alpha = alpha;
            yield return null;
        }
        if (!cue.IsDestroyed) cue.Destroy();
    }

    /// <summary>Scales each stroke's start and end markers down so that together they leave most of a short stroke visible.</summary>
    public static void ScaleMarkers(DrawPanel panel)
    {
        foreach (var (index, outline) in panel.drawOutline)
        {
            var length = 0f;
            for (var i = 1; i < outline.getCount(); i++) length += Vector2.Distance(outline.getPosition(i - 1), outline.getPosition(i));
            foreach (var suffix in new[] { "_a", "_b" })
            {
                if (SceneObject.FindByName("hint_point_" + (index + 1) + suffix) is not { } marker) continue;
                var size = MathF.Max(marker.Rect.Size.X, marker.Rect.Size.Y);
                var scale = size <= 0 ? 1f : Math.Clamp(length * MarkerShareOfStroke / size, SmallestMarkerScale, 1f);
                marker.Rect.LocalScale = new Vector3(scale, scale, 1);
            }
        }
    }

    private static void SetAlpha(List<SceneObject> dots, float alpha)
    {
        foreach (var d in dots)
            if (!d.IsDestroyed && d.GetComponent<Image>() is { } image) image.Alpha = alpha;
    }
}

/// <summary>
/// The settling and rejection pictures of one draw panel: an accepted stroke settles into its mask,
/// a rejected one shakes away in red. Their sequences run on the owner that shows the character.
/// </summary>
public sealed class StrokeLooks
{
    private readonly List<Sequence> _running = new();

    public void Ended(Component owner, DrawPanel panel, IReadOnlyList<SceneObject>? masks, int stroke, DrawLine? line, bool accepted)
    {
        if (line == null) return;
        if (accepted)
        {
            var mask = masks != null && stroke >= 0 && stroke < masks.Count ? masks[stroke] : null;
            if (mask != null) _running.Add(owner.StartSequence(TracingLook.SettleLine(line, mask)));
        }
        else _running.Add(owner.StartSequence(TracingLook.RejectCue(line, panel.Owner)));
        _running.RemoveAll(s => !s.IsRunning);
    }

    public void Clear(Component owner, DrawPanel? panel, IEnumerable<SceneObject>? masks)
    {
        if (masks != null) TracingLook.ClearSettled(masks);
        foreach (var seq in _running) owner.StopSequence(seq);
        _running.Clear();
        if (panel != null)
            foreach (var cue in panel.Owner.Children.Where(c => c.Name == TracingLook.RejectedName).ToList()) cue.Destroy();
    }
}
