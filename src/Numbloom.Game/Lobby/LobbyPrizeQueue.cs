using System.Globalization;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Lobby;

/// <summary>
/// The main page's rewards waiting to land, by prize type: the pieces still to fly, where each type starts and the
/// amount written on its first piece. Pieces are granted one by one as they land, so the grant of a type is the
/// sum of its pieces, while the label shows the first prize of that type only.
/// </summary>
public sealed class LobbyPrizeQueue
{
    public const int MaxPieces = 10;

    public readonly Dictionary<Prize.PrizeType, List<Prize>> m_prizesToAward = new();
    public readonly Dictionary<Prize.PrizeType, Vector2> m_prizesToAwardPositions = new();
    public readonly Dictionary<Prize.PrizeType, int> m_prizesToAwardTotalAmounts = new();

    public bool isEmpty => m_prizesToAward.Count == 0;

    public int pieceCount => m_prizesToAward.Values.Sum(l => l.Count);

    public IEnumerable<Prize.PrizeType> types => m_prizesToAward.Keys;

    public void Clear()
    {
        m_prizesToAward.Clear();
        m_prizesToAwardPositions.Clear();
        m_prizesToAwardTotalAmounts.Clear();
    }

    /// <summary>
    /// Replaces the queue with <paramref name="prizes"/>, each starting at the position of the same index (the last
    /// position for the rest, the origin with none). A prize of no known type or with nothing to give is skipped
    /// and said in the log. Answers how many prizes were queued.
    /// </summary>
    public int Queue(IReadOnlyList<Prize?> prizes, IReadOnlyList<Vector2>? positions)
    {
        Clear();
        var queued = 0;
        for (var i = 0; i < prizes.Count; i++)
        {
            var prize = prizes[i];
            if (prize == null) continue;
            if (!Enum.IsDefined(prize.type))
            {
                Debug.LogWarning($"A prize of unknown type {(int)prize.type} was left out of the lobby's rewards.");
                continue;
            }
            if (prize.type == Prize.PrizeType.Hat && prize.amount <= 0)
            {
                // A hat is one accessory whatever its amount says.
                prize = prize.Clone();
                prize.amount = 1;
            }
            if (prize.amount <= 0)
            {
                // Halved crate prizes and bonus levels can come to nothing; a piece of 1 would give what was not won.
                Debug.LogWarning($"A {prize.type} prize of {prize.amount} was left out of the lobby's rewards.");
                continue;
            }
            var start = positions is { Count: > 0 } ? positions[Math.Min(i, positions.Count - 1)] : Vector2.Zero;
            foreach (var piece in prize.SplitInto(MaxPieces))
            {
                if (!m_prizesToAward.TryGetValue(piece.type, out var list))
                {
                    list = new List<Prize>();
                    m_prizesToAward[piece.type] = list;
                    m_prizesToAwardPositions[piece.type] = start;
                    m_prizesToAwardTotalAmounts[piece.type] = prize.amount;
                }
                list.Add(piece);
            }
            queued++;
        }
        return queued;
    }

    /// <summary>The text on the first piece of a type: "+" and its total, a blank for unlimited lives.</summary>
    public string Label(Prize.PrizeType type) =>
        type == Prize.PrizeType.UnlimitedLife
            ? " "
            : "+" + (m_prizesToAwardTotalAmounts.TryGetValue(type, out var total) ? total : 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>Takes the piece at <paramref name="index"/> of a type out; a type left with none leaves the queue.</summary>
    public Prize? Remove(Prize.PrizeType type, int index)
    {
        if (!m_prizesToAward.TryGetValue(type, out var list) || index < 0 || index >= list.Count) return null;
        var piece = list[index];
        list.RemoveAt(index);
        if (list.Count == 0)
        {
            m_prizesToAward.Remove(type);
            m_prizesToAwardPositions.Remove(type);
            m_prizesToAwardTotalAmounts.Remove(type);
        }
        return piece;
    }

    /// <summary>What the queue still holds, summed by type.</summary>
    public Dictionary<Prize.PrizeType, long> Totals() =>
        m_prizesToAward.ToDictionary(kv => kv.Key, kv => kv.Value.Sum(p => (long)p.amount));
}
