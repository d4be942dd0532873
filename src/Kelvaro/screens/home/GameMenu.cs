/*
 * Runs the menu between home and the three parts of the game. Start connects the buttons, fills
 * the navigation bar from the current profile and asks for the daily update check. Each button,
 * and the bar, leaves through go, which replaces the menu with another scene. The exits share the
 * _leaving flag, so the first press that finds its scene wins and later ones do nothing.
 */
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Level;
using Kelvaro.Online;
using Kelvaro.Parents;
using Kelvaro.Profiles;
using Kelvaro.Quiz;
using Kelvaro.ScreenKit;
using Kelvaro.ScreenParts;
using Kelvaro.Shell;

namespace Kelvaro.Home;

/// <summary>The game menu: the child's name and score on the bar, and the three parts of the game.</summary>
public sealed class GameMenu : CheckUpdateBase, NavigationBarDelegate
{
    public const string SceneName = "GameMenu";
    public const string MissionSelectionScene = "MissionSelection";
    public const string VocabularyScene = "Vocabulary";
    public const string ReportScene = "Report";

    public NavigationBar _navigationBar = null!;
    public Button _btnMission = null!, _btnVocabulary = null!, _btnReport = null!;
    public Text _txtMission = null!, _txtVocabulary = null!, _txtReport = null!;

    /// <summary>
    /// Set once a scene load has been asked for and not cleared again, so a second press before the
    /// menu is gone cannot start another load.
    /// </summary>
    private bool _leaving;

    protected override void Start()
    {
        GamePlay_DrawController.DisableUpdateScore = false;
        GamePlay_TestController.DisableUpdateScore = false;
        Device.logHistory("Menu");
        _btnMission.OnClick.AddListener(missionButtonClicked);
        _btnVocabulary.OnClick.AddListener(vocabularyButtonClicked);
        _btnReport.OnClick.AddListener(reportButtonClicked);
        _txtMission.Content = TextLocalized.getText("STRING_Game_Menu_Mission");
        _txtVocabulary.Content = TextLocalized.getText("STRING_Game_Menu_Vocabulary");
        _txtReport.Content = TextLocalized.getText("STRING_Game_Menu_Report");
        _navigationBar._delegate = this;
        NavigationBarDisplays.apply(_navigationBar, SceneName); // the title and the score
        _navigationBar.setTitle(Profile.selectedProfile?.profileName ?? "", 80);
        _navigationBar.reloadScore();
        AudioManager.BackgroundMusic.PlayDefaultBackgroundMusic(0);
        doCheckUpdate_Daily();
    }

    /// <summary>Replaces the menu with another scene (scenes not built yet are ignored by the scene loader).</summary>
    private void go(string scene)
    {
        if (_leaving) return;
        // Looked up before _leaving is set: a missing scene is only logged, and the other buttons
        // keep working.
        if (!Engine.Current.Scenes.Exists(scene)) { Log.Info("GameMenu:no scene named " + scene); return; }
        _leaving = true;
        Engine.Current.Scenes.Load(scene);
    }

    public void missionButtonClicked() => go(MissionSelectionScene);

    public void vocabularyButtonClicked() => go(VocabularyScene);

    public void reportButtonClicked()
    {
        // Stores this scene's name under the report's key before the load starts; skipped when
        // another exit is already under way.
        if (!_leaving) StoredSettings.SetStringAndSave(Report_Controller.PreviousKey, SceneName);
        go(ReportScene);
    }

    /// <summary>
    /// The index is ignored: whichever bar button was pressed, the way leads home.
    /// </summary>
    public void didNavigationIndexClicked(int index) => go(HomeControl.SceneName);

    public override void didCheckUpdateFinished() => doUpdateResult();

    public override void didDownloadUpdateFinished() => GameManager.currentManager?.reload();
}
