using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Lobby;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Easing;

namespace Numbloom.Game.Features.Chapters;

/// <summary>
/// The five chapters, the newest at the top, over their scenery. Opened from the lobby to browse, or with a chapter
/// to unlock: it scrolls there, plays the card's unlock, records the chapter as open and current, and reports it.
/// </summary>
public sealed class ChapterScreen : MenuScreen
{
    public const string ScreenName = "ChapterScreen";
    public const string BackButton = "BackButton";
    public const string UnlockedEvent = "ChapterUnlocked";

    public const string ItemPool = "ChapterItem";
    public const string BackgroundPool = "ChapterBG";
    public const string CloudsPool = "ChapterClouds";

    public enum State { Initial = 0, Idle = 1, DelayBeforeScroll = 2, Scrolling = 3, Unlocking = 4, Done = 5 }

    public ScrollRect? m_scroll;
    public float m_scrollDuration = 0.75f;
    public float m_delayBeforeScrollDuration = 0.5f;
    /// <summary>Holds the background and cloud tiles; it follows the scroll's content.</summary>
    public RectTransform? m_scenery;
    public RectTransform? m_backgroundParent;
    public RectTransform? m_finalItemSpacer;
    public RectTransform? m_cloudsGrid;
    public RectTransform? m_comingSoonText;
    public GameObject? m_itemTemplate, m_backgroundTemplate, m_cloudTemplate, m_lockBurstTemplate;
    public List<ChapterItem> m_chapters = new(PlayerProfile.TotalChapters);
    public List<GameObject> m_backgrounds = new(PlayerProfile.TotalChapters);
    public List<GameObject> m_clouds = new(PlayerProfile.TotalChapters);
    public int m_chapterToUnlock = -1;
    public State m_state;
    public float m_timer;

    public State state => m_state;

    /// <summary>Where the scroll stands for chapter <paramref name="k"/>: 0 at the bottom (chapter one), 1 at the top.</summary>
    public static float GetVerticalScrollPosition(int k) => k <= 0 ? 0 : 0.25f * k - (0.0798f - 0.0138f);

    public override void Show(object[]? args)
    {
        base.Show(args);
        EnsurePools();
        // A show without a leave between (the lobby reopened it) starts from a clean screen.
        ReturnEverything();
        var content = m_scroll?.content;
        for (var i = 0; i < PlayerProfile.TotalChapters; i++)
        {
            var card = PoolsManager.Instance?.GetObjectFromPool(ItemPool)?.GetComponent<ChapterItem>();
            if (card == null)
            {
                Debug.LogError("The chapters screen has no chapter cards to show.");
                break;
            }
            card.gameObject.SetActive(true);
            card.Refresh(i, OnChapterClicked);
            m_chapters.Add(card);
        }
        // The newest chapter at the top: cards go in from the last to the first, then the closing spacer.
        for (var i = m_chapters.Count - 1; i >= 0; i--)
        {
            m_chapters[i].transform.SetParent(content, false);
            m_chapters[i].transform.localScale = Vector3.One;
        }
        m_finalItemSpacer?.SetAsLastSibling();
        if (m_comingSoonText != null && m_chapters.Count == PlayerProfile.TotalChapters)
        {
            // Above the last chapter, in the clouds.
            m_comingSoonText.SetParent(m_chapters[^1].transform, false);
            m_comingSoonText.anchorMin = m_comingSoonText.anchorMax = new Vector2(0.5f, 1);
            m_comingSoonText.anchoredPosition = new Vector2(0, ChapterScreenBuilder.TopPadding / 2);
            m_comingSoonText.gameObject.SetActive(true);
        }
        // The cards' sizes settle in the layout pass; the scroll and the scenery need them now.
        if (content != null) LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        LayScenery();
        SetScroll(GetVerticalScrollPosition(CurrentChapter));
        if (args is { Length: > 0 } && args[0] is int chapter && chapter >= 0 && chapter < m_chapters.Count)
        {
            m_chapterToUnlock = chapter;
            // Until its unlock plays, the chapter shows as it stood: locked.
            m_chapters[chapter].SetState(ChapterItem.State.Locked);
            SetState(State.DelayBeforeScroll);
        }
        else
        {
            m_chapterToUnlock = -1;
            SetState(State.Idle);
        }
    }

    /// <summary>The screen's pools, registered the first time it is shown.</summary>
    private void EnsurePools()
    {
        var pools = PoolsManager.Instance;
        if (pools == null) return;
        void Add(GameObject? template, string name, int amount)
        {
            if (template != null && !pools.HasPool(name)) pools.AddPool(template, amount);
        }
        Add(m_itemTemplate, ItemPool, PlayerProfile.TotalChapters);
        Add(m_backgroundTemplate, BackgroundPool, PlayerProfile.TotalChapters);
        Add(m_cloudTemplate, CloudsPool, PlayerProfile.TotalChapters);
        Add(m_lockBurstTemplate, ChapterItem.LockBurstPool, 1);
    }

    /// <summary>
    /// Five bands of meadow from the bottom of the list to its top, every second one mirrored so the trail runs on
    /// from band to band, and above them five bands of cloud over what is still to come.
    /// </summary>
    private void LayScenery()
    {
        var content = m_scroll?.content;
        if (content == null || m_scenery == null) return;
        FollowContent();
        var height = content.rect.height;
        var band = height / PlayerProfile.TotalChapters;
        // The clouds' fluffy edge reaches down behind the top of the newest chapter's card.
        var cloudsFrom = height - ChapterScreenBuilder.TopPadding - 150;
        Lay(m_backgroundParent, BackgroundPool, m_backgrounds, 0, band);
        Lay(m_cloudsGrid, CloudsPool, m_clouds, cloudsFrom, band);
    }

    private static void Lay(RectTransform? parent, string pool, List<GameObject> into, float from, float band)
    {
        if (parent == null) return;
        parent.Stretch();
        for (var i = 0; i < PlayerProfile.TotalChapters; i++)
        {
            var tile = PoolsManager.Instance?.GetObjectFromPool(pool);
            if (tile == null) return;
            tile.transform.SetParent(parent, false);
            var rect = tile.rectTransform;
            rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0.5f, 0);
            rect.sizeDelta = new Vector2(rect.sizeDelta.X, band);
            rect.anchoredPosition = new Vector2(0, from + band * i);
            tile.transform.localScale = new Vector3(i % 2 == 1 ? -1 : 1, 1, 1);
            tile.SetActive(true);
            into.Add(tile);
        }
    }

    /// <summary>The scenery stands where the cards stand, however far they have been scrolled.</summary>
    private void FollowContent()
    {
        var content = m_scroll?.content;
        if (content == null || m_scenery == null) return;
        m_scenery.anchorMin = content.anchorMin;
        m_scenery.anchorMax = content.anchorMax;
        m_scenery.pivot = content.pivot;
        m_scenery.sizeDelta = content.sizeDelta;
        m_scenery.anchoredPosition = content.anchoredPosition;
    }

    protected override void LateUpdate() => FollowContent();

    private static int CurrentChapter => PlayerManager.Instance?.playerProfile?.CurrentChapter ?? 0;

    private void SetScroll(float position)
    {
        if (m_scroll != null) m_scroll.verticalNormalizedPosition = position;
    }

    public void SetState(State next)
    {
        m_state = next;
        m_timer = 0;
        if (next == State.Unlocking) m_chapters[m_chapterToUnlock].UnlockChapter(OnChapterUnlockPlayed);
        else if (next == State.Done) ExitAndCleanup();
    }

    protected override void Update()
    {
        m_timer += gameObject.world.Time.deltaTime;
        switch (m_state)
        {
            case State.Idle:
                if (m_activePopup == null && gameObject.world.Input.GetKeyUp(KeyCode.Escape)) SetState(State.Done);
                break;
            case State.DelayBeforeScroll:
                if (m_timer >= m_delayBeforeScrollDuration) SetState(State.Scrolling);
                break;
            case State.Scrolling:
                var from = GetVerticalScrollPosition(CurrentChapter);
                var to = GetVerticalScrollPosition(m_chapterToUnlock);
                var t = Math.Min(m_timer, m_scrollDuration);
                SetScroll(VellEasing.EaseFloat(from, to, t, m_scrollDuration, VellEasingType.OUT_BACK));
                if (m_timer >= m_scrollDuration) SetState(State.Unlocking);
                break;
        }
    }

    private void OnChapterUnlockPlayed(int chapter)
    {
        var player = PlayerManager.Instance;
        var profile = player?.playerProfile;
        if (player != null && profile != null)
        {
            profile.ChapterUnlocked = Math.Max(profile.ChapterUnlocked, chapter);
            profile.CurrentChapter = chapter;
            player.Save(false);
            AnalyticsManager.SendEvent(UnlockedEvent, new Dictionary<string, object>
            {
                ["level"] = profile.Level + 1,
                ["chapter"] = chapter,
                ["ve"] = profile.DollarsSpent,
                ["daysPlayed"] = player.GetTotalDaysPlayed(),
            }, true, true, true, true);
        }
        SetState(State.Idle);
    }

    public override void ClickHandler(string buttonName)
    {
        if (buttonName == BackButton && m_state == State.Idle) SetState(State.Done);
    }

    private void OnChapterClicked(int chapter)
    {
        if (m_state == State.Idle) SetState(State.Done);
    }

    private void ExitAndCleanup()
    {
        ReturnEverything();
        MenuManager.Instance?.ShowScreen(LobbyScreen.ScreenName, null);
    }

    /// <summary>Cards and tiles back to their pools; only the current chapter's picture stays loaded.</summary>
    private void ReturnEverything()
    {
        if (m_comingSoonText != null)
        {
            m_comingSoonText.gameObject.SetActive(false);
            m_comingSoonText.SetParent(transform, false);
        }
        var pools = PoolsManager.Instance;
        var current = CurrentChapter;
        foreach (var card in m_chapters)
        {
            card.Cleanup(card.m_index != current);
            pools?.ReturnObjectToPool(card.gameObject);
        }
        foreach (var tile in m_backgrounds) pools?.ReturnObjectToPool(tile);
        foreach (var tile in m_clouds) pools?.ReturnObjectToPool(tile);
        m_chapters.Clear();
        m_backgrounds.Clear();
        m_clouds.Clear();
    }
}
