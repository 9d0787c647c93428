using System.Globalization;
using System.Reflection;
using Numbloom.Game.Level;
using BlockType = Numbloom.Game.Level.GameLevelMission.BlockType;

namespace Numbloom.Game.Tools.LevelEditor;

/// <summary>
/// The editor's text fields and the level record they edit: what showing a level writes into each field, and the
/// record that storing makes of their texts. Fields are named as the editor's controls; all numbers are read and
/// written in the invariant culture, so a comma-decimal machine stores the same files.
/// </summary>
public static class LevelEditorFields
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public const string LevelSelect = "m_levelSelectText";
    public const string Level = "m_levelText";
    public const string HintInterval = "m_hintIntervalText";
    public const string Coins = "m_coinsText";
    public const string StartStrength = "m_startStrengthText";
    public const string MaxStrength = "m_maxStrengthText";
    public const string RoundDuration = "m_roundDurationText";
    public const string BoxRows = "m_boxRows";
    public const string BoxAmount = "m_boxAmount";
    public const string Map = "m_mapText";
    public const string FailsRequired = "m_failsRequiredText";
    public const string Difficulty = "m_difficulty";
    public const string SpawnSameLine = "m_allowMissionTileSpawnSameLine";
    public const string SpawnBelow = "m_allowMissionTileSpawnBelow";
    public const int MissionCount = 4;

    /// <summary>The tile-dropping items, each with four fields: rows, amount, hard and hard-remove-loses.</summary>
    public static readonly string[] Items = ["bubble", "icicle", "daisy", "twine", "biscuit", "jug", "bird"];
    private static readonly string[] ItemParts = ["Rows", "Amount", "Hard", "HardRemoveLoses"];

    public static string MissionTile(int i) => $"m_mission{i + 1}TileText";
    public static string MissionAmount(int i) => $"m_mission{i + 1}AmountText";
    public static string TileChance(int i) => $"m_tileChances{i}";
    public static string ItemField(string item, int part) => "m_" + item + ItemParts[part];

    /// <summary>The record's whole-number item fields, each under its control's name (box rows and amount last).</summary>
    private static readonly (string control, FieldInfo field)[] s_itemFields = BuildItemFields();

    private static (string, FieldInfo)[] BuildItemFields()
    {
        var list = new List<(string, FieldInfo)>();
        foreach (var item in Items)
            for (var p = 0; p < ItemParts.Length; p++)
                list.Add((ItemField(item, p), typeof(GameLevel).GetField(item + ItemParts[p])!));
        list.Add((BoxRows, typeof(GameLevel).GetField(nameof(GameLevel.boxRows))!));
        list.Add((BoxAmount, typeof(GameLevel).GetField(nameof(GameLevel.boxAmount))!));
        return list.ToArray();
    }

    /// <summary>Every text field the record fills, in the order the panels show them (the level select apart).</summary>
    public static IEnumerable<string> All()
    {
        yield return Level;
        yield return HintInterval;
        yield return Coins;
        yield return StartStrength;
        yield return MaxStrength;
        yield return RoundDuration;
        foreach (var (control, _) in s_itemFields) yield return control;
        yield return Map;
        yield return FailsRequired;
        for (var i = 0; i < MissionCount; i++)
        {
            yield return MissionTile(i);
            yield return MissionAmount(i);
        }
        yield return Difficulty;
        yield return SpawnSameLine;
        yield return SpawnBelow;
        for (var i = 0; i < GameLevel.TileStrengths; i++) yield return TileChance(i);
    }

    /// <summary>A record read from the list may lack its weights; the editor gives it twenty of 1.</summary>
    public static void EnsureWeights(GameLevel level)
    {
        if (level.tileProbability is { Length: >= GameLevel.TileStrengths }) return;
        level.tileProbability = new float[GameLevel.TileStrengths];
        Array.Fill(level.tileProbability, 1f);
    }

    /// <summary>Writes the record into the fields, as showing a level does.</summary>
    public static void Show(GameLevel level, IDictionary<string, string> fields)
    {
        fields[Level] = (level.level + 1).ToString(Inv);
        fields[HintInterval] = level.hintInterval.ToString(Inv);
        fields[Coins] = level.coins.ToString(Inv);
        fields[StartStrength] = level.initialStrength.ToString(Inv);
        fields[MaxStrength] = level.maxStrength.ToString(Inv);
        fields[RoundDuration] = level.roundDuration.ToString(Inv);
        foreach (var (control, field) in s_itemFields) fields[control] = ((int)field.GetValue(level)!).ToString(Inv);
        fields[Map] = level.map.ToString(Inv);
        fields[FailsRequired] = level.failRequired.ToString(Inv);
        fields[Difficulty] = level.difficulty.ToString(Inv);
        fields[SpawnSameLine] = level.allowMissionTileSpawn ? "1" : "0";
        fields[SpawnBelow] = level.allowMissionTileSpawnBelow ? "1" : "0";
        EnsureWeights(level);
        // Through decimal, so a weight of 0.15 shows as 15 and not 15.000001.
        for (var i = 0; i < GameLevel.TileStrengths; i++)
            fields[TileChance(i)] = ((decimal)level.tileProbability![i] * 100m).ToString("0.##########", Inv);
        var missions = level.missions ?? [];
        for (var i = 0; i < MissionCount; i++)
        {
            var m = i < missions.Length ? missions[i] : null;
            fields[MissionTile(i)] = m == null ? "0" : (m.block + 1).ToString(Inv);
            fields[MissionAmount(i)] = m == null ? "0" : m.requirement.ToString(Inv);
        }
    }

    /// <summary>
    /// The record the fields describe, with the obstacles left out (the cells add them). False, with the field and
    /// why, when a text is not a number of its kind; nothing is made then. Fields the editor has no control for
    /// (the row-timer switch, the bot's marks, predefined spawns) are kept from <paramref name="shown"/>.
    /// </summary>
    public static bool TryRead(IReadOnlyDictionary<string, string> fields, GameLevel shown, DateTime now, out GameLevel record, out string error)
    {
        record = new GameLevel();
        var r = record;
        string? failed = null;
        int Whole(string name)
        {
            if (failed != null) return 0;
            var text = fields.TryGetValue(name, out var t) ? t.Trim() : "";
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, Inv, out var n)) return n;
            failed = $"{name} \"{text}\" is not a whole number";
            return 0;
        }
        float Real(string name)
        {
            if (failed != null) return 0;
            var text = fields.TryGetValue(name, out var t) ? t.Trim() : "";
            if (float.TryParse(text, NumberStyles.Float, Inv, out var x) && float.IsFinite(x)) return x;
            failed = $"{name} \"{text}\" is not a number";
            return 0;
        }
        decimal Weight(string name)
        {
            if (failed != null) return 0;
            var text = fields.TryGetValue(name, out var t) ? t.Trim() : "";
            if (decimal.TryParse(text, NumberStyles.Float, Inv, out var x)) return x;
            failed = $"{name} \"{text}\" is not a number";
            return 0;
        }

        r.level = Whole(Level) - 1;
        r.hintInterval = Whole(HintInterval);
        r.coins = Whole(Coins);
        r.initialStrength = Whole(StartStrength);
        r.maxStrength = Whole(MaxStrength);
        r.roundDuration = Real(RoundDuration);
        foreach (var (control, field) in s_itemFields) field.SetValue(r, Whole(control));
        r.map = Whole(Map);
        r.failRequired = Whole(FailsRequired);
        r.difficulty = Whole(Difficulty);
        r.allowMissionTileSpawn = Whole(SpawnSameLine) != 0;
        r.allowMissionTileSpawnBelow = Whole(SpawnBelow) != 0;
        r.tileProbability = new float[GameLevel.TileStrengths];
        for (var i = 0; i < GameLevel.TileStrengths; i++)
            r.tileProbability[i] = (float)Math.Clamp(Weight(TileChance(i)) / 100m, 0m, 1m);

        // Mission 1 always; the others only with an amount. An empty place between two set ones is closed up, so
        // the list never holds a hole that play would trip over.
        var missions = new List<GameLevelMission>(MissionCount);
        for (var i = 0; i < MissionCount; i++)
        {
            var tile = Whole(MissionTile(i));
            var amount = Whole(MissionAmount(i));
            if (i > 0 && amount == 0) continue;
            var block = (BlockType)(tile - 1);
            missions.Add(new GameLevelMission(GameLevelMission.BlockToMissionType(block), (int)block, amount));
        }
        if (failed != null)
        {
            error = failed;
            record = shown;
            return false;
        }
        r.missions = missions.ToArray();
        r.adjustedDuration = shown.adjustedDuration;
        r.coinForMerge = shown.coinForMerge;
        r.autoAdjustTime = shown.autoAdjustTime;
        r.timeEnabled = shown.timeEnabled;
        r.predefinedSpawn = shown.predefinedSpawn == null ? null : new List<BlockType>(shown.predefinedSpawn);
        r.predefinedSpawnExtraInfo = shown.predefinedSpawnExtraInfo == null ? null : new List<int>(shown.predefinedSpawnExtraInfo);
        r.modified = now;
        error = "";
        return true;
    }
}
