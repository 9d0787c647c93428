using System.Text.Json.Nodes;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level;
using Numbloom.Tests.Engine;
using Booster = Numbloom.Game.Core.Profile.PlayerProfile.BoosterType;

namespace Numbloom.Tests.Profile;

/// <summary>
/// A player's save damaged as a machine or a curious player damages it, then the next start: what the player has
/// afterwards. Nothing readable is lost, nothing is granted twice, and the damaged original is kept aside.
/// </summary>
public class DamagedSaveTests
{
    /// <summary>The player before the damage.</summary>
    private static void Progress(PlayerProfile p)
    {
        p.Level = 6;
        p.Coins = 321;
        p.Gems = 40;
        p.Stars = 6;
        p.Paws = 6;
        p.Lives = 4;
        p.Name = "Rosalind";
        p.BoosterAmount[Booster.Bomb] = 3;
        p.BoosterAmount[Booster.Hammer] = 2;
        p.Tutorial[PlayerProfile.TutorialType.Merge1] = true;
        p.Tutorial[PlayerProfile.TutorialType.BoosterBomb] = true;
    }

    public enum Where { PrefsFile, BothFiles, ProfileOnly, ProfileInBoth, Cloud }

    /// <summary>A damage: where it goes, and what it does to the text there (the prefs file, or the profile's JSON).</summary>
    public sealed record Damage(string name, Where where, Func<string, string> apply);

    private static Func<string, string> Member(string member, string json) => text =>
    {
        var o = JsonNode.Parse(text)!.AsObject();
        o[member] = json == "<missing>" ? null : JsonNode.Parse(json);
        if (json == "<missing>") o.Remove(member);
        return o.ToJsonString();
    };

    private static Func<string, string> Entry(string member, string key, string json) => text =>
    {
        var o = JsonNode.Parse(text)!.AsObject();
        o[member]!.AsObject()[key] = JsonNode.Parse(json);
        return o.ToJsonString();
    };

    /// <summary>Expected afterwards: level, coins, gems, stars, lives, bombs, hammers, the name, and whether the original was kept aside.</summary>
    public sealed record Outcome(int level, int coins, int gems, int stars, int lives, int bombs, int hammers, string name, bool keptAside);

    private static readonly Outcome All = new(6, 321, 40, 6, 4, 3, 2, "Rosalind", false);
    private static readonly Outcome AllKeptAside = All with { keptAside = true };

    public static TheoryData<Damage, Outcome> Cases => new()
    {
        // The preferences file itself: the last good save beside it holds everything.
        { new("torn prefs file", Where.PrefsFile, t => t[..(t.Length / 2)]), All },
        { new("random bytes", Where.PrefsFile, _ => "\u0007\u00ff\u0012garbage\u0000"), All },
        { new("empty prefs file", Where.PrefsFile, _ => ""), All },
        { new("an array", Where.PrefsFile, _ => "[1,2,3]"), All },
        // Both files torn: nothing can be read, a new profile starts (the originals are set aside by the store).
        { new("both files torn", Where.BothFiles, t => t[..(t.Length / 2)]), new(0, 0, 0, 0, 5, 0, 0, "*", false) },

        // One bad member in the current save only: that member comes back from the last good save.
        { new("coins a word", Where.ProfileOnly, Member("Coins", "\"lots\"")), AllKeptAside },
        { new("gems a word", Where.ProfileOnly, Member("Gems", "\"lots\"")), AllKeptAside },

        // One bad member in both: that member alone is lost; the star, coins and paws are not granted again.
        { new("coins 1e308", Where.ProfileInBoth, Member("Coins", "1e308")), AllKeptAside with { coins = 0 } },
        { new("gems a word, both", Where.ProfileInBoth, Member("Gems", "\"lots\"")), AllKeptAside with { gems = 0 } },
        { new("dollars not a number", Where.ProfileInBoth, Member("DollarsSpent", "\"NaN\"")), AllKeptAside },
        { new("unknown booster key", Where.ProfileInBoth, Entry("BoosterAmount", "Rocket", "4")), AllKeptAside },
        { new("booster map null", Where.ProfileInBoth, Member("BoosterAmount", "null")), AllKeptAside with { bombs = 0, hammers = 0 } },
        { new("bad date", Where.ProfileInBoth, Member("LastRefillDate", "\"yesterday\"")), AllKeptAside },
        { new("rooms null", Where.ProfileInBoth, Member("Rooms", "null")), All },
        { new("name a number", Where.ProfileInBoth, Member("Name", "42")), AllKeptAside with { name = "*" } },
        { new("tutorials an array", Where.ProfileInBoth, Member("Tutorial", "[1,2]")), AllKeptAside },

        // Out of range: each member is brought into its range, the rest holds.
        { new("coins -500", Where.ProfileInBoth, Member("Coins", "-500")), AllKeptAside with { coins = 0 } },
        { new("lives -3", Where.ProfileInBoth, Member("Lives", "-3")), AllKeptAside with { lives = 0 } },
        { new("lives 32-bit maximum", Where.ProfileInBoth, Member("Lives", "2147483647")), AllKeptAside with { lives = 5 } },
        { new("level -5", Where.ProfileInBoth, Member("Level", "-5")), AllKeptAside with { level = 0 } },
        { new("level 100000", Where.ProfileInBoth, Member("Level", "100000")), AllKeptAside with { level = -1 } },
        { new("a 50 000 character name", Where.ProfileInBoth, Member("Name", "\"" + new string('a', 50_000) + "\"")), AllKeptAside with { name = new string('a', 15) } },

        // A forged cloud copy is brought into range before it is compared: it loses to the real progress.
        { new("forged cloud copy", Where.Cloud, t => Member("Gems", "2147483647")(Member("Level", "-5")(Member("Coins", "-500")(t)))), All },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_save_loses_only_what_is_damaged(Damage damage, Outcome expected)
    {
        using var dir = new TempDir();
        string prefsFile;
        string saved;
        using (var first = new GameRig(dir.path, download: false))
        {
            new GameObject("Levels").AddComponent<GameLevelManager>();
            first.Player.Load();
            Progress(first.Profile);
            first.Player.Save(false);
            prefsFile = first.Prefs.path;
            saved = first.StoredText!;
        }
        var backupFile = prefsFile + FilePreferences.BackupSuffix;
        switch (damage.where)
        {
            case Where.PrefsFile:
                File.WriteAllText(prefsFile, damage.apply(File.ReadAllText(prefsFile)));
                break;
            case Where.BothFiles:
                File.WriteAllText(prefsFile, damage.apply(File.ReadAllText(prefsFile)));
                File.WriteAllText(backupFile, damage.apply(File.ReadAllText(backupFile)));
                break;
            case Where.ProfileOnly:
            case Where.ProfileInBoth:
                foreach (var file in damage.where == Where.ProfileOnly ? new[] { prefsFile } : new[] { prefsFile, backupFile })
                {
                    var prefs = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
                    prefs[PlayerManager.ProfileKey] = damage.apply(saved);
                    File.WriteAllText(file, prefs.ToJsonString());
                }
                break;
        }

        using var next = new GameRig(dir.path, download: false);
        if (damage.where == Where.Cloud) next.Rig.WriteCloud(damage.apply(saved));
        var levels = new GameObject("Levels").AddComponent<GameLevelManager>();
        if (damage.where == Where.Cloud)
        {
            next.Online.LoadFromCloud(_ => { });
            next.WaitForDownload();
        }
        var p = next.Player.Load();

        var level = expected.level < 0 ? levels.LevelCount() : expected.level;
        Assert.Equal((level, expected.coins, expected.gems, expected.stars, expected.lives), (p.Level, p.Coins, p.Gems, p.Stars, p.Lives));
        Assert.Equal((expected.bombs, expected.hammers), (p.BoosterAmount[Booster.Bomb], p.BoosterAmount[Booster.Hammer]));
        if (expected.name == "*") Assert.StartsWith("player", p.Name);
        else Assert.Equal(expected.name, p.Name);
        if (expected.level == 6)
        {
            Assert.Equal(6, p.Paws);
            Assert.Equal(damage.name != "tutorials an array", p.Tutorial[PlayerProfile.TutorialType.BoosterBomb]);
        }
        var aside = Directory.GetFiles(dir.path, PlayerManager.ProfileKey + ".damaged-*");
        Assert.Equal(expected.keptAside, aside.Length == 1);
        if (expected.keptAside) Assert.Equal(damage.apply(saved), File.ReadAllText(aside[0]));
        // Whatever was lost is said as an error: warnings are switched off once the game runs.
        if (damage.where != Where.Cloud && expected != All) Assert.True(next.Host.LogLines.Lines.Any(l => l.level == LogLevel.Error), "the damage is logged as an error");

        // The next save makes both files whole again, with what the player has now.
        next.Player.Save(false);
        var again = new FilePreferences(dir.path);
        Assert.False(again.corruptFileSetAside);
        Assert.Equal(p.Coins, PlayerProfile.Load(again.GetString(PlayerManager.ProfileKey), 5)!.Coins);
    }
}
