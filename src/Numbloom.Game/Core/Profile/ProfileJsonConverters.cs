using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Numbloom.Game.Core.Profile;

/// <summary>
/// Reals as the shortest text that reads back to the same 32-bit value, always with a fraction part ("0.0",
/// "-1.0"). A value that is not finite is written as 0.0 so a save can never fail on it.
/// </summary>
internal sealed class ProfileFloatConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number) throw new JsonException("Expected a number.");
        return reader.GetSingle();
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) =>
        writer.WriteRawValue(Format(value), skipInputValidation: true);

    internal static string Format(float value)
    {
        if (!float.IsFinite(value)) return "0.0";
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        var e = text.IndexOfAny(['E', 'e']);
        var mantissa = e < 0 ? text : text[..e];
        if (mantissa.Contains('.')) return text;
        return e < 0 ? text + ".0" : mantissa + ".0" + text[e..];
    }
}

/// <summary>
/// Date-times as ISO 8601 UTC with up to seven fraction digits, trailing zeros dropped ("…T10:00:00.25Z"); the unset
/// date (the minimum) as "0001-01-01T00:00:00". Read values are UTC; a text without a zone is taken as UTC.
/// </summary>
internal sealed class ProfileDateTimeConverter : JsonConverter<DateTime>
{
    public const string UnsetText = "0001-01-01T00:00:00";

    public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String || !reader.TryGetDateTime(out var value))
            throw new JsonException("Expected an ISO 8601 date-time.");
        if (value.Ticks == 0) return DateTime.MinValue;
        return value.Kind switch
        {
            DateTimeKind.Local => value.ToUniversalTime(),
            DateTimeKind.Unspecified => DateTime.SpecifyKind(value, DateTimeKind.Utc),
            _ => value,
        };
    }

    public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) =>
        writer.WriteStringValue(Format(value));

    internal static string Format(DateTime value)
    {
        if (value.Ticks == 0) return UnsetText;
        var utc = value.Kind switch
        {
            DateTimeKind.Local => value.ToUniversalTime(),
            DateTimeKind.Unspecified => DateTime.SpecifyKind(value, DateTimeKind.Utc),
            _ => value,
        };
        var text = utc.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture);
        var fraction = utc.Ticks % TimeSpan.TicksPerSecond;
        if (fraction != 0) text += "." + fraction.ToString("D7", CultureInfo.InvariantCulture).TrimEnd('0');
        return text + "Z";
    }
}

/// <summary>
/// Enumerations: values inside records as their integers, map keys as exact member names. A key that is not a
/// member name fails the read (the profile is then salvaged).
/// </summary>
internal sealed class StrictEnumConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(StrictEnumConverter<>).MakeGenericType(typeToConvert))!;
}

internal sealed class StrictEnumConverter<T> : JsonConverter<T> where T : struct, Enum
{
    private static readonly Dictionary<string, T> s_byName = Enum.GetNames<T>().ToDictionary(n => n, Enum.Parse<T>, StringComparer.Ordinal);

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var v))
            throw new JsonException($"Expected the integer value of a {typeof(T).Name}.");
        return (T)Enum.ToObject(typeof(T), v);
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(Convert.ToInt32(value, CultureInfo.InvariantCulture));

    public override T ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var name = reader.GetString();
        if (name == null || !s_byName.TryGetValue(name, out var value))
            throw new JsonException($"A key is not a {typeof(T).Name} name.");
        return value;
    }

    public override void WriteAsPropertyName(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        writer.WritePropertyName(value.ToString());
}

/// <summary>Writes null whatever the value and reads anything as null (icons are not part of a save).</summary>
internal sealed class AlwaysNullStringConverter : JsonConverter<string?>
{
    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        reader.Skip();
        return null;
    }

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => writer.WriteNullValue();
}
