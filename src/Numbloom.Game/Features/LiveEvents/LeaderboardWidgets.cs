/*
 * Fills the live event page's cards and leaderboard rows from ready-made strings and sprite names,
 * and shows a row's prizes in a pooled bubble. A row keeps the prizes and callbacks given to its
 * Refresh, so that call has to come before a click can show anything useful. A click on the box
 * toggles the bubble: showing borrows one from PoolsManager, parents it to the row and fills it,
 * and hiding gives it back. The bubble's icon choice is static, so it can also be used without a
 * bubble.
 */
using System.Globalization;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.UI.Prizes;

namespace Numbloom.Game.Features.LiveEvents;

/// <summary>One event card of the event page: title, timer and picture.</summary>
public sealed class EventUIElement : Component
{
    public Text? m_titleText, m_timerText;
    public Image? m_image;

    public void Refresh(string titleText, string timerText, string? sprite)
    {
        if (m_titleText != null) m_titleText.text = titleText;
        if (m_timerText != null) m_timerText.text = timerText;
        // A null sprite leaves the previous picture in place, whereas the two texts are
        // overwritten on each call.
        if (m_image != null && sprite != null) m_image.sprite = sprite;
    }
}

/// <summary>One row of the leaderboard: place, medal, name, score with the event's item, and the place's reward box.</summary>
public sealed class LeaderboardUIElement : Component, IClickHandler
{
    public const string PoolName = "LeaderboardItem";
    public const string PlayerPoolName = "LeaderboardItemPlayer";
    public const string BoxButton = "BoxButton";

    public Text? m_nameText, m_rankText, m_scoreText;
    public Image? m_rankImage, m_eventTypeIcon, m_boxImage;
    public GameObject? m_prizeParent;
    public List<Prize> m_prizes = new();
    public Action<LeaderboardUIElement>? onShowToolTipCallback, onHideToolTipCallback;
    /// <summary>
    /// The borrowed bubble, held only while this row shows it; null means there is nothing to
    /// return to the pool.
    /// </summary>
    public LeaderboardPrizesToolTip? m_toolTip;

    public void Refresh(string nameText, string rankText, string scoreText, string? rankIcon, string? eventTypeIconSprite, string? boxIcon,
        IEnumerable<Prize> prizes, Action<LeaderboardUIElement>? onShowToolTip, Action<LeaderboardUIElement>? onHideToolTip)
    {
        if (m_nameText != null) m_nameText.text = nameText;
        if (m_rankText != null) m_rankText.text = rankText;
        if (m_scoreText != null) m_scoreText.text = scoreText;
        if (m_eventTypeIcon != null && eventTypeIconSprite != null) m_eventTypeIcon.sprite = eventTypeIconSprite;
        if (m_boxImage != null && boxIcon != null) m_boxImage.sprite = boxIcon;
        // Copied into a list of the row's own, so a lazy sequence is run once here and not again
        // at each opening.
        m_prizes = prizes.ToList();
        onShowToolTipCallback = onShowToolTip;
        onHideToolTipCallback = onHideToolTip;
        // Closes a bubble left from the row's earlier content. It stays silent because the
        // callbacks were just replaced, and the new listener would hear of a hide it never saw
        // opened.
        HidePrizesToolTip(false);
        if (m_rankImage != null)
        {
            m_rankImage.gameObject.SetActive(rankIcon != null);
            if (rankIcon != null) m_rankImage.sprite = rankIcon;
        }
        // The medal stands in for the number of the first three places.
        m_rankText?.gameObject.SetActive(rankIcon == null);
    }

    public void ClickHandler(string buttonName)
    {
        if (buttonName == BoxButton) OnPrizeIconClicked();
    }

    public void OnPrizeIconClicked()
    {
        Core.Sound.SoundManager.Instance?.Play("SelectItems");
        // The parent's active flag is the open state, so a second click closes. With no parent the
        // click goes to the show path, which returns at once without calling back.
        if (m_prizeParent is { activeSelf: true }) HidePrizesToolTip();
        else ShowPrizesToolTip();
    }

    public void ShowPrizesToolTip()
    {
        if (m_prizeParent == null) return;
        m_prizeParent.SetActive(true);
        // With no pool or no free object the parent stays active and the callback still runs; only
        // the bubble is absent.
        var go = PoolsManager.Instance?.GetObjectFromPool(LeaderboardPrizesToolTip.PoolName);
        if (go != null)
        {
            go.transform.SetParent(m_prizeParent.transform, false);
            go.transform.localPosition = Vector3.Zero;
            go.transform.localScale = Vector3.One;
            m_toolTip = go.GetComponent<LeaderboardPrizesToolTip>();
            // Filled before it is activated, so it does not appear with the prizes of the row that
            // used it last.
            m_toolTip?.Refresh(m_prizes);
            go.SetActive(true);
        }
        onShowToolTipCallback?.Invoke(this);
    }

    public void HidePrizesToolTip() => HidePrizesToolTip(true);

    /// <summary>
    /// Works whether or not a bubble is open; tell decides only if the hide callback runs.
    /// </summary>
    private void HidePrizesToolTip(bool tell)
    {
        m_prizeParent?.SetActive(false);
        if (m_toolTip != null)
        {
            m_toolTip.gameObject.SetActive(false);
            PoolsManager.Instance?.ReturnObjectToPool(m_toolTip.gameObject);
            // Forgetting the bubble keeps a second hide from returning it to the pool twice, when
            // another row may already own it.
            m_toolTip = null;
        }
        if (tell) onHideToolTipCallback?.Invoke(this);
    }
}

/// <summary>The box's prizes in a bubble beside it: an icon and an amount each, the bubble as wide as they need.</summary>
public sealed class LeaderboardPrizesToolTip : Component
{
    public const string PoolName = "LeaderboardPrizes";
    public const float Step = 129f;

    private static readonly Vector2 Right = new(1, 0.5f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public Image[] m_prizeImages = Array.Empty<Image>();
    public Text[] m_prizeTexts = Array.Empty<Text>();
    public Image? m_prizeCenterPiece;

    public void Refresh(IReadOnlyList<Prize> prizes)
    {
        if (m_prizeCenterPiece != null)
        {
            var size = m_prizeCenterPiece.rectTransform.sizeDelta;
            // Width grows by one step per prize after the first: one prize gives 0, three give 3 *
            // 129 - 129 = 258. The height is kept.
            m_prizeCenterPiece.rectTransform.sizeDelta = new Vector2(Math.Max(0, prizes.Count) * Step - Step, size.Y);
        }
        // Runs over the image slots, not the prizes, so slots left on from a longer list are
        // switched off.
        for (var i = 0; i < m_prizeImages.Length; i++)
        {
            var shown = i < prizes.Count;
            var image = m_prizeImages[i];
            var text = i < m_prizeTexts.Length ? m_prizeTexts[i] : null;
            if (image.gameObject.activeSelf != shown) image.gameObject.SetActive(shown);
            if (text != null && text.gameObject.activeSelf != shown) text.gameObject.SetActive(shown);
            if (!shown) continue;
            var prize = prizes[i];
            image.sprite = PrizeIcon(prize);
            image.preserveAspect = true;
            // Slot by slot from the bubble's right end leftwards, in prize order.
            var x = -(prizes.Count - 1 - i) * Step - 95;
            // With three prizes x runs -353, -224, -95: the last prize always sits 95 left of the
            // right edge, and earlier ones a step further each.
            image.rectTransform.Place(Right, new Vector2(110, 110), new Vector2(x, 26), Centre);
            if (text == null) continue;
            // A hat's text is empty, which also clears an amount left by the slot's previous
            // prize.
            text.text = AmountText(prize);
            text.rectTransform.Place(Right, new Vector2(120, 50), new Vector2(x, -46), Centre);
        }
    }

    /// <summary>A hat shows its own accessory; every other prize its type's icon.</summary>
    public static string PrizeIcon(Prize prize)
    {
        // The accessory number is read from extraInfo; if it does not parse, or no icon service or
        // icon is found, the type's icon is used.
        if (prize.type == Prize.PrizeType.Hat && int.TryParse(prize.extraInfo, NumberStyles.Integer, CultureInfo.InvariantCulture, out var hat))
            return GameWorld.CurrentOrNull?.Services.Get<IPrizeIcons>()?.GetAccessoryIcon(hat) ?? PrizeSprites.Get(prize.type);
        return PrizeSprites.Get(prize.type);
    }

    /// <summary>The amount under a prize: unlimited lives in minutes or hours, anything else as a count.</summary>
    public static string AmountText(Prize prize) => prize.type switch
    {
        Prize.PrizeType.Hat => "",
        Prize.PrizeType.UnlimitedLife when prize.amount >= 60 && prize.amount % 60 == 0 => (prize.amount / 60).ToString(CultureInfo.InvariantCulture) + "h",
        Prize.PrizeType.UnlimitedLife => prize.amount.ToString(CultureInfo.InvariantCulture) + "m",
        _ => "x" + prize.amount.ToString(CultureInfo.InvariantCulture),
    };
}
