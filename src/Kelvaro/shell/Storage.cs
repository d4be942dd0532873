using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.ScreenParts;

namespace Kelvaro.Shell;

/// <summary>Whole records as save files in the save folder "Resource/Save/" of the storage directory.</summary>
public static class Storage
{
    public const string SaveFolderName = "Resource/Save/";

    /// <summary>The save folder, ending with "/".</summary>
    public static string SaveFolder => FileManager.AddAppStoragePath(SaveFolderName);

    /// <summary>
    /// Writes <paramref name="data"/> as one save file; the file is replaced as a whole, so a
    /// shorter record leaves nothing of a longer one and a crash keeps the previous file.
    /// </summary>
    public static bool save(string filePath, object? data)
    {
        if (data is null) { Log.Error("Save File to Path Error"); return false; }
        var value = StorageData.ToSaveValue(data);
        if (value is null) { Log.Error("Save File to Path Error: " + data.GetType().Name + " cannot be stored"); return false; }
        return SaveFile.Write(addDefaultPath(filePath), value);
    }

    /// <summary>The record stored in <paramref name="filePath"/> as T; none when missing, unreadable or of another type.</summary>
    public static T? loadSave<T>(string filePath) where T : class
    {
        var path = SaveFolder + filePath;
        if (!File.Exists(path)) return null;
        if (!SaveFile.TryRead(path, out var value)) return null;
        var boxed = StorageData.FromSaveValue(value);
        if (boxed is T t) return t;
        Log.Warn("storage: " + path + " holds " + (boxed?.GetType().Name ?? "nothing") + ", not " + typeof(T).Name);
        return null;
    }

    /// <summary>Makes the save folder when it is missing; the save folder followed by <paramref name="filePath"/>.</summary>
    public static string addDefaultPath(string filePath)
    {
        var folder = SaveFolder;
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("storage: cannot make " + folder + ": " + e.Message); }
        return folder + filePath;
    }
}

/// <summary>
/// The application's stored key/value settings: small texts under these keys. Only the
/// presence of a flag key counts; flags are written as "False" or "1".
/// </summary>
public static class StoredSettings
{
    public const string isFirstRunTextLang = "isFirstRunTextLang";
    public const string isUpdateCurrencyToServer = "isUpdateCurrencyToServer";
    public const string UninstalledOldData = "UninstalledOldData";
    public const string zipFileMD5 = "zipFileMD5";
    public const string isPostingCurrency = "isPostingCurrency";
    public const string ForceUpdate = "ForceUpdate";
    public const string CanUpdate = "CanUpdate";
    public const string ForceUpdateTitle = "ForceUpdateTitle";
    public const string ForceUpdateMessage = "ForceUpdateMessage";
    public const string ForceUpdateButton = "ForceUpdateButton";
    public const string ForceUpdateButton_Cancel = "ForceUpdateButton_Cancel";
    public const string ForceUpdateLink = "ForceUpdateLink";
    public const string Device_Token_Uploaded_Flag = "Device_Token_Uploaded_Flag";
    public const string DrawDemo = "DrawDemo";
    public const string testDemo = "testDemo";
    public const string AboutGameTag = "AboutGameTag";

    /// <summary>What <see cref="Device_Token_Uploaded_Flag"/> reads as while no token has been accepted.</summary>
    public const string No_Device_Token = "No_Device_Token";

    private static KeyValueSettings S => AppServices.Settings;

    public static bool HasKey(string key) => S.HasKey(key);

    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);

    public static void SetString(string key, string value) => S.SetString(key, value);

    public static void DeleteKey(string key) => S.DeleteKey(key);

    /// <summary>Writes the settings to the device now.</summary>
    public static bool Save() => S.Save();

    /// <summary>Stores a value and writes the settings at once.</summary>
    public static void SetStringAndSave(string key, string value)
    {
        S.SetString(key, value);
        S.Save();
    }

    /// <summary>The push token last accepted by the server (kept in protected storage).</summary>
    public static string DeviceTokenUploaded
    {
        get => AppServices.Protected.Get(Device_Token_Uploaded_Flag) ?? No_Device_Token;
        set
        {
            if (string.IsNullOrEmpty(value) || value == No_Device_Token) AppServices.Protected.Delete(Device_Token_Uploaded_Flag);
            else AppServices.Protected.Set(Device_Token_Uploaded_Flag, value);
        }
    }
}
