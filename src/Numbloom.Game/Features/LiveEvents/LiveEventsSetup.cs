using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level;

namespace Numbloom.Game.Features.LiveEvents;

/// <summary>The live events' manager in the main scene, its table load, and the game manager's two event hooks.</summary>
public static class LiveEventsSetup
{
    public static LiveEventsManager AddManager(GameObject managers, GameMgr game)
    {
        var events = managers.AddComponent<LiveEventsManager>();
        game.contentLoads.Add((LiveEventsManager.TableKey, events.Load));
        game.sampleEventScore = SampleAfterLevel;
        game.advanceOpponents = () => PlayerManager.Instance?.UpdateLiveEventOpponents();
        return events;
    }

    /// <summary>Back from a level ("fromgame", star, "won" or "lost"): the pace it showed is the opponents' next pace.</summary>
    public static void SampleAfterLevel(object[]? args)
    {
        if (args is not { Length: > 0 } || args[0] as string != "fromgame") return;
        var level = InGameManager.Instance;
        var won = args.Length > 2 && args[2] as string == "won";
        PlayerManager.Instance?.SampleEventScorePerMinute(won, level?.collectedEventPrizes ?? 0, level?.currentEvent);
    }
}
