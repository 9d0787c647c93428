using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Numbloom.Engine;

/// <summary>
/// The two JSON forms of the game over System.Text.Json: compact with nulls written (the profile and everything that
/// must read back exactly), and indented without nulls (files people read: editor levels, bot settings).
/// </summary>
public static class Json
{
    /// <summary>Compact, nulls included, public fields included; floats always carry a fraction.</summary>
    public static readonly JsonSerializerOptions Compact = Make(indented: false);

    /// <summary>Indented, nulls left out; otherwise the same converters as <see cref="Compact"/>.</summary>
    public static readonly JsonSerializerOptions Indented = Make(indented: true);

    private static JsonSerializerOptions Make(bool indented)
    {
        var o = new JsonSerializerOptions
        {
            WriteIndented = indented,
            IncludeFields = true,
            DefaultIgnoreCondition = indented ? JsonIgnoreCondition.WhenWritingNull : JsonIgnoreCondition.Never,
            // Files and saves, never HTML: names in any script stay readable and only what JSON itself needs is
            // escaped (the relaxed encoder's risk is about text pasted into web pages).
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        };
        o.Converters.Add(new FloatConverter());
        o.Converters.Add(new DoubleConverter());
        o.Converters.Add(new DateTimeConverter());
        o.Converters.Add(new EnumNameOrNumberConverterFactory());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>The compact text of a value.</summary>
    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Compact);

    /// <summary>The indented text of a value (nulls left out).</summary>
    public static string ToIndentedJson<T>(T value) => JsonSerializer.Serialize(value, Indented);

    /// <summary>Reads a value; throws <see cref="JsonException"/> on malformed text or wrong types.</summary>
    public static T? FromJson<T>(string text) => JsonSerializer.Deserialize<T>(text, Compact);

    /// <summary>Reads a value without throwing; the error text says why it failed.</summary>
    public static bool TryFromJson<T>(string text, out T? value, out string? error)
    {
        try
        {
            value = JsonSerializer.Deserialize<T>(text, Compact);
            error = null;
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException or FormatException)
        {
            value = default;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Generic reading for salvage: the text as a tree, or null when it is not JSON at all.</summary>
    public static JsonNode? ParseNode(string text)
    {
        try
        {
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Generic reading of an object (member name to value); null when the text is not a JSON object.</summary>
    public static JsonObject? ParseObject(string text) => ParseNode(text) as JsonObject;

    /// <summary>
    /// A JSON value as plain text: strings unquoted, numbers and booleans as written, objects and arrays as their
    /// compact JSON. Null gives the empty text.
    /// </summary>
    public static string ValueText(JsonNode? node)
    {
        if (node == null) return "";
        if (node is JsonValue v)
        {
            if (v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
            return v.ToJsonString();
        }
        return node.ToJsonString(Compact);
    }

    /// <summary>
    /// Lays <paramref name="overlay"/> over <paramref name="target"/> key by key: nested objects merge, everything
    /// else (arrays included) replaces.
    /// </summary>
    public static void MergeInto(JsonObject target, JsonObject overlay)
    {
        foreach (var (key, value) in overlay.ToArray())
        {
            if (value is JsonObject inner && target[key] is JsonObject existing)
            {
                MergeInto(existing, inner);
                continue;
            }
            target[key] = value?.DeepClone();
        }
    }

    /// <summary>Shortest text that reads back to the same value, always with a fraction part ("1.0", "2.5E+20" as "2.5E+20").</summary>
    internal static string FormatReal(string shortest)
    {
        if (shortest.Contains('.') || shortest.Contains('N') || shortest.Contains('I')) return shortest;
        var e = shortest.IndexOfAny(['E', 'e']);
        return e < 0 ? shortest + ".0" : shortest.Insert(e, ".0");
    }

    /// <summary>32-bit reals written in invariant culture as the shortest round-trip text with a fraction.</summary>
    public sealed class FloatConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                var s = reader.GetString();
                return s switch
                {
                    "NaN" => float.NaN,
                    "Infinity" => float.PositiveInfinity,
                    "-Infinity" => float.NegativeInfinity,
                    _ => float.Parse(s ?? "", NumberStyles.Float, CultureInfo.InvariantCulture),
                };
            }
            return reader.GetSingle();
        }

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
        {
            if (float.IsNaN(value)) writer.WriteStringValue("NaN");
            else if (float.IsPositiveInfinity(value)) writer.WriteStringValue("Infinity");
            else if (float.IsNegativeInfinity(value)) writer.WriteStringValue("-Infinity");
            else writer.WriteRawValue(FormatReal(value.ToString("R", CultureInfo.InvariantCulture)), skipInputValidation: true);
        }
    }

    /// <summary>64-bit reals, the same rules as <see cref="FloatConverter"/>.</summary>
    public sealed class DoubleConverter : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                var s = reader.GetString();
                return s switch
                {
                    "NaN" => double.NaN,
                    "Infinity" => double.PositiveInfinity,
                    "-Infinity" => double.NegativeInfinity,
                    _ => double.Parse(s ?? "", NumberStyles.Float, CultureInfo.InvariantCulture),
                };
            }
            return reader.GetDouble();
        }

        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
        {
            if (double.IsNaN(value)) writer.WriteStringValue("NaN");
            else if (double.IsPositiveInfinity(value)) writer.WriteStringValue("Infinity");
            else if (double.IsNegativeInfinity(value)) writer.WriteStringValue("-Infinity");
            else writer.WriteRawValue(FormatReal(value.ToString("R", CultureInfo.InvariantCulture)), skipInputValidation: true);
        }
    }

    /// <summary>
    /// ISO 8601 date-times that keep their kind: "Z" for UTC, an offset for local, nothing for unspecified (so the
    /// unset date is "0001-01-01T00:00:00"); the fraction has up to seven digits with trailing zeros removed.
    /// </summary>
    public sealed class DateTimeConverter : JsonConverter<DateTime>
    {
        public const string Format = "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFK";

        public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.String) throw new JsonException("A date-time must be a JSON string.");
            var s = reader.GetString() ?? "";
            if (!DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var d))
                throw new JsonException("Not an ISO 8601 date-time.");
            return d;
        }

        public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.ToString(Format, CultureInfo.InvariantCulture));
    }

    /// <summary>Enumerations written as their numbers and read from a number or a member name (any case).</summary>
    public sealed class EnumNameOrNumberConverterFactory : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(EnumConverter<>).MakeGenericType(typeToConvert))!;

        private sealed class EnumConverter<T> : JsonConverter<T> where T : struct, Enum
        {
            public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            {
                if (reader.TokenType == JsonTokenType.Number)
                {
                    var n = reader.GetInt64();
                    return (T)Enum.ToObject(typeof(T), n);
                }
                if (reader.TokenType == JsonTokenType.String)
                {
                    var s = reader.GetString() ?? "";
                    if (!long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
                        && Enum.TryParse<T>(s, ignoreCase: true, out var named)) return named;
                    if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                        return (T)Enum.ToObject(typeof(T), n);
                    throw new JsonException($"'{s}' is not a {typeof(T).Name}.");
                }
                throw new JsonException($"A {typeof(T).Name} must be a number or a name.");
            }

            public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));

            // Map keys of an enumeration type are written as member names ("HorizontalLine").
            public override T ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            {
                var s = reader.GetString() ?? "";
                var isName = s.Length > 0 && (char.IsLetter(s[0]) || s[0] == '_');
                if (isName && Enum.TryParse<T>(s, ignoreCase: false, out var v) && Enum.IsDefined(v)) return v;
                throw new JsonException($"'{s}' is not a {typeof(T).Name} name.");
            }

            public override void WriteAsPropertyName(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
                writer.WritePropertyName(value.ToString());
        }
    }
}
