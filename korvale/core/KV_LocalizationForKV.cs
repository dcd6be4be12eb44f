using Engine;
using Korvale.Private;

namespace Korvale.Public;

/// <summary>The SDK's own texts (dialog titles and button labels), one packaged table per language.</summary>
public static class KV_LocalizationForKV
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_LocalizationForKV), Reset);

    public const string LOCAL_CATEGORY = "localization_for_korvale_category";
    public const string KEY_CURRENT_LANGUAGE = "kv_cur_lang";
    public const string languagePathFormat = "KVLanguage/{0}";

    private static string? _currentLanguage;

    /// <summary>The language in use; "en" when nothing is stored.</summary>
    public static string currentLanguage
    {
        get
        {
            if (_currentLanguage == null)
            {
                Init();
            }
            return _currentLanguage!;
        }
    }

    /// <summary>Reads the stored language and loads its table, replacing the previous one.</summary>
    public static void Init()
    {
        _currentLanguage = KV_Data.GetString(KV_Const.CATEG_SYS, KEY_CURRENT_LANGUAGE, "en");
        KV_Data.AddOrReplaceResourceCategory(LOCAL_CATEGORY, string.Format(languagePathFormat, _currentLanguage));
    }

    public static string GetText(string key, string defaultValue)
    {
        EnsureInit();
        return KV_Data.GetString(LOCAL_CATEGORY, key, defaultValue);
    }

    /// <summary>The key's text (default "") formatted with the arguments; a text that does not fit them is given unformatted.</summary>
    public static string GetFormatText(string key, params object?[] args)
    {
        var text = GetText(key, "");
        try
        {
            return string.Format(text, args);
        }
        catch (FormatException)
        {
            return text;
        }
    }

    public static void ChangeLanguage(string language)
    {
        KV_Data.SetString(KV_Const.CATEG_SYS, KEY_CURRENT_LANGUAGE, language, true);
        Init();
    }

    /// <summary>Forgets the language; the next use reads it again (tests).</summary>
    internal static void Reset() => _currentLanguage = null;

    private static void EnsureInit()
    {
        if (_currentLanguage == null)
        {
            Init();
        }
    }
}
