using System.Globalization;
using Kelvaro.Shell;

namespace Kelvaro.Profiles;

/// <summary>The nine learning settings of one profile, each a boxed int32 under its key. Open = 0 switches a feature on.</summary>
public class ProfileConfig : StorageData
{
    public const int TAG_TextLang = 0;
    public const int TAG_SpeakLang = 1;
    public const int TAG_DualLang = 2;
    public const int TAG_AutoDraw = 3;
    public const int TAG_Tranning = 4;
    public const int TAG_Border = 5;
    public const int TAG_DrawSpeed = 6;
    public const int TAG_StoryBookDemo = 7;
    public const int TAG_WriteSide = 8;

    public const int totalConfig = 9;

    public const int TextLanguage_HongKong = 0;
    public const int TextLanguage_Taiwan = 1;
    public const int TextLanguage_China = 2;

    public const int SpeakLanguage_Cantonese = 0;
    public const int SpeakLanguage_Putonghua = 1;

    public const int DaulLanguage_Open = 0;
    public const int DaulLanguage_Close = 1;

    public const int AutoDraw_Open = 0;
    public const int AutoDraw_Close = 1;

    public const int Tranning_Open = 0;
    public const int Tranning_Close = 1;

    public const int Border_8Path = 0;
    public const int Border_9Path = 1;
    public const int Border_None = 2;

    public const int DrawSpeed_Slow = 0;
    public const int DrawSpeed_Normal = 1;
    public const int DrawSpeed_Fast = 2;

    public const int StoryBookDemo_False = 0;
    public const int StoryBookDemo_True = 1;

    public const int Write_Side_Right = 0;
    public const int Write_Side_Left = 1;

    /// <summary>A record with the defaults.</summary>
    public ProfileConfig()
    {
        textLang = TextLanguage_HongKong;
        speakLang = SpeakLanguage_Cantonese;
        dualLang = DaulLanguage_Open;
        autoDraw = AutoDraw_Open;
        tranning = Tranning_Open;
        border = Border_8Path;
        drawSpeed = DrawSpeed_Normal;
        storyBookDemo = false;
        writeSide = Write_Side_Right;
    }

    public int textLang { get => getData<int>(TAG_TextLang); set => setData(TAG_TextLang, value); }
    public int speakLang { get => getData<int>(TAG_SpeakLang); set => setData(TAG_SpeakLang, value); }
    public int dualLang { get => getData<int>(TAG_DualLang); set => setData(TAG_DualLang, value); }
    public int autoDraw { get => getData<int>(TAG_AutoDraw); set => setData(TAG_AutoDraw, value); }
    public int tranning { get => getData<int>(TAG_Tranning); set => setData(TAG_Tranning, value); }
    public int border { get => getData<int>(TAG_Border); set => setData(TAG_Border, value); }
    public int drawSpeed { get => getData<int>(TAG_DrawSpeed); set => setData(TAG_DrawSpeed, value); }

    /// <summary>The story-book tutorial has been shown to this profile (stored as 1 or 0).</summary>
    public bool storyBookDemo
    {
        get => getData<int>(TAG_StoryBookDemo) == StoryBookDemo_True;
        set => setData(TAG_StoryBookDemo, value ? StoryBookDemo_True : StoryBookDemo_False);
    }

    public int writeSide { get => getData<int>(TAG_WriteSide); set => setData(TAG_WriteSide, value); }

    /// <summary>The nine settings in key order joined by "|"; the story-book flag as "True" or "False".</summary>
    public string toServerString()
    {
        var parts = new string[totalConfig];
        for (var key = 0; key < totalConfig; key++)
            parts[key] = key == TAG_StoryBookDemo
                ? (storyBookDemo ? "True" : "False")
                : getData<int>(key).ToString(CultureInfo.InvariantCulture);
        return string.Join("|", parts);
    }

    /// <summary>
    /// Settings read from a settings text: each of the nine positions that holds a decimal
    /// integer sets its key, any other (or a missing one) gives 0; the story-book flag is set
    /// only by 1. Fields past the ninth are ignored.
    /// </summary>
    public static ProfileConfig fromString(string? text)
    {
        var config = new ProfileConfig();
        var fields = (text ?? "").Split('|');
        for (var key = 0; key < totalConfig; key++)
        {
            var value = key < fields.Length
                && int.TryParse(fields[key].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
            if (key == TAG_StoryBookDemo) config.storyBookDemo = value == StoryBookDemo_True;
            else config.setData(key, value);
        }
        return config;
    }
}
