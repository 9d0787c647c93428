using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Lobby;

/// <summary>
/// The arrival chain's questions, answered from plain values: what the main page opens on an Idle entry is the
/// first item whose rule holds. The page gathers the values and opens what these say.
/// </summary>
public static class ArrivalChainRules
{
    /// <summary>What one Idle entry opened (at most one item).</summary>
    public enum Item
    {
        None, Chapter, ReturnToGameCrate, BoosterUnlocked, Accessories, Shop, Tutorial, UpdateRequired, Maintenance,
        Offer, RateUs, EventEnded, EventStarted, ForcedPawsCrate, ForcedLevelsCrate,
    }

    public const string TutorialFlower = "tutorialflower";
    public const string TutorialPawsBox = "pawsbox";
    public const string TutorialEventLobby = "tutorialeventlobby";
    public const string TutorialEventAfterLevel = "tutorialeventafterlevellobby";
    public const string TutorialRoom = "tutorialroom";
    public const string TutorialHat = "tutorialhat";
    public const string TutorialLeaderboard = "leaderboard";

    /// <summary>The tutorial step's answer when the hat tutorial finds the levels crate ready: it is opened first.</summary>
    public const string ForceOpenLevelsBox = "ForceOpenLevelsBox";

    /// <summary>The rate-us popup is due at the first level and then every interval after the last showing, until rated.</summary>
    public static bool RateUsDue(bool ratedUs, int level, int lastRateUsDisplayLevel, int rateUsLevel, int interval)
    {
        if (ratedUs) return false;
        if (level == rateUsLevel) return lastRateUsDisplayLevel != rateUsLevel;
        return level > rateUsLevel && level - lastRateUsDisplayLevel >= interval;
    }

    /// <summary>
    /// The return-to-game crate: on the server's clock only, for a player who has played before, away more than a day
    /// and at least <paramref name="returnToGameDays"/> days.
    /// </summary>
    public static bool ReturnCrateDue(bool serverTimeKnown, DateTime lastMatchDate, DateTime now, int returnToGameDays)
    {
        if (!serverTimeKnown || lastMatchDate == DateTime.MinValue) return false;
        var days = (now - lastMatchDate).TotalDays;
        return days > 1 && days >= returnToGameDays;
    }

    /// <summary>An upcoming event starts once its delay (less a second) has passed since the unlock date, from its level on.</summary>
    public static bool EventStartDue(DateTime now, DateTime nextEventUnlockDate, int startDelaySeconds, int level, int minLevel) =>
        now >= nextEventUnlockDate.AddSeconds(startDelaySeconds - 1) && level + 1 >= minLevel;

    /// <summary>What the tutorial step sees.</summary>
    public readonly record struct TutorialFacts(
        int currentLevel, int profileLevel, int paws, int completedEvents, bool eventCurrent, int eventPoints,
        bool levelsCrateReady, Func<PlayerProfile.TutorialType, bool> complete, Func<PlayerProfile.TutorialType, int> levelFor);

    /// <summary>The first tutorial whose rule holds, <see cref="ForceOpenLevelsBox"/>, or null.</summary>
    public static string? ChooseTutorial(in TutorialFacts f)
    {
        var flowerLevel = f.levelFor(PlayerProfile.TutorialType.Flower);
        if (!f.complete(PlayerProfile.TutorialType.PawsBox) && f.currentLevel == flowerLevel && f.paws == 5) return TutorialPawsBox;
        if (!f.complete(PlayerProfile.TutorialType.Flower) && f.currentLevel == flowerLevel && f.paws == 0) return TutorialFlower;
        if (f.completedEvents == 0 && f.eventCurrent && !f.complete(PlayerProfile.TutorialType.EventUnlocked)) return TutorialEventLobby;
        if (f.completedEvents == 0 && f.eventCurrent && f.eventPoints >= 1 && !f.complete(PlayerProfile.TutorialType.EventLeaderboards))
            return TutorialEventAfterLevel;
        if (!f.complete(PlayerProfile.TutorialType.LeaderboardMode) && f.profileLevel == f.levelFor(PlayerProfile.TutorialType.LeaderboardMode))
            return TutorialLeaderboard;
        if (!f.complete(PlayerProfile.TutorialType.RoomMenu) && f.currentLevel == f.levelFor(PlayerProfile.TutorialType.RoomMenu)) return TutorialRoom;
        if (!f.complete(PlayerProfile.TutorialType.Hat) && f.currentLevel == f.levelFor(PlayerProfile.TutorialType.Hat))
            return f.levelsCrateReady ? ForceOpenLevelsBox : TutorialHat;
        return null;
    }

    /// <summary>The forced crate at the end of the chain: the paws crate before the levels crate, in the normal mode only.</summary>
    public static Item ForcedCrate(bool forceOpenBoxes, int gameMode, bool pawsReady, bool levelsReady)
    {
        if (!forceOpenBoxes || gameMode != 0) return Item.None;
        if (pawsReady) return Item.ForcedPawsCrate;
        return levelsReady ? Item.ForcedLevelsCrate : Item.None;
    }

    /// <summary>The booster a won level hands out on Idle: the one whose tutorial was the level before; else none.</summary>
    public static PlayerProfile.BoosterType BoosterToAward(int level, Func<PlayerProfile.TutorialType, int> levelFor)
    {
        var hammer = levelFor(PlayerProfile.TutorialType.BoosterHammer);
        if (hammer >= 0 && level == hammer + 1) return PlayerProfile.BoosterType.Hammer;
        var bomb = levelFor(PlayerProfile.TutorialType.BoosterBomb);
        if (bomb >= 0 && level == bomb + 1) return PlayerProfile.BoosterType.Bomb;
        var line = levelFor(PlayerProfile.TutorialType.BoosterLine);
        if (line >= 0 && level == line + 1) return PlayerProfile.BoosterType.HorizontalLine;
        return PlayerProfile.BoosterType.None;
    }

    /// <summary>The offer button's index in a name such as "ActiveOfferButton_2"; -1 when there is none.</summary>
    public static int OfferButtonIndex(string buttonName)
    {
        var cut = buttonName.IndexOf('_');
        if (cut < 0) return -1;
        return int.TryParse(buttonName.AsSpan(cut + 1), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var i) ? i : -1;
    }

    /// <summary>Seconds an offer still runs; null for an offer without a time limit (-1).</summary>
    public static double? OfferSecondsLeft(int durationSeconds, DateTime triggerDate, DateTime now) =>
        durationSeconds == -1 ? null : durationSeconds - (now - triggerDate).TotalSeconds;
}
