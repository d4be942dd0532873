namespace Kelvaro;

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
