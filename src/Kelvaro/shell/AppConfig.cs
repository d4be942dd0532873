using System.Globalization;
using Kelvaro.Platform;
using Kelvaro.Online;
using Kelvaro.Profiles;
using Kelvaro.ScreenKit;

namespace Kelvaro.Shell;

/// <summary>The settings holder on the object "AppConfig": the user settings of the run and the two text fonts.</summary>
public sealed class AppConfig : Component
{
    public const string ObjectName = "AppConfig";

    public const int AppDeviceTypeGooglePlay = 1;
    public const int AppDeviceTypeSamsung = 2;
    public const int AppDeviceTypeIOS = 3;
    public const string UserConfigFileName = "UserConfig.dat";
    public const string App_DateTimeFormat = "dd-MM-yyyy HH:mm:ss";

    public UserConfig? _userConfig;

    /// <summary>Font for simplified characters.</summary>
    public string appFont_sc = "sc";

    /// <summary>Font for traditional characters.</summary>
    public string appFont_tc = "tc";

    /// <summary>The holder, found by its object's name each time.</summary>
    public static AppConfig? currentAppConfig => SceneObject.FindByName(ObjectName)?.GetComponent<AppConfig>();

    public static UserConfig? userConfig => currentAppConfig?._userConfig;

    public static int AppDeviceType => AppDeviceTypeGooglePlay;

    public static string App_CurrentVersion => AppServices.ApplicationVersion;

    public static int App_DataVersion => DataVersionOf(App_CurrentVersion);

    /// <summary>The content server: host and base path ("…/Kelvaro").</summary>
    public static string App_ServerIP => AppServices.Deployment.ServerUrl;

    public static string App_StoreLink => AppServices.Deployment.StoreLink;
    public static string App_SupportAddress => AppServices.Deployment.SupportAddress;
    public static string App_WebSiteAddress => AppServices.Deployment.WebSiteAddress;
    public static string App_ProductName => AppServices.Deployment.ProductName;

    /// <summary>The version text read as a decimal number times 1000; 0 unless that is a whole int32.</summary>
    internal static int DataVersionOf(string? version)
    {
        const NumberStyles style = NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;
        if (!decimal.TryParse(version, style, CultureInfo.InvariantCulture, out var d)) return 0;
        decimal product;
        try { product = d * 1000m; }
        catch (OverflowException) { return 0; }
        if (product != decimal.Truncate(product) || product < int.MinValue || product > int.MaxValue) return 0;
        return (int)product;
    }

    /// <summary>The start-up's load: user settings, profile store, text language.</summary>
    public static void loadData()
    {
        var holder = currentAppConfig;
        if (holder == null) { Log.Error("AppConfig: no object named " + ObjectName); return; }
        holder.load();
        loadProfileStore();
        applyTextLanguage();
    }

    /// <summary>Writes the user settings now.</summary>
    public static void saveData()
    {
        var holder = currentAppConfig;
        if (holder == null) { Log.Error("AppConfig: no object named " + ObjectName); return; }
        holder.save();
    }

    public void load()
    {
        _userConfig = Storage.loadSave<UserConfig>(UserConfigFileName);
        if (_userConfig == null)
        {
            _userConfig = new UserConfig();
            if (string.IsNullOrEmpty(_userConfig.registerDeviceID)) _userConfig.registerDeviceID = AppServices.Device.UniqueIdentifier;
            _userConfig.app_Version = App_CurrentVersion;
            _userConfig.registerPassword = ""; // fresh settings: no member token survives them
            save();
        }
        // the device record asks for its identity, or is renewed for a new version or device;
        // the file is written when the server has given the identity
        Device.userConfigLoaded(_userConfig);
    }

    public bool save() => Storage.save(UserConfigFileName, _userConfig);

    /// <summary>The profile store loads here, after the user settings.</summary>
    private static void loadProfileStore() => Profile.loadSave();

    /// <summary>The current profile's text language is applied to the text tables here.</summary>
    private static void applyTextLanguage() =>
        AppLanguageManager.updateLang(Profile.selectedProfile?.profileConfig.textLang ?? AppLanguageManager.TextLanguage_HongKong);
}
