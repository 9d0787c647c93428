using System.Text.Json.Nodes;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Shop;
using Xunit.Abstractions;

namespace Numbloom.Tests.WholeGame;

/// <summary>
/// A new player's first week, one sitting a day on the server's clock: levels through the lobby, and the lobby's
/// gifts, missions, crates, flower and shop on the way. After every sitting the profile on disk is the one in play.
/// </summary>
public class FirstWeekTests(ITestOutputHelper output)
{
    private static readonly DateTime Monday = new(2026, 3, 2, 18, 0, 0, DateTimeKind.Utc);

    /// <summary>Levels played in each sitting: a keen first evening, then a few a day.</summary>
    private static readonly int[] LevelsADay = [6, 4, 4, 4, 4, 4, 4];

    [Fact]
    public void A_new_player_plays_a_week_of_sittings_and_every_one_is_kept()
    {
        var folder = Directory.CreateTempSubdirectory("nb-week-").FullName;
        var met = new List<string>();
        int gifts = 0, crates = 0, missionDays = 0;
        var bought = new List<string>();
        try
        {
            for (var day = 0; day < LevelsADay.Length; day++)
            {
                using var s = new WeekSession(folder, Monday.AddDays(day), met);
                s.Arrive();
                for (var i = 0; i < LevelsADay[day]; i++)
                {
                    if (s.TakeDailyGift()) gifts++;
                    crates += s.OpenEarnedCrates();
                    if (!s.Player.IsTutorialComplete(PlayerProfile.TutorialType.Flower) && s.Profile.Level == 4) s.FlowerLesson();
                    if (day == 0 && i == 2)
                    {
                        s.BuyInShop(p => p is IAPSingleRewardProduct, "a bag of coins");
                        bought.Add("coins");
                    }
                    // The shop lays its packs out as a sitting begins (and a quarter of an hour on): the offer shows from then.
                    if (i == 0 && !bought.Contains("offer") && OffersManager.Instance!.GetActiveOffer(Offer.TriggerType.Shop) is { } offer)
                    {
                        s.BuyInShop(p => p.m_productId == offer.data, "the shop's offer");
                        bought.Add("offer");
                    }
                    s.PlayLevel();
                }
                if (s.LookAtDailyMissions() >= 0) missionDays++;

                // Everything the sitting changed is on disk as it is in play.
                var differ = Differences(PlayerProfile.Serialize(s.Profile), PlayerProfile.Serialize(s.OnDisk()));
                Assert.True(differ.Count == 0, $"{s.date:ddd}: in play / on disk:\n{string.Join("\n", differ)}");
                Assert.True(s.Errors().Count == 0, string.Join("\n", s.Errors()));
            }
            Assert.True(gifts >= 3, $"{gifts} daily gifts");
            Assert.True(crates >= 2, $"{crates} crates");
            Assert.True(missionDays >= 1, $"{missionDays} days of missions");
            Assert.Equal(["coins", "offer"], bought);
            // A live event begins on its level and ends within the week, its box opened.
            Assert.Contains(met, m => m.EndsWith("popup EventStartedPopup", StringComparison.Ordinal));
            Assert.Contains(met, m => m.EndsWith("popup EventEndedPopup", StringComparison.Ordinal));
        }
        finally
        {
            output.WriteLine(string.Join("\n", met));
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>The members whose values differ, each as "name: in play / on disk".</summary>
    private static List<string> Differences(string inPlay, string onDisk)
    {
        var a = JsonNode.Parse(inPlay)!.AsObject();
        var b = JsonNode.Parse(onDisk)!.AsObject();
        return a.Select(p => p.Key).Union(b.Select(p => p.Key))
            .Where(k => !JsonNode.DeepEquals(a[k], b[k]))
            .Select(k => $"{k}: {a[k]?.ToJsonString()} / {b[k]?.ToJsonString()}").ToList();
    }
}
