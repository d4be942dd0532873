using System.Numerics;
using System.Runtime.CompilerServices;
using Kelvaro.Platform;

namespace Kelvaro.Tracing;

/// <summary>
/// One dot of the tracing engine: a stretched, rotated copy of the dot sprite covering the
/// segment between two points, optionally with a trigger area whose overlaps it forwards.
/// </summary>
public sealed class DrawDot : Component, ITriggerHandler
{
    /// <summary>Receives the overlaps of a dot's trigger area.</summary>
    public interface TriggerHandler
    {
        void OnDotTriggerEnter(SceneObject collidedObject);
        void OnDotTriggerExit(SceneObject collidedObject);
    }

    /// <summary>Height of a newly created element: the thickness of a dot before scaling.</summary>
    public const float DefaultHeight = 100f;

    public TriggerHandler? _delegate;

    // Areas this dot overlaps as far as its handler has been told; keeps the physics ticks and
    // refreshOverlaps from reporting the same begin or end twice.
    private readonly HashSet<TriggerBox> _overlapping = new();

    private static readonly ConditionalWeakTable<Engine, Sprite> FallbackSprites = new();

    /// <summary>The dot sprite "dotA", or a plain white picture of the same size when it is missing.</summary>
    public static Sprite DotSprite()
    {
        var engine = Engine.Current;
        var sprite = engine.Resources.LoadSprite("dotA");
        if (sprite != null) return sprite;
        return FallbackSprites.GetValue(engine, _ =>
        {
            const int size = 100;
            var px = new byte[size * size * 4];
            Array.Fill(px, (byte)255);
            return new Sprite(new Texture(size, size, px, "dotA-fallback"), "dotA-fallback");
        });
    }

    public static SceneObject createDot(string objectName, SceneObject parent, Vector2 startPosition, Vector2 endPosition) =>
        createDot(objectName, parent, startPosition, endPosition, false, true, Vector3.One);

    public static SceneObject createDot(string objectName, SceneObject parent, Vector2 startPosition, Vector2 endPosition, bool convertWorldPosition) =>
        createDot(objectName, parent, startPosition, endPosition, convertWorldPosition, true, Vector3.One);

    /// <summary>This form always adds the trigger area, whatever <paramref name="includeCollider"/> says.</summary>
    public static SceneObject createDot(string objectName, SceneObject parent, Vector2 startPosition, Vector2 endPosition, bool convertWorldPosition, bool includeCollider) =>
        createDot(objectName, parent, startPosition, endPosition, convertWorldPosition, true, Vector3.One);

    public static SceneObject createDot(string objectName, SceneObject parent, Vector2 startPosition, Vector2 endPosition,
        bool convertWorldPosition, bool includeCollider, Vector3 scale)
    {
        var sprite = DotSprite();
        if (convertWorldPosition)
        {
            startPosition = parent.Rect.InverseTransformPoint(startPosition);
            endPosition = parent.Rect.InverseTransformPoint(endPosition);
        }
        var dot = new SceneObject(objectName, parent);
        var rect = dot.Rect;
        rect.LocalScale = Vector3.One;
        rect.LocalPosition = (startPosition + endPosition) / 2;
        var distance = Vector2.Distance(startPosition, endPosition);
        var along = MathF.Abs(scale.X) > 1e-6f ? distance / scale.X : distance;
        rect.SizeDelta = new Vector2(MathF.Abs(along) + sprite.NativeSize.X, DefaultHeight);
        rect.LocalScale = scale;
        rect.Rotation = get2PointDegree(startPosition, endPosition);

        var image = dot.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.RaycastTarget = false; // touches go to the panel beneath
        if (includeCollider) dot.AddComponent<TriggerBox>();
        dot.AddComponent<DrawDot>();
        return dot;
    }

    /// <summary>The segment's angle in degrees, from the plain arctangent (-90 to 90).</summary>
    public static float get2PointDegree(Vector2 start, Vector2 end)
    {
        if (start == end) return 0f;
        var dx = end.X - start.X;
        var dy = end.Y - start.Y;
        if (dx == 0) return dy > 0 ? 90f : -90f;
        return MathF.Atan(dy / dx) * 180f / MathF.PI;
    }

    public static DrawDot? getDrawDot(SceneObject? element) => element?.GetComponent<DrawDot>();

    public void OnTriggerEnter(TriggerBox self, TriggerBox other)
    {
        if (_overlapping.Add(other)) _delegate?.OnDotTriggerEnter(other.Owner);
    }

    public void OnTriggerExit(TriggerBox self, TriggerBox other)
    {
        if (_overlapping.Remove(other)) _delegate?.OnDotTriggerExit(other.Owner);
    }

    /// <summary>
    /// Brings the overlaps with the given areas up to date now instead of at the next physics
    /// tick, so a touch is judged where the pen really is: ends first, then begins, as the
    /// physics reports them.
    /// </summary>
    public void refreshOverlaps(IReadOnlyList<SceneObject> candidates)
    {
        var own = Owner.GetComponent<TriggerBox>();
        if (own == null) return;
        var ownLive = own.IsActiveAndEnabled;
        Span<Vector2> mine = stackalloc Vector2[4];
        own.GetWorldCorners(mine);
        var min = Vector2.Min(Vector2.Min(mine[0], mine[1]), Vector2.Min(mine[2], mine[3]));
        var max = Vector2.Max(Vector2.Max(mine[0], mine[1]), Vector2.Max(mine[2], mine[3]));
        List<TriggerBox>? ended = null;
        foreach (var box in _overlapping)
            if (box.IsDestroyed || !box.IsActiveAndEnabled || !ownLive || !Touches(mine, min, max, box))
                (ended ??= new List<TriggerBox>()).Add(box);
        if (ended != null)
            foreach (var box in ended)
                if (_overlapping.Remove(box)) _delegate?.OnDotTriggerExit(box.Owner);
        if (!ownLive) return;
        foreach (var c in candidates)
        {
            if (c.IsDestroyed) continue;
            var box = c.GetComponent<TriggerBox>();
            if (box == null || !box.IsActiveAndEnabled || _overlapping.Contains(box)) continue;
            if (Touches(mine, min, max, box) && _overlapping.Add(box)) _delegate?.OnDotTriggerEnter(c);
        }
    }

    // Whether an area overlaps the box with these corners and bounds: the bounds first, then the shapes.
    private static bool Touches(ReadOnlySpan<Vector2> mine, Vector2 min, Vector2 max, TriggerBox other)
    {
        Span<Vector2> theirs = stackalloc Vector2[4];
        other.GetWorldCorners(theirs);
        var omin = Vector2.Min(Vector2.Min(theirs[0], theirs[1]), Vector2.Min(theirs[2], theirs[3]));
        var omax = Vector2.Max(Vector2.Max(theirs[0], theirs[1]), Vector2.Max(theirs[2], theirs[3]));
        if (omin.X > max.X || omax.X < min.X || omin.Y > max.Y || omax.Y < min.Y) return false;
        return TriggerWorld.BoxesOverlap(mine, theirs);
    }
}
