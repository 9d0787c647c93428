using Numbloom.Engine;
using Numbloom.Game.Core.Online;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.UI;

namespace Numbloom.Game.Features.Leaderboard;

/// <summary>
/// The one way to the two online leaderboards of the leaderboard mode: the best single run and the total of all
/// runs. Scores are read from the profile when sent; a player who is not signed in loses nothing, since the next
/// submission sends what the profile holds then.
/// </summary>
public sealed class LeaderboardManager : Component
{
    public static LeaderboardManager? Instance => GameWorld.CurrentOrNull?.GetSingleton<LeaderboardManager>();

    protected override void Awake() => gameObject.world.SetSingleton(this);

    protected override void OnDestroy()
    {
        if (gameObject.world.GetSingleton<LeaderboardManager>() == this) gameObject.world.SetSingleton<LeaderboardManager>(null);
    }

    private static OnlineGamesManager? Online => OnlineGamesManager.Instance;

    private static PlayerProfile? Profile => PlayerManager.Instance?.playerProfile;

    /// <summary>Sends the best leaderboard-mode score; false at once when not signed in.</summary>
    public void SubmitScore(Action<bool>? callback) => Submit(callback, (online, p) => online.SubmitScore(p.BestLeaderboardModeScore, callback));

    /// <summary>Sends the total of all leaderboard-mode runs; false at once when not signed in.</summary>
    public void SubmitTotalScore(Action<bool>? callback) => Submit(callback, (online, p) => online.SubmitTotalScore(p.TotalLeaderboardModeScore, callback));

    private static void Submit(Action<bool>? callback, Action<OnlineGamesManager, PlayerProfile> send)
    {
        var online = Online;
        var profile = Profile;
        if (online == null || profile == null || !online.Authenticated)
        {
            callback?.Invoke(false);
            return;
        }
        send(online, profile);
    }

    /// <summary>Opens the online leaderboards; nothing when not signed in.</summary>
    public void Show()
    {
        var online = Online;
        if (online is { Authenticated: true }) online.ShowLeaderboard();
    }

    /// <summary>
    /// A leaderboard-mode run has ended with <paramref name="score"/>: the best is raised when beaten, the total
    /// always grows, the profile is saved, and the best (when beaten) and the total are sent unless the caller
    /// sends them itself later (<paramref name="submit"/> false). True when the best was beaten.
    /// </summary>
    public bool RecordRun(int score, bool submit = true)
    {
        var player = PlayerManager.Instance;
        var profile = player?.playerProfile;
        if (player == null || profile == null) return false;
        if (score < 0)
        {
            Debug.LogWarning($"A leaderboard run of {score} points was not counted.");
            return false;
        }
        var best = score > profile.BestLeaderboardModeScore;
        if (best) profile.BestLeaderboardModeScore = score;
        profile.TotalLeaderboardModeScore = profile.TotalLeaderboardModeScore > long.MaxValue - score ? long.MaxValue : profile.TotalLeaderboardModeScore + score;
        player.Save(false);
        if (!submit) return best;
        if (best) SubmitScore(null);
        SubmitTotalScore(null);
        return best;
    }
}

/// <summary>
/// Asks a player who is not signed in to the online games service to sign in before the leaderboards can open.
/// "LoginButton" signs in and answers whether it worked; any other button and the back key answer false.
/// </summary>
public sealed class LeaderboardConnectPopup : MenuPopup
{
    public const string PopupName = MenuSubScreen.LeaderboardConnectPopupName;
    public const string PromptId = "LEADERBOARD_SIGN_IN_TEXT";

    public Text? m_text;

    private bool m_signingIn;
    private int m_showing;

    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        m_signingIn = false;
        m_showing++;
        if (m_text != null) m_text.text = Lobby.LobbyMainScreen.Localised(PromptId);
        base.Show(onPopupResult, args, onPopupShown);
    }

    public override void ClickHandler(string buttonName)
    {
        if (buttonName != "LoginButton")
        {
            PopUpResult(false);
            return;
        }
        if (m_signingIn) return;
        var online = OnlineGamesManager.Instance;
        if (online == null)
        {
            PopUpResult(false);
            return;
        }
        m_signingIn = true;
        // A sign-in that answers after the player closed the popup (or after it was lent again) changes nothing.
        var showing = m_showing;
        online.Login(ok =>
        {
            if (showing != m_showing) return;
            m_signingIn = false;
            PopUpResult(ok);
        });
    }

    protected override void Update()
    {
        // The back key closes it even while a sign-in is under way, so a service that never answers cannot hold it.
        if (IsBackKeyReleased()) PopUpResult(false);
    }
}
