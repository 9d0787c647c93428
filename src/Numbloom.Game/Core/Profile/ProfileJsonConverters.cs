using System.Globalization;
using System.Runtime.CompilerServices;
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

    // Formatted on the stack: a save writes hundreds of these.
    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
    {
        Span<char> text = stackalloc char[MaxLength];
        writer.WriteRawValue(text[..Format(value, text)], skipInputValidation: true);
    }

    private const int MaxLength = 48;

    internal static string Format(float value)
    {
        Span<char> text = stackalloc char[MaxLength];
        return new string(text[..Format(value, text)]);
    }

    /// <summary>The text of <paramref name="value"/> into <paramref name="text"/>; its length.</summary>
    private static int Format(float value, Span<char> text)
    {
        if (!float.IsFinite(value))
        {
            "0.0".CopyTo(text);
            return 3;
        }
        value.TryFormat(text, out var n, "R", CultureInfo.InvariantCulture);
        var e = text[..n].IndexOfAny('E', 'e');
        var mantissa = e < 0 ? n : e;
        if (text[..mantissa].Contains('.')) return n;
        // ".0" goes after the mantissa, before any exponent.
        text[mantissa..n].CopyTo(text[(mantissa + 2)..]);
        text[mantissa] = '.';
        text[mantissa + 1] = '0';
        return n + 2;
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

    // Formatted on the stack: a save writes hundreds of these.
    public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options)
    {
        Span<char> text = stackalloc char[MaxLength];
        writer.WriteStringValue(text[..Format(value, text)]);
    }

    private const int MaxLength = 48;

    internal static string Format(DateTime value)
    {
        Span<char> text = stackalloc char[MaxLength];
        return new string(text[..Format(value, text)]);
    }

    /// <summary>The text of <paramref name="value"/> into <paramref name="text"/>; its length.</summary>
    private static int Format(DateTime value, Span<char> text)
    {
        if (value.Ticks == 0)
        {
            UnsetText.CopyTo(text);
            return UnsetText.Length;
        }
        var utc = value.Kind switch
        {
            DateTimeKind.Local => value.ToUniversalTime(),
            DateTimeKind.Unspecified => DateTime.SpecifyKind(value, DateTimeKind.Utc),
            _ => value,
        };
        utc.TryFormat(text, out var n, "yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture);
        var fraction = utc.Ticks % TimeSpan.TicksPerSecond;
        if (fraction != 0)
        {
            text[n++] = '.';
            fraction.TryFormat(text[n..], out var digits, "D7", CultureInfo.InvariantCulture);
            n += digits;
            while (text[n - 1] == '0') n--;
        }
        text[n++] = 'Z';
        return n;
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

    // Each member's name as ToString gives it, and whether the values are ints: a save writes thousands of map
    // keys and values, which would otherwise each box the value.
    private static readonly Dictionary<T, string> s_nameOf = Enum.GetValues<T>().Distinct().ToDictionary(v => v, v => v.ToString());
    private static readonly bool s_isInt = Enum.GetUnderlyingType(typeof(T)) == typeof(int);

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var v))
            throw new JsonException($"Expected the integer value of a {typeof(T).Name}.");
        return (T)Enum.ToObject(typeof(T), v);
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(s_isInt ? Unsafe.As<T, int>(ref value) : Convert.ToInt32(value, CultureInfo.InvariantCulture));

    public override T ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var name = reader.GetString();
        if (name == null || !s_byName.TryGetValue(name, out var value))
            throw new JsonException($"A key is not a {typeof(T).Name} name.");
        return value;
    }

    public override void WriteAsPropertyName(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        writer.WritePropertyName(s_nameOf.TryGetValue(value, out var name) ? name : value.ToString());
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
