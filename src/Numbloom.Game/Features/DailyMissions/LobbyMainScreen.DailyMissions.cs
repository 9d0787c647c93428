namespace Numbloom.Game.Lobby;

// The daily missions on the main page: the mission button's popup and what its result asks for.
public sealed partial class LobbyMainScreen
{
    public const string DailyMissionButton = "DailyMissionButton";

    /// <summary>The missions' buttons; false for a button that is not theirs.</summary>
    private bool DailyMissionClick(string buttonName) => buttonName == DailyMissionButton;
}
