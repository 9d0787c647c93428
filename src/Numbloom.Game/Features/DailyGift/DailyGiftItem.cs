/*
 * Takes one balloon from its flight to the shown prize. Refresh resets it and starts the flight,
 * Update moves it and makes it Ready, and then either a tap pops it and pays, or
 * OpenWithoutAwarding pops it unpaid after a wait. Both ways go through Pop, whose animation leads
 * to OnPopEvent (pay and reveal) and OnPopEnded (finish and report). SetPrize has to run before
 * the pop event, which reads m_prize to pay and label it.
 */
using System.Globalization;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Easing;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.Features.DailyGift;

/// <summary>One of the nine balloons: it flies out to its cell, waits for a tap, pops and shows what it held.</summary>
public sealed class DailyGiftItem : Component, IClickHandler
{
    /// <summary>
    /// Popped also covers a balloon that is still whole but no longer takes taps, as DisableTap
    /// leaves it. Done comes only when the pop has ended.
    /// </summary>
    public enum State { Initial = 0, Moving = 1, Ready = 2, Popped = 3, Done = 4 }

    public const string BalloonButton = "Balloon";
    public const string IdleAnimation = "anim_BalloonGiftDay";
    public const string TapAnimation = "anim_BalloonGiftDayTap";
    public const string PopEvent = "event_vfx_particl";

    public Text? m_amountText;
    public Image? m_icon;
    public SkeletonUIAnimationController? m_baloonAnim;
    public Image? m_prizeBackground;
    public AnimatedScaleWithDelay? m_prizeRevealScaleAnim;
    public string m_particleName = "fx_baloon_pop";
    public float m_spawnDuration = 1.416f;

    public Prize? m_prize;
    public int m_index;
    public Action<int>? onBaloonTapped;
    public Action<int>? onPrizeShown;
    public State m_state = State.Initial;
    public float m_timer;

    /// <summary>
    /// Seconds left until Update pops the balloon by itself; any negative value means no such pop
    /// is pending.
    /// </summary>
    private float m_openDelay = -1f;
    private bool m_prizeShownSent;
    /// <summary>
    /// Set by Pop and read later by OnPopEvent, because the animation's event comes after Pop has
    /// returned. Only a tap sets it to true.
    /// </summary>
    private bool m_awarding;
    /// <summary>
    /// Guards payment and reveal, which both the animation's event and its end try to trigger.
    /// </summary>
    private bool m_revealed;

    /// <summary>Where the balloon starts its flight inside its cell: all nine start on the grid's centre.</summary>
    public static Vector2 GetMiddleScreenPosition(int index) => index switch
    {
        0 => new Vector2(360, -360),
        1 => new Vector2(0, -360),
        2 => new Vector2(-360, -360),
        3 => new Vector2(360, 0),
        4 => new Vector2(0, 0),
        5 => new Vector2(-360, 0),
        6 => new Vector2(360, 360),
        7 => new Vector2(0, 360),
        8 => new Vector2(-360, 360),
        _ => Vector2.Zero,
    };

    public State state => m_state;

    public bool IsDone() => m_state == State.Done;

    /// <summary>
    /// Makes the balloon ready for another round by clearing the prize and the once-only flags. The
    /// index must be stored before SetState(Moving), which looks up the start position by it.
    /// </summary>
    public void Refresh(int index, Action<int>? onBaloonTapped, Action<int>? onPrizeShown)
    {
        m_index = index;
        this.onBaloonTapped = onBaloonTapped;
        this.onPrizeShown = onPrizeShown;
        m_prize = null;
        m_openDelay = -1f;
        m_prizeShownSent = false;
        m_awarding = false;
        m_revealed = false;
        m_prizeBackground?.gameObject.SetActive(false);
        m_icon?.gameObject.SetActive(false);
        m_amountText?.gameObject.SetActive(false);
        if (m_baloonAnim != null)
        {
            m_baloonAnim.gameObject.SetActive(true);
            m_baloonAnim.PlayLooping(IdleAnimation, null, true);
        }
        SetState(State.Moving);
    }

    /// <summary>
    /// Restarts the timer, so m_timer counts the time spent in the state. Entering Moving also puts
    /// the balloon at its start point.
    /// </summary>
    public void SetState(State s)
    {
        m_state = s;
        m_timer = 0;
        if (s == State.Moving) SetLocal(GetMiddleScreenPosition(m_index));
    }

    protected override void Update()
    {
        var dt = gameObject.world.Time.deltaTime;
        m_timer += dt;
        switch (m_state)
        {
            case State.Moving:
                {
                    var from = GetMiddleScreenPosition(m_index);
                    // Capped so that the easing is not asked for a time past its end. OUT_BACK
                    // overshoots the cell's centre and then settles back on it.
                    var t = Math.Min(m_timer, m_spawnDuration);
                    SetLocal(new Vector2(
                        VellEasing.EaseFloat(from.X, 0, t, m_spawnDuration, VellEasingType.OUT_BACK),
                        VellEasing.EaseFloat(from.Y, 0, t, m_spawnDuration, VellEasingType.OUT_BACK)));
                    if (m_timer >= m_spawnDuration)
                    {
                        SetLocal(Vector2.Zero);
                        SetState(State.Ready);
                    }
                    break;
                }
            // A tapped balloon has a delay of -1 and is left to its animation. A delay of 0 still
            // counts as pending and pops at the next update in which time has advanced.
            case State.Popped when m_openDelay >= 0:
                m_openDelay -= dt;
                if (m_openDelay < 0) Pop(false);
                break;
        }
    }

    public void ClickHandler(string buttonName)
    {
        if (buttonName == BalloonButton) BaloonTapped();
    }

    /// <summary>The balloon's own button: only a balloon that has arrived and waits can be popped.</summary>
    public void BaloonTapped()
    {
        // The first tap leaves Ready, so a second one is ignored. The state is set before Pop
        // because, without an animation controller, Pop reaches Done at once and a later SetState
        // would undo that.
        if (m_state != State.Ready) return;
        SetState(State.Popped);
        Pop(true);
        SoundManager.Instance?.Play("CrashBalloon");
        onBaloonTapped?.Invoke(m_index);
    }

    /// <summary>
    /// Only fills in the picture and the text; they become visible in Reveal.
    /// </summary>
    public void SetPrize(Prize prize)
    {
        m_prize = prize;
        if (m_amountText != null) m_amountText.text = AmountText(prize);
        if (m_icon == null) return;
        m_icon.sprite = prize.sprite;
        m_icon.preserveAspect = true;
        var rt = m_icon.rectTransform;
        if (prize.type == Prize.PrizeType.Hat)
        {
            // A Hat is drawn at 200 * 0.6 * 1.6 = 192 and raised by 35. The other branch sets size
            // and position again, since the same icon may have held a Hat before.
            rt.sizeDelta = new Vector2(200, 200) * 0.6f * 1.6f;
            rt.anchoredPosition = new Vector2(0, 35);
        }
        else
        {
            rt.sizeDelta = new Vector2(170, 170);
            rt.anchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>No tap reaches this balloon any more; the section opens it itself.</summary>
    public void DisableTap()
    {
        // Update moves a balloon only while it is Moving, so one stopped in mid-flight has to be
        // put on its cell here.
        if (m_state is State.Moving or State.Ready) SetLocal(Vector2.Zero);
        SetState(State.Popped);
        m_openDelay = -1f;
    }

    /// <summary>Pops the balloon after a wait between the two bounds, showing its prize without paying it.</summary>
    public void OpenWithoutAwarding(float minDuration, float maxDuration)
    {
        if (m_state == State.Done) return;
        m_state = State.Popped;
        // With bounds 0.2 and 0.6 and a random value of 0.5 the wait is 0.2 + 0.4 * 0.5 = 0.4
        // seconds. The floor of 0 matters because a negative delay would mean that no pop is
        // pending.
        m_openDelay = Math.Max(0f, minDuration + (maxDuration - minDuration) * EngineHelpersRandom());
    }

    private static float EngineHelpersRandom() => Numbloom.Game.Core.Utils.EngineHelpers.Random.value;

    private void Pop(bool awarding)
    {
        m_openDelay = -1f;
        m_awarding = awarding;
        VibrationManager.Instance?.TriggerMediumImpact();
        m_prizeRevealScaleAnim?.Play(true);
        // Without an animation there is nothing to call back, so both steps run directly, in the
        // order the animation would give them.
        if (m_baloonAnim == null)
        {
            OnPopEvent();
            OnPopEnded();
            return;
        }
        m_baloonAnim.PlayOnce(TapAnimation, null, PopEvent, OnPopEnded, _ => OnPopEvent(), true);
    }

    private void OnPopEvent()
    {
        if (m_revealed) return;
        m_revealed = true;
        if (m_awarding)
        {
            var player = PlayerManager.Instance;
            var profile = player?.playerProfile;
            if (player != null && profile != null)
            {
                // Sent before the day is incremented, hence the + 1: a stored day of 3 is reported
                // as 4.
                AnalyticsManager.SendEvent("DailyGiftClaimed", new Dictionary<string, object>
                {
                    ["day"] = profile.DailyGiftCurrentClaimedDay + 1,
                    ["level"] = profile.Level + 1,
                    ["ve"] = profile.DollarsSpent,
                    ["daysPlayed"] = player.GetTotalDaysPlayed(),
                }, true, true, true, true);
                // The gift is paid with the day's count, in one save, so quitting before the claim loses nothing.
                if (m_prize != null && (m_prize.amount > 0 || m_prize.type == Prize.PrizeType.Hat)) player.AwardPrize(m_prize);
                player.IncrementDailyGiftDay();
            }
        }
        // Reached without a player or profile too, so the prize is still shown although nothing
        // was paid.
        Reveal();
    }

    private void OnPopEnded()
    {
        // An animation without its event still reveals (and pays) once it ends.
        OnPopEvent();
        m_baloonAnim?.gameObject.SetActive(false);
        m_state = State.Done;
        m_timer = 0;
        // The section hears of each balloon at most once per Refresh.
        if (m_prizeShownSent) return;
        m_prizeShownSent = true;
        onPrizeShown?.Invoke(m_index);
    }

    private void Reveal()
    {
        m_prizeBackground?.gameObject.SetActive(true);
        m_icon?.gameObject.SetActive(true);
        // With no prize set, the amount stays hidden, as Refresh left it.
        if (m_amountText == null || m_prize == null) return;
        m_amountText.text = AmountText(m_prize);
        m_amountText.gameObject.SetActive(AmountShown(m_prize));
    }

    /// <summary>Unlimited lives in hours ("1h") from an hour on, else minutes ("45m"); anything else "x5".</summary>
    public static string AmountText(Prize prize)
    {
        var n = prize.amount.ToString(CultureInfo.InvariantCulture);
        if (prize.type != Prize.PrizeType.UnlimitedLife) return "x" + n;
        // Whole hours only, by integer division: 45 gives "45m", 60 gives "1h" and 90 also gives
        // "1h".
        return prize.amount >= 60 ? (prize.amount / 60).ToString(CultureInfo.InvariantCulture) + "h" : n + "m";
    }

    /// <summary>Unlimited lives always say how long; other prizes say how many only when more than one.</summary>
    public static bool AmountShown(Prize prize) => prize.type == Prize.PrizeType.UnlimitedLife || prize.amount > 1;

    /// <summary>
    /// UI objects are moved by their anchored position, so (0, 0) is the cell's centre, where
    /// BuildItem anchored the item.
    /// </summary>
    private void SetLocal(Vector2 p)
    {
        if (transform is RectTransform rt) rt.anchoredPosition = p;
        else transform.localPosition = new Vector3(p.X, p.Y, 0);
    }
}
