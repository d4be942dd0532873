using System.Numerics;

namespace Kelvaro.Platform;

public enum DrawCommandKind { Quads, PushClip, PopClip, BeginMask, ApplyMask, EndMask }

/// <summary>One entry of the draw list. Quads: vertices [First, First + Count) of one texture.</summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;
    public Texture? Texture;
    public int First;
    public int Count;
    /// <summary>Screen rectangle (pixels, y up) of a clip or mask.</summary>
    public RectF Rect;
}

public struct DrawVertex
{
    public Vector2 Position; // screen pixels, y up
    public Vector2 UV;       // 0..1, v from the top of the texture
    public ColorF Color;
}

/// <summary>
/// What a frame draws, in order: textured quads (four vertices each), rectangle clips and
/// alpha masks. Built by the renderer each frame, drawn by the backend.
/// </summary>
public sealed class DrawList
{
    private DrawVertex[] _vertices = new DrawVertex[4096];
    private readonly List<DrawCommand> _commands = new();

    public int VertexCount { get; private set; }
    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public IReadOnlyList<DrawCommand> Commands => _commands;
    public int QuadCount => VertexCount / 4;

    public void Clear() { VertexCount = 0; _commands.Clear(); }

    public void AddQuad(Texture texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
                        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, ColorF color)
    {
        if (color.A <= 0.0001f) return;
        if (VertexCount + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        var v = VertexCount;
        _vertices[v] = new DrawVertex { Position = p0, UV = uv0, Color = color };
        _vertices[v + 1] = new DrawVertex { Position = p1, UV = uv1, Color = color };
        _vertices[v + 2] = new DrawVertex { Position = p2, UV = uv2, Color = color };
        _vertices[v + 3] = new DrawVertex { Position = p3, UV = uv3, Color = color };
        VertexCount += 4;
        var n = _commands.Count;
        if (n > 0 && _commands[n - 1].Kind == DrawCommandKind.Quads && _commands[n - 1].Texture == texture)
        {
            var c = _commands[n - 1]; c.Count += 4; _commands[n - 1] = c;
        }
        else _commands.Add(new DrawCommand { Kind = DrawCommandKind.Quads, Texture = texture, First = v, Count = 4 });
    }

    /// <summary>A quad from a local rectangle under a matrix; uv rectangle with v from the top.</summary>
    public void AddRect(Texture texture, in Matrix3x2 m, RectF local, RectF uv, ColorF color)
    {
        AddQuad(texture,
            Vector2.Transform(new Vector2(local.X, local.Y), m),
            Vector2.Transform(new Vector2(local.X, local.YMax), m),
            Vector2.Transform(new Vector2(local.XMax, local.YMax), m),
            Vector2.Transform(new Vector2(local.XMax, local.Y), m),
            new Vector2(uv.X, uv.YMax), new Vector2(uv.X, uv.Y), new Vector2(uv.XMax, uv.Y), new Vector2(uv.XMax, uv.YMax),
            color);
    }

    public void PushClip(RectF screenRect) => _commands.Add(new DrawCommand { Kind = DrawCommandKind.PushClip, Rect = screenRect });
    public void PopClip() => _commands.Add(new DrawCommand { Kind = DrawCommandKind.PopClip });
    public void BeginMask(RectF bounds) => _commands.Add(new DrawCommand { Kind = DrawCommandKind.BeginMask, Rect = bounds });
    /// <summary>Quads added between this and <see cref="EndMask"/> are the mask's shape.</summary>
    public void ApplyMask(RectF bounds) => _commands.Add(new DrawCommand { Kind = DrawCommandKind.ApplyMask, Rect = bounds });
    public void EndMask(RectF bounds) => _commands.Add(new DrawCommand { Kind = DrawCommandKind.EndMask, Rect = bounds });
}
