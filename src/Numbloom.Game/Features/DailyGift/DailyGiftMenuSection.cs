using System.Globalization;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;

namespace Numbloom.Game.Features.DailyGift;

/// <summary>
/// The daily gift over the main page: nine balloons fly out, the one the player pops pays the day's gift, the other
/// eight then pop to show the rest of the day's list, and a tap anywhere claims the gift.
/// </summary>
public sealed class DailyGiftMenuSection : Component
{
    public DailyGiftItem[] m_dailyGiftItems = Array.Empty<DailyGiftItem>();
    public Text? m_dayText;
    public Text? m_descriptionText;
    public Image? m_resultsHide;
    /// <summary>The nine cells the balloons sit in, in index order.</summary>
    public Transform[] m_grid = Array.Empty<Transform>();
    public Transform? m_chosenPrizeParent;

    public int m_day;
    public Action<Vector2, Prize>? onClaimed;
    public int m_prizeIndex = -1;
    public bool m_waitingForBalloonsToReveal;

    private bool m_gridEnabled = true;

    public void Activate(int day, Action<Vector2, Prize>? onClaimed)
    {
        this.onClaimed = onClaimed;
        m_waitingForBalloonsToReveal = false;
        m_day = day;
        m_prizeIndex = -1;
        m_gridEnabled = true;
        m_resultsHide?.gameObject.SetActive(false);
        for (var k = 0; k < m_dailyGiftItems.Length; k++)
        {
            var item = m_dailyGiftItems[k];
            item.gameObject.SetActive(true);
            if (k < m_grid.Length) item.transform.SetParent(m_grid[k], false);
            item.transform.localScale = Vector3.One;
            item.Refresh(k, OnBalloonTapped, OnPrizeShown);
        }
        SoundManager.Instance?.Play("DisperseBalloon");
        SetText(m_dayText, DayTitle(Localised(DayTitleId), day));
        SetText(m_descriptionText, Localised("DAILY_GIFT_DETAILS"));
    }

    /// <summary>Whether the grid still places the balloons (off once one is popped).</summary>
    public bool gridEnabled => m_gridEnabled;

    private void OnBalloonTapped(int index)
    {
        m_gridEnabled = false;
        var chosen = m_dailyGiftItems[index];
        if (m_chosenPrizeParent != null) chosen.transform.SetParent(m_chosenPrizeParent, true);
        m_prizeIndex = index;
        var prizes = DailyGiftManager.Instance?.GetPrizesForDay(m_day) ?? new List<Prize>();
        if (prizes.Count == 0) return;
        chosen.SetPrize(prizes[0]);
        m_resultsHide?.gameObject.SetActive(true);
        SetText(m_descriptionText, "");
        var j = 1;
        foreach (var other in m_dailyGiftItems)
        {
            if (other == chosen) continue;
            other.SetPrize(prizes[Math.Min(j, prizes.Count - 1)]);
            other.DisableTap();
            j++;
        }
    }

    private void OnPrizeShown(int index)
    {
        if (index != m_prizeIndex) return;
        SetText(m_descriptionText, "");
        var j = 0;
        foreach (var other in m_dailyGiftItems)
        {
            if (other.m_index == m_prizeIndex) continue;
            var delay = j * 0.125f * 0.8f;
            other.OpenWithoutAwarding(delay, delay);
            j++;
        }
        SoundManager.Instance?.Play("CrashBalloonAll");
        m_waitingForBalloonsToReveal = true;
    }

    protected override void Update()
    {
        if (!m_waitingForBalloonsToReveal || m_descriptionText == null) return;
        if (m_descriptionText.text.Length == 0 && m_dailyGiftItems.All(i => i.IsDone()))
            SetText(m_descriptionText, Localised("TAP_TO_CONTINUE"));
        if (m_descriptionText.text.Length == 0) return;
        var input = gameObject.world.Input;
        if (!input.GetMouseButtonUp(0)) return;
        if (m_prizeIndex < 0 || m_prizeIndex >= m_dailyGiftItems.Length) return;
        var item = m_dailyGiftItems[m_prizeIndex];
        if (item.m_prize == null) return;
        m_waitingForBalloonsToReveal = false;
        var p = item.transform.position;
        onClaimed?.Invoke(new Vector2(p.X, p.Y), item.m_prize);
    }

    /// <summary>The title's text id; {0} is the day's number, placed where each language puts it ("{0}日目").</summary>
    public const string DayTitleId = "DAY_NUMBER";

    /// <summary>The title over the balloons for 0-based <paramref name="day"/>; a text with no place for the number gets it after.</summary>
    public static string DayTitle(string format, int day)
    {
        var number = (day + 1).ToString(CultureInfo.InvariantCulture);
        return format.Contains("{0}", StringComparison.Ordinal) ? format.Replace("{0}", number, StringComparison.Ordinal) : format + " " + number;
    }

    private static string Localised(string id)
    {
        var language = PlayerManager.Instance?.playerProfile?.Language ?? "en";
        return LocalisationManager.Instance?.GetLocalisation(id, language) ?? id;
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null) text.text = value;
    }
}
