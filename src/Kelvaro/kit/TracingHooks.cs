using Kelvaro.Platform;
using Kelvaro.Tracing;

namespace Kelvaro.ScreenKit;

/// <summary>Plays the tracing engine's effects through the sound manager.</summary>
public sealed class AudioManagerTracingSounds : ITracingSoundPlayer
{
    public void PlayEffect(string name, string tag)
    {
        var type = AudioManager.SoundEffect.convertTypeName(name);
        if (type == AudioManager.SoundEffect.Type.Null) return;
        AudioManager.SoundEffect.playSoundEffect(type, false, tag);
    }
}

/// <summary>Plays effects from the built-in resources "Audio/Effect/NAME" on one source.</summary>
public sealed class BuiltinEffectPlayer : ITracingSoundPlayer
{
    private readonly AudioSource _source;

    public BuiltinEffectPlayer(AudioSource source) { _source = source; }

    public void PlayEffect(string name, string tag)
    {
        // effect names map to their sound files as the sound manager's table says (DrawStep plays "DrawFinish")
        var file = AudioManager.SoundEffect.convertMp3Name(AudioManager.SoundEffect.convertTypeName(name));
        var clip = Engine.Current.Resources.LoadClip("Audio/Effect/" + (file.Length > 0 ? file : name));
        if (clip != null) _source.PlayOneShot(clip);
    }
}
