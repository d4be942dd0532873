/*
 * Gathers what the program can learn about the computer, the user's locale and its own version.
 * The identifier, model and hardware address are read on first access and then held in fields, so
 * a later change on disk or in the network is not seen by the same object. Language, currency and
 * system description are asked for again at each access. Failed reads of files or interfaces end
 * in a fallback value instead of an exception. Graphics and screen values stay 0 until other code
 * sets them.
 */
using System.Globalization;
using System.Net.NetworkInformation;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Kelvaro.Platform;

/// <summary>Facts about this machine and this installation.</summary>
public sealed class DeviceInfo
{
    public const string IdFileName = "device-id";
    /// <summary>
    /// A Linux sysfs file; where it does not exist, ReadModel falls back to "Desktop".
    /// </summary>
    private const string ProductNamePath = "/sys/devices/virtual/dmi/id/product_name";

    private readonly string _dataDir;
    /// <summary>
    /// Null in these three fields means "not read yet". An empty or fallback result is not null, so
    /// it is kept as well and the read is not tried again.
    /// </summary>
    private string? _uniqueId;
    private string? _model;
    private string? _hardwareAddress;

    /// <param name="dataDir">Where the device identifier is kept (the persistent data directory).</param>
    /// <param name="applicationVersion">The version text; by default the entry assembly's informational version.</param>
    public DeviceInfo(string dataDir, string? applicationVersion = null)
    {
        // Made absolute here so that a later change of the current directory cannot move the
        // identifier file.
        _dataDir = Path.GetFullPath(dataDir);
        ApplicationVersion = applicationVersion ?? EntryAssemblyVersion();
    }

    public DeviceInfo(AppPaths paths, string? applicationVersion = null) : this(paths.PersistentDataDir, applicationVersion) { }

    /// <summary>A random identifier made on first use and kept in the data directory.</summary>
    public string UniqueIdentifier => _uniqueId ??= LoadOrCreateId();

    /// <summary>The machine's product name, or "Desktop" when it does not tell.</summary>
    public string Model => _model ??= ReadModel();

    public string OperatingSystem => RuntimeInformation.OSDescription;

    public string DeviceType => "Desktop";

    /// <summary>The graphics adapter's vendor id, set by the rendering backend (0 when unknown).</summary>
    public int GraphicsVendorId { get; set; }

    /// <summary>Screen size in pixels, set by the backend.</summary>
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    /// <summary>
    /// Follows the UI culture of the calling thread, so it can differ from the installed system
    /// language once the program sets a culture.
    /// </summary>
    public CultureInfo SystemLanguage => CultureInfo.CurrentUICulture;

    /// <summary>The system language as an English language name ("English", "ChineseTraditional", ... or "Unknown").</summary>
    public string SystemLanguageName => LanguageName(CultureInfo.CurrentUICulture);

    public string ApplicationVersion { get; }

    /// <summary>The ISO currency code of the current region, "" when there is none.</summary>
    public string CurrencyCode
    {
        get
        {
            try { return RegionInfo.CurrentRegion.ISOCurrencySymbol; }
            catch (ArgumentException) { return ""; }
        }
    }

    /// <summary>The first hardware address of a non-loopback interface, as "aa:bb:cc:dd:ee:ff", or "".</summary>
    public string HardwareAddress => _hardwareAddress ??= ReadHardwareAddress();

    /// <summary>
    /// Gives an identifier even when the disk fails: a missing, damaged or unreadable file leads to
    /// a new one. If that cannot be stored, it lasts only as long as this object, and the next one
    /// makes another.
    /// </summary>
    private string LoadOrCreateId()
    {
        var path = Path.Combine(_dataDir, IdFileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                // Accepts exactly the form written below, 32 lower-case hex digits; a hyphenated
                // or upper-case GUID counts as damaged and is replaced.
                if (text.Length == 32 && text.All(char.IsAsciiHexDigitLower)) return text;
                Log.Warn("device: identifier file is damaged; making a new identifier");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("device: cannot read the identifier file: " + e.Message);
        }
        // Format "N" gives 32 lower-case hex digits without hyphens, which the check above relies
        // on; changing it would discard the identifier at every start.
        var id = Guid.NewGuid().ToString("N");
        try
        {
            AtomicFile.WriteAllText(path, id + "\n", AtomicFile.OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("device: cannot store the identifier: " + e.Message);
        }
        return id;
    }

    private static string ReadModel()
    {
        try
        {
            if (File.Exists(ProductNamePath))
            {
                var name = File.ReadAllText(ProductNamePath).Trim();
                // A blank name, or one of 200 characters or more, is passed over for the fallback.
                if (name.Length > 0 && name.Length < 200) return name;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return "Desktop";
    }

    private static string ReadHardwareAddress()
    {
        try
        {
            // Interfaces that are up come first, then ordinal name order, so the choice does not
            // hang on the order the system lists them in. With eth0 down and wlan0 up, wlan0 is
            // tried first.
            foreach (var n in NetworkInterface.GetAllNetworkInterfaces()
                         .Where(n => n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                         .OrderBy(n => n.OperationalStatus == OperationalStatus.Up ? 0 : 1)
                         .ThenBy(n => n.Name, StringComparer.Ordinal))
            {
                var bytes = n.GetPhysicalAddress().GetAddressBytes();
                // Interfaces without a six-byte address, or with all zeros, are skipped and the
                // next is tried.
                if (bytes.Length == 6 && bytes.Any(b => b != 0)) return FormatHardwareAddress(bytes);
            }
        }
        catch (NetworkInformationException e)
        {
            Log.Warn("device: cannot list interfaces: " + e.Message);
        }
        return "";
    }

    /// <summary>
    /// "x2" pads to two digits: the byte 10 becomes "0a".
    /// </summary>
    internal static string FormatHardwareAddress(byte[] bytes) => string.Join(":", bytes.Select(b => b.ToString("x2", CultureInfo.InvariantCulture)));

    private static string EntryAssemblyVersion()
    {
        var asm = Assembly.GetEntryAssembly();
        var info = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        // Cuts off build metadata: "1.4.2+abc" becomes "1.4.2".
        if (!string.IsNullOrEmpty(info)) return info.Split('+')[0];
        return asm?.GetName().Version?.ToString(2) ?? "1.0";
    }

    /// <summary>
    /// Several codes share one name on purpose, such as nb, nn and no. Chinese is absent because
    /// LanguageName settles it before the lookup.
    /// </summary>
    private static readonly Dictionary<string, string> LanguageNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch", ["en"] = "English",
        ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German",
        ["el"] = "Greek", ["he"] = "Hebrew", ["is"] = "Icelandic", ["id"] = "Indonesian", ["it"] = "Italian",
        ["ja"] = "Japanese", ["ko"] = "Korean", ["lv"] = "Latvian", ["lt"] = "Lithuanian", ["nb"] = "Norwegian",
        ["nn"] = "Norwegian", ["no"] = "Norwegian", ["pl"] = "Polish", ["pt"] = "Portuguese", ["ro"] = "Romanian",
        ["ru"] = "Russian", ["sr"] = "SerboCroatian", ["hr"] = "SerboCroatian", ["bs"] = "SerboCroatian",
        ["sh"] = "SerboCroatian", ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish",
        ["th"] = "Thai", ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese", ["hu"] = "Hungarian",
    };

    /// <summary>The English language name of <paramref name="culture"/>; Chinese is split into simplified and traditional.</summary>
    public static string LanguageName(CultureInfo culture)
    {
        var iso = culture.TwoLetterISOLanguageName;
        if (iso == "zh")
        {
            var name = culture.Name;
            // The script is tested before the region, and regions must match the whole name:
            // "zh-Hans-HK" is therefore simplified although "zh-HK" is traditional. A bare "zh"
            // matches neither test and gives "Chinese".
            if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name is "zh-TW" or "zh-HK" or "zh-MO") return "ChineseTraditional";
            if (name.Contains("Hans", StringComparison.OrdinalIgnoreCase) || name is "zh-CN" or "zh-SG") return "ChineseSimplified";
            return "Chinese";
        }
        return LanguageNames.TryGetValue(iso, out var n) ? n : "Unknown";
    }
}
