/*
 * Drives element effects: fading, idle animations, a pointing hand, scaling to the canvas or
 * screen, and a relay through which one animation switches another. ETObjectAlpha holds its fade
 * while an ETAnimation_IdleTrigger in its element has its animator enabled, and goes on once that
 * one rests. Idle waits are kept as points in engine time, compared in Update and started again by
 * a touch. UIAutoScaleObject does its work once in Start and then removes itself.
 */
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Shell;
using Kelvaro.Common;

namespace Kelvaro.ScreenKit;

/// <summary>Fades every picture and label of an element to a target alpha; hides the element at 0.</summary>
public sealed class ETObjectAlpha : Component
{
    public float _alpha;
    public float _updateSpeed = 10f;
    public bool isMoving;

    public void setAlpha(float alpha)
    {
        _alpha = alpha;
        // Needed even for a target of 0, since an earlier fade to 0 may have switched the element
        // off.
        Owner.SetActive(true);
        isMoving = true;
    }

    /// <summary>Passes <paramref name="alpha"/> to the element's fading group, if it has one.</summary>
    public static void setAlpha(SceneObject? o, float alpha) => o?.GetComponent<ETObjectAlpha>()?.setAlpha(alpha);

    protected override void Update()
    {
        if (!isMoving) return;
        foreach (var idle in Owner.GetComponentsInChildren<ETAnimation_IdleTrigger>(true))
            if (idle.isAnimating) return;
        foreach (var tint in Owner.GetComponentsInChildren<ETButtonMutilTargetGraphic>(true)) tint.stopTint();

        var graphics = Owner.GetComponentsInChildren<Graphic>(true).Where(g => g is Image or Text).ToList();
        // At 0.02 s a frame and speed 10, a frame covers 0.2 of the remaining distance; the clamp
        // keeps a long frame from overshooting.
        var t = Math.Clamp(Engine.Current.DeltaTime * _updateSpeed, 0f, 1f);
        var settled = true;
        foreach (var g in graphics)
        {
            g.Alpha += (_alpha - g.Alpha) * t;
            if (g.Alpha > 0.0001f && g.Alpha < 0.9999f) settled = false;
        }
        if (!settled) return;
        foreach (var g in graphics) g.Alpha = _alpha;
        if (_alpha == 0) Owner.SetActive(false);
        // A target between the ends, such as 0.5, leaves isMoving set, so the easing goes on.
        if (_alpha == 0 || _alpha == 1) isMoving = false;
    }
}

/// <summary>After a while without a touch, plays an idle animation on one of its animators, chosen at random.</summary>
public sealed class ETAnimation_IdleTrigger : Component
{
    public bool enable = true;
    public float idleTime = 5f;
    public Animator[] animators = [];
    public Animator? selectedAnimator;
    public string startName = "start";
    public string stopName = "stop";
    public double startTime;
    public bool waitIdle;

    public bool isAnimating => selectedAnimator is { Enabled: true };

    protected override void Start()
    {
        foreach (var a in animators)
            if (a != null && a.CurrentStateName == stopName) a.Enabled = false;
        selectedAnimator = animators.FirstOrDefault(a => a != null);
    }

    /// <summary>
    /// At rest with waitIdle unset, the animator is disabled and the time noted; after idleTime a
    /// random one is enabled and waitIdle cleared, so its return to the stop state begins the next
    /// wait. A state other than stop or empty means it is still playing.
    /// </summary>
    protected override void Update()
    {
        checkInput();
        if (!enable || selectedAnimator == null) return;
        var state = selectedAnimator.CurrentStateName;
        if (state != stopName && state != "") return;
        var now = Engine.Current.Time;
        if (waitIdle)
        {
            if (now - startTime <= idleTime) return;
            var candidates = animators.Where(a => a != null).ToArray();
            selectedAnimator = candidates[Engine.Current.Random.Next(candidates.Length)];
            selectedAnimator.Enabled = true;
            waitIdle = false;
            selectedAnimator.CrossFade(startName, 0);
        }
        else
        {
            selectedAnimator.Enabled = false;
            waitIdle = true;
            startTime = now;
            selectedAnimator.CrossFade(stopName, 0);
        }
    }

    /// <summary>A touch anywhere starts the wait again.</summary>
    public void checkInput()
    {
        // Update calls this first, so a touch during a wait notes a new startTime in the same
        // frame; during an animation waitIdle is already false.
        if (Engine.Current.Input.AnyPointerDownThisFrame) waitIdle = false;
    }
}

/// <summary>A pointing hand that fades in after a few seconds without a touch, shows for a while, and comes back.</summary>
public sealed class FingerIdleAnimation : Component
{
    public bool enableAnimation = true;
    public bool statusEnable;
    /// <summary>
    /// The moment the wait ends and the hand may appear, not the moment it begins.
    /// </summary>
    public double startIdleTime;
    public float idleTime = 3f;
    public double startShowTime;
    public float showTime = 5f;

    private Image? _image;

    protected override void Start()
    {
        // Start overwrites both times, so values from setTime last only if it is called
        // afterwards.
        idleTime = 3f;
        showTime = 5f;
        startIdleTime = Engine.Current.Time + 3;
        _image = GetComponentInChildren<Image>(true);
    }

    public void setTime(float iTime, float sTime)
    {
        idleTime = iTime;
        showTime = sTime;
    }

    protected override void Update()
    {
        var now = Engine.Current.Time;
        // statusEnable holds the last frame's setting, so switching the hand on or off restarts
        // the wait as a touch does.
        if (enableAnimation != statusEnable || Engine.Current.Input.AnyPointerDownThisFrame)
            startIdleTime = now + idleTime;
        statusEnable = enableAnimation;
        if (_image == null) return;
        var goal = enableAnimation && now > startIdleTime ? 1f : 0f;
        if (goal == 1f)
        {
            // Showing is timed from an alpha of 0.9. Reached at about 10 s with showTime 5 and
            // idleTime 3, it ends just after 15 s; startIdleTime then becomes about 19 s and the
            // goal is 0 until that time.
            if (_image.Alpha < 0.9f) startShowTime = now + showTime;
            else if (now > startShowTime) startIdleTime = now + idleTime + 1;
        }
        _image.Alpha += (goal - _image.Alpha) * Math.Clamp(Engine.Current.DeltaTime * 3f, 0f, 1f);
    }
}

/// <summary>Scales an element so its natural width fills the canvas width.</summary>
public class ETAutoScale : Component
{
    public Canvas? _canvas;
    public bool isFixed;
    public float scaleSize;

    protected virtual float elementWidth() => ETMethod.getNatSize(Rect).X;

    protected override void Update()
    {
        _canvas ??= Owner.GetComponentInParent<Canvas>();
        if (_canvas == null) return;
        var width = elementWidth();
        if (width <= 0) return;
        var ratio = _canvas.Rect.Width / width;
        // Checked every frame, so a changed width is followed; isFixed forces the first write. A
        // canvas of 1080 over an element of 540 gives 2.
        if (ratio == scaleSize && isFixed) return;
        Rect.LocalScale = new Vector3(ratio, ratio, 0);
        scaleSize = ratio;
        isFixed = true;
    }
}

/// <summary>As <see cref="ETAutoScale"/>, measured by the element's plain width.</summary>
#pragma warning disable CS8981 // the behaviour's name is lower case
public sealed class example : ETAutoScale
#pragma warning restore CS8981
{
    protected override float elementWidth() => Rect.Width;
}

/// <summary>Once, stretches an element made for one screen shape to the current screen's shape.</summary>
[ClassWideState]
public sealed class UIAutoScaleObject : Component
{
    public Vector2 developmentSize;
    /// <summary>
    /// Stands in for a zero developmentSize; it must be set before the element's Start, which reads
    /// it once.
    /// </summary>
    public static Vector2 defaultDevelopmentSize = Vector2.Zero;

    internal static void ResetForTests() => defaultDevelopmentSize = Vector2.Zero;

    protected override void Start()
    {
        var size = developmentSize == Vector2.Zero ? defaultDevelopmentSize : developmentSize;
        var screen = Engine.Current.ScreenSize;
        if (size.X > 0 && size.Y > 0 && screen.Y > 0)
        {
            // Made for 1440 by 1080 and shown on 1920 by 1080, the factor is 1.778 / 1.333, about
            // 1.333. Both axes get it, so the proportions stay.
            var factor = (screen.X / screen.Y) / (size.X / size.Y);
            var s = Rect.LocalScale;
            Rect.LocalScale = new Vector3(s.X * factor, s.Y * factor, 0);
        }
        DestroySelf();
    }
}

/// <summary>Lets animation events switch another object's animation.</summary>
public sealed class AnimatorEvent : Component, IAnimationEventReceiver
{
    public Animator? _animator;

    public void setAnimator(string gameObjectName) =>
        _animator = string.IsNullOrEmpty(gameObjectName) ? null : SceneObject.FindByName(gameObjectName)?.GetComponent<Animator>();

    public void CrossFade(string actionName) => _animator?.CrossFade(actionName, 0);

    public void OnAnimationEvent(string function, string? argument)
    {
        // Events are matched by these method names, so renaming a method breaks animations that
        // call it. setAnimator must come first, as CrossFade does nothing without an animator.
        if (function == nameof(setAnimator)) setAnimator(argument ?? "");
        else if (function == nameof(CrossFade)) CrossFade(argument ?? "");
    }
}
