/*
 * Pins down the JSON text that the engine writes and the input it accepts, mostly by writing a
 * value, comparing the exact text and reading it back. Sample gathers the types with special
 * handling, namely floats, dates, ids, enums, maps and a public field. Typed reads go through
 * FromJson, which throws, or TryFromJson, which reports an error. ParseObject, ValueText and
 * MergeInto work on an untyped tree for text that doesn't fit a type.
 */
using System.Globalization;
using System.Text.Json;
using Numbloom.Engine;

namespace Numbloom.Tests.Engine;

public class JsonTests
{
    public enum Booster { Bomb, Hammer, HorizontalLine }

    /// <summary>
    /// Declaration order matters, since the compact test compares the whole text. The public field
    /// is written too, after the properties.
    /// </summary>
    public sealed class Sample
    {
        public float real { get; set; }
        public double big { get; set; }
        public string? note { get; set; }
        public DateTime when { get; set; }
        public Guid id { get; set; }
        public Booster kind { get; set; }
        public Dictionary<Booster, int> amounts { get; set; } = new();
        public Dictionary<int, string> byIndex { get; set; } = new();
        public int field;
    }

    /// <summary>
    /// A whole number gets ".0" so that it still reads as a real number, and with an exponent the
    /// fraction goes before the "E": 1e20 becomes "1.0E+20".
    /// </summary>
    [Theory]
    [InlineData(0f, "0.0")]
    [InlineData(1f, "1.0")]
    [InlineData(-1f, "-1.0")]
    [InlineData(0.1f, "0.1")]
    [InlineData(4.99f, "4.99")]
    [InlineData(1e20f, "1.0E+20")]
    [InlineData(1.5e-7f, "1.5E-07")]
    public void Floats_are_the_shortest_invariant_text_with_a_fraction(float value, string expected)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // a comma culture must not leak in
        try
        {
            var text = Json.ToJson(value);
            Assert.Equal(expected, text);
            Assert.Equal(value, Json.FromJson<float>(text));
        }
        finally
        {
            // The culture belongs to the running thread, so it is put back even when an assertion
            // fails, or later tests on that thread would format with commas.
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// The first value is what 0.3f becomes when widened to double, so all its digits must survive.
    /// double.Epsilon is the smallest positive double and checks that the exponent form also
    /// carries a point.
    /// </summary>
    [Theory]
    [InlineData(0.30000001192092896)]
    [InlineData(123456789.123)]
    [InlineData(-2.0)]
    [InlineData(double.Epsilon)]
    public void Doubles_read_back_to_the_same_value(double value)
    {
        var text = Json.ToJson(value);
        Assert.Contains('.', text);
        Assert.Equal(value, Json.FromJson<double>(text));
    }

    [Fact]
    public void Every_float_bit_pattern_tried_round_trips()
    {
        // A fixed seed gives the same patterns on each run, so a failure can be repeated. Drawing
        // raw bits instead of values also reaches tiny, huge and negative floats.
        var rng = new SeededRandom(7);
        for (var i = 0; i < 5000; i++)
        {
            var bits = rng.Range(int.MinValue, int.MaxValue);
            var f = BitConverter.Int32BitsToSingle(bits);
            // NaN and the infinities have no number form in JSON.
            if (!float.IsFinite(f)) continue;
            Assert.Equal(f, Json.FromJson<float>(Json.ToJson(f)));
        }
    }

    /// <summary>
    /// UTC values end in "Z" and unspecified ones, DateTime.MinValue among them, have no suffix.
    /// The fraction is left out when zero and otherwise cut after its last nonzero digit: 500 ms
    /// gives ".5", and 1234567 ticks of 100 ns give ".1234567".
    /// </summary>
    public static TheoryData<DateTime, string> Dates => new()
    {
        { DateTime.MinValue, "\"0001-01-01T00:00:00\"" },
        { new DateTime(2024, 3, 5, 12, 0, 0, DateTimeKind.Utc), "\"2024-03-05T12:00:00Z\"" },
        { new DateTime(2024, 3, 5, 12, 0, 0, 500, DateTimeKind.Utc), "\"2024-03-05T12:00:00.5Z\"" },
        { new DateTime(2024, 3, 5, 12, 0, 0, DateTimeKind.Utc).AddTicks(1234567), "\"2024-03-05T12:00:00.1234567Z\"" },
        { new DateTime(2024, 3, 5, 23, 59, 59, DateTimeKind.Unspecified), "\"2024-03-05T23:59:59\"" },
    };

    [Theory]
    [MemberData(nameof(Dates))]
    public void Dates_are_iso_8601_and_keep_their_kind(DateTime value, string expected)
    {
        var text = Json.ToJson(value);
        Assert.Equal(expected, text);
        var back = Json.FromJson<DateTime>(text);
        Assert.Equal(value, back);
        // DateTime equality compares ticks only, so a lost kind would pass the check above.
        Assert.Equal(value.Kind, back.Kind);
    }

    /// <summary>
    /// An enum is written differently by position: as a value Hammer becomes 1, but as a map key
    /// HorizontalLine keeps its name. The id is written in lower case although it was parsed from
    /// upper case.
    /// </summary>
    [Fact]
    public void Compact_form_writes_nulls_enum_values_as_numbers_and_map_keys_as_names()
    {
        var s = new Sample
        {
            real = 2f,
            big = 0.5,
            note = null,
            when = DateTime.MinValue,
            id = Guid.Parse("0F8FAD5B-D9CB-469F-A165-70867728950E"),
            kind = Booster.Hammer,
            amounts = { [Booster.HorizontalLine] = 3 },
            byIndex = { [0] = "a" },
            field = 4,
        };
        var text = Json.ToJson(s);
        Assert.Equal(
            "{\"real\":2.0,\"big\":0.5,\"note\":null,\"when\":\"0001-01-01T00:00:00\",\"id\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"kind\":1,\"amounts\":{\"HorizontalLine\":3},\"byIndex\":{\"0\":\"a\"},\"field\":4}",
            text);
        var back = Json.FromJson<Sample>(text)!;
        Assert.Equal(s.id, back.id);
        Assert.Equal(3, back.amounts[Booster.HorizontalLine]);
        Assert.Equal("a", back.byIndex[0]);
        Assert.Equal(4, back.field);
    }

    /// <summary>
    /// The same null that the compact form writes as "note":null is missing from the indented form.
    /// </summary>
    [Fact]
    public void Indented_form_leaves_nulls_out()
    {
        var text = Json.ToIndentedJson(new Sample { note = null });
        Assert.DoesNotContain("note", text);
        Assert.Contains("\n", text);
        Assert.Contains("\"note\":\"x\"", Json.ToJson(new Sample { note = "x" }));
    }

    /// <summary>
    /// Reading is wider than writing: numbers and names are both accepted, and "bomb" shows that
    /// the case of a name doesn't matter.
    /// </summary>
    [Theory]
    [InlineData("{\"kind\":2}", Booster.HorizontalLine)]
    [InlineData("{\"kind\":\"Hammer\"}", Booster.Hammer)]
    [InlineData("{\"kind\":\"bomb\"}", Booster.Bomb)]
    public void Enum_values_read_from_a_number_or_a_name(string text, Booster expected) =>
        Assert.Equal(expected, Json.FromJson<Sample>(text)!.kind);

    /// <summary>
    /// The map key "1" is refused although 1 is a valid number for Hammer as a value, so keys must
    /// be names. The last row is cut off before its closing brace, which shows that broken syntax
    /// is reported the same way as a wrong type.
    /// </summary>
    [Theory]
    [InlineData("{\"amounts\":{\"Rocket\":1}}")]
    [InlineData("{\"amounts\":{\"1\":1}}")]
    [InlineData("{\"when\":\"yesterday\"}")]
    [InlineData("{\"id\":\"not-a-guid\"}")]
    [InlineData("{\"real\":\"abc\"}")]
    [InlineData("{\"real\":1.0")]
    public void Bad_values_fail_the_typed_read_without_throwing_from_TryFromJson(string text)
    {
        Assert.False(Json.TryFromJson<Sample>(text, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    /// <summary>
    /// ParseObject converts nothing up front. Each member is converted when it is cast, so one bad
    /// member doesn't cost the others. Broken text and a root that isn't an object both give null
    /// instead of an exception.
    /// </summary>
    [Fact]
    public void Text_that_fails_the_typed_read_can_still_be_salvaged_generically()
    {
        const string text = "{\"Coins\":120,\"Level\":7,\"Tutorial\":{\"Rocket\":true},\"UserId\":\"0f8fad5b-d9cb-469f-a165-70867728950e\"}";
        var obj = Json.ParseObject(text);
        Assert.NotNull(obj);
        Assert.Equal(120, (int)obj!["Coins"]!);
        Assert.Equal("0f8fad5b-d9cb-469f-a165-70867728950e", (string)obj["UserId"]!);
        Assert.Null(Json.ParseObject("{ broken"));
        Assert.Null(Json.ParseObject("[1]"));
    }

    [Theory]
    [InlineData("\"text\"", "text")]
    [InlineData("7", "7")]
    [InlineData("0.5", "0.5")]
    [InlineData("true", "true")]
    [InlineData("[1,{\"a\":\"é\"}]", "[1,{\"a\":\"é\"}]")]
    [InlineData("null", "")]
    public void Value_text_gives_strings_unquoted_and_the_rest_as_json(string json, string expected)
    {
        // The value is wrapped in an object because ParseObject accepts no other root. A JSON null
        // comes back from the tree as a null node, which ValueText turns into empty text.
        var obj = Json.ParseObject("{\"v\":" + json + "}")!;
        Assert.Equal(expected, Json.ValueText(obj["v"]));
    }

    /// <summary>
    /// The target is changed in place. Under "nested", x keeps 1 while y goes from 2 to 3, "list"
    /// becomes [9] with nothing left of [1,2], and the new key "b" is added at the end.
    /// </summary>
    [Fact]
    public void Merge_lays_objects_over_key_by_key_and_replaces_arrays()
    {
        var target = Json.ParseObject("{\"a\":1,\"nested\":{\"x\":1,\"y\":2},\"list\":[1,2]}")!;
        Json.MergeInto(target, Json.ParseObject("{\"nested\":{\"y\":3},\"list\":[9],\"b\":true}")!);
        Assert.Equal("{\"a\":1,\"nested\":{\"x\":1,\"y\":3},\"list\":[9],\"b\":true}", target.ToJsonString());
    }

    [Fact]
    public void Non_latin_text_stays_readable_in_files()
    {
        var text = Json.ToJson("Ёж 猫");
        Assert.Equal("\"Ёж 猫\"", text);
        Assert.Equal("\"a\\\"b\"", Json.ToJson("a\"b"));
        // Unlike TryFromJson, FromJson lets the exception through.
        Assert.Throws<JsonException>(() => Json.FromJson<int>("\"x\""));
    }
}
