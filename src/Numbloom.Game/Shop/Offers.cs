using System.Text.Json.Nodes;
using Numbloom.Engine;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.RemoteConfig;
using Numbloom.Game.Shop;

namespace Numbloom.Game.Shop
{
    /// <summary>A special pack the game triggers at a moment for the players inside its limits; it then runs for a while.</summary>
    public sealed class Offer
    {
        public enum SubType { Standard = 0, RemoveAds = 1 }

        public enum OfferCurrency { Gold = 0, IAP = 1 }

        public enum TriggerType { LevelComplete = 0, LevelFail = 1, Shop = 2, NoLifes = 3 }

        public SubType subType;
        public OfferCurrency currency;
        public int price;
        public Guid id;
        public int minLevel, maxLevel;
        public int minSpend, maxSpend;
        public int minGold, maxGold;
        public TriggerType triggerType;
        public int minutesToRepeat;
        public int minMinutesSinceInstall;
        public int repeats;
        public int priority;
        public string? data;
        public string? data2;
        public int durationSeconds = -1;
        public string? title, description, discountText;
        public int gold, boosterLine, boosterBomb, boosterHammer, unlimitedHealthMinutes;
        public int ingredientWater, ingredientSoil, ingredientFertilizer, ingredientSun, ingredientShovel, ingredientSeed, ingredientRake, ingredientShears;
    }

    /// <summary>The offer table, read once per run from the remote "offers" text, and the two questions the screens ask of it.</summary>
    public sealed class OffersManager : Component
    {
        public const string TableKey = "offers";

        public Offer[]? offers;
        public bool m_loaded;

        /// <summary>Where the table's text comes from; the remote configuration unless a test gives its own.</summary>
        public Func<string?>? tableSource;

        public static OffersManager? Instance => GameWorld.CurrentOrNull?.GetSingleton<OffersManager>();

        protected override void Awake() => gameObject.world.SetSingleton(this);

        protected override void OnDestroy()
        {
            if (ReferenceEquals(gameObject.world.GetSingleton<OffersManager>(), this)) gameObject.world.SetSingleton<OffersManager>(null);
        }

        private Offer[]? Loaded()
        {
            if (m_loaded) return offers;
            m_loaded = true;
            offers = Parse(tableSource != null ? tableSource() : RemoteConfigManager.Instance?.GetString(TableKey));
            return offers;
        }

        /// <summary>The offers of a table text; a row that cannot be read is left out with a log line, a bad text gives none.</summary>
        public static Offer[]? Parse(string? text)
        {
            if (string.IsNullOrWhiteSpace(text)) return null;
            if (Json.ParseNode(text) is not JsonArray rows)
            {
                Debug.LogError("The offer table is not a JSON array; no offers run.");
                return null;
            }
            var list = new List<Offer>();
            for (var i = 0; i < rows.Count; i++)
            {
                Offer? offer = null;
                string? error = null;
                if (rows[i] is JsonObject) Json.TryFromJson(rows[i]!.ToJsonString(), out offer, out error);
                else error = "not an object";
                if (offer != null && !Enum.IsDefined(offer.triggerType)) error = $"unknown trigger {(int)offer.triggerType}";
                if (offer != null && !Enum.IsDefined(offer.subType)) error = $"unknown kind {(int)offer.subType}";
                if (offer == null || error != null)
                {
                    Debug.LogError($"Offer row {i} cannot be read ({error}); it is left out.");
                    continue;
                }
                list.Add(offer);
            }
            return list.Count > 0 ? list.ToArray() : null;
        }

        public List<Offer>? GetAllOffersForSubType(Offer.SubType subType)
        {
            var all = Loaded();
            return all == null || all.Length == 0 ? null : all.Where(o => o.subType == subType).ToList();
        }

        /// <summary>The first offer of the table for <paramref name="triggerType"/> that the player may be given now.</summary>
        public Offer? GetActiveOffer(Offer.TriggerType triggerType)
        {
            var all = Loaded();
            var player = Core.Profile.PlayerManager.Instance;
            if (all == null || player?.playerProfile == null) return null;
            return all.FirstOrDefault(o => o.triggerType == triggerType && player.IsEligibleForNewOffer(o));
        }

        /// <summary>Appends the running offers of the given moments: at most two standard ones and one remove-ads one.</summary>
        public void GetTriggeredActiveOffers(IReadOnlyDictionary<Offer.TriggerType, bool> triggersType, List<Offer> result)
        {
            var all = Loaded();
            var player = Core.Profile.PlayerManager.Instance;
            if (all == null || player?.playerProfile == null) return;
            int standard = 0, removeAds = 0;
            foreach (var offer in all)
            {
                if (!triggersType.TryGetValue(offer.triggerType, out var on) || !on || !player.IsEligibleForExistingOffer(offer)) continue;
                if (offer.subType == Offer.SubType.Standard && standard < 2)
                {
                    standard++;
                    result.Add(offer);
                }
                else if (offer.subType == Offer.SubType.RemoveAds && removeAds < 1)
                {
                    removeAds++;
                    result.Add(offer);
                }
            }
        }
    }
}

namespace Numbloom.Game.Core.Profile
{
    // The player's side of the offers: who may be given one, and the record of what they did with it.
    public partial class PlayerManager
    {
        public bool IsEligibleForNewOffer(Offer offer)
        {
            var p = Profile;
            var now = Now;
            if (p.OffersProgress.TryGetValue(offer.id, out var progress))
            {
                if (progress.expired || progress.purchasesCount > 0) return false;
                if (offer.repeats != -1 && progress.triggersCount >= offer.repeats) return false;
                if (offer.minutesToRepeat != -1 && (now - progress.triggerDate).TotalMinutes < offer.minutesToRepeat) return false;
                if (offer.durationSeconds != -1 && (now - progress.triggerDate).TotalSeconds > offer.durationSeconds) return false;
            }
            if (p.Level < offer.minLevel || p.Level >= offer.maxLevel) return false;
            if (p.DollarsSpent < offer.minSpend || p.DollarsSpent >= (float)offer.maxSpend) return false;
            if (p.Coins < offer.minGold || p.Coins >= offer.maxGold) return false;
            // An install date not yet set lies further back than any wait.
            return (now - p.InstallDate).TotalMinutes > offer.minMinutesSinceInstall;
        }

        public bool IsEligibleForExistingOffer(Offer offer) =>
            Profile.OffersProgress.TryGetValue(offer.id, out var progress)
            && !progress.expired && progress.purchasesCount == 0 && progress.triggersCount > 0;

        public OfferProgress ProgressOf(Offer offer)
        {
            var p = Profile;
            if (!p.OffersProgress.TryGetValue(offer.id, out var progress))
            {
                progress = new OfferProgress { id = offer.id, triggerDate = Now };
                p.OffersProgress[offer.id] = progress;
            }
            return progress;
        }

        /// <summary>Counts a trigger (always) and a purchase, and restarts the countdown when asked.</summary>
        public void UpdateOffer(Offer offer, bool purchased, bool updateTriggerDate)
        {
            var progress = ProgressOf(offer);
            if (purchased) progress.purchasesCount++;
            if (updateTriggerDate) progress.triggerDate = Now;
            progress.triggersCount++;
            Save(false);
        }

        /// <summary>Ends the offer for this player; reported once, saved with the next save that writes.</summary>
        public void ExpireOffer(Offer offer)
        {
            var progress = ProgressOf(offer);
            if (progress.expired) return;
            progress.expired = true;
            var p = Profile;
            AnalyticsManager.SendEvent("OfferExpired", new Dictionary<string, object>
            {
                ["offerId"] = offer.id.ToString(),
                ["level"] = p.Level + 1,
                ["ve"] = p.DollarsSpent,
                ["daysPlayed"] = GetTotalDaysPlayed(),
            }, true, true, true, true);
        }
    }
}
