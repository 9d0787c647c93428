/*
 * Shows a live readout of the player profile and turns button names into cheat actions. While the
 * panel is active, Update copies the profile into whichever labels are assigned. A click travels
 * from ClickHandler to OnButtonPressed, which checks the developer switch, and on to Act, which
 * picks the action by name. Act changes the profile mostly through PlayerManager and leaves the
 * labels to the next Update. The local-levels label is the exception: it reflects a stored
 * preference, so it is rewritten only on Awake and when that preference is toggled.
 */
using System.Globalization;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Booster = Numbloom.Game.Core.Profile.PlayerProfile.BoosterType;
using Tut = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Game.Core.Debugging;

/// <summary>
/// The debug panel: the profile's numbers, refreshed every frame while shown, and the cheat buttons. Every button
/// reaches <see cref="OnButtonPressed"/> by its object name; each press ends with a forced save.
/// </summary>
public sealed class DebugPopup : Component, IClickHandler
{
    public const string CloseButton = "CloseButton";

    public Text? m_coinText;
    public Text? m_gemsText;
    public Text? m_pawsText;
    public Text? m_heartText;
    public Text? m_roomPointsText;
    public Text? m_levelText;
    public Text? m_boostersText;
    public Text? m_localLevelsText;
    public Text? m_eventText;
    public Text? m_adsEnabledText;

    /// <summary>The frame-rate overlay object.</summary>
    public GameObject? m_fpsOverlay;

    private const int MaxEventPoints = 999999;

    protected override void Awake()
    {
        gameObject.SetActive(false);
        RefreshLocalLevelsText();
    }

    // Filled as it opens, so it never shows a frame of empty labels.
    protected override void OnEnable() => Update();

    protected override void Update()
    {
        // With no manager or no profile the labels keep their last text.
        var p = PlayerManager.Instance?.playerProfile;
        if (p == null) return;
        SetNumber(m_coinText, p.Coins);
        SetNumber(m_gemsText, p.Gems);
        SetNumber(m_pawsText, p.Paws);
        SetNumber(m_heartText, p.Lives);
        // The stored level counts from zero, so Level 0 reads as 1.
        SetNumber(m_levelText, p.Level + 1);
        // One booster type stands for the whole label; a profile with no entry for it shows 0.
        SetNumber(m_boostersText, p.BoosterAmount.TryGetValue(Booster.HorizontalLine, out var lines) ? lines : 0);
        SetNumber(m_eventText, p.CurrentEventPoints);
        SetNumber(m_roomPointsText, p.Stars);
        // The profile stores the opposite fact, so AdsRemoved false reads "Ads enabled: true".
        if (m_adsEnabledText != null) m_adsEnabledText.text = "Ads enabled: " + (p.AdsRemoved ? "false" : "true");
    }

    private static void SetNumber(Text? label, long value)
    {
        // The invariant culture keeps the digits and minus sign the same whatever the device's
        // language.
        if (label != null) label.text = value.ToString(CultureInfo.InvariantCulture);
    }

    private void RefreshLocalLevelsText()
    {
        if (m_localLevelsText == null) return;
        // Only a stored 1 reads as "local"; a preference that was never set defaults to 0 and
        // reads as "server".
        m_localLevelsText.text = "Local lvl: " + (PlayerPrefs.GetInt(DeveloperTools.LocalLevelsKey, 0) == 1 ? "local" : "server");
    }

    public void ClickHandler(string buttonName) => OnButtonPressed(buttonName);

    /// <summary>Runs the action of the button named <paramref name="button"/>, then saves the profile.</summary>
    public void OnButtonPressed(string button)
    {
        // The manager already removes the panel in a player's game; this also stops a copy reached any other way.
        if (!DeveloperTools.Enabled(gameObject.world))
        {
            // Returns before the save below, so a refused press changes nothing.
            Debug.LogWarning($"Debug panel button \"{button}\" ignored: the developer tools are off");
            return;
        }
        var player = PlayerManager.Instance;
        // A failing action is logged rather than thrown, so the save below still runs and keeps
        // whatever the action changed before it failed.
        try { Act(button, player); }
        catch (Exception e) { Debug.LogError($"Debug panel button \"{button}\" failed: {e.GetType().Name}: {e.Message}"); }
        // Without a manager there is no profile to save, so just the preferences are written out.
        if (player != null) player.Save(true);
        else PlayerPrefs.Save();
    }

    /// <summary>
    /// Works in two stages. The first switch holds the buttons that do without the player manager,
    /// and each of its cases returns. The second is reached only with a manager present; a name
    /// matching neither switch does nothing there. A new button belongs in the first switch only if
    /// it never touches player.
    /// </summary>
    private void Act(string button, PlayerManager? player)
    {
        switch (button)
        {
            case CloseButton: gameObject.SetActive(false); return;
            case "LocalLevelsButton":
                // Flips the preference: 0 becomes 1, and any other value becomes 0.
                PlayerPrefs.SetInt(DeveloperTools.LocalLevelsKey, PlayerPrefs.GetInt(DeveloperTools.LocalLevelsKey, 0) == 0 ? 1 : 0);
                // Written out before Quit, so the next start finds the new value.
                PlayerPrefs.Save();
                RefreshLocalLevelsText();
                Application.Quit();
                return;
            case "LevelEditorButton":
                // Both preferences are set, so the next start opens the editor with levels taken
                // from the local files.
                PlayerPrefs.SetInt(DeveloperTools.LocalLevelsKey, 1);
                PlayerPrefs.SetInt(DeveloperTools.LoadLevelEditorKey, 1);
                PlayerPrefs.Save();
                Application.Quit();
                return;
            case "ShowMetricsButton":
                if (m_fpsOverlay != null) m_fpsOverlay.SetActive(!m_fpsOverlay.activeSelf);
                return;
            // The panel hides only when Open reports true; if either crate object is absent or
            // Open declines, it stays up.
            case "OpenReturnCrateButton":
                // With its doubling advert, as the lobby offers it to a returning player.
                if (Meta.Crates.LootCrateManager.Instance is { } crates
                    && Meta.Crates.LootCrateOpening.Instance?.Open(crates.ReturnToGameLootCrate, "ReturnToGameDoublePrizes") == true)
                    gameObject.SetActive(false);
                return;
            case "OpenPawsCrateButton":
                if (Meta.Crates.LootCrateOpening.Instance is { } opening)
                {
                    // A non-null result carries the number of paws still lacking. Null alone does
                    // not prove that a crate opened, so isOpening is checked before the panel
                    // hides.
                    var missing = opening.OpenNextPawsCrate();
                    if (missing is { } m) Debug.Log($"The next paws crate needs {m.number} more paws.");
                    else if (opening.isOpening) gameObject.SetActive(false);
                }
                return;
        }

        if (player == null)
        {
            Debug.LogWarning($"Debug panel button \"{button}\" needs the player manager, which is not there");
            return;
        }
        // The profile can be null even with a manager, so the cases that write to it directly
        // check p first.
        var p = player.playerProfile;
        switch (button)
        {
            case "LivesPlusButton": player.ChangeLives(1); break;
            case "LivesMinusButton": player.ChangeLives(-1); break;
            case "CoinsPlusButton": player.ChangeCoins(100); break;
            case "CoinsMinusButton": player.ChangeCoins(-100); break;
            case "GemsPlusButton": player.ChangeGems(10); break;
            case "GemsMinusButton": player.ChangeGems(-10); break;
            case "PawsPlusButton": player.ChangePaws(1); break;
            case "PawsMinusButton": player.ChangePaws(-1); break;
            case "LevelsPlusButton": player.ChangeLevels(1); break;
            case "LevelsMinusButton": player.ChangeLevels(-1); break;
            case "LevelsPlusButton2": player.ChangeLevels(10); break;
            case "LevelsMinusButton2": player.ChangeLevels(-10); break;
            case "RoomPointsPlusButton": player.ChangeStars(1); break;
            case "RoomPointsMinusButton": player.ChangeStars(-1); break;
            case "RoomPointsPlusButton2": player.ChangeStars(10); break;
            case "RoomPointsMinusButton2": player.ChangeStars(-10); break;
            case "BoostersPlusButton":
                player.ChangeBooster(10000, Booster.HorizontalLine);
                player.ChangeBooster(10000, Booster.Bomb);
                player.ChangeBooster(10000, Booster.Hammer);
                player.ChangeBooster(1, Booster.Time);
                break;
            case "BoostersMinusButton":
                player.ChangeBooster(-1, Booster.HorizontalLine);
                player.ChangeBooster(-1, Booster.Bomb);
                player.ChangeBooster(-1, Booster.Hammer);
                player.ChangeBooster(-1, Booster.Time);
                break;
            case "EventPlusButton":
                // Adding in long avoids wrap-around: at int.MaxValue the sum is capped and the
                // value stays put.
                if (p != null) p.CurrentEventPoints = (int)Math.Min((long)p.CurrentEventPoints + 10, int.MaxValue);
                break;
            case "EventMinusButton":
                // The lower bound stops at zero: 4 points minus 10 gives 0, not -6.
                if (p != null) p.CurrentEventPoints = Math.Clamp(p.CurrentEventPoints - 10, 0, MaxEventPoints);
                break;
            case "ResetSaveButton": player.ResetSave(); break;
            case "ResetDailyGiftTimerButton":
                if (p != null)
                {
                    // One day after MinValue is long past yet differs from MinValue itself, which
                    // GameMgr.ScheduleNotifications takes to mean that no match date is known.
                    p.LastMatchDate = DateTime.MinValue.AddDays(1);
                    p.DailyMissionEndDate = DateTime.MinValue.AddDays(1);
                }
                // Uses the player's clock rather than the system time, placing the start exactly
                // 24 hours back.
                player.DebugChangeDailyGiftVerifiedStartDate(player.clock() - TimeSpan.FromHours(24));
                break;
            case "ResetTutorialButton":
                player.ResetTutorial(Tut.All);
                if (p != null) p.FreeBoosterLastClaimedDate = DateTime.MinValue;
                break;
            case "ResetRoomButton":
                // Resets the rooms together with the five room tutorials; progress in other
                // tutorials is kept.
                player.ResetRooms();
                player.ResetTutorial(Tut.RoomMan1);
                player.ResetTutorial(Tut.RoomMan2);
                player.ResetTutorial(Tut.RoomDrag);
                player.ResetTutorial(Tut.RoomMenu);
                player.ResetTutorial(Tut.RoomVariant);
                break;
            case "ToggleAdsButton":
                if (p != null) p.AdsRemoved = !p.AdsRemoved;
                break;
        }
    }
}
