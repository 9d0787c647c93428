namespace Numbloom.Game.Meta.Cat;

/// <summary>What the cat says on the lobby's main page, by what the player is doing there.</summary>
public static class LobbyCatTexts
{
    /// <summary>The situation the cat speaks to.</summary>
    public readonly record struct Context(bool leaderboardMode, bool levelsExhausted, bool hasWon, bool firstGame,
        bool roomItemToUnlock, bool flowerToGrow);

    public static readonly string[] ChallengeTexts = ["CAT_LOBBY_HAPPY_CHALLENGE_0", "CAT_LOBBY_HAPPY_CHALLENGE_1", "CAT_LOBBY_HAPPY_CHALLENGE_2"];

    /// <summary>
    /// The text's id and whether the cat is glad. A won level with nothing else to point at takes the challenge
    /// text at <paramref name="challengeIndex"/>, and only then is <paramref name="challengeUsed"/> true.
    /// </summary>
    public static (string id, bool happy, bool challengeUsed) Choose(Context c, int challengeIndex, IReadOnlyList<string>? challenges = null)
    {
        if (c.leaderboardMode) return ("CAT_LOBBY_LEADERBOARD", true, false);
        if (c.levelsExhausted) return ("CAT_LOBBY_COMING_SOON", true, false);
        if (!c.hasWon) return (c.firstGame ? "CAT_LOBBY_WELCOME_BACK" : "CAT_LOBBY_SAD", false, false);
        if (c.roomItemToUnlock) return ("CAT_LOBBY_HAPPY_ROOM", true, false);
        if (c.flowerToGrow) return ("CAT_LOBBY_HAPPY_FLOWER", true, false);
        var texts = challenges is { Count: > 0 } ? challenges : ChallengeTexts;
        var i = ((challengeIndex % texts.Count) + texts.Count) % texts.Count;
        return (texts[i], true, true);
    }
}
