/*
 * Checks sound playback by stepping simulated time: silent clips of known length are started
 * through the harness's AudioManager, and the tests read which ends were reported, when, and what
 * is still playing. A string tag identifies a sound for stopping it, asking about it and reporting
 * its end. Effects and background music go through static helpers that play on the same manager,
 * and a sound button is tested with real taps. A second class covers the static hooks through
 * which the tracing code plays effects and asks for the training setting.
 */
using Kelvaro.Platform;
using Effect = Kelvaro.ScreenKit.AudioManager.SoundEffect;
using Music = Kelvaro.ScreenKit.AudioManager.BackgroundMusic;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;
using Kelvaro.Tracing;

namespace Kelvaro.Tests.Shell;

public class AudioTests
{
    /// <summary>
    /// Stores the engine's time with each report, so a test can check when a sound ended as well as
    /// which one.
    /// </summary>
    private sealed class Ends : AudioManagerDelegate
    {
        public List<(string Tag, double At)> Reports { get; } = new();
        public void didAudioPlayFinished(string tag) => Reports.Add((tag, Engine.Current.Time));
    }

    [Fact]
    public void AOneShotReportsItsEndAfterItsLengthUnlessStopped()
    {
        using var h = new ShellHarness(withAlertScene: false);
        var ends = new Ends();
        // Ends are measured from this moment, because the engine's clock need not stand at zero
        // after the harness is built.
        var start = h.Engine.Time;
        h.Audio.play("word", ends, AudioClip.Silence("word", 1.5f), false);
        h.Audio.play("other", ends, AudioClip.Silence("other", 1.5f), false);
        Assert.True(h.Audio.isPlaying("word"));
        h.Host.StepSeconds(1.4);
        Assert.Empty(ends.Reports);
        // Both clips last 1.5 seconds, so stopping one at 1.4 leaves only "word" to report when
        // the time passes 1.5.
        h.Audio.stop("other");
        h.Host.StepSeconds(0.2);
        var (tag, at) = Assert.Single(ends.Reports);
        Assert.Equal("word", tag);
        // An end can only be noticed on a frame, so up to 0.05 seconds of delay is accepted, but
        // no early report.
        Assert.InRange(at - start, 1.5, 1.55);
        Assert.False(h.Audio.isPlaying("word"));
        h.Host.StepSeconds(1);
        Assert.Single(ends.Reports); // the stopped sound never reports
    }

    [Fact]
    public void NoClipEndsWithinTheCallAndALoopNeverEnds()
    {
        using var h = new ShellHarness(withAlertScene: false);
        var ends = new Ends();
        // Without a clip the report comes before play returns, with no frame stepped, and no entry
        // may remain under the tag. Callers must therefore be ready for the report inside their
        // own call.
        h.Audio.play("missing", ends, null, false);
        Assert.Equal("missing", Assert.Single(ends.Reports).Tag);
        Assert.Empty(h.Audio.soundDict);
        Assert.Empty(h.Audio.soundIDict);

        h.Audio.play("loop", ends, AudioClip.Silence("loop", 0.5f), true);
        // Three seconds are six lengths of this clip. The count stays at one, which is the report
        // of the missing clip above.
        h.Host.StepSeconds(3);
        Assert.Single(ends.Reports);
        Assert.True(h.Audio.isPlaying("loop"));
        h.Audio.stop("loop");
        Assert.False(h.Audio.isPlaying("loop"));
        // Stopping an unknown tag must pass without an exception.
        h.Audio.stop("never-played");
    }

    /// <summary>
    /// Starts the next sound from inside the finish report, under the tag that has just ended. This
    /// catches a manager that clears the tag's entry after reporting, since that would wipe out the
    /// sound just started.
    /// </summary>
    private sealed class Replays : AudioManagerDelegate
    {
        public List<double> Ends { get; } = new();
        public AudioClip? Clip;
        public int Left;
        public void didAudioPlayFinished(string tag)
        {
            Ends.Add(Engine.Current.Time);
            // Left counts replays, not ends: 2 gives two replays and so three ends. It falls below
            // zero afterwards, so a later play is reported once and not repeated.
            if (Left-- > 0) AudioManager.currentManager!.play(tag, this, Clip, false);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASoundReplayedFromItsOwnFinishReportFinishesAgain(bool withClip)
    {
        // The speech queues chain their sounds this way: each end plays the next under the same tag.
        using var h = new ShellHarness(withAlertScene: false);
        // With a null clip each play ends at once, so the three ends happen nested inside the
        // first call instead of spread over the frames.
        var chain = new Replays { Clip = withClip ? AudioClip.Silence("word", 0.5f) : null, Left = 2 };
        var start = h.Engine.Time;
        h.Audio.play("queue", chain, chain.Clip, false);
        h.Host.StepSeconds(2);
        Assert.Equal(3, chain.Ends.Count);
        // Ends are due at 0.5, 1.0 and 1.5 seconds, so each replay must run its full length after
        // the one before it.
        if (withClip)
            for (var i = 0; i < 3; i++) Assert.InRange(chain.Ends[i] - start, 0.5 * (i + 1), 0.5 * (i + 1) + 0.05);
        Assert.Empty(h.Audio.soundDict);
        Assert.Empty(h.Audio.soundIDict);

        // The tag is free again: a later play is heard and reports its end.
        h.Audio.play("queue", chain, AudioClip.Silence("again", 0.5f), false);
        Assert.True(h.Audio.isPlaying("queue"));
        h.Host.StepSeconds(1);
        Assert.Equal(4, chain.Ends.Count);
    }

    [Fact]
    public void AnEffectWithoutATagPlaysOnceUnderItsName()
    {
        using var h = new ShellHarness(withAlertScene: false);
        // Without a tag the effect's own name becomes the tag, so the second request falls on the
        // sound already playing and the count stays at one.
        Assert.Equal("Applause", Effect.playSoundEffect(Effect.Type.Applause));
        h.Host.Step();
        Assert.Equal("Applause", Effect.playSoundEffect(Effect.Type.Applause));
        Assert.Equal(1, h.Engine.Audio.PlayingCount);
        Assert.True(h.Audio.isPlaying("Applause"));
        Effect.stopSoundEffect(Effect.Type.Applause);
        Assert.False(h.Audio.isPlaying("Applause"));

        // Effect 0 has no sound: it ends at once.
        var ends = new Ends();
        Assert.Equal("Null", Effect.playSoundEffect(Effect.Type.Null, false, "", ends));
        Assert.Single(ends.Reports);

        // A looping effect without a tag gets a number from 0 to 98 instead of its name, and the
        // background music source is playing afterwards.
        var loopTag = Effect.playSoundEffect(Effect.Type.FootStep, true);
        Assert.InRange(int.Parse(loopTag), 0, 98);
        Assert.True(h.Audio.bgmAudioSource.IsPlaying);
    }

    /// <summary>
    /// Names must match exactly, including case: "onclick" and the empty string both fall back to
    /// value 0, which has no file and a volume of 0.5. File names can differ from effect names, as
    /// "OnClick" and "ButtonClick" show.
    /// </summary>
    [Theory]
    [InlineData("OnClick", 1, "ButtonClick", 0.7f)]
    [InlineData("Applause", 2, "Applause", 0.5f)]
    [InlineData("FootStep", 3, "FootStep", 0.7f)]
    [InlineData("Kids", 4, "kids", 0.5f)]
    [InlineData("MoveSuccess", 5, "MoveSuccess", 0.5f)]
    [InlineData("MoveFailWithExample", 5, "MoveSuccess", 0.5f)]
    [InlineData("MoveFailWithTest", 7, "MoveFailWithTest", 0.5f)]
    [InlineData("DrawStep", 8, "DrawFinish", 0.45f)]
    [InlineData("StarReach", 9, "Reach", 0.4f)]
    [InlineData("onclick", 0, "", 0.5f)]
    [InlineData("", 0, "", 0.5f)]
    public void EffectNamesFilesAndVolumes(string name, int value, string file, float volume)
    {
        var type = Effect.convertTypeName(name);
        Assert.Equal(value, (int)type);
        Assert.Equal(file, Effect.convertMp3Name(type));
        Assert.Equal(volume, Effect.volumeOf(type));
    }

    [Fact]
    public void EveryEffectAndPieceHasItsSound()
    {
        using var h = new ShellHarness(withAlertScene: false);
        // Walks the numeric values so that an effect missing from the name table above is loaded
        // too. Value 0 is left out because it has no sound.
        for (var t = 1; t <= 9; t++)
            Assert.NotNull(h.Engine.Resources.LoadClip("Audio/Effect/" + Effect.convertMp3Name((Effect.Type)t)));
        foreach (var i in new[] { 0, 1, 99 })
            Assert.NotNull(h.Engine.Resources.LoadClip("Audio/Background/" + Music.pieceName(i)));
        // An index without a piece gives null, not an exception.
        Assert.Null(Music.pieceName(2));
    }

    [Fact]
    public void TheMusicSwitchesOnlyWhenItMust()
    {
        using var h = new ShellHarness(withAlertScene: false);
        var config = new SceneObject(AppConfig.ObjectName).AddComponent<AppConfig>();
        config._userConfig = new UserConfig { backgroundMusic = UserConfig.BackgroundMusic_Mute_YES };

        // While the setting mutes the music, a request starts nothing and the index stays at -1.
        Music.PlayDefaultBackgroundMusic(0);
        Assert.Equal(-1, Music.playingBackgroundAudioIndex);
        Assert.False(Music.isDefualtBackgroundMusicPlaying());

        config._userConfig.backgroundMusic = UserConfig.BackgroundMusic_Mute_NO;
        Music.PlayDefaultBackgroundMusic(1);
        Assert.Equal(1, Music.playingBackgroundAudioIndex);
        Assert.Equal(0.35f, h.Audio.bgmAudioSource.Volume, 0.001f);
        h.Host.StepSeconds(1);
        var clip = h.Audio.bgmAudioSource.Clip;
        var into = h.Audio.bgmAudioSource.PlaybackTime;
        Assert.True(into > 0.9f);
        // Asking for the piece already playing must leave it alone. The same clip could also have
        // been restarted, which is why the playback time is compared too.
        Music.PlayDefaultBackgroundMusic(1);
        Assert.Same(clip, h.Audio.bgmAudioSource.Clip);
        Assert.True(h.Audio.bgmAudioSource.PlaybackTime >= into); // not restarted

        Music.PlayDefaultBackgroundMusic(0);
        Assert.Equal(0, Music.playingBackgroundAudioIndex);
        Assert.NotSame(clip, h.Audio.bgmAudioSource.Clip);
        // An index with no music does not keep the old piece: playback stops and the index returns
        // to -1.
        Music.PlayDefaultBackgroundMusic(5);
        Assert.Equal(-1, Music.playingBackgroundAudioIndex);
        Assert.False(Music.isDefualtBackgroundMusicPlaying());
        Assert.Equal(0, h.Engine.Audio.PlayingCount);
    }

    [Fact]
    public void TwoPressesOfASoundButtonOverlapUnderTwoTags()
    {
        using var h = new ShellHarness(withAlertScene: false);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var button = new SceneObject("SoundButton", canvas);
        button.Rect.SizeDelta = new System.Numerics.Vector2(300, 200);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        button.AddComponent<ETButtonSoundEffect>().PointerDownType = "Applause";
        // Gives the new components a frame to start before they are tapped.
        h.Host.Step();
        h.Host.Tap(button);
        h.Host.Tap(button);
        // The keys are sorted because a dictionary promises no order. A tag of its own for each
        // press is what lets the second sound overlap the first.
        Assert.Equal(new[] { "ETButtonSoundEffect0", "ETButtonSoundEffect1" }, h.Audio.soundDict.Keys.Order());
        Assert.Equal(2, h.Engine.Audio.PlayingCount);
    }
}

public class TracingHookTests
{
    [Fact]
    public void TheTracingEnginesEffectsPlayThroughTheSoundManagerAndFollowTheTrainingSetting()
    {
        using var h = new ShellHarness();
        try
        {
            TracingContent.PlayEffect("Applause", "tracing-done");
            Assert.True(h.Audio.isPlaying("tracing-done"));
            // An effect name that is not known must leave nothing playing under the given tag.
            TracingContent.PlayEffect("NoSuchEffect", "nothing");
            Assert.False(h.Audio.isPlaying("nothing"));

            Profile.selectedProfile = new Profile();
            Assert.False(TracingContent.IsTrainingClosed());
            // The setting is changed after the hook has been asked once, so the hook must read the
            // selected profile at each call and not keep its first answer.
            Profile.selectedProfile.profileConfig.tranning = ProfileConfig.Tranning_Close;
            Assert.True(TracingContent.IsTrainingClosed());
        }
        finally
        {
            // The hooks and the selected profile are static and would outlive the harness, so they
            // are reset even when an assertion fails, or later tests would see them.
            TracingContent.SoundPlayer = null;
            TracingContent.IsTrainingClosed = () => false;
            Profile.selectedProfile = null;
        }
    }
}
