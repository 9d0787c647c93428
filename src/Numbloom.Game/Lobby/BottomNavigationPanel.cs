using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Easing;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.Lobby;

/// <summary>
/// The lobby's bottom bar: one tab per page, a highlight that slides under the active tab, a short pop of the tab
/// that becomes active, and the alert icons over the collection, rooms and event leaderboard tabs.
/// </summary>
public sealed class BottomNavigationPanel : Component
{
    public enum State { Idle = 0, TabAppear = 1 }

    public const string AlertStart = "Anim_IconAlertStart";
    public const string AlertIdle = "Anim_IconAlertIdle";

    public AnimatedUI[] m_animatedInOutWidgets = Array.Empty<AnimatedUI>();
    public float m_animatedWidgetsDuration = 0.3f;
    public GameObject?[] m_inactiveTabsVisuals = new GameObject?[5];
    public GameObject?[] m_activeTabsVisuals = new GameObject?[5];
    public GameObject?[] m_activeTabsForegroundVisuals = new GameObject?[5];
    public Image? m_leaderboardImage;
    public RectTransform? m_activeTabHighlight;
    public float m_highlightMultiplier = 2.5f;
    public float m_tabAppearDuration = 0.2f;
    public float m_tabAppearMaxSize = 1.2f;
    public SkeletonUIAnimationController? m_newFlowersUnlockedAnim;
    public SkeletonUIAnimationController? m_eventRankIncreasedAnim;
    public SkeletonUIAnimationController? m_roomElementUnlockedAnim;
    public int m_activeTabIndex = 3;
    public int m_previousTabIndex = 3;
    public DateTime m_lastAlertSoundPlayDate = DateTime.MinValue;
    public State m_state = State.Idle;
    public float m_timer;

    /// <summary>The device's UTC clock, for the alert sound's once-a-minute rule.</summary>
    public Func<DateTime> utcNow = () => DateTime.UtcNow;

    /// <summary>Whether the joined live event's rank is better than the one last shown; the live events answer it.</summary>
    public Func<bool>? eventRankImproved;

    protected override void Awake()
    {
        m_animatedInOutWidgets = gameObject.GetComponentsInChildren<AnimatedUI>(false);
    }

    protected override void Update()
    {
        m_timer += gameObject.world.Time.deltaTime;
        if (m_state != State.TabAppear) return;
        if (m_activeTabIndex != m_previousTabIndex && Visual(m_activeTabsForegroundVisuals, m_activeTabIndex) is { } pop)
        {
            var s = VellEasing.EaseFloat(m_tabAppearMaxSize, 1f, Math.Min(m_timer, m_tabAppearDuration), m_tabAppearDuration, VellEasingType.IN_BACK);
            pop.transform.localScale = new Vector3(s, s, s);
        }
        if (m_timer >= m_tabAppearDuration)
        {
            if (Visual(m_activeTabsForegroundVisuals, m_activeTabIndex) is { } rest) rest.transform.localScale = Vector3.One;
            SetState(State.Idle);
        }
    }

    public void SetState(State state)
    {
        m_state = state;
        m_timer = 0;
    }

    /// <summary>The highlight's x under tab <paramref name="index"/>.</summary>
    public float TabX(int index)
    {
        if (m_activeTabHighlight == null) return 0;
        return m_activeTabHighlight.rect.width * m_activeTabHighlight.localScale.X * (index - m_highlightMultiplier);
    }

    public void ActivateTab(int index)
    {
        m_previousTabIndex = m_activeTabIndex;
        m_activeTabIndex = index;
        if (m_activeTabHighlight != null)
            m_activeTabHighlight.anchoredPosition = new Vector2(TabX(index), m_activeTabHighlight.anchoredPosition.Y);
        for (var i = 0; i < m_activeTabsVisuals.Length; i++)
        {
            Visual(m_activeTabsVisuals, i)?.SetActive(i == index);
            Visual(m_inactiveTabsVisuals, i)?.SetActive(i != index);
            // A pop cut short by the next activation leaves no tab enlarged.
            if (Visual(m_activeTabsForegroundVisuals, i) is { } pop) pop.transform.localScale = Vector3.One;
        }
        RefreshNewFlowerIcon();
        RefreshEventRankIconIcon();
        RefreshRoomElementIcon();
        SetState(State.TabAppear);
    }

    public void SetHighlightToPosition(int current, int next, float ratio)
    {
        if (m_activeTabHighlight == null) return;
        var x = TabX(current) + (TabX(next) - TabX(current)) * Math.Clamp(ratio, 0f, 1f);
        m_activeTabHighlight.anchoredPosition = new Vector2(x, m_activeTabHighlight.anchoredPosition.Y);
    }

    public void Hide(bool hide, bool immidiate) => PlayAnimatedWidgets(!hide, immidiate);

    public void PlayAnimatedWidgets(bool show, bool immidiate)
    {
        foreach (var widget in m_animatedInOutWidgets)
            if (widget != null && !widget.IsDestroyed) widget.Play(show, immidiate ? 0f : m_animatedWidgetsDuration);
    }

    public void ChangeMode(int mode)
    {
        var sprites = GameMgr.Instance?.m_modeSprites;
        if (m_leaderboardImage == null || sprites == null || sprites.Length < 2) return;
        // Our icons are drawn to any size, so the tab keeps its own size rather than the picture's.
        m_leaderboardImage.sprite = sprites[mode == 0 ? 0 : 1];
    }

    /// <summary>Collection tab: a flower due at this level is unlocked, then the icon shows while any flower can grow.</summary>
    public void RefreshNewFlowerIcon()
    {
        var player = PlayerManager.Instance;
        var profile = player?.playerProfile;
        if (player == null || profile == null)
        {
            SetAlert(m_newFlowersUnlockedAnim, false);
            return;
        }
        if (m_activeTabIndex != LobbyPagerRules.CollectionPage && player.IsTutorialComplete(PlayerProfile.TutorialType.PawsBox))
        {
            var due = player.flowers?.ShouldUnlockFlower(profile.Level);
            if (!string.IsNullOrWhiteSpace(due) && !player.IsFlowerUnlocked(due)) player.UnlockFlower(due);
            SetAlert(m_newFlowersUnlockedAnim, player.HasEnoughIngredientsToUpgradeAnyFlower());
        }
        else
        {
            player.UpdateIngredientsSum();
            SetAlert(m_newFlowersUnlockedAnim, false);
        }
    }

    /// <summary>Event leaderboard tab: shows while the joined event's rank has improved.</summary>
    public void RefreshEventRankIconIcon()
    {
        var show = m_activeTabIndex != LobbyPagerRules.LeaderboardPage && PlayerManager.Instance?.GetCurrentEvent() != null
                   && eventRankImproved?.Invoke() == true;
        SetAlert(m_eventRankIncreasedAnim, show);
    }

    /// <summary>Rooms tab: shows while the first room has an item the player can place and is not finished.</summary>
    public void RefreshRoomElementIcon()
    {
        var player = PlayerManager.Instance;
        var profile = player?.playerProfile;
        var show = false;
        if (player != null && profile != null && m_activeTabIndex != LobbyPagerRules.RoomsPage)
        {
            var roomLevel = TutorialConfigManager.Instance?.GetLevelForTutorial(PlayerProfile.TutorialType.RoomMan1) ?? int.MaxValue;
            show = profile.Level >= roomLevel && player.HasRoomItemsToUnlock(0, false) && !IsFirstRoomFinished(player, profile);
        }
        SetAlert(m_roomElementUnlockedAnim, show);
    }

    private static bool IsFirstRoomFinished(PlayerManager player, PlayerProfile profile)
    {
        var rooms = player.rooms;
        if (rooms == null || !profile.Rooms.TryGetValue(0, out var placed)) return false;
        var required = rooms.GetTotalStarsRequired(0);
        return required > 0 && rooms.GetTotalStarsSpent(0, placed) >= required;
    }

    private void SetAlert(SkeletonUIAnimationController? icon, bool show)
    {
        if (icon == null || icon.IsDestroyed) return;
        var go = icon.gameObject;
        if (show && !go.activeSelf)
        {
            go.SetActive(true);
            icon.PlayOnce(AlertStart, null, null, () => icon.PlayLooping(AlertIdle, null, false), null, false);
            PlayAlertSound();
        }
        else if (!show && go.activeSelf)
        {
            go.SetActive(false);
        }
    }

    /// <summary>"AlertCheck", at most once a minute.</summary>
    public void PlayAlertSound()
    {
        var now = utcNow();
        if ((now - m_lastAlertSoundPlayDate).TotalMinutes <= 1) return;
        m_lastAlertSoundPlayDate = now;
        SoundManager.Instance?.Play("AlertCheck");
    }

    private static GameObject? Visual(GameObject?[] visuals, int index) =>
        index >= 0 && index < visuals.Length && visuals[index] is { IsDestroyed: false } v ? v : null;
}
