/*
 * Presses the sound panel's buttons and checks the labels, the panel's volumes and the sounds held
 * by AudioManager. The playing voice is looked up under VoiceTag, so a second voice must appear
 * under that same key.
 */
using Kelvaro.Platform;
using Kelvaro.Quiz;
using Kelvaro.ScreenKit;

namespace Kelvaro.Tests.Activities;

public class TestSoundPanelTests
{
    [Fact]
    public void The_panel_plays_music_and_voices_and_steps_their_volumes_within_bounds()
    {
        using var h = new ActivityHarness();
        h.Engine.Scenes.Load(TestSoundPanel.SceneName);
        Assert.True(h.Host.StepUntil(() => h.Engine.Scenes.FindAll<TestSoundPanel>().Any(), 5));
        h.Host.Step(2);
        var p = h.Engine.Scenes.FindAll<TestSoundPanel>().Single();
        Assert.Empty(KitBinding.Problems(p));
        Assert.Equal("Volume: 1.0", p._txtMusicVolume.Content);
        var audio = AudioManager.currentManager!;

        h.Host.Tap(p._btnVoice2.Owner);
        Assert.True(audio.soundDict.TryGetValue(TestSoundPanel.VoiceTag, out var voice));
        Assert.Equal("test2", voice!.Clip?.Name.Split('/').Last());
        h.Host.Tap(p._btnVoicePlus.Owner);
        // The voice volume already stands at its upper bound of 1, so plus changes nothing.
        Assert.Equal(1f, p.voiceVolume);
        // Three steps of 0.1 take 1 down to 0.7, and the voice already playing must follow.
        for (var i = 0; i < 3; i++) h.Host.Tap(p._btnVoiceMinus.Owner);
        Assert.Equal(0.7f, p.voiceVolume);
        Assert.Equal(0.7f, voice.Volume, 3);
        Assert.Equal("Volume: 0.7", p._txtVoiceVolume.Content);
        // Twelve more presses would pass zero; the volume stops at 0.
        for (var i = 0; i < 12; i++) h.Host.Tap(p._btnVoiceMinus.Owner);
        Assert.Equal(0f, p.voiceVolume);
        // Another voice replaces the first, at the panel's voice volume.
        h.Host.Tap(p._btnVoice1.Owner);
        Assert.Equal("test1", audio.soundDict[TestSoundPanel.VoiceTag].Clip?.Name.Split('/').Last());

        h.Host.Tap(p._btnMusicMinus.Owner);
        Assert.Equal("Volume: 0.9", p._txtMusicVolume.Content);
        h.Host.Tap(p._btnMusic1.Owner);
        Assert.Equal(1, AudioManager.BackgroundMusic.playingBackgroundAudioIndex);
        var music = audio.soundDict[AudioManager.BackgroundMusic.playingBackgroundAudioTag];
        // The panel's 0.9 scales the music's own base volume rather than replacing it.
        Assert.Equal(0.9f * AudioManager.BackgroundMusic.MusicVolume, music.Volume, 3);
    }
}
