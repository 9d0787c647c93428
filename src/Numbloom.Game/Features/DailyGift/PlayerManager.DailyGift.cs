namespace Numbloom.Game.Core.Profile;

public partial class PlayerManager
{
    /// <summary>Whether the server time has been received in this run (the dates of gifts and missions wait for it).</summary>
    public bool IsServerTimeKnown => ServerTimeKnown;
}
