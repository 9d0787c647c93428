using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Lobby;

/// <summary>
/// What the main page's arrival chain asks of the live events: whether the joined one is over, which one comes
/// next, joining it and closing the finished one. Looked up in the world's services; without one the page sees
/// the joined event of the profile and none to come.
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

/// <summary>The stand-in while no live events run: the profile's joined event, never over, nothing to come.</summary>
public sealed class ProfileLiveEvents : ILobbyLiveEvents
{
    public static readonly ProfileLiveEvents Shared = new();

    public LiveEvent? Current() => PlayerManager.Instance?.GetCurrentEvent();

    public bool ReadyToComplete() => false;

    public IReadOnlyList<LiveEvent> Upcoming() => Array.Empty<LiveEvent>();

    public void SetActive(LiveEvent liveEvent)
    {
        if (PlayerManager.Instance?.playerProfile is { } p) p._CurrentEvent = liveEvent;
    }

    public int Rank() => 0;

    public Prize[] Complete() => Array.Empty<Prize>();
}
