namespace Numbloom.Game.Lobby.Popups;

/// <summary>
/// A lives timer's text for a screen that asks every frame: formatted again only when the whole second it shows
/// changes, so the frames in between allocate nothing.
/// </summary>
public sealed class LivesCountdown
{
    private long m_unlimitedSecond = long.MinValue;
    private int m_refillSecond = int.MinValue;
    private string m_unlimited = "";
    private string m_refill = "";

    /// <summary>As <see cref="LivesTexts.UnlimitedTimeLeft"/>.</summary>
    public string Unlimited(TimeSpan left)
    {
        // The text reads whole seconds, cut toward zero as the span's own parts are.
        var second = left.Ticks / TimeSpan.TicksPerSecond;
        if (second == m_unlimitedSecond) return m_unlimited;
        m_unlimitedSecond = second;
        return m_unlimited = LivesTexts.UnlimitedTimeLeft(left);
    }

    /// <summary>As <see cref="LivesTexts.TimeToNextLife"/>.</summary>
    public string ToNextLife(int seconds)
    {
        if (seconds == m_refillSecond) return m_refill;
        m_refillSecond = seconds;
        return m_refill = LivesTexts.TimeToNextLife(seconds);
    }
}
