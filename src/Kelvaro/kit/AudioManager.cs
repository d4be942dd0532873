using System.Collections;
using System.Globalization;
using Kelvaro.Platform;
using Kelvaro.Shell;
using Kelvaro.Common;

namespace Kelvaro.ScreenKit;

/// <summary>Told when a sound played under a tag has ended.</summary>
public interface AudioManagerDelegate
{
    void didAudioPlayFinished(string tag);
}

/// <summary>
/// Every sound of the application, on the object "AudioManager": each plays under a caller's tag,
/// one-shot sounds overlap on one source, looping sounds (the music) share the other.
/// </summary>
[ClassWideState]
public sealed class AudioManager : Component
{
    public const string ObjectName = "AudioManager";

    public AudioSource sfxAudioSource = null!;
    public AudioSource bgmAudioSource = null!;
    public Dictionary<string, AudioSource> soundDict = null!;
    public Dictionary<string, Sequence?> soundIDict = null!;

    /// <summary>The manager, found by its object's name on every call.</summary>
    public static AudioManager? currentManager
    {
        get
        {
            var engine = Engine.CurrentOrNull;
            if (engine == null) return null;
            var o = engine.Scenes.FindObject(ObjectName) ?? engine.Scenes.FindObjectIncludingInactive(ObjectName);
            return o is { IsDestroyed: false } ? o.GetComponent<AudioManager>() : null;
        }
    }

    protected override void Awake() => ensureReady();

    private void ensureReady()
    {
        soundDict ??= new Dictionary<string, AudioSource>();
        soundIDict ??= new Dictionary<string, Sequence?>();
        if (sfxAudioSource == null) sfxAudioSource = Owner.AddComponent<AudioSource>();
        if (bgmAudioSource == null)
        {
            bgmAudioSource = Owner.AddComponent<AudioSource>();
            bgmAudioSource.Loop = true;
        }
    }

    public void play(string tag, AudioManagerDelegate? @delegate, AudioClip? clip, bool loop) =>
        play(tag, @delegate, clip, loop, 1f);

    /// <summary>Plays <paramref name="clip"/> under <paramref name="tag"/>; ignored while that tag is under way. No clip ends at once.</summary>
    public void play(string tag, AudioManagerDelegate? @delegate, AudioClip? clip, bool loop, float volume)
    {
        ensureReady();
        tag ??= "";
        if (soundDict.ContainsKey(tag)) return;
        AudioSource source;
        if (loop)
        {
            source = bgmAudioSource;
            source.Loop = true;
            source.Volume = volume;
            source.Clip = clip;
            source.Play();
        }
        else
        {
            source = sfxAudioSource;
            source.Clip = clip;
            if (clip != null) source.PlayOneShot(clip, volume);
        }
        soundDict[tag] = source;
        if (soundIDict.ContainsKey(tag)) return;
        soundIDict[tag] = null;
        var seq = StartSequence(PlaySound(tag, source, @delegate));
        // A sound without a clip has already ended and left the map; its report may have started
        // a replay under the same tag, whose own watch stays.
        if (!soundIDict.TryGetValue(tag, out var entry) || entry != null) return;
        if (seq.IsRunning) soundIDict[tag] = seq;
        else soundIDict.Remove(tag);
    }

    /// <summary>Watches a one-shot sound to its end and reports it; looping sounds run until stopped.</summary>
    public IEnumerator PlaySound(string tag, AudioSource audioSource, AudioManagerDelegate? @delegate)
    {
        if (audioSource.Loop) yield break;
        if (audioSource.Clip != null) yield return Wait.Seconds(audioSource.Clip.Length);
        // The tag leaves both maps before the report, so a replay from inside it is watched afresh.
        soundIDict.Remove(tag);
        if (soundDict.Remove(tag)) @delegate?.didAudioPlayFinished(tag);
    }

    /// <summary>Stops the sound of <paramref name="tag"/> without a finish report; a one-shot tag stops every one-shot sound.</summary>
    public void stop(string tag)
    {
        ensureReady();
        tag ??= "";
        if (soundDict.Remove(tag, out var source))
        {
            source.Stop();
            source.StopOneShots();
        }
        if (soundIDict.Remove(tag, out var seq)) StopSequence(seq);
    }

    /// <summary>Whether the tag is under way and its source is playing.</summary>
    public bool isPlaying(string tag)
    {
        ensureReady();
        return soundDict.TryGetValue(tag ?? "", out var source) && source.IsAnythingPlaying;
    }

    /// <summary>The background music of the screens.</summary>
    public static class BackgroundMusic
    {
        public const string playingBackgroundAudioTag = "BackgroundMusic";
        public const string ResourceFormat = "Audio/Background/{0}";
        public const float MusicVolume = 0.35f;
        public static int playingBackgroundAudioIndex = -1;

        /// <summary>The name of a piece, or none.</summary>
        public static string? pieceName(int musicIndex) => musicIndex switch
        {
            0 => "Happiness",
            1 => "BeHappy",
            99 => "Test",
            _ => null,
        };

        public static void PlayDefaultBackgroundMusic(int musicIndex) => PlayDefaultBackgroundMusic(musicIndex, 1f);

        /// <summary>Switches to a piece unless the music is muted or that piece already plays.</summary>
        public static void PlayDefaultBackgroundMusic(int musicIndex, float volume)
        {
            if (AppConfig.userConfig is { backgroundMusic: UserConfig.BackgroundMusic_Mute_YES }) return;
            if (musicIndex == playingBackgroundAudioIndex) return;
            stopDefaultBackgroundMusic();
            if (pieceName(musicIndex) is not { } name) return;
            var manager = currentManager;
            if (manager == null) { Log.Warn("AudioManager:no object named " + ObjectName); return; }
            playingBackgroundAudioIndex = musicIndex;
            var piece = Engine.Current.Resources.LoadClip(string.Format(CultureInfo.InvariantCulture, ResourceFormat, name));
            manager.play(playingBackgroundAudioTag, null, piece, true, volume * MusicVolume);
        }

        public static void stopDefaultBackgroundMusic()
        {
            if (!isDefualtBackgroundMusicPlaying()) return;
            playingBackgroundAudioIndex = -1;
            currentManager?.stop(playingBackgroundAudioTag);
        }

        public static bool isDefualtBackgroundMusicPlaying() => currentManager?.isPlaying(playingBackgroundAudioTag) ?? false;
    }

    /// <summary>The short effects of buttons, moves and rewards.</summary>
    public static class SoundEffect
    {
        public const string ResourceFormat = "Audio/Effect/{0}";

        public enum Type
        {
            Null = 0,
            OnClick = 1,
            Applause = 2,
            FootStep = 3,
            Kids = 4,
            MoveSuccess = 5,
            MoveFailWithExample = 6,
            MoveFailWithTest = 7,
            DrawStep = 8,
            StarReach = 9,
        }

        /// <summary>The effect of a name text; <see cref="Type.Null"/> for an unknown one.</summary>
        public static Type convertTypeName(string? type) => type switch
        {
            "OnClick" => Type.OnClick,
            "Applause" => Type.Applause,
            "FootStep" => Type.FootStep,
            "Kids" => Type.Kids,
            "MoveSuccess" or "MoveFailWithExample" => Type.MoveSuccess,
            "MoveFailWithTest" => Type.MoveFailWithTest,
            "DrawStep" => Type.DrawStep,
            "StarReach" => Type.StarReach,
            _ => Type.Null,
        };

        /// <summary>The sound file of an effect, "" for none.</summary>
        public static string convertMp3Name(Type type) => type switch
        {
            Type.OnClick => "ButtonClick",
            Type.Applause => "Applause",
            Type.FootStep => "FootStep",
            Type.Kids => "kids",
            Type.MoveSuccess => "MoveSuccess",
            Type.MoveFailWithExample => "MoveFailWithExample",
            Type.MoveFailWithTest => "MoveFailWithTest",
            Type.DrawStep => "DrawFinish",
            Type.StarReach => "Reach",
            _ => "",
        };

        /// <summary>The volume an effect plays at when the caller gives none.</summary>
        public static float volumeOf(Type type) => type switch
        {
            Type.OnClick or Type.FootStep => 0.7f,
            Type.DrawStep => 0.45f,
            Type.StarReach => 0.4f,
            _ => 0.5f,
        };

        public static string playSoundEffect(Type type) => playSoundEffect(type, false, "", null, volumeOf(type));
        public static string playSoundEffect(Type type, bool loop) => playSoundEffect(type, loop, "", null, volumeOf(type));
        public static string playSoundEffect(Type type, bool loop, string tag) => playSoundEffect(type, loop, tag, null, volumeOf(type));
        public static string playSoundEffect(Type type, bool loop, string tag, AudioManagerDelegate? @delegate) =>
            playSoundEffect(type, loop, tag, @delegate, volumeOf(type));

        /// <summary>Plays an effect; without a tag a one-shot effect plays under its name. Returns the tag used.</summary>
        public static string playSoundEffect(Type type, bool loop, string tag, AudioManagerDelegate? @delegate, float volume)
        {
            tag ??= "";
            if (tag == "") tag = loop ? Engine.Current.Random.Next(0, 99).ToString(CultureInfo.InvariantCulture) : type.ToString();
            var file = convertMp3Name(type);
            var clip = file == "" ? null : Engine.Current.Resources.LoadClip(string.Format(CultureInfo.InvariantCulture, ResourceFormat, file));
            var manager = currentManager;
            if (manager == null)
            {
                Log.Warn("AudioManager:no object named " + ObjectName);
                @delegate?.didAudioPlayFinished(tag);
                return tag;
            }
            manager.play(tag, @delegate, clip, loop, volume);
            return tag;
        }

        /// <summary>Stops an effect started without a tag and without looping.</summary>
        public static void stopSoundEffect(Type type) => currentManager?.stop(type.ToString());
    }

    internal static void ResetForTests() => BackgroundMusic.playingBackgroundAudioIndex = -1;
}
