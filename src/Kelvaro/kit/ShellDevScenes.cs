/*
 * Registers two scene builders with the engine; each builds a canvas with a background, sees to
 * the managers and the text table, then attaches a component whose Start shows the alert. That
 * order matters because Start reads its labels through TextLocalized, which returns the bare keys
 * while the table is empty.
 */
using System.Numerics;
using Kelvaro.Platform;
using Kelvaro.Shell;

namespace Kelvaro.ScreenKit;

/// <summary>
/// Development scenes the application never opens by itself: "dev-alert" shows a
/// two-button alert over the home background, "dev-alert-one" a one-button connecting alert.
/// </summary>
public static class ShellDevScenes
{
    public const string AlertTwo = "dev-alert";
    public const string AlertOne = "dev-alert-one";

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(AlertTwo, _ => Build(two: true));
        engine.Scenes.Register(AlertOne, _ => Build(two: false));
    }

    private static void Build(bool two)
    {
        var canvas = new SceneObject("DevCanvas");
        canvas.AddComponent<Canvas>();
        var bg = new SceneObject("Background", canvas);
        bg.Rect.Stretch();
        var image = bg.AddComponent<Image>();
        image.Sprite = Engine.Current.Resources.LoadSprite("Kit/Background/bg_home");
        if (image.Sprite == null) image.Color = ColorF.FromHex("#CFEFFF");
        if (AppLanguageManager.findManagerObject() == null) ShellManagers.Install();
        // Only an empty table is filled, so a language loaded earlier stays; without a table
        // holder the pattern does not match and nothing is loaded.
        if (TextLocalized.sharedTextLocalized is { _textDict.Count: 0 } table) table.loadText(AppLanguageManager.TextLanguage_HongKong);
        // The flag is set after AddComponent returns, so it counts only if Start runs later; read
        // earlier, it would be false and give the one-button alert.
        canvas.AddComponent<DevAlertOpener>().two = two;
    }

    private sealed class DevAlertOpener : Component
    {
        public bool two;

        protected override void Start()
        {
            if (two)
                AlertController.showAlert(null, "dev", TextLocalized.getText("STRING_HOME_Alert_ForceUpdateTitle"),
                    TextLocalized.getText("STRING_HOME_Alert_ForceUpdateMessage"), false, false,
                    TextLocalized.getText("STRING_HOME_Alert_ForceUpdateButton_cancel"), TextLocalized.getText("STRING_HOME_Alert_ForceUpdateButton"));
            else
                AlertController.showAlert(null, "dev", TextLocalized.getText("String_LoadingHistoryOnHomePage_Hint"),
                    TextLocalized.getText("Alert_Finished_All_Mission_Content"), true, false,
                    TextLocalized.getText("Alert_Finished_All_Mission_Confirm"), "");
        }
    }
}
