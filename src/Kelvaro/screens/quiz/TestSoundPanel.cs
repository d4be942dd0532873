/*
 * Builds a sound test screen in code and lets its buttons play music and voices and change their
 * volumes. Build creates the widgets and binds them to the fields, and Start wires the buttons to
 * the play and volume methods. The two stored volumes are used when a sound starts; the setters
 * also pass a change on to a source that is already playing, which apply finds by its tag in the
 * audio manager. Both labels are rewritten after each change.
 */
using System.Globalization;
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.ScreenKit;
using Kelvaro.Shell;

namespace Kelvaro.Quiz;

/// <summary>
/// A tool panel for checking the sound (--scene TestSoundPanel): the two music pieces and two test
/// voices, each with its own volume that can be raised and lowered while it plays.
/// </summary>
public sealed class TestSoundPanel : Component
{
    public const string SceneName = "TestSoundPanel";
    /// <summary>
    /// Shared by both voices, so starting one stops the other and the volume buttons reach
    /// whichever is playing.
    /// </summary>
    public const string VoiceTag = "VOV";
    public const string VolumeFormat = "Volume: {0}";

    public Button _btnMusic0 = null!, _btnMusic1 = null!, _btnVoice1 = null!, _btnVoice2 = null!;
    public Button _btnMusicPlus = null!, _btnMusicMinus = null!, _btnVoicePlus = null!, _btnVoiceMinus = null!;
    public Text _txtMusicVolume = null!, _txtVoiceVolume = null!;

    /// <summary>
    /// Both volumes stay within 0 to 1 as long as they are changed through the setters.
    /// </summary>
    public float musicVolume = 1f;
    public float voiceVolume = 1f;

    public static void Register(Engine engine) => engine.Scenes.Register(SceneName, _ => Build());

    public static TestSoundPanel Build()
    {
        // Opened on its own, the panel may find no managers and an empty text table, so both are
        // set up here before any caption is made.
        if (AppLanguageManager.findManagerObject() == null) ShellManagers.Install();
        // The pattern fails when there is no table, and a table that already holds texts keeps its
        // language.
        if (TextLocalized.sharedTextLocalized is { _textDict.Count: 0 } table) table.loadText(AppLanguageManager.TextLanguage_HongKong);
        var root = Kit.Screen(SceneName, SortingOrders.Overlay);
        Kit.Background(root, "Kit/Background/bg_alert");
        var panel = Kit.Panel(root, "soundPanel", "Kit/Panel/panel_cream", new Vector2(1500, 900));
        var o = panel.Owner;
        Kit.Label(o, "txtTitle", LabelStyle.Heading, "STRING_TestSound_Title", anchor: Edge.Top, offset: new Vector2(0, -60), size: new Vector2(1200, 110));

        var c = root.AddComponent<TestSoundPanel>();
        Kit.Button(o, "btnMusic0", ButtonStyle.LargeBlue, "STRING_TestSound_Music0", anchor: Edge.Center, offset: new Vector2(-420, 170));
        Kit.Button(o, "btnMusic1", ButtonStyle.LargeBlue, "STRING_TestSound_Music1", anchor: Edge.Center, offset: new Vector2(-420, 0));
        Kit.Button(o, "btnMusicMinus", ButtonStyle.MediumWhite, text: "-", anchor: Edge.Center, offset: new Vector2(-580, -170));
        Kit.Button(o, "btnMusicPlus", ButtonStyle.MediumWhite, text: "+", anchor: Edge.Center, offset: new Vector2(-260, -170));
        Kit.Label(o, "txtMusicVolume", LabelStyle.Body, text: "", anchor: Edge.Center, offset: new Vector2(-420, -320), size: new Vector2(560, 90));
        Kit.Button(o, "btnVoice1", ButtonStyle.LargePurple, "STRING_TestSound_Voice1", anchor: Edge.Center, offset: new Vector2(420, 170));
        Kit.Button(o, "btnVoice2", ButtonStyle.LargePurple, "STRING_TestSound_Voice2", anchor: Edge.Center, offset: new Vector2(420, 0));
        Kit.Button(o, "btnVoiceMinus", ButtonStyle.MediumWhite, text: "-", anchor: Edge.Center, offset: new Vector2(260, -170));
        Kit.Button(o, "btnVoicePlus", ButtonStyle.MediumWhite, text: "+", anchor: Edge.Center, offset: new Vector2(580, -170));
        Kit.Label(o, "txtVoiceVolume", LabelStyle.Body, text: "", anchor: Edge.Center, offset: new Vector2(420, -320), size: new Vector2(560, 90));
        // Must come after the widgets: their object names match the field names without the
        // underscore, and Start relies on those fields being set.
        KitBinding.Bind(c, root);
        return c;
    }

    protected override void Start()
    {
        _btnMusic0.OnClick.AddListener(() => playMusic(0));
        _btnMusic1.OnClick.AddListener(() => playMusic(1));
        _btnVoice1.OnClick.AddListener(() => playVoice("test1"));
        _btnVoice2.OnClick.AddListener(() => playVoice("test2"));
        // The volume is read at the click, not here, so each press steps on from the current
        // value.
        _btnMusicPlus.OnClick.AddListener(() => setMusicVolume(musicVolume + 0.1f));
        _btnMusicMinus.OnClick.AddListener(() => setMusicVolume(musicVolume - 0.1f));
        _btnVoicePlus.OnClick.AddListener(() => setVoiceVolume(voiceVolume + 0.1f));
        _btnVoiceMinus.OnClick.AddListener(() => setVoiceVolume(voiceVolume - 0.1f));
        // The labels were built empty and need their first text.
        showVolumes();
    }

    public void playMusic(int index) => AudioManager.BackgroundMusic.PlayDefaultBackgroundMusic(index, musicVolume);

    public void playVoice(string clip)
    {
        var manager = AudioManager.currentManager;
        if (manager == null) return;
        manager.stop(VoiceTag);
        // The test clips are looked up with the same path pattern as the music, with the clip's
        // name filled in.
        var sound = Engine.Current.Resources.LoadClip(string.Format(CultureInfo.InvariantCulture, AudioManager.BackgroundMusic.ResourceFormat, clip));
        manager.play(VoiceTag, null, sound, true, voiceVolume);
    }

    public void setMusicVolume(float v)
    {
        // With no music playing only the stored value changes, and playMusic uses it the next
        // time.
        musicVolume = step(v);
        // The music plays at its own share of the volume, as the screens play it.
        apply(AudioManager.BackgroundMusic.playingBackgroundAudioTag, musicVolume * AudioManager.BackgroundMusic.MusicVolume);
        showVolumes();
    }

    public void setVoiceVolume(float v)
    {
        voiceVolume = step(v);
        apply(VoiceTag, voiceVolume);
        showVolumes();
    }

    /// <summary>A volume on the 0.1 grid within 0 to 1 (no drift from repeated steps).</summary>
    private static float step(float v) => Math.Clamp(MathF.Round(v * 10) / 10f, 0f, 1f);

    private static void apply(string tag, float volume)
    {
        // Without a manager the left side is null, and null == true is false, so source is used
        // only when the tag was found.
        if (AudioManager.currentManager?.soundDict.TryGetValue(tag, out var source) == true) source.Volume = volume;
    }

    private void showVolumes()
    {
        // The invariant culture keeps the decimal point, so one half reads 0.5 even on a system
        // that writes 0,5.
        _txtMusicVolume.Content = string.Format(CultureInfo.InvariantCulture, VolumeFormat, musicVolume.ToString("0.0", CultureInfo.InvariantCulture));
        _txtVoiceVolume.Content = string.Format(CultureInfo.InvariantCulture, VolumeFormat, voiceVolume.ToString("0.0", CultureInfo.InvariantCulture));
    }
}
