using Kelvaro.Platform;
using Kelvaro.Profiles;
using Kelvaro.Shell;
using Kelvaro.Common;

namespace Kelvaro.ScreenKit;

/// <summary>
/// Switches the text language: reloads the text table and refreshes every registered label,
/// picture and animation on screen. Lives on the object "AppLanguageManager" with the table.
/// </summary>
[ClassWideState]
public sealed class AppLanguageManager : Component
{
    public const string ObjectName = "AppLanguageManager";

    // text languages of a profile
    public const int TextLanguage_HongKong = ProfileConfig.TextLanguage_HongKong;
    public const int TextLanguage_Taiwan = ProfileConfig.TextLanguage_Taiwan;
    public const int TextLanguage_China = ProfileConfig.TextLanguage_China;

    public static List<AppLanguageTextControl>? textControls;
    public static List<AppLanguageImageControl>? imageControls;
    public static List<AppLanguageAnimatorControl>? animatorsControls;

    /// <summary>Replaces the current profile's text language where a test needs one (none: no profile).</summary>
    internal static Func<int?>? CurrentProfileTextLang;

    public static AppLanguageManager? currentManager => findManagerObject()?.GetComponent<AppLanguageManager>();

    /// <summary>The manager's object: active, or waiting inactive for the start-up to switch it on.</summary>
    internal static SceneObject? findManagerObject()
    {
        var engine = Engine.CurrentOrNull;
        if (engine == null) return null;
        var o = engine.Scenes.FindObject(ObjectName) ?? engine.Scenes.FindObjectIncludingInactive(ObjectName);
        return o is { IsDestroyed: false } ? o : null;
    }

    /// <summary>The current profile's text language, or none.</summary>
    public static int? profileTextLang =>
        CurrentProfileTextLang != null ? CurrentProfileTextLang() : Profile.selectedProfile?.profileConfig.textLang;

    /// <summary>The language a control takes when it comes to life: the profile's, else the loaded table's.</summary>
    public static int startLang => profileTextLang ?? TextLocalized.currentLang;

    /// <summary>The text language of a text code ("HK", "TW", "CN"); Hong Kong for any other.</summary>
    public static int textLanguageOfCode(string? code) => code switch
    {
        "TW" => TextLanguage_Taiwan,
        "CN" => TextLanguage_China,
        _ => TextLanguage_HongKong,
    };

    /// <summary>The label font for a text language.</summary>
    public static string fontFor(int lang)
    {
        var config = AppConfig.currentAppConfig;
        return lang == TextLanguage_China ? config?.appFont_sc ?? "sc" : config?.appFont_tc ?? "tc";
    }

    public static string currentFontName() => fontFor(startLang);

    /// <summary>Loads the table for <paramref name="lang"/> and refreshes every registered control.</summary>
    public static void updateLang(int lang)
    {
        TextLocalized.setLang(lang);
        // Copies: a control may leave its list while it updates.
        if (textControls != null) foreach (var c in textControls.ToArray()) c.UpdateLang(lang);
        if (imageControls != null) foreach (var c in imageControls.ToArray()) c.UpdateLang(lang);
        if (animatorsControls != null) foreach (var c in animatorsControls.ToArray()) c.UpdateLang(lang);
    }

    public static void addTextControl(AppLanguageTextControl control) => add(ref textControls, control);
    public static void removeTextContol(AppLanguageTextControl control) => textControls?.Remove(control);
    public static void addImageControl(AppLanguageImageControl control) => add(ref imageControls, control);
    public static void removeImageControl(AppLanguageImageControl control) => imageControls?.Remove(control);
    public static void addAnimatorControl(AppLanguageAnimatorControl control) => add(ref animatorsControls, control);
    public static void removeAnimatorControl(AppLanguageAnimatorControl control) => animatorsControls?.Remove(control);

    private static void add<T>(ref List<T>? list, T control) where T : class
    {
        list ??= new List<T>();
        if (!list.Contains(control)) list.Add(control);
    }

    internal static void ResetForTests()
    {
        textControls = null;
        imageControls = null;
        animatorsControls = null;
        CurrentProfileTextLang = null;
    }

    /// <summary>The language variant of a resource: "_cn" for simplified, "_tw" (else the base) for Taiwan.</summary>
    internal static string variantName(string baseName, int lang, Func<string, bool> exists) => lang switch
    {
        TextLanguage_China => baseName + "_cn",
        TextLanguage_Taiwan => exists(baseName + "_tw") ? baseName + "_tw" : baseName,
        _ => baseName,
    };
}

/// <summary>A label that follows the text language: its text by key and its font.</summary>
public sealed class AppLanguageTextControl : Component
{
    public Text? _text;
    public string textLocalizedString = "";
    public int _lang = AppLanguageManager.TextLanguage_HongKong;

    protected override void Start()
    {
        UpdateLang(AppLanguageManager.startLang);
        AppLanguageManager.addTextControl(this);
    }

    protected override void OnDestroy() => AppLanguageManager.removeTextContol(this);

    public void UpdateLang(int lang)
    {
        _text ??= GetComponent<Text>();
        _lang = lang;
        if (_text == null) return;
        if (!string.IsNullOrEmpty(textLocalizedString)) _text.Content = TextLocalized.getText(textLocalizedString);
        _text.FontName = AppLanguageManager.fontFor(lang);
    }
}

/// <summary>A picture with language variants ("_cn", "_tw").</summary>
public sealed class AppLanguageImageControl : Component
{
    public Image? _image;
    public string imageFileName = "";

    protected override void Start()
    {
        AppLanguageManager.addImageControl(this);
        if (AppLanguageManager.profileTextLang is { } lang) UpdateLang(lang);
    }

    protected override void OnDestroy() => AppLanguageManager.removeImageControl(this);

    public void UpdateLang(int lang)
    {
        _image ??= GetComponent<Image>();
        if (_image == null || string.IsNullOrEmpty(imageFileName)) return;
        var res = Engine.Current.Resources;
        var name = AppLanguageManager.variantName(imageFileName, lang, res.HasPicture);
        _image.Sprite = res.HasPicture(name) ? res.LoadSprite(name) : null;
    }
}

/// <summary>An animation with language variants ("_cn", "_tw").</summary>
public sealed class AppLanguageAnimatorControl : Component
{
    public Animator? _animator;
    public string animatorFileName = "";

    protected override void Start()
    {
        UpdateLang(AppLanguageManager.startLang);
        AppLanguageManager.addAnimatorControl(this);
    }

    protected override void OnDestroy() => AppLanguageManager.removeAnimatorControl(this);

    public void UpdateLang(int lang)
    {
        _animator ??= GetComponent<Animator>();
        if (_animator == null || string.IsNullOrEmpty(animatorFileName)) return;
        var res = Engine.Current.Resources;
        var name = AppLanguageManager.variantName(animatorFileName, lang, n => controllerExists(res, n));
        _animator.Controller = res.LoadController(name);
    }

    private static bool controllerExists(BuiltinResources res, string name) =>
        res.Resolve(name, [".controller.json"]) != null;
}
