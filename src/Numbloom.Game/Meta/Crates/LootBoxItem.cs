/*
 * Turns a Prize into an icon and an amount label, and animates the label when the amount changes.
 * Refresh takes a prize, sizes the icon and puts the label at rest.
 * RefreshAmountWithScaleAnimation then starts a small state machine: Update advances the timer and
 * picks the next state, while SetRefreshTextState does the one-off work of entering it. The item
 * keeps a reference to the caller's Prize and reads its amount again at the peak, so the new
 * amount must be on that same object by then.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.UI.Prizes;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.Meta.Crates;

/// <summary>One prize of an opened crate: its icon and its amount, which swells and changes when the prize is doubled.</summary>
public sealed class LootBoxItem : Component
{
    public const string PoolName = "LootBoxItem";

    public enum RefreshTextState { Idle = 0, Delay = 1, ScaleUp = 2, ScaleDown = 3 }

    public Text? m_amountText;
    public Image? m_icon;
    public AnimatedScaleWithDelay? m_prizeRevealScaleAnim;

    /// <summary>
    /// Seconds spent in each phase; with these defaults the whole run from Delay back to Idle takes
    /// about 0.5 s.
    /// </summary>
    public float m_scaleDelay = 0.2f;
    public float m_scaleUpDuration = 0.15f;
    public float m_scaleDownDuration = 0.15f;
    public float m_textScaleMultiplier = 1.2f;

    /// <summary>Height of a non-hat icon on the tile.</summary>
    public const float IconHeight = 170f;

    public const float HatScale = 0.6f;

    private Prize? m_prize;
    /// <summary>
    /// The label's resting font size, or -1 until it has been read.
    /// </summary>
    private int m_originalTextSize = -1;
    private RefreshTextState m_refreshTextState;
    private float m_timer;

    public Prize? prize => m_prize;
    public RefreshTextState refreshTextState => m_refreshTextState;

    protected override void Awake() => ReadTextSize();

    private void ReadTextSize()
    {
        // Only the first reading counts. Reading again during a swell would take the enlarged size
        // as the resting one, and the label would grow with each refresh.
        if (m_originalTextSize < 0 && m_amountText != null) m_originalTextSize = m_amountText.fontSize;
    }

    /// <summary>Shows <paramref name="prize"/> and plays the reveal pulse.</summary>
    public void Refresh(Prize prize)
    {
        ReadTextSize();
        m_prize = prize;
        if (m_icon != null)
        {
            m_icon.sprite = IconOf(prize);
            var rt = m_icon.rectTransform;
            if (prize.type == Prize.PrizeType.Hat)
            {
                // Hats keep their native proportions and are scaled by size, not fitted to a
                // height: 300x200 becomes 180x120.
                var size = m_icon.TryGetNativeSize(out var native) ? native : new Vector2(IconHeight, IconHeight);
                rt.sizeDelta = size * HatScale;
                rt.localPosition = new Vector3(0, 35, 0);
            }
            else
            {
                // The width follows the picture's aspect at a fixed height: a native 200x100 gives
                // 340x170. An unknown size or a zero height gives a square, which also avoids
                // dividing by zero.
                var width = m_icon.TryGetNativeSize(out var native) && native.Y > 0 ? IconHeight * native.X / native.Y : IconHeight;
                rt.sizeDelta = new Vector2(width, IconHeight);
                rt.localPosition = Vector3.Zero;
            }
        }
        // Entering Idle also cancels a swell still running for the previous prize and restores the
        // font size.
        SetRefreshTextState(RefreshTextState.Idle);
        m_prizeRevealScaleAnim?.Play(true);
    }

    /// <summary>The prize's own icon; a hat without one shows its accessory's picture from the cat's table.</summary>
    public static string IconOf(Prize prize)
    {
        // The accessory table is asked only for a hat with no sprite whose extra information
        // parses as a number; null or other text fails the parse and takes the general icon.
        if (!string.IsNullOrEmpty(prize.sprite) || prize.type != Prize.PrizeType.Hat || !int.TryParse(prize.extraInfo, out var index))
            return PrizeSprites.For(prize);
        return Meta.Cat.CatAccessoryManager.Instance?.IconOf(index) ?? PrizeSprites.For(prize);
    }

    /// <summary>The amount swells, changes at its peak and settles.</summary>
    public void RefreshAmountWithScaleAnimation() => SetRefreshTextState(RefreshTextState.Delay);

    /// <summary>"x5"; unlimited lives as whole hours ("1h") from an hour on, else minutes ("30m").</summary>
    public static string AmountText(Prize prize)
    {
        // Integer division drops the remaining minutes: 59 gives "59m", 60 and 90 both give "1h",
        // 120 gives "2h".
        if (prize.type == Prize.PrizeType.UnlimitedLife)
            return prize.amount >= 60 ? prize.amount / 60 + "h" : prize.amount + "m";
        return "x" + prize.amount;
    }

    /// <summary>Unlimited lives always show their time; anything else only an amount above 1.</summary>
    public static bool ShowsAmount(Prize prize) => prize.type == Prize.PrizeType.UnlimitedLife || prize.amount > 1;

    public void SetRefreshTextState(RefreshTextState state)
    {
        // The timer restarts with each state, since Update measures each phase from zero.
        m_refreshTextState = state;
        m_timer = 0;
        if (m_amountText == null || m_prize == null) return;
        switch (state)
        {
            case RefreshTextState.Idle:
                m_amountText.fontSize = m_originalTextSize;
                m_amountText.resizeTextForBestFit = true;
                m_amountText.text = AmountText(m_prize);
                m_amountText.gameObject.SetActive(ShowsAmount(m_prize));
                break;
            case RefreshTextState.Delay:
                // A prize that goes from 1 to 2 had its label hidden; it appears here still
                // reading "x1" and turns to "x2" at the peak.
                if (ShowsAmount(m_prize)) m_amountText.gameObject.SetActive(true);
                break;
            case RefreshTextState.ScaleUp:
                m_amountText.fontSize = m_originalTextSize;
                // Best fit is off while swelling so that the font size set in Update decides how
                // large the text is; Idle turns it on again.
                m_amountText.resizeTextForBestFit = false;
                break;
            case RefreshTextState.ScaleDown:
                m_amountText.text = AmountText(m_prize);
                break;
        }
    }

    protected override void Update()
    {
        if (m_refreshTextState == RefreshTextState.Idle || m_amountText == null) return;
        m_timer += Time.deltaTime;
        var peak = m_originalTextSize * m_textScaleMultiplier;
        switch (m_refreshTextState)
        {
            case RefreshTextState.Delay:
                if (m_timer >= m_scaleDelay) SetRefreshTextState(RefreshTextState.ScaleUp);
                break;
            case RefreshTextState.ScaleUp:
                // With a resting size of 40 the peak is 48, so halfway through the phase the size
                // is 44.
                m_amountText.fontSize = (int)MathF.Round(Lerp(m_originalTextSize, peak, m_timer / m_scaleUpDuration));
                if (m_timer >= m_scaleUpDuration) SetRefreshTextState(RefreshTextState.ScaleDown);
                break;
            case RefreshTextState.ScaleDown:
                m_amountText.fontSize = (int)MathF.Round(Lerp(peak, m_originalTextSize, m_timer / m_scaleDownDuration));
                if (m_timer >= m_scaleDownDuration) SetRefreshTextState(RefreshTextState.Idle);
                break;
        }
    }

    /// <summary>
    /// The clamp keeps a long frame from carrying the size past its end value.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
