using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using BlockType = Numbloom.Game.Level.GameLevelMission.BlockType;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;

namespace Numbloom.Game.Level;

/// <summary>
/// The level file form, shared by the remote "levels" value, the built-in list, the level editor and the balancing
/// bot: one object per record with the public field names as members, enumerations as numbers (names accepted on
/// reading), cookie cells as [[x, y], ...], unknown members ignored and absent ones left at their defaults.
/// </summary>
public static class GameLevelJson
{
    private static readonly JsonSerializerOptions s_read = CreateOptions(indented: false);
    private static readonly JsonSerializerOptions s_writeIndented = CreateOptions(indented: true);
    private static readonly JsonSerializerOptions s_writeCompact = CreateOptions(indented: false);

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        };
        options.Converters.Add(new NumberOrNameEnumConverter<BlockType>());
        options.Converters.Add(new NumberOrNameEnumConverter<MissionType>());
        options.Converters.Add(new CellArrayConverter());
        options.Converters.Add(new UtcDateTimeConverter());
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>
    /// Reads a list of records. False when the text is not a JSON array of level objects, with the reason (and the
    /// position of the faulty record) in <paramref name="error"/>.
    /// </summary>
    public static bool TryParseList(string? json, out GameLevel[] levels, out string error)
    {
        levels = [];
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "the text is empty";
            return false;
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            error = "not valid JSON: " + e.Message;
            return false;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Array)
            {
                error = $"the text is a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an array of levels";
                return false;
            }
            var list = new GameLevel[root.GetArrayLength()];
            var i = 0;
            foreach (var element in root.EnumerateArray())
            {
                if (!TryRead(element, out var level, out var reason))
                {
                    error = $"record {i}: {reason}";
                    return false;
                }
                list[i++] = level;
            }
            levels = list;
            error = "";
            return true;
        }
    }

    /// <summary>Reads one record (the form of a single-level file).</summary>
    public static bool TryParseLevel(string? json, out GameLevel level, out string error)
    {
        level = new GameLevel();
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "the text is empty";
            return false;
        }
        try
        {
            using var document = JsonDocument.Parse(json);
            return TryRead(document.RootElement, out level, out error);
        }
        catch (JsonException e)
        {
            error = "not valid JSON: " + e.Message;
            return false;
        }
    }

    private static bool TryRead(JsonElement element, out GameLevel level, out string error)
    {
        level = new GameLevel();
        if (element.ValueKind != JsonValueKind.Object)
        {
            error = $"a JSON {element.ValueKind.ToString().ToLowerInvariant()} where a level object belongs";
            return false;
        }
        try
        {
            level = element.Deserialize<GameLevel>(s_read) ?? new GameLevel();
            error = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or NotSupportedException or InvalidOperationException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>One record, null members left out.</summary>
    public static string Write(GameLevel level, bool indented = true) =>
        JsonSerializer.Serialize(level, indented ? s_writeIndented : s_writeCompact);

    /// <summary>A list of records in the given order, null members left out.</summary>
    public static string WriteList(IEnumerable<GameLevel> levels, bool indented = true) =>
        JsonSerializer.Serialize(levels.ToArray(), indented ? s_writeIndented : s_writeCompact);

    /// <summary>
    /// The level editor's list file: ordered by <c>level</c>, renumbered to the position, row times rounded to two
    /// decimals, indented. Works on copies, so the caller's records stay as they are.
    /// </summary>
    public static string WriteEditorList(IEnumerable<GameLevel> levels)
    {
        var ordered = levels.OrderBy(l => l.level).Select(l => l.Clone()).ToArray();
        for (var i = 0; i < ordered.Length; i++)
        {
            ordered[i].level = i;
            ordered[i].roundDuration = (float)Math.Round((double)ordered[i].roundDuration, 2, MidpointRounding.ToEven);
        }
        return WriteList(ordered, indented: true);
    }

    /// <summary>Enumerations are written as numbers; a reader takes numbers or the member names.</summary>
    private sealed class NumberOrNameEnumConverter<T> : JsonConverter<T> where T : struct, Enum
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Number)
            {
                if (!reader.TryGetInt32(out var number)) throw new JsonException($"{typeof(T).Name} value is not a whole number");
                return (T)Enum.ToObject(typeof(T), number);
            }
            if (reader.TokenType == JsonTokenType.String)
            {
                var name = reader.GetString() ?? "";
                if (name.Length > 0 && !char.IsAsciiDigit(name[0]) && name[0] != '-'
                    && Enum.TryParse<T>(name, ignoreCase: false, out var value) && Enum.IsDefined(value))
                {
                    return value;
                }
                throw new JsonException($"\"{name}\" is no {typeof(T).Name} name");
            }
            throw new JsonException($"{typeof(T).Name} must be a number or a name");
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            writer.WriteNumberValue(Convert.ToInt32(value, CultureInfo.InvariantCulture));
    }

    /// <summary>Cookie cells: an n by 2 array written as [[x, y], ...].</summary>
    private sealed class CellArrayConverter : JsonConverter<int[,]>
    {
        public override int[,]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("cells must be an array of [x, y] pairs");
            var cells = new List<(int x, int y)>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a cell must be an [x, y] pair");
                var pair = new List<int>(2);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var n))
                        throw new JsonException("a cell coordinate must be a whole number");
                    pair.Add(n);
                }
                if (pair.Count != 2) throw new JsonException($"a cell must be an [x, y] pair, not {pair.Count} numbers");
                cells.Add((pair[0], pair[1]));
            }
            var result = new int[cells.Count, 2];
            for (var i = 0; i < cells.Count; i++)
            {
                result[i, 0] = cells[i].x;
                result[i, 1] = cells[i].y;
            }
            return result;
        }

        public override void Write(Utf8JsonWriter writer, int[,] value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            for (var i = 0; i < value.GetLength(0); i++)
            {
                writer.WriteStartArray();
                for (var j = 0; j < value.GetLength(1); j++) writer.WriteNumberValue(value[i, j]);
                writer.WriteEndArray();
            }
            writer.WriteEndArray();
        }
    }

    /// <summary>Dates are ISO 8601 texts and held in UTC; a text without an offset is taken as UTC.</summary>
    private sealed class UtcDateTimeConverter : JsonConverter<DateTime>
    {
        public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.String) throw new JsonException("a date must be an ISO 8601 text");
            if (!reader.TryGetDateTime(out var value)) throw new JsonException($"\"{reader.GetString()}\" is no ISO 8601 date");
            return value.Kind switch
            {
                DateTimeKind.Utc => value,
                DateTimeKind.Local => value.ToUniversalTime(),
                _ => DateTime.SpecifyKind(value, DateTimeKind.Utc),
            };
        }

        public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options)
        {
            var utc = value.Kind == DateTimeKind.Local ? value.ToUniversalTime() : DateTime.SpecifyKind(value, DateTimeKind.Utc);
            writer.WriteStringValue(utc.ToString("yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'", CultureInfo.InvariantCulture));
        }
    }
}
