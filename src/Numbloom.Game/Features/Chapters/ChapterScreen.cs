using Numbloom.Engine;
using Numbloom.Game.Core.Analytics;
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

    public enum State { Initial = 0, Idle = 1, DelayBeforeScroll = 2, Scrolling = 3, Unlocking = 4, Done = 5 }

    public ScrollRect? m_scroll;
    public float m_scrollDuration = 0.75f;
    public float m_delayBeforeScrollDuration = 0.5f;
    public List<ChapterItem> m_chapters = new(PlayerProfile.TotalChapters);
    public int m_chapterToUnlock = -1;
    public State m_state;
    public float m_timer;

    public State state => m_state;

    /// <summary>Where the scroll stands for chapter <paramref name="k"/>: 0 at the bottom (chapter one), 1 at the top.</summary>
    public static float GetVerticalScrollPosition(int k) => k <= 0 ? 0 : 0.25f * k - (0.0798f - 0.0138f);

    public override void Show(object[]? args)
    {
        base.Show(args);
        for (var i = 0; i < m_chapters.Count; i++)
        {
            m_chapters[i].gameObject.SetActive(true);
            m_chapters[i].Refresh(i, OnChapterClicked);
        }
        // The cards' sizes settle in the layout pass; the scroll needs them now.
        if (m_scroll?.content != null) LayoutRebuilder.ForceRebuildLayoutImmediate(m_scroll.content);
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
        else if (buttonName.StartsWith(ChapterScreenBuilder.CardButtonPrefix, StringComparison.Ordinal)
                 && int.TryParse(buttonName.AsSpan(ChapterScreenBuilder.CardButtonPrefix.Length), out var index)
                 && index >= 0 && index < m_chapters.Count)
            m_chapters[index].OnSelectButtonClicked();
    }

    private void OnChapterClicked(int chapter)
    {
        if (m_state == State.Idle) SetState(State.Done);
    }

    private void ExitAndCleanup()
    {
        var current = CurrentChapter;
        foreach (var card in m_chapters) card.Cleanup(card.m_index != current);
        MenuManager.Instance?.ShowScreen(LobbyScreen.ScreenName, null);
    }
}
