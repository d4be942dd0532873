using System.Collections;
using Kelvaro.Platform;

namespace Kelvaro.Tracing;

/// <summary>One drawn stroke: its segment dots in drawing order, with a fade-out and a fade-in.</summary>
public sealed class DrawLine : Component
{
    /// <summary>Told when a fade of a line has ended.</summary>
    public interface DrawLineDelegate
    {
        void didUndoFinished(DrawLine drawLine);
        void didRedoFinished(DrawLine drawLine);
    }

    public DrawLineDelegate? _delegate;
    public int _index;
    public readonly List<SceneObject> dotList = new();

    public int index { get => _index; set => _index = value; }
    public int Count => dotList.Count;

    public void Add(SceneObject dot) => dotList.Add(dot);

    /// <summary>Destroys every segment and then the line's own element.</summary>
    public void Clear()
    {
        foreach (var dot in dotList) dot.Destroy();
        dotList.Clear();
        Owner.Destroy();
    }

    public void undo(bool afterClear) => StartSequence(iUndo(afterClear));
    public void redo() => StartSequence(iRedo());

    /// <summary>Fades the segments out from the last to the first, in at most about 100 frames.</summary>
    public IEnumerator iUndo(bool afterClear)
    {
        var step = dotList.Count / 100 + 1;
        for (var i = dotList.Count - 1; i >= 0; i--)
        {
            SetAlpha(dotList[i], 0f);
            if (i % step == 0) yield return null;
        }
        if (afterClear) Clear();
        _delegate?.didUndoFinished(this);
    }

    /// <summary>Fades the segments in from the first to the last, 0.01 s each.</summary>
    public IEnumerator iRedo()
    {
        for (var i = 0; i < dotList.Count; i++)
        {
            SetAlpha(dotList[i], 1f);
            yield return Wait.Seconds(0.01f);
        }
        _delegate?.didRedoFinished(this);
    }

    private static void SetAlpha(SceneObject dot, float alpha)
    {
        if (dot.IsDestroyed) return;
        if (dot.GetComponent<Image>() is { } image) image.Alpha = alpha;
    }
}
