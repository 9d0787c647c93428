using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.UI.Prizes;

/// <summary>
/// A screen's set of prize pieces. A reward goes into the profile once, when it starts flying, and is shown as up to
/// <see cref="MaxPieces"/> pieces flying in turn to its counter; the screen counts each landing in.
/// </summary>
public sealed class PrizeFlights : Component
{
    public const int MaxPieces = 10;

    /// <summary>Seconds between the starts of two pieces of one reward.</summary>
    public float m_pieceDelay = 0.08f;

    public float m_textDuration = 0.4f;
    public float m_maxMoveDuration = 1.5f;

    private readonly List<AnimatedPrize> m_prizes = new();
    private PrizeTarget m_life, m_event, m_coin, m_booster, m_ingredient, m_gem, m_paw, m_cat;

    /// <summary>The pieces made so far, flying or resting.</summary>
    public IReadOnlyList<AnimatedPrize> prizes => m_prizes;

    public int flyingCount => m_prizes.Count(IsBusy);

    /// <summary>The counters the pieces fly to: transforms (followed while they move) or canvas points.</summary>
    public void InitLocators(PrizeTarget lifeLocator, PrizeTarget eventLocator, PrizeTarget coinLocator, PrizeTarget boosterLocator,
        PrizeTarget ingredientLocator, PrizeTarget gemLocator, PrizeTarget pawLocator, PrizeTarget catLocator)
    {
        (m_life, m_event, m_coin, m_booster, m_ingredient, m_gem, m_paw, m_cat) =
            (lifeLocator, eventLocator, coinLocator, boosterLocator, ingredientLocator, gemLocator, pawLocator, catLocator);
        foreach (var p in m_prizes) p.InitLocators(m_life, m_event, m_coin, m_booster, m_ingredient, m_gem, m_paw, m_cat);
    }

    /// <summary>
    /// Awards <paramref name="prize"/> (not saved here) and flies it from <paramref name="startPosition"/> (local to
    /// this object) in at most <paramref name="pieces"/> pieces. <paramref name="onPieceLanded"/> gets each piece as it
    /// lands, the last one flagged. The first piece carries <paramref name="prizeText"/> ("+amount" when null); the
    /// others show when they start. Returns the seconds until the last piece lands.
    /// </summary>
    public float Fly(Prize prize, Vector2 startPosition, int pieces, Action<Prize, bool>? onPieceLanded, string? prizeText = null,
        float startDelay = 0f)
    {
        PlayerManager.Instance?.AwardPrize(prize);
        var split = prize.SplitInto(Math.Clamp(pieces, 1, MaxPieces));
        var landed = 0;
        var total = split.Length;
        var end = 0f;
        for (var i = 0; i < split.Length; i++)
        {
            var piece = Take();
            var text = i == 0 ? prizeText ?? $"+{prize.amount}" : "";
            var delay = startDelay + i * m_pieceDelay;
            var move = piece.Play(split[i], startPosition, (p, _) =>
            {
                landed++;
                onPieceLanded?.Invoke(p, landed == total);
            }, Vector2.Zero, text, m_textDuration, m_maxMoveDuration, delay);
            end = Math.Max(end, delay + (text.Length > 0 ? m_textDuration : 0f) + move);
        }
        return end;
    }

    /// <summary>Ends every piece still flying, silently (the screen is left or skips ahead).</summary>
    public void CompleteEarly()
    {
        foreach (var p in m_prizes)
            if (IsBusy(p)) p.CompleteEarly();
    }

    private static bool IsBusy(AnimatedPrize p) =>
        !p.IsDestroyed && p.state is AnimatedPrize.State.StartDelay or AnimatedPrize.State.TextAnimatingAndMoving or AnimatedPrize.State.Moving;

    private AnimatedPrize Take()
    {
        m_prizes.RemoveAll(p => p.IsDestroyed);
        foreach (var p in m_prizes)
            if (!IsBusy(p)) return p;
        var made = AnimatedPrizeBuilder.Build(transform, $"AnimatedPrize{m_prizes.Count}");
        made.InitLocators(m_life, m_event, m_coin, m_booster, m_ingredient, m_gem, m_paw, m_cat);
        m_prizes.Add(made);
        return made;
    }
}
