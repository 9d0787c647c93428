namespace Numbloom.Game.Core.Profile;

// The live event a level reads at its set-up; the live-event feature takes it over.
public partial class PlayerManager
{
    /// <summary>The live event the player has joined, or none until the server time has come in this run.</summary>
    public LiveEvent? GetCurrentEvent() => ServerTimeKnown ? playerProfile?._CurrentEvent : null;
}
