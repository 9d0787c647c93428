/*
 * Pins down how LobbyCatTexts.Choose turns the player's situation into a text id, a happy flag and
 * a mark that a challenge text was used. The theory sets several flags at once, so its rows test
 * which situation wins and not only which text belongs to it. The fact plays the caller's part: it
 * holds the index between calls and moves it on only when Choose reports a challenge text.
 */
using Numbloom.Game.Meta.Cat;
using C = Numbloom.Game.Meta.Cat.LobbyCatTexts.Context;

namespace Numbloom.Tests.Meta.Cat;

public class LobbyCatTextsTests
{
    public static TheoryData<C, string, bool> Contexts => new()
    {
        // the leaderboard mode and the end of the levels come before how the last level went
        { new C(true, true, false, false, true, true), "CAT_LOBBY_LEADERBOARD", true },
        { new C(false, true, false, true, false, false), "CAT_LOBBY_COMING_SOON", true },
        { new C(false, false, false, true, true, true), "CAT_LOBBY_WELCOME_BACK", false },
        { new C(false, false, false, false, true, true), "CAT_LOBBY_SAD", false },
        // after a win the room comes before the flower
        { new C(false, false, true, false, true, true), "CAT_LOBBY_HAPPY_ROOM", true },
        { new C(false, false, true, false, false, true), "CAT_LOBBY_HAPPY_FLOWER", true },
        { new C(false, false, true, false, false, false), "CAT_LOBBY_HAPPY_CHALLENGE_0", true },
    };

    [Theory]
    [MemberData(nameof(Contexts))]
    public void The_cat_speaks_to_the_players_situation(C context, string id, bool happy)
    {
        var (said, glad, challenge) = LobbyCatTexts.Choose(context, 0);
        // The third value is worked out from the id, so only a CHALLENGE text may report that it
        // used a turn.
        Assert.Equal((id, happy, id.Contains("CHALLENGE", StringComparison.Ordinal)), (said, glad, challenge));
    }

    [Fact]
    public void The_challenge_texts_take_turns_and_the_fourth_is_the_first_again()
    {
        var won = new C(false, false, true, false, false, false);
        var index = 0;
        var said = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            var (id, _, used) = LobbyCatTexts.Choose(won, index);
            // Choose does not move the index itself. The calls pass 0, 1, 2 and 3, and 3 wraps
            // round to CHALLENGE_0.
            if (used) index++;
            said.Add(id);
            // A room to furnish in between does not use a turn.
            Assert.False(LobbyCatTexts.Choose(won with { roomItemToUnlock = true }, index).challengeUsed);
        }
        Assert.Equal(["CAT_LOBBY_HAPPY_CHALLENGE_0", "CAT_LOBBY_HAPPY_CHALLENGE_1", "CAT_LOBBY_HAPPY_CHALLENGE_2", "CAT_LOBBY_HAPPY_CHALLENGE_0"], said);
    }
}
