/*
 * Plays a short tutorial over the map once per profile and tells its delegate when it is done.
 * checkAnimation either reports at once or calls startAnimation, which resets the parts and starts
 * a chain of sequences: showBackground, showBookIcon, showFinger, hideAll, each yielding to the
 * next. Meanwhile Update turns the flare and pulses the border on its own. The title changed in
 * Start is put back at the end of hideAll.
 */
using System.Collections;
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.ScreenParts;

namespace Kelvaro.Map;

/// <summary>
/// The one-time story tutorial over the map after the first diamond: a picture fades in, the book
/// icon glides to its place beside a pulsing border and a turning flare, a finger points at it,
/// and after 2 s it all fades away. Once per profile.
/// </summary>
public sealed class StoryDemo : Component
{
    public interface StoryDemoDelegate
    {
        void didStoryDemoFinished();
    }

    public static readonly Vector2 BookPlace = new(-462, 480);

    public StoryDemoDelegate? _delegate;
    public Image? _imgMain;
    public CanvasGroup? _imgBook;
    public CanvasGroup? _finger;
    public Image? _flare;
    public CanvasGroup? _border;
    public NavigationBar? navBar;
    /// <summary>
    /// Direction of the border's pulse, true while its alpha rises; isRunning tells whether the
    /// tutorial plays.
    /// </summary>
    public bool isShowing;

    /// <summary>The tutorial is playing (from its start to its last fade).</summary>
    public bool isRunning { get; private set; }

    private CanvasGroup Group => Owner.GetComponent<CanvasGroup>() ?? Owner.AddComponent<CanvasGroup>();

    protected override void Start()
    {
        if (_flare != null) _flare.Color = ColorF.White;
        navBar?.setTitle(TextLocalized.getText("STRING_Vocabulary_Title"));
    }

    protected override void Update()
    {
        if (_flare != null) _flare.Rect.Rotation += 1;
        if (_border == null) return;
        // Steps of 0.02 take the border from clear to opaque in about 50 frames; past either end
        // it is set just inside the range and the direction flips.
        var a = _border.Alpha + (isShowing ? 0.02f : -0.02f);
        if (a < 0) { a = 0.01f; isShowing = true; }
        else if (a > 1) { a = 0.99f; isShowing = false; }
        _border.Alpha = a;
    }

    /// <summary>Plays the tutorial the first time for this profile; otherwise reports at once.</summary>
    public void checkAnimation()
    {
        var profile = Profile.selectedProfile;
        if (profile == null || profile.profileConfig.storyBookDemo)
        {
            _delegate?.didStoryDemoFinished();
            return;
        }
        startAnimation();
        // Marked and saved at the start, not at the end, so a tutorial left half way does not play
        // again.
        profile.profileConfig.storyBookDemo = true;
        Profile.save();
    }

    public void startAnimation()
    {
        isRunning = true;
        Group.Alpha = 1;
        if (_imgMain != null) _imgMain.Color = new ColorF(1, 1, 1, 0);
        if (_imgBook != null)
        {
            _imgBook.Alpha = 0;
            _imgBook.Rect.AnchoredPosition = BookPlace;
        }
        if (_finger != null) _finger.Alpha = 0;
        Owner.SetActive(true);
        StartSequence(showBackground());
    }

    private IEnumerator showBackground()
    {
        while (_imgMain != null && _imgMain.Color.A < 1)
        {
            // Covers 5% of the remaining distance per frame, so alpha after n frames is 1 -
            // 0.95^n. That only creeps towards 1; the jump at 0.98, reached after 77 frames, is
            // what lets the loop end promptly. The other fades work alike.
            var a = _imgMain.Color.A + (1 - _imgMain.Color.A) * 0.05f;
            _imgMain.Color = new ColorF(1, 1, 1, a >= 0.98f ? 1 : a);
            yield return null;
        }
        yield return null;
        yield return showBookIcon();
    }

    private IEnumerator showBookIcon()
    {
        while (_imgBook != null && (_imgBook.Alpha < 1 || _imgBook.Rect.AnchoredPosition.Y > BookPlace.Y))
        {
            var a = _imgBook.Alpha + (1 - _imgBook.Alpha) * 0.05f;
            _imgBook.Alpha = a >= 0.98f ? 1 : a;
            var p = Vector2.Lerp(_imgBook.Rect.AnchoredPosition, BookPlace, 0.05f);
            // Lerp only nears its target, so the icon snaps to BookPlace within 1 unit, or once
            // below 382, to let the loop's Y test turn false.
            _imgBook.Rect.AnchoredPosition = p.Y < 382 || Vector2.Distance(p, BookPlace) < 1 ? BookPlace : p;
            yield return null;
        }
        yield return Wait.Seconds(0.5f);
        yield return showFinger();
    }

    private IEnumerator showFinger()
    {
        while (_finger != null && _finger.Alpha < 1)
        {
            var a = _finger.Alpha + (1 - _finger.Alpha) * 0.05f;
            _finger.Alpha = a >= 0.98f ? 1 : a;
            yield return null;
        }
        yield return Wait.Seconds(2);
        yield return hideAll();
    }

    private IEnumerator hideAll()
    {
        var g = Group;
        while (g.Alpha > 0)
        {
            var a = g.Alpha - g.Alpha * 0.05f;
            g.Alpha = a <= 0.02f ? 0 : a;
            yield return null;
        }
        yield return null;
        // Cleared before the delegate is called, so the delegate already finds the tutorial
        // finished.
        isRunning = false;
        _delegate?.didStoryDemoFinished();
        Owner.SetActive(false);
        if (navBar != null && GameManager.selectedBook is { } book) navBar.setTitle(book.bookName);
    }
}
