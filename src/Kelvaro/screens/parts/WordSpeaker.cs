using System.Collections;
using System.Globalization;
using Kelvaro.Content;
using Kelvaro.Platform;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;

namespace Kelvaro.ScreenParts;

/// <summary>
/// Speaks a word or an example for a page: picks the child's voice, asks the book or the catalogue
/// for the clips with the page as the one who hears back, plays each arriving clip under its tag at
/// its voice's volume with the page as listener, and plays nothing for a missing clip (which
/// reports the tag finished at once). The voice's volume travels in the request's tag
/// ("GamePlay|0.6"), the only thing the loading callbacks carry back.
/// </summary>
public sealed class WordSpeaker
{
    public const string Cantonese = "HK";
    public const string Putonghua = "CN";
    public const float CantoneseVolume = 0.6f;
    public const float PutonghuaVolume = 1f;
    /// <summary>A speak button waits this long before the voice starts (the press sound comes first).</summary>
    public const float ButtonDelaySeconds = 0.5f;

    private readonly FileManager.AudioDelegate _requester;
    private readonly AudioManagerDelegate _listener;

    private WordSpeaker(FileManager.AudioDelegate requester, AudioManagerDelegate listener)
    {
        _requester = requester;
        _listener = listener;
    }

    /// <summary>A speaker for a page that hears both the loading and the playing callbacks.</summary>
    public static WordSpeaker For<T>(T page) where T : Component, FileManager.AudioDelegate, AudioManagerDelegate => new(page, page);

    /// <summary>The voice a configuration speaks in (Putonghua unless it says Cantonese).</summary>
    public static string LanguageOf(ProfileConfig? config) =>
        config?.speakLang == ProfileConfig.SpeakLanguage_Cantonese ? Cantonese : Putonghua;

    /// <summary>The selected child's voice.</summary>
    public static string ChildsLanguage => LanguageOf(Profile.selectedProfile?.profileConfig);

    public static float VolumeOf(string lang) => lang == Cantonese ? CantoneseVolume : PutonghuaVolume;

    /// <summary>The tag a request in a voice carries: the tag, and "|volume" when the voice is not at full volume.</summary>
    public static string Tag(string tag, string lang)
    {
        var volume = VolumeOf(lang);
        return volume == 1f ? tag : tag + "|" + volume.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A request's tag taken apart: what comes before "|" and the volume after it (1 when there is none).</summary>
    public static (string Tag, float Volume) Split(string tag)
    {
        var bar = tag.IndexOf('|');
        if (bar < 0) return (tag, 1f);
        var volume = float.TryParse(tag[(bar + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 1f;
        return (tag[..bar], volume);
    }

    /// <summary>
    /// With the second voice switched off, hides the button of the voice the child does not hear
    /// and takes it out of the idle hint; returns it, or null when both voices are on.
    /// </summary>
    public static Button? HideOtherVoice(Button cantonese, Button putonghua, ETAnimation_IdleTrigger? idle)
    {
        var config = Profile.selectedProfile?.profileConfig;
        if (config?.dualLang != ProfileConfig.DaulLanguage_Close) return null;
        var hidden = config.speakLang == ProfileConfig.SpeakLanguage_Putonghua ? cantonese : putonghua;
        hidden.Owner.SetActive(false);
        if (idle != null) idle.animators = idle.animators.Where(a => a.Owner != hidden.Owner).ToArray();
        return hidden;
    }

    /// <summary>Asks the selected book for an example's sound in a voice.</summary>
    public void SpeakExample(string tag, string example, string lang)
    {
        var request = Tag(tag, lang);
        var book = GameManager.selectedBook;
        if (book == null) _requester.didAudioNotFound(request, "");
        else book.getExampleClip(_requester, request, example, lang);
    }

    /// <summary>Asks the catalogue for a character's sounds in a voice (the main one and the numbered ones arrive separately).</summary>
    public void SpeakWord(string tag, string word, string lang)
    {
        var request = Tag(tag, lang);
        var gm = GameManager.currentManager;
        if (gm == null) _requester.didAudioNotFound(request, "");
        else gm.getWordClipDemo(_requester, request, word, lang);
    }

    /// <summary>What a speak button runs: waits <see cref="ButtonDelaySeconds"/>, then speaks.</summary>
    public static IEnumerator AfterButtonDelay(Action speak)
    {
        yield return Wait.Seconds(ButtonDelaySeconds);
        speak();
    }

    /// <summary>Plays an arrived clip once under its tag at the volume the tag carries.</summary>
    public void Play(string tag, AudioClip clip)
    {
        var (name, volume) = Split(tag);
        AudioManager.currentManager?.play(name, _listener, clip, false, volume);
    }

    /// <summary>A missing clip: plays nothing under the tag, which reports it finished at once (without a player, the page hears it directly).</summary>
    public void PlayNothing(string tag)
    {
        var (name, _) = Split(tag);
        var audio = AudioManager.currentManager;
        if (audio != null) audio.play(name, _listener, null, false);
        else _listener.didAudioPlayFinished(name);
    }
}
