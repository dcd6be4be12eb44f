using System.Globalization;
using Engine;
using Korvale.Public;

namespace KVUI.UIFrame;

/// <summary>The game texts by key, read from the packaged category of the current language.</summary>
public static class KV_Localization
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_Localization), Reset);

    private const string MissingText = "Unknow{0}{1}{2}{3}";

    private static bool init;
    private static string _language = "en";

    public static string Language
    {
        get => _language;
        set => _language = value;
    }

    /// <summary>The current language code; also the data category of the game texts.</summary>
    public static string language
    {
        get => _language;
        set => _language = value;
    }

    public static void InitLanguage()
    {
        init = true;
        KV_Data.AddResourceCategory(language, "Data/" + language);
    }

    public static string GetText(string key, string? def)
    {
        if (!init)
        {
            InitLanguage();
        }
        return KV_Data.GetString(language, key, def ?? MissingText);
    }

    public static string GetText(string key, params string?[] dyncStrings)
    {
        if (!init)
        {
            InitLanguage();
        }
        var text = GetText(key, "Unknow");
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, dyncStrings.Cast<object?>().ToArray());
        }
        catch (FormatException e)
        {
            // A text with more placeholders than the caller gave: show it as it stands.
            Log.Error("GetText format failed for " + key + ": " + e.Message);
            return text;
        }
    }

    public static void ChangeLanguage(string lang)
    {
        _language = lang;
        KV_Data.AddResourceCategory(lang, "Data/" + lang);
    }

    public static void OnLanguageChanged()
    {
    }

    internal static void Reset()
    {
        init = false;
        _language = "en";
    }
}
