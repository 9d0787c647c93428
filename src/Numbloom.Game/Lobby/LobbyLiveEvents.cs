using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Lobby;

/// <summary>
/// What the main page's arrival chain asks of the live events: whether the joined one is over, which one comes
/// next, joining it and closing the finished one. Looked up in the world's services; without one the page asks the
/// game's own.
/// </summary>
public interface ILobbyLiveEvents
{
    /// <summary>The joined event, or none (also none before the server time has come).</summary>
    LiveEvent? Current();

    /// <summary>Whether the joined event has run its time and waits to be closed.</summary>
    bool ReadyToComplete();

    /// <summary>The events that may be joined next, first one first.</summary>
    IReadOnlyList<LiveEvent> Upcoming();

    /// <summary>Joins <paramref name="liveEvent"/>.</summary>
    void SetActive(LiveEvent liveEvent);

    /// <summary>The player's rank (0 the best) for the points so far.</summary>
    int Rank();

    /// <summary>Closes the joined event and answers its prizes for the player's rank.</summary>
    Prize[] Complete();
}

/// <summary>The game's live events: the player's joined event and the events table's rotation.</summary>
public sealed class GameLiveEvents : ILobbyLiveEvents
{
    public static readonly GameLiveEvents Shared = new();

    public LiveEvent? Current() => PlayerManager.Instance?.GetCurrentEvent();

    public bool ReadyToComplete() => PlayerManager.Instance?.LiveEventReadyToComplete() ?? false;

    public IReadOnlyList<LiveEvent> Upcoming() =>
        (IReadOnlyList<LiveEvent>?)Features.LiveEvents.LiveEventsManager.Instance?.GetUpcomingLiveEvents() ?? Array.Empty<LiveEvent>();

    public void SetActive(LiveEvent liveEvent) => PlayerManager.Instance?.SetActiveEvent(liveEvent);

    public int Rank() => PlayerManager.Instance?.GetEventRankForCurrentPoints() ?? 0;

    public Prize[] Complete() => PlayerManager.Instance?.CompleteLiveEvent()?.ToArray() ?? Array.Empty<Prize>();
}
