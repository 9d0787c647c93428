/*
 * Runs one pooled chapter card as a small state machine. Refresh fills the card and settles it at
 * Locked or Unlocked from the saved profile, so the owner calls it before the card is used.
 * UnlockChapter starts the chain from the lock's opening through scale up and scale down to
 * Unlocked: the lock animation's callback makes the first step, Update's timer the others.
 * SetState restarts the shared timer on each change and does the work of entering a state. Cleanup
 * drops the owner's callbacks and hides the card.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.UI.Animation;

namespace Numbloom.Game.Features.Chapters;

/// <summary>
/// One chapter's card on the chapters screen: its picture, title, name and level range, locked or open, and the
/// unlock it plays once (the lock goes, then the card swells and settles).
/// </summary>
public sealed class ChapterItem : Component, IClickHandler
{
    public enum State
    {
        Initial = 0, Locked = 1, BeforeUnlockingDelay = 2, UnlockingLockDisappear = 3, UnlockedDelay = 4,
        UnlockingScaleUp = 5, UnlockingScaleDown = 6, Unlocked = 7,
    }

    public static readonly Color OpenColour = new(0.858f, 0.545f, 0.447f, 1);
    public static readonly Color LockedColour = new(0.49f, 0.49f, 0.49f, 1);

    public Text? m_chapterTitle;
    public Text? m_chapterName;
    public Image? m_background;
    public SkeletonUIAnimationController? m_lockIcon;
    /// <summary>Where the lock's burst is thrown, drawn over the card.</summary>
    public Transform? m_lockBurstLocator;
    public float m_unlockingScaleUp = 1.3f;
    public float m_unlockingScaleUpDuration = 1f;
    public float m_unlockingScaleDownDuration = 0.75f;
    public GameObject? m_ribbonUnlocked;
    public GameObject? m_ribbonLocked;
    public Text? m_levelsText;
    /// <summary>
    /// Counted from 0, while the texts on the card count from 1.
    /// </summary>
    public int m_index;
    public Action<int>? onChapterUnlockedPlayed;
    public Action<int>? onChapterClicked;
    public State m_state;
    /// <summary>
    /// Time since the last SetState, which Update reads as progress through the current scaling
    /// step.
    /// </summary>
    public float m_timer;
    /// <summary>The chapter pictures by chapter; past the end, the last.</summary>
    public string[] m_chapterSprites = ["chapter_card_0", "chapter_card_1", "chapter_card_2", "chapter_card_3", "chapter_card_4"];

    public const string LockAnimation = "animation";
    /// <summary>
    /// Passed to the lock's animation and compared again in OnLockEvent, so both sides have to use
    /// this one name.
    /// </summary>
    public const string LockBurstEvent = "EventVFX";
    /// <summary>
    /// Serves as the pool's key and also as the object name and skeleton name of the burst
    /// template.
    /// </summary>
    public const string LockBurstPool = "fx_lock_open";

    public State state => m_state;

    public void Refresh(int index, Action<int>? clicked)
    {
        m_index = index;
        onChapterClicked = clicked;
        if (m_background != null && m_chapterSprites.Length > 0)
            m_background.sprite = m_chapterSprites[Math.Clamp(index, 0, m_chapterSprites.Length - 1)];
        var player = PlayerManager.Instance;
        if (m_chapterTitle != null) m_chapterTitle.text = Localised("CHAPTER") + " " + (index + 1);
        if (m_chapterName != null) m_chapterName.text = Localised("CHAPTER_" + (index + 1));
        if (m_levelsText != null && player != null)
            m_levelsText.text = Localised("LEVELS") + " " + LevelRange(player, index);
        // A pooled card may have been let go in the middle of its swell, so it starts again at
        // rest size.
        transform.localScale = Vector3.One;
        // Holds the highest open chapter counted from 0: with 2, cards 0 to 2 are open and 3 and 4
        // locked. Without a profile it is 0, which leaves just the first chapter open.
        var unlocked = player?.playerProfile?.ChapterUnlocked ?? 0;
        SetState(unlocked < index ? State.Locked : State.Unlocked);
    }

    /// <summary>The range a chapter's card shows, counted from 1: "1-50" … "201-250".</summary>
    public static string LevelRange(PlayerManager player, int chapter) =>
        $"{player.GetMinLevelForChapter(chapter) + 1}-{player.GetMaxLevelForChapter(chapter)}";

    /// <summary>
    /// The callback waits until the scale down has ended and gets the card's index; it is not
    /// called when the lock opens.
    /// </summary>
    public void UnlockChapter(Action<int>? played)
    {
        onChapterUnlockedPlayed = played;
        SetState(State.UnlockingLockDisappear);
    }

    public void ClickHandler(string buttonName) => OnSelectButtonClicked();

    /// <summary>The card's button: only an open chapter answers.</summary>
    public void OnSelectButtonClicked()
    {
        if (m_state == State.Unlocked) onChapterClicked?.Invoke(m_index);
    }

    /// <summary>Back to the pool: the picture is let go when <paramref name="hide"/>, else it stays for the lobby.</summary>
    public void Cleanup(bool hide)
    {
        if (hide && m_background != null) m_background.sprite = null;
        onChapterClicked = null;
        onChapterUnlockedPlayed = null;
        gameObject.SetActive(false);
    }

    /// <summary>
    /// State and timer are set before the switch because entering a state can call SetState again:
    /// a card without a lock icon goes on to UnlockingScaleUp inside this very call, and
    /// OnLockOpened checks m_state first.
    /// </summary>
    public void SetState(State next)
    {
        m_state = next;
        m_timer = 0;
        switch (next)
        {
            case State.Locked:
                ShowLooks(false);
                break;
            case State.Unlocked:
                ShowLooks(true);
                break;
            case State.UnlockingLockDisappear:
                PlayLockOpen();
                break;
            // The open look replaces the locked one as the swell begins; until then the lock opens
            // over a card still shown as locked.
            case State.UnlockingScaleUp:
                ShowLooks(true);
                break;
        }
    }

    private void ShowLooks(bool open)
    {
        if (m_background != null) m_background.color = open ? Color.white : new Color(0.35f, 0.35f, 0.4f, 1);
        if (m_lockIcon != null)
        {
            m_lockIcon.gameObject.SetActive(!open);
            // A locked chapter's lock waits on the first frame of its opening.
            if (!open) m_lockIcon.IdleOnStartFrame(LockAnimation, null, true);
        }
        m_ribbonUnlocked?.SetActive(open);
        m_ribbonLocked?.SetActive(!open);
        var colour = open ? OpenColour : LockedColour;
        if (m_chapterTitle != null) m_chapterTitle.color = colour;
        if (m_levelsText != null) m_levelsText.color = colour;
    }

    protected override void Update()
    {
        m_timer += gameObject.world.Time.deltaTime;
        switch (m_state)
        {
            case State.UnlockingScaleUp:
                // Grows linearly from 1: with a peak of 1.3 over 1 second, half a second gives
                // 1.15. The clamp keeps a long frame from overshooting the peak.
                Scale(1 + (m_unlockingScaleUp - 1) * Math.Clamp(m_timer / m_unlockingScaleUpDuration, 0, 1));
                if (m_timer >= m_unlockingScaleUpDuration) SetState(State.UnlockingScaleDown);
                break;
            case State.UnlockingScaleDown:
                Scale(m_unlockingScaleUp + (1 - m_unlockingScaleUp) * Math.Clamp(m_timer / m_unlockingScaleDownDuration, 0, 1));
                if (m_timer >= m_unlockingScaleDownDuration)
                {
                    Scale(1);
                    // The card is already Unlocked when the callback runs, so the listener finds
                    // it finished and clickable.
                    SetState(State.Unlocked);
                    onChapterUnlockedPlayed?.Invoke(m_index);
                }
                break;
        }
    }

    private void PlayLockOpen()
    {
        // With no lock to animate, no callback would ever come, so the swell starts at once.
        if (m_lockIcon == null)
        {
            OnLockOpened();
            return;
        }
        m_lockIcon.gameObject.SetActive(true);
        m_lockIcon.PlayOnce(LockAnimation, null, LockBurstEvent, OnLockOpened, OnLockEvent, true);
    }

    private void OnLockEvent(string name)
    {
        if (name != LockBurstEvent) return;
        if (m_lockBurstLocator != null && PoolsManager.Instance?.HasPool(LockBurstPool) == true)
            VfxManager.Instance?.Spawn(LockBurstPool, 1f, m_lockBurstLocator, Vector3.One);
        SoundManager.Instance?.Play("CrashGiftBox");
    }

    private void OnLockOpened()
    {
        // A callback that arrives after the card has been refreshed or moved on is ignored, so it
        // can't restart the swell.
        if (m_state != State.UnlockingLockDisappear) return;
        SetState(State.UnlockingScaleUp);
    }

    private void Scale(float s) => transform.localScale = new Vector3(s, s, 1);

    /// <summary>
    /// Falls back to English without a profile, and to the id itself when there is no manager or no
    /// text.
    /// </summary>
    internal static string Localised(string id)
    {
        var language = PlayerManager.Instance?.playerProfile?.Language ?? "en";
        return LocalisationManager.Instance?.GetLocalisation(id, language) ?? id;
    }
}
