using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Features.DailyGift;
using Numbloom.Game.UI.Animation;

namespace Numbloom.Game.Lobby;

// The daily gift on the main page: the balloon button while a gift is due, and the balloons it opens.
public sealed partial class LobbyMainScreen
{
    public const string DailyGiftReadyButton = "DailyGiftReadyButton";
    public const string BalloonIdleAnimation = "anim_BalloonLocation";
    public const string BalloonTapAnimation = "anim_BalloonLocationTap";

    public SkeletonUIAnimationController? m_baloonAnim;
    public DailyGiftMenuSection? m_dailyGift;

    private float m_dailyGiftCheckTime;

    /// <summary>Shows the balloon when a gift is due; answers whether it is.</summary>
    public bool UpdateDailyGiftState()
    {
        var due = DailyGiftDue();
        if (m_baloonAnim == null) return due;
        if (!due)
        {
            m_baloonAnim.gameObject.SetActive(false);
            return false;
        }
        if (!m_baloonAnim.gameObject.activeSelf || m_baloonAnim.GetCurrentAnimationName() != BalloonIdleAnimation)
        {
            m_baloonAnim.gameObject.SetActive(true);
            m_baloonAnim.PlayLooping(BalloonIdleAnimation, null, true);
        }
        return true;
    }

    /// <summary>
    /// A gift is due only on the server's clock, from the gift's level on, in the normal mode, a day after the last
    /// one, and when there is a gift to give at all.
    /// </summary>
    public bool DailyGiftDue()
    {
        var player = Player;
        var profile = player?.playerProfile;
        if (player == null || profile == null || !player.IsServerTimeKnown) return false;
        var now = player.clock();
        player.SetDailyGiftVerifiedStartDate(now);
        var level = m_currentLevel?.level ?? profile.Level;
        if (level < RemoteInt("dailyGiftMinLevel", 10)) return false;
        if (profile.GameMode != 0) return false;
        if (DailyGiftManager.Instance is not { HasPrizes: true }) return false;
        return player.ShouldAwardDailyGift(now);
    }

    /// <summary>The gift's buttons; false for a button that is not the gift's.</summary>
    private bool DailyGiftClick(string buttonName)
    {
        if (buttonName != DailyGiftReadyButton) return false;
        // The button may outlive the day it was shown for.
        if (!UpdateDailyGiftState()) return true;
        SetState(State.DailyGift);
        Pager?.EnableScrolling(false);
        Pager?.AttachBottomPanelToChild(true);
        SoundManager.Instance?.Play("SelectItems");
        if (m_baloonAnim != null) m_baloonAnim.PlayOnce(BalloonTapAnimation, null, null, OnBaloonPopped, null, true);
        else OnBaloonPopped();
        Cat?.PlayContextIdleStates(false, false);
        return true;
    }

    public void OnBaloonPopped()
    {
        m_baloonAnim?.gameObject.SetActive(false);
        var profile = Profile;
        if (m_dailyGift == null || profile == null)
        {
            SetState(State.Idle);
            return;
        }
        m_dailyGift.gameObject.SetActive(true);
        m_dailyGift.transform.SetAsLastSibling();
        m_dailyGift.Activate(profile.DailyGiftCurrentClaimedDay, OnDailyGiftClaimed);
    }

    public void OnDailyGiftClaimed(Vector2 position, Prize prize)
    {
        UpdateDailyGiftState();
        PlayContextIdleStates(false, true);
        m_dailyGift?.gameObject.SetActive(false);
        Pager?.AttachBottomPanelToChild(false);
        // The gift was paid and saved when its balloon popped; the counters catch up now.
        UpdateGoldState();
        UpdateGemsState();
        UpdateHeartState();
        UpdatePawsState();
        Pager?.RefreshPrizeIcons();
        SetState(State.Idle);
    }

    /// <summary>While the page rests, the balloon follows the clock (the server time may arrive later, the day may turn).</summary>
    private void UpdateDailyGiftIdle()
    {
        m_dailyGiftCheckTime += gameObject.world.Time.deltaTime;
        if (m_dailyGiftCheckTime < 1f) return;
        m_dailyGiftCheckTime = 0;
        UpdateDailyGiftState();
    }
}
