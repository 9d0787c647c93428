using System.Globalization;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Core.Presenters;

/// <summary>
/// The presenters' texts in the player's language. They read the game's localisation manager; before it exists
/// (a developer scene, the splash) they read the built-in table themselves, so no advert ever shows a bare id.
/// </summary>
public sealed class PresenterTexts
{
    private Dictionary<string, Dictionary<string, string>>? m_builtIn;

    public const string AdvertTag = "ADVERT_TAG";
    public const string AdvertTitle = "ADVERT_TITLE";
    public const string AdvertPlaceholder = "ADVERT_PLACEHOLDER";
    public const string AdvertRewardHint = "ADVERT_REWARD_HINT";
    public const string AdvertInterstitialHint = "ADVERT_INTERSTITIAL_HINT";
    public const string AdvertEndsIn = "ADVERT_ENDS_IN";
    public const string AdvertDone = "ADVERT_DONE";
    public const string AdvertRewardReady = "ADVERT_REWARD_READY";
    public const string AdvertSkip = "ADVERT_SKIP";
    public const string PurchaseTitle = "PURCHASE_TITLE";
    public const string PurchaseBuy = "PURCHASE_BUY";
    public const string PurchaseCancel = "PURCHASE_CANCEL";
    public const string LeaderboardsTitle = "LEADERBOARDS_TITLE";
    public const string LeaderboardBestScore = "LEADERBOARD_BEST_SCORE";
    public const string LeaderboardTotalScore = "LEADERBOARD_TOTAL_SCORE";
    public const string LeaderboardNoScore = "LEADERBOARD_NO_SCORE";

    /// <summary>Every id the presenters show.</summary>
    public static readonly IReadOnlyList<string> Ids =
    [
        AdvertTag, AdvertTitle, AdvertPlaceholder, AdvertRewardHint, AdvertInterstitialHint, AdvertEndsIn, AdvertDone,
        AdvertRewardReady, AdvertSkip, PurchaseTitle, PurchaseBuy, PurchaseCancel, LeaderboardsTitle,
        LeaderboardBestScore, LeaderboardTotalScore, LeaderboardNoScore,
    ];

    /// <summary>The player's language; English while there is no profile.</summary>
    public static string Language => PlayerManager.Instance?.playerProfile?.Language is { Length: > 0 } l ? l : LocalisationManager.English;

    /// <summary>The text of <paramref name="id"/> in the player's language.</summary>
    public string Get(string id) => Get(id, Language);

    /// <summary>The text of <paramref name="id"/> in <paramref name="language"/>, else in English.</summary>
    public string Get(string id, string language)
    {
        var manager = LocalisationManager.Instance;
        if (manager != null && !manager.IsDestroyed) return manager.GetLocalisation(id, language);
        m_builtIn ??= ReadBuiltIn();
        if (!m_builtIn.TryGetValue(id, out var texts)) return LocalisationManager.NotFound;
        return texts.TryGetValue(language, out var text) ? text
            : texts.TryGetValue(LocalisationManager.English, out var english) ? english : LocalisationManager.NotFound;
    }

    /// <summary>The text of <paramref name="id"/> with its "{0}" filled in.</summary>
    public string Format(string id, object value)
    {
        var pattern = Get(id);
        try { return string.Format(CultureInfo.InvariantCulture, pattern, value); }
        catch (FormatException)
        {
            Debug.LogError($"Localisation '{id}' is not a valid pattern: '{pattern}'.");
            return pattern;
        }
    }

    private static Dictionary<string, Dictionary<string, string>> ReadBuiltIn()
    {
        var table = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (var row in LocalisationManager.ParseRows(TextTables.Get(LocalisationManager.TableKey)))
        {
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var t in row.translations)
            {
                var (language, text) = t.Single();
                texts[language] = text;
            }
            table[row.stringId] = texts;
        }
        return table;
    }
}
