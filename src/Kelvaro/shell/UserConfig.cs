using Kelvaro.Online;

namespace Kelvaro.Shell;

/// <summary>The user settings of the device, saved as "Resource/Save/UserConfig.dat".</summary>
public class UserConfig : StorageData
{
    public const int TAG_TextLocalized = 0;
    public const int TAG_BackgroundMusic = 1;
    public const int TAG_RegisterEmail = 2;
    public const int TAG_RegisterPassword = 3;
    public const int TAG_RegisterDeviceID = 4;
    public const int TAG_ProfileIndex = 5;
    public const int TAG_HasPreviousProfile = 6;
    public const int TAG_Device = 7;
    public const int TAG_AppVersion = 8;
    public const int TAG_DataVersion = 9;

    public const int TextLocalized_HongKong = 0;
    public const int TextLocalized_Taiwan = 1;
    public const int TextLocalized_China = 2;

    public const int BackgroundMusic_Mute_YES = 0;
    public const int BackgroundMusic_Mute_NO = 1;

    /// <summary>Name of the access token in protected storage; it never goes into the file.</summary>
    internal const string ProtectedTokenName = "UserConfig.registerPassword";

    /// <summary>A new record with the defaults.</summary>
    public UserConfig()
    {
        tesxLocalized = TextLocalized_HongKong;
        backgroundMusic = BackgroundMusic_Mute_NO;
        registerEmail = "";
        // key 3, the access token, lives in protected storage: a new record does not touch it
        registerDeviceID = "";
        hasPreviousProfile = false;
        profileIndex = -1;
        dataVersion = AppConfig.App_DataVersion;
    }

    public int tesxLocalized { get => getData<int>(TAG_TextLocalized); set => setData(TAG_TextLocalized, value); }
    public int backgroundMusic { get => getData<int>(TAG_BackgroundMusic); set => setData(TAG_BackgroundMusic, value); }
    public string? registerEmail { get => getData<string>(TAG_RegisterEmail); set => setData(TAG_RegisterEmail, value); }

    /// <summary>The member's access token, kept encrypted in protected storage.</summary>
    public string? registerPassword { get => getData<string>(TAG_RegisterPassword); set => setData(TAG_RegisterPassword, value); }

    public string? registerDeviceID { get => getData<string>(TAG_RegisterDeviceID); set => setData(TAG_RegisterDeviceID, value); }
    public int profileIndex { get => getData<int>(TAG_ProfileIndex); set => setData(TAG_ProfileIndex, value); }
    public bool hasPreviousProfile { get => getData<bool>(TAG_HasPreviousProfile); set => setData(TAG_HasPreviousProfile, value); }
    public string? app_Version { get => getData<string>(TAG_AppVersion); set => setData(TAG_AppVersion, value); }
    public int dataVersion { get => getData<int>(TAG_DataVersion); set => setData(TAG_DataVersion, value); }

    /// <summary>
    /// Whether a member is registered on this device. Settings that came from another device
    /// lose their token here and are taken over by this device.
    /// </summary>
    public bool hasRegistered
    {
        get
        {
            var here = AppServices.Device.UniqueIdentifier;
            if (registerDeviceID != here)
            {
                registerPassword = "";
                registerDeviceID = here;
                return false;
            }
            return !string.IsNullOrEmpty(registerEmail) && !string.IsNullOrEmpty(registerPassword);
        }
    }

    /// <summary>How many profiles may be made: 99 for a registered member, else 1.</summary>
    public int maxCreateProfile => hasRegistered ? 99 : 1;

    protected override bool TrySetElsewhere(int key, object? value)
    {
        if (key != TAG_RegisterPassword) return false;
        var token = value as string;
        if (string.IsNullOrEmpty(token)) AppServices.Protected.Delete(ProtectedTokenName);
        else AppServices.Protected.Set(ProtectedTokenName, token);
        dataDict.Remove(TAG_RegisterPassword);
        return true;
    }

    protected override bool TryGetElsewhere(int key, out object? value)
    {
        value = null;
        if (key != TAG_RegisterPassword) return false;
        value = AppServices.Protected.Get(ProtectedTokenName) ?? "";
        return true;
    }

    /// <summary>A file written before the token moved to protected storage: move it there now.</summary>
    protected override void OnLoaded()
    {
        if (dataDict.Remove(TAG_RegisterPassword, out var legacy) && legacy is string token && token.Length > 0)
            AppServices.Protected.Set(ProtectedTokenName, token);
    }
}
