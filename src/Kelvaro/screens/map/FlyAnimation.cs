using System.Collections;
using System.Globalization;
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Tracing;

namespace Kelvaro.Map;

/// <summary>Told when a reward flight starts, each time a picture lands, and when it is over.</summary>
public interface FlyAnimationDelegate
{
    void FlyAnimation_Start(FlyAnimation animation);

    void FlyAnimation_Reach(FlyAnimation animation);

    void FlyAnimation_Finish(FlyAnimation animation);
}

/// <summary>
/// A reward that flies from a map cell to the navigation bar along a cubic curve, growing or
/// shrinking to the landing point's scale and turning along the way.
/// </summary>
public abstract class FlyAnimation : Component
{
    public FlyAnimationDelegate? _delegate;
    public float speed = 2.5f;
    public SceneObject? _startObj, _endObj;
    public int finishedCount;

    /// <summary>A flight is under way.</summary>
    public bool isFlying { get; protected set; }

    public static string convertPointToString(Vector3 point) => convertPointToString(point, Vector3.Zero);

    /// <summary>"x,y,z" of <paramref name="point"/> + <paramref name="adjustSize"/>, each cut to a whole number towards zero.</summary>
    public static string convertPointToString(Vector3 point, Vector3 adjustSize)
    {
        var p = point + adjustSize;
        static string W(float f) => ((long)MathF.Truncate(f)).ToString(CultureInfo.InvariantCulture);
        return W(p.X) + "," + W(p.Y) + "," + W(p.Z);
    }

    protected static Vector3 at(SceneObject o) => new(o.Rect.Position, 0);

    /// <summary>Moves this component's element onto the start cell (the flying pictures sit inside it).</summary>
    protected void moveOntoStart()
    {
        if (_startObj != null) Rect.Position = _startObj.Rect.Position;
    }

    protected void tellStart() { isFlying = true; _delegate?.FlyAnimation_Start(this); }

    protected void tellReach() => _delegate?.FlyAnimation_Reach(this);

    protected void tellFinish() { isFlying = false; _delegate?.FlyAnimation_Finish(this); }

    /// <summary>Switches the state machine and waits one frame and then the length of the state playing.</summary>
    protected static IEnumerator playAndWait(Animator? animator, string state)
    {
        if (animator == null || !animator.HasState(state)) yield break;
        animator.Enabled = true;
        animator.Speed = 1;
        animator.Play(state);
        yield return null;
        yield return Wait.Seconds(animator.CurrentStateLength);
    }

    /// <summary>Moves one picture along its path to the landing point; counts it as arrived.</summary>
    protected IEnumerator fly(SceneObject picture, string path, bool withFlyState)
    {
        var animator = picture.GetComponent<Animator>();
        if (animator == null)
        {
            arrived();
            yield break;
        }
        animator.Enabled = true;
        animator.Play("appear");
        yield return null;
        yield return Wait.Seconds(animator.CurrentStateLength);
        if (withFlyState)
        {
            animator.Play("fly");
            yield return null;
        }
        var curve = picture.GetComponent<BezierCurve>() ?? picture.AddComponent<BezierCurve>();
        curve.setCurve(path);
        var s0 = picture.Rect.LocalScale;
        var s1 = _endObj?.Rect.LocalScale ?? s0;
        var end = curve.points[3];
        var m = 0f;
        while (true)
        {
            if (m >= 1)
            {
                animator.Play("arrive");
                arrived();
                yield break;
            }
            m = Math.Min(m + speed / 100f, 1f);
            var p = curve.GetPoint(m);
            picture.Rect.Position = new Vector2(p.X, p.Y);
            picture.Rect.LocalScale = s0 + (s1 - s0) * m;
            picture.Rect.Rotation = m >= 1 ? 0 : turnOf(p, end);
            yield return null;
        }
    }

    /// <summary>The picture's turn towards the landing point, in degrees.</summary>
    public static float turnOf(Vector3 p, Vector3 end)
    {
        var dx = MathF.Min(p.X, end.X) - MathF.Max(p.X, end.X);
        if (dx == 0) return 0;
        return MathF.Atan((p.Y - end.Y) / dx) * 180f / MathF.PI + 270f;
    }

    private void arrived()
    {
        finishedCount++;
        tellReach();
    }
}

/// <summary>The star of a finished learning level.</summary>
public sealed class FlyAnimation_Star : FlyAnimation
{
    public SceneObject? starObject;

    public void startAnimation(SceneObject start, SceneObject end)
    {
        _startObj = start;
        _endObj = end;
        StartSequence(run());
    }

    private IEnumerator run()
    {
        tellStart();
        var cell = _startObj?.GetComponentInChildren<Animator>(true);
        yield return playAndWait(cell, "disappear");
        moveOntoStart();
        if (starObject != null && _endObj != null)
        {
            var from = at(starObject);
            var to = at(_endObj);
            var dy = to.Y - at(_startObj!).Y;
            var path = string.Join("|", convertPointToString(from), convertPointToString(from, new Vector3(0, dy / 2, 0)),
                convertPointToString(to, new Vector3(0, -dy / 2, 0)), convertPointToString(to));
            var before = finishedCount;
            StartSequence(fly(starObject, path, false));
            yield return Wait.Until(() => finishedCount > before);
        }
        yield return playAndWait(cell, "appear");
        tellFinish();
    }
}

/// <summary>The diamond of a finished test; the story tutorial may show before it lands back on the cell.</summary>
public sealed class FlyAnimation_Diamond : FlyAnimation, StoryDemo.StoryDemoDelegate
{
    public SceneObject? starObject;
    public StoryDemo? _storyDemo;
    public bool isWaittingDemoAction = true;

    public void startAnimation(SceneObject start, SceneObject end)
    {
        _startObj = start;
        _endObj = end;
        StartSequence(run());
    }

    private IEnumerator run()
    {
        tellStart();
        var cell = _startObj?.GetComponentInChildren<Animator>(true);
        yield return playAndWait(cell, "diamond_disappear");
        moveOntoStart();
        if (starObject != null && _endObj != null)
        {
            var from = convertPointToString(at(starObject));
            var to = convertPointToString(at(_endObj));
            var before = finishedCount;
            StartSequence(fly(starObject, string.Join("|", from, from, to, to), true));
            yield return Wait.Until(() => finishedCount > before);
        }
        yield return playAndWait(cell, "storybook_disappear");
        isWaittingDemoAction = true;
        startDemo();
        while (isWaittingDemoAction) yield return Wait.Seconds(0.5f);
        yield return playAndWait(cell, "diamond_appear");
        tellFinish();
    }

    /// <summary>Shows the story tutorial when it is due; without one there is nothing to wait for.</summary>
    public void startDemo()
    {
        if (_storyDemo == null)
        {
            isWaittingDemoAction = false;
            return;
        }
        _storyDemo.Owner.SetActive(true);
        _storyDemo._delegate = this;
        _storyDemo.checkAnimation();
    }

    public void didStoryDemoFinished()
    {
        if (_storyDemo != null && !_storyDemo.isRunning) _storyDemo.Owner.SetActive(false);
        isWaittingDemoAction = false;
    }
}

/// <summary>The stars of a quiz: those earned fly one after another, the others fade on the cell.</summary>
public sealed class FlyAnimation_StarBall : FlyAnimation
{
    public List<SceneObject> starList = new();
    public float eachStarActiveTime = 0.3f;
    public int _flyCount;

    public void startAnimation(SceneObject start, SceneObject end, int flyCount)
    {
        _startObj = start;
        _endObj = end;
        // no more stars fly than there are pictures
        _flyCount = Math.Clamp(flyCount, 0, starList.Count);
        StartSequence(run());
    }

    private IEnumerator run()
    {
        tellStart();
        var cell = _startObj?.GetComponentInChildren<Animator>(true);
        yield return playAndWait(cell, "starball_disappear");
        moveOntoStart();
        var target = finishedCount + starList.Count;
        for (var i = 0; i < starList.Count; i++)
        {
            var star = starList[i];
            star.SetActive(true);
            if (i < _flyCount && _endObj != null)
            {
                var from = convertPointToString(at(star));
                var to = convertPointToString(at(_endObj));
                StartSequence(fly(star, string.Join("|", from, from, to, to), true));
            }
            else StartSequence(fade(star));
            if (i < starList.Count - 1) yield return Wait.Seconds(eachStarActiveTime);
        }
        yield return Wait.Until(() => finishedCount >= target);
        yield return playAndWait(cell, "starball_" + _flyCount.ToString(CultureInfo.InvariantCulture) + "_appear");
        tellFinish();
    }

    private IEnumerator fade(SceneObject star)
    {
        var group = star.GetComponent<CanvasGroup>() ?? star.AddComponent<CanvasGroup>();
        var m = 0f;
        while (m < 1)
        {
            m = Math.Min(m + speed / 100f, 1f);
            group.Alpha = 1 - m;
            yield return null;
        }
        finishedCount++;
    }
}
