using System.Globalization;
using Numbloom.Engine;

namespace Numbloom.Game.Tools.Bot;

/// <summary>
/// How a run of the balancing bot is set up: from the command line in the window (a world service the main scene
/// reads) and in a headless run. Unset values keep the bot's own defaults.
/// </summary>
public sealed class BotSettings
{
    /// <summary>First and last level to run, counted from 1.</summary>
    public int minLevel = 1;
    public int maxLevel = 5;

    /// <summary>Attempts per iteration, iterations per pass, tuning passes per level.</summary>
    public int? attempts;
    public int? iterations;
    public int? passes;

    /// <summary>True: tune the levels marked for it; false: play every level of the range and only measure.</summary>
    public bool tune = true;

    /// <summary>The engine's time scale while the bot plays (window runs).</summary>
    public float speed = 1f;

    /// <summary>The folder the result files go to; the data folder's "BotResults" when none.</summary>
    public string? outputFolder;

    /// <summary>Simulated seconds an attempt may last before the watchdog ends it; 0 for no limit.</summary>
    public float attemptTimeLimit;

    /// <summary>Games played at once in a headless run (0: one per core).</summary>
    public int games = 1;

    public long seed = 1;

    /// <summary>Puts these values on a bot whose object is not active yet.</summary>
    public void ApplyTo(BotManager bot)
    {
        bot.m_minLevel = minLevel;
        bot.m_maxLevel = maxLevel;
        if (attempts is { } a) bot.m_attempts = a;
        if (iterations is { } i) bot.m_fullAttempts = i;
        if (passes is { } p)
        {
            bot.m_levelAdjustmentInitialAttempts = p;
            bot.m_levelAdjustmentAttempts = p;
        }
        bot.m_levelAdjustmentMode = tune;
        bot.m_levelAdjustmentAutoMode = tune;
        bot.m_speed = speed;
        bot.m_attemptTimeLimit = attemptTimeLimit;
        if (!string.IsNullOrEmpty(outputFolder)) bot.m_resultsFolder = outputFolder;
    }

    /// <summary>Reads "A-B" or "A" (levels counted from 1); false for anything else.</summary>
    public static bool TryParseRange(string text, out int min, out int max)
    {
        min = max = 0;
        var parts = text.Trim().Split('-', '.', ':');
        parts = parts.Where(p => p.Length > 0).ToArray();
        if (parts.Length is < 1 or > 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out min)) return false;
        max = min;
        if (parts.Length == 2 && !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out max)) return false;
        return min >= 1 && max >= min;
    }
}

/// <summary>Adds the bot to the main scene when the run asked for one (developer tools only).</summary>
public static class BotSetup
{
    public static BotManager? AddToMainScene()
    {
        var settings = GameWorld.Current.Services.Get<BotSettings>();
        if (settings == null) return null;
        var go = new GameObject("BotManager");
        go.SetActive(false);
        var bot = go.AddComponent<BotManager>();
        settings.ApplyTo(bot);
        go.SetActive(true);
        Debug.Log($"The balancing bot plays levels {settings.minLevel} to {settings.maxLevel} ({(settings.tune ? "tuning" : "measuring")}).");
        return bot;
    }
}
