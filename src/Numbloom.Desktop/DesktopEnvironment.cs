namespace Numbloom.Desktop;

/// <summary>What the desktop tells the game about the system it runs on.</summary>
internal static class DesktopEnvironment
{
    /// <summary>
    /// The system language as an English name ("Russian", "Polish"), from the first of LC_ALL, LC_MESSAGES and LANG
    /// that is set ("ru_RU.UTF-8"); "English" when none says otherwise.
    /// </summary>
    public static string SystemLanguage(Func<string, string?> env)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = env(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            return LanguageName(value);
        }
        return "English";
    }

    /// <summary>"pl_PL.UTF-8" → "Polish"; "C", "POSIX" and unknown codes → "English".</summary>
    public static string LanguageName(string locale)
    {
        var code = locale.Trim();
        var cut = code.IndexOfAny(new[] { '_', '.', '@', '-' });
        if (cut >= 0) code = code[..cut];
        code = code.ToLowerInvariant();
        if (code == "zh")
        {
            // Traditional script regions, as the system reports them.
            var region = locale.ToUpperInvariant();
            return region.Contains("_TW") || region.Contains("_HK") || region.Contains("_MO") || region.Contains("HANT")
                ? "ChineseTraditional" : "ChineseSimplified";
        }
        return s_languages.TryGetValue(code, out var n) ? n : "English";
    }

    private static readonly Dictionary<string, string> s_languages = new(StringComparer.Ordinal)
    {
        ["en"] = "English",
        ["ru"] = "Russian",
        ["es"] = "Spanish",
        ["fr"] = "French",
        ["it"] = "Italian",
        ["de"] = "German",
        ["pl"] = "Polish",
        ["ja"] = "Japanese",
        ["ko"] = "Korean",
        ["uk"] = "Ukrainian",
        ["be"] = "Belarusian",
        ["pt"] = "Portuguese",
        ["nl"] = "Dutch",
        ["tr"] = "Turkish",
        ["cs"] = "Czech",
        ["sv"] = "Swedish",
        ["fi"] = "Finnish",
        ["da"] = "Danish",
        ["nb"] = "Norwegian",
        ["no"] = "Norwegian",
        ["el"] = "Greek",
        ["hu"] = "Hungarian",
        ["ro"] = "Romanian",
        ["ar"] = "Arabic",
        ["he"] = "Hebrew",
        ["th"] = "Thai",
        ["vi"] = "Vietnamese",
        ["id"] = "Indonesian",
    };
}
