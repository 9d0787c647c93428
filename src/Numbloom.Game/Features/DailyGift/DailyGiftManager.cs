using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Features.DailyGift;

/// <summary>
/// The daily gift's prize lists, one per day in table order; the days cycle. The first prize of a day is the one
/// the tapped balloon pays, the others only show what the other balloons held. A day whose cells are all bad is
/// left out, so every day kept has at least one prize.
/// </summary>
public sealed class DailyGiftManager : Component
{
    public const string TableKey = "dailygift";

    public List<List<Prize>> m_dailyPrizes = new();

    public static DailyGiftManager? Instance => GameWorld.CurrentOrNull?.GetSingleton<DailyGiftManager>();

    protected override void Awake() => gameObject.world.SetSingleton(this);

    protected override void OnDestroy()
    {
        if (gameObject.world.GetSingleton<DailyGiftManager>() == this) gameObject.world.SetSingleton<DailyGiftManager>(null);
    }

    /// <summary>(Re)reads the days from the current "dailygift" text.</summary>
    public void Load() => Load(TextTables.Get(TableKey));

    public void Load(string? tableText) => m_dailyPrizes = Parse(tableText);

    /// <summary>The days of a "dailygift" text: rows split at "|" into "Type:amount[:extra[:probability]]" cells.</summary>
    public static List<List<Prize>> Parse(string? tableText) =>
        ParseDays(tableText, '|', Prize.CellParts.WithExtraAndProbability, TableKey);

    /// <summary>
    /// One prize list per row after the header, cells split at <paramref name="separator"/>; bad cells are skipped
    /// and a row left with no prize is no day at all.
    /// </summary>
    public static List<List<Prize>> ParseDays(string? tableText, char separator, Prize.CellParts parts, string tableName)
    {
        var days = new List<List<Prize>>();
        foreach (var (number, row) in TextTables.Rows(tableText))
        {
            var prizes = Prize.ParseCells(row.Trim().Split(separator), parts, tableName);
            if (prizes.Count == 0)
            {
                Debug.LogWarning($"Table \"{tableName}\": row {number} holds no prize and is skipped");
                continue;
            }
            days.Add(prizes);
        }
        return days;
    }

    /// <summary>Whether there is any gift to give.</summary>
    public bool HasPrizes => m_dailyPrizes.Count > 0;

    /// <summary>The prizes of day <paramref name="day"/> (counted from 0, cycling); empty when the table is.</summary>
    public List<Prize> GetPrizesForDay(int day)
    {
        if (m_dailyPrizes.Count == 0) return new List<Prize>();
        var n = m_dailyPrizes.Count;
        return m_dailyPrizes[((day % n) + n) % n];
    }
}
