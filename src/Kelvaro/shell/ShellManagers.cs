using Kelvaro.Platform;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;
using Kelvaro.Tracing;

namespace Kelvaro.Shell;

/// <summary>Puts the sound player and the text tables on their named objects of the first scene.</summary>
public static class ShellManagers
{
    /// <summary>
    /// Adds <see cref="AudioManager"/> to the object "AudioManager" and <see cref="TextLocalized"/> with
    /// <see cref="AppLanguageManager"/> to the object "AppLanguageManager" (made, and kept across
    /// scenes, when the scene has no such object). Call from the first scene's builder.
    /// </summary>
    public static void Install()
    {
        var audio = objectNamed(AudioManager.ObjectName);
        if (audio.GetComponent<AudioManager>() == null) audio.AddComponent<AudioManager>();
        var lang = objectNamed(AppLanguageManager.ObjectName);
        if (lang.GetComponent<TextLocalized>() == null) lang.AddComponent<TextLocalized>();
        if (lang.GetComponent<AppLanguageManager>() == null) lang.AddComponent<AppLanguageManager>();
        // the tracing engine plays through the sound manager and follows the child's training setting
        TracingContent.SoundPlayer = new AudioManagerTracingSounds();
        TracingContent.IsTrainingClosed = () => Profile.selectedProfile?.profileConfig.tranning == ProfileConfig.Tranning_Close;
    }

    private static SceneObject objectNamed(string name)
    {
        var found = Engine.Current.Scenes.FindObjectIncludingInactive(name);
        if (found is { IsDestroyed: false }) return found;
        var made = new SceneObject(name);
        made.KeepAcrossScenes();
        return made;
    }
}
