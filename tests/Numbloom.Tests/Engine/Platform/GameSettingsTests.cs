/*
 * Checks how GameSettings is built up in layers: the defaults, then settings.json beside the
 * executable, then settings.json in the data folder, each replacing only the keys it names. Load
 * is the forgiving way in, which logs a fault and keeps the value of the layer below, while
 * GameSettingsBinder.Bind throws on a value of the wrong kind. FromJson reads a single text and is
 * used where layers do not matter. The round trip at the end finds the settings by reflection, so
 * a new property of a known type is covered without a change to the test.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Numbloom.Engine;

namespace Numbloom.Tests.Engine;

public class GameSettingsTests
{
    /// <summary>
    /// The executable layer that most Load tests share. BadValues expects several of these values
    /// as the layer below, and the test of ToString and the log searches for some of them word for
    /// word, so a change here must be made there too.
    /// </summary>
    private const string Base = """
        {
          "serverTimeUrls": ["https://a.example/", "https://b.example/", "https://c.example/api/timezone/Etc/UTC"],
          "productAnalyticsKey": "0123456789abcdef0123456789abcdef",
          "cipherPassword": "Pw7Secr",
          "cipherSalt": "salt0salt1salt2s",
          "cipherVector": "vect0vect1vect2v",
          "promoCodeHost": "https://promo.example",
          "termsHost": "https://terms.example/",
          "storeAddress": "market://details?id=com.numbloom.game",
          "storeWebAddress": "https://store.example/app",
          "adverts": { "primaryFill": 0.5, "primaryAdapters": 2, "fallbackReadyPlacements": ["Heart"] },
          "store": { "mode": "approve" }
        }
        """;

    /// <summary>
    /// Either folder may be without a settings.json. The sink returned holds what was logged during
    /// the load.
    /// </summary>
    private static (GameSettings settings, MemoryLogSink sink) Load(TempDir exe, TempDir data)
    {
        var sink = new MemoryLogSink();
        var log = new Logger();
        log.AddSink(sink);
        return (GameSettings.Load(exe.path, data.path, log), sink);
    }

    [Fact]
    public void The_executable_settings_are_read()
    {
        using var exe = new TempDir();
        using var data = new TempDir();
        File.WriteAllText(exe.File("settings.json"), Base);
        var (s, _) = Load(exe, data);
        Assert.Equal(3, s.ServerTimeUrls.Length);
        // Both addresses are termsHost with a page name added; the slash at the end of the host
        // must not be doubled.
        Assert.Equal("https://terms.example/terms.html", s.TermsUrl);
        Assert.Equal("https://terms.example/privacy.html", s.PrivacyUrl);
        Assert.Equal(0.5, s.Adverts.PrimaryFill);
        Assert.Equal(PurchaseMode.Approve, s.Store.Mode);
        // Values a layer does not name keep their defaults.
        Assert.Equal(5, s.Adverts.AdvertSeconds);
    }

    [Fact]
    public void The_data_folder_settings_override_key_by_key_and_inside_sections()
    {
        using var exe = new TempDir();
        using var data = new TempDir();
        File.WriteAllText(exe.File("settings.json"), Base);
        // The 0.0 is also what an unset double holds in C#, so this shows that an explicit zero
        // counts as an override.
        File.WriteAllText(data.File("settings.json"), """
            { "promoCodeHost": "https://promo.local.example", "adverts": { "primaryFill": 0.0 }, "store": { "mode": "cancel" } }
            """);
        var (s, _) = Load(exe, data);
        Assert.Equal("https://promo.local.example", s.PromoCodeHost);
        Assert.Equal(0.0, s.Adverts.PrimaryFill);
        Assert.Equal(2, s.Adverts.PrimaryAdapters); // untouched neighbour in the same section
        Assert.Equal(["Heart"], s.Adverts.FallbackReadyPlacements);
        Assert.Equal(PurchaseMode.Cancel, s.Store.Mode);
        Assert.Equal("Pw7Secr", s.CipherPassword);
        Assert.Equal("https://store.example/app", s.StoreWebAddress);
    }

    [Theory]
    [InlineData("{ \"promoCodeHost\": ")] // not JSON
    [InlineData("[\"promoCodeHost\"]")] // not an object
    public void An_override_that_is_not_a_json_object_is_ignored_whole_and_logged(string overrideText)
    {
        using var exe = new TempDir();
        using var data = new TempDir();
        File.WriteAllText(exe.File("settings.json"), Base);
        File.WriteAllText(data.File("settings.json"), overrideText);
        var (s, sink) = Load(exe, data);
        Assert.Equal("https://promo.example", s.PromoCodeHost);
        // Neither layer names this key, so 15 is the default, while the promo address above comes
        // from the executable layer.
        Assert.Equal(15, s.HttpTimeoutSeconds);
        Assert.Contains(sink.Lines, l => l.level == LogLevel.Error && l.message.Contains(data.File("settings.json")));
    }

    /// <summary>
    /// What survives depends on Base: it does not name httpTimeoutSeconds, so the default 15 comes
    /// back, but it names termsHost, so that address stays. Of the numbers, 1e308 is finite but far
    /// too long for a timeout, and 1e400 is beyond a double. Expected values are boxed, so they are
    /// written in the type of the property, such as 15.0 for a double and 1024L * 1024 for a long.
    /// </summary>
    public static TheoryData<string, string, Func<GameSettings, object>, object> BadValues => new()
    {
        // key, its bad value, what the settings hold afterwards, and that value (the default, or the layer below)
        { "httpTimeoutSeconds", "1e308", s => s.HttpTimeoutSeconds, 15.0 },
        { "httpTimeoutSeconds", "\"soon\"", s => s.HttpTimeoutSeconds, 15.0 },
        { "httpTimeoutSeconds", "-1", s => s.HttpTimeoutSeconds, 15.0 },
        { "httpTimeoutSeconds", "1e400", s => s.HttpTimeoutSeconds, 15.0 },
        { "remoteConfigUrl", "null", s => s.RemoteConfigUrl, "" },
        { "termsHost", "null", s => s.TermsHost, "https://terms.example/" },
        { "termsHost", "7", s => s.TermsHost, "https://terms.example/" },
        { "cipherPassword", "null", s => s.CipherPassword, "Pw7Secr" },
        { "serverTimeUrls", "null", s => s.ServerTimeUrls.Length, 3 },
        { "serverTimeUrls", "\"https://one.example/\"", s => s.ServerTimeUrls.Length, 3 },
        { "logFilesKept", "-4", s => s.LogFilesKept, 3 },
        { "logFileMaxBytes", "1e30", s => s.LogFileMaxBytes, 1024L * 1024 },
        { "adverts", "null", s => s.Adverts.PrimaryFill, 0.5 },
        { "adverts", "[]", s => s.Adverts.PrimaryFill, 0.5 },
        { "adverts.fallbackReadyPlacements", "null", s => string.Join(",", s.Adverts.FallbackReadyPlacements), "Heart" },
        { "adverts.fallbackReadyPlacements", "[null]", s => string.Join(",", s.Adverts.FallbackReadyPlacements), "Heart" },
        { "adverts.primaryFill", "7", s => s.Adverts.PrimaryFill, 0.5 },
        { "adverts.primaryFill", "\"half\"", s => s.Adverts.PrimaryFill, 0.5 },
        { "adverts.advertSeconds", "-5", s => s.Adverts.AdvertSeconds, 5.0 },
        { "adverts.primaryUnits", "null", s => s.Adverts.PrimaryUnits.Count, 3 },
        { "onlineGames.signIn", "\"maybe\"", s => s.OnlineGames.SignIn, SignInSetting.Success },
        { "onlineGames.answerSeconds", "-1", s => s.OnlineGames.AnswerSeconds, 0.0 },
        { "store", "null", s => s.Store.Mode, PurchaseMode.Approve },
        { "store.mode", "\"steal\"", s => s.Store.Mode, PurchaseMode.Approve },
        { "store.currency", "\"euros\"", s => s.Store.Currency, "USD" },
        { "store.currency", "null", s => s.Store.Currency, "USD" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_keeps_its_default_with_a_log_line_and_the_other_overrides_hold(string key, string value, Func<GameSettings, object> read, object expected)
    {
        using var exe = new TempDir();
        using var data = new TempDir();
        File.WriteAllText(exe.File("settings.json"), Base);
        // A dotted key means a section and a setting in it: adverts.primaryFill with 7 becomes
        // "adverts": { "primaryFill": 7, "primaryAdapters": 4 }. The good neighbour shows whether
        // only the bad value is dropped or the whole section.
        var parts = key.Split('.');
        var entry = parts.Length == 1 ? $"\"{key}\": {value}" : $"\"{parts[0]}\": {{ \"{parts[1]}\": {value}, \"primaryAdapters\": 4 }}";
        File.WriteAllText(data.File("settings.json"), $"{{ \"promoCodeHost\": \"https://x.example\", {entry} }}");

        var (s, sink) = Load(exe, data);

        Assert.Equal(expected, read(s));
        Assert.Equal("https://x.example", s.PromoCodeHost);
        // Only adverts knows primaryAdapters. In the other sections it is an unknown name, which
        // must not add an error line of its own, as exactly one is allowed below.
        if (parts.Length == 2 && parts[0] == "adverts") Assert.Equal(4, s.Adverts.PrimaryAdapters);
        var errors = sink.Lines.Where(l => l.level == LogLevel.Error).ToList();
        Assert.Single(errors);
        // The message must name the setting itself, so for adverts.primaryFill the search is for
        // primaryFill.
        Assert.Contains(parts[^1], errors[0].message);
    }

    [Fact]
    public void Addresses_that_are_not_https_are_left_out()
    {
        var s = GameSettings.FromJson("""
            { "serverTimeUrls": ["http://plain.example/", "https://ok.example/", "file:///etc/passwd"], "remoteConfigUrl": "http://plain.example/rc.json" }
            """);
        // A list loses only its bad entries and keeps the rest, while a single address becomes
        // empty.
        Assert.Equal(["https://ok.example/"], s.ServerTimeUrls);
        Assert.Equal("", s.RemoteConfigUrl);
    }

    [Fact]
    public void Secrets_appear_neither_in_ToString_nor_in_the_log()
    {
        using var exe = new TempDir();
        using var data = new TempDir();
        File.WriteAllText(exe.File("settings.json"), Base);
        // The bad timeout forces a log line about the very file that holds the password, so a
        // message quoting the file's text would be caught.
        File.WriteAllText(data.File("settings.json"), "{ \"cipherPassword\": \"Override\", \"httpTimeoutSeconds\": \"bad\" }");
        var (s, sink) = Load(exe, data);
        var secrets = new[] { "0123456789abcdef0123456789abcdef", "Pw7Secr", "salt0salt1salt2s", "vect0vect1vect2v", "Override" };
        var text = s.ToString();
        // ToString tells that a password is there without showing it, while plain addresses may
        // appear.
        Assert.Contains("cipherPassword=(set)", text);
        Assert.Contains("https://promo.example", text);
        // With an empty log the search below would pass without having looked at anything.
        Assert.NotEmpty(sink.Lines);
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(secret, text);
            Assert.DoesNotContain(sink.Lines, l => l.message.Contains(secret));
        }
    }

    [Fact]
    public void Without_any_file_the_defaults_are_used()
    {
        using var exe = new TempDir();
        using var data = new TempDir();
        var (s, sink) = Load(exe, data);
        Assert.Empty(s.ServerTimeUrls);
        Assert.Equal(SignInSetting.Success, s.OnlineGames.SignIn);
        // Missing files are no failure: the load goes on with the defaults and says so in the log.
        Assert.True(sink.Contains("No settings.json found"));
    }

    /// <summary>
    /// Climbs from the test's output folder to the first parent that holds Numbloom.slnx, so the
    /// path does not depend on the build configuration. Past the root dir becomes null, which the
    /// assert turns into a clear failure.
    /// </summary>
    private static string ShippedSettingsPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Numbloom.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Numbloom.Desktop", "settings.json");
    }

    /// <summary>
    /// Another scheme is treated like an empty setting: both give an empty host.
    /// </summary>
    [Theory]
    [InlineData("https://promo.example", "https://promo.example")]
    [InlineData("http://promo.example", "")]
    [InlineData("file:///etc/passwd", "")]
    [InlineData("", "")]
    public void The_promo_code_host_is_an_HTTPS_address_or_none(string host, string expected)
    {
        Assert.Equal(expected, GameSettings.FromJson($"{{ \"promoCodeHost\": \"{host}\" }}").PromoCodeHost);
    }

    [Fact]
    public void The_shipped_settings_carry_every_built_in_value_in_its_form()
    {
        var s = GameSettings.FromJson(File.ReadAllText(ShippedSettingsPath()));
        Assert.Equal(3, s.ServerTimeUrls.Length);
        Assert.All(s.ServerTimeUrls, u => Assert.StartsWith("https://", u));
        // Checked by position, so the order of the addresses in the shipped file matters.
        Assert.EndsWith("/api/timezone/Etc/UTC", s.ServerTimeUrls[2]);
        // The patterns hold only length and alphabet, so a value may be exchanged for another of
        // the same form.
        Assert.Matches(new Regex("^[0-9a-f]{32}$"), s.ProductAnalyticsKey);
        Assert.Matches(new Regex("^[a-z0-9]{16}$"), s.CipherSalt);
        Assert.Matches(new Regex("^[a-z0-9]{16}$"), s.CipherVector);
        Assert.Equal(7, s.CipherPassword.Length);
        Assert.StartsWith("https://", s.PromoCodeHost);
        Assert.StartsWith("https://", s.TermsHost);
        // Built from the identifier in AppInfo, so the store address and the identifier of the app
        // cannot drift apart.
        Assert.Equal("market://details?id=" + new AppInfo().identifier, s.StoreAddress);
        Assert.StartsWith("https://", s.StoreWebAddress);
        Assert.Equal(["RewardedAd1", "RewardedAd2", "RandomInterstitial"], s.Adverts.PrimaryUnits.Keys);
    }
    // Every setting, in every section, set away from its default: a setting the reader does not know comes back as
    // its default and shows in the written file. (The names in a dictionary are its data, so they are capitals already.)
    private static object AwayFromDefault(object section)
    {
        // The counter gives each property of a section a value of its own, so two settings mixed
        // up by the reader show as well: the third one becomes "text 3" as a string or 43 as an
        // int.
        var n = 0;
        // Properties that cannot be written are passed over, as there is nothing to set or read
        // back.
        foreach (var p in section.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
        {
            n++;
            var was = p.GetValue(section);
            // Steps of 1/1024 are exact in binary, so the doubles come back from text unchanged,
            // and the long lies above the int range, so reading it as an int would fail. An enum
            // takes its last value that is not the present one. A type without an arm of its own
            // is taken for a section, created and filled in turn, so a new simple type needs an
            // arm here.
            object value = p.PropertyType switch
            {
                var t when t == typeof(string) => $"text {n}",
                var t when t == typeof(double) => 0.125 + n / 1024.0,
                var t when t == typeof(int) => 40 + n,
                var t when t == typeof(long) => 5_000_000_000L + n,
                var t when t == typeof(bool) => !(bool)was!,
                var t when t == typeof(string[]) => new[] { $"first {n}", $"second {n}" },
                var t when t == typeof(Dictionary<string, string>) => new Dictionary<string, string> { ["SLOT"] = $"unit {n}" },
                var t when t.IsEnum => Enum.GetValues(t).Cast<object>().Last(v => !v.Equals(was)),
                var t => AwayFromDefault(Activator.CreateInstance(t)!),
            };
            // Compared as JSON, because arrays, dictionaries and sections compare by reference and
            // would count as different even with equal content.
            Assert.NotEqual(System.Text.Json.JsonSerializer.Serialize(was), System.Text.Json.JsonSerializer.Serialize(value));
            p.SetValue(section, value);
        }
        return section;
    }

    /// <summary>
    /// Copies the tree with its property names in capitals and its values untouched. The leaves are
    /// cloned because a JsonNode can have only one parent, and adding one that still belongs to the
    /// old tree throws.
    /// </summary>
    private static JsonNode? Shouted(JsonNode? node) => node switch
    {
        JsonObject o => new JsonObject(o.Select(kv => KeyValuePair.Create(kv.Key.ToUpperInvariant(), Shouted(kv.Value)))),
        JsonArray a => new JsonArray(a.Select(Shouted).ToArray()),
        _ => node?.DeepClone(),
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_setting_written_is_read_back_whatever_the_case_of_its_name(bool upperCase)
    {
        var written = ((GameSettings)AwayFromDefault(new GameSettings())).ToJson();
        var node = JsonNode.Parse(written)!;
        if (upperCase) node = Shouted(node)!;

        // Bind is called directly because the made-up texts are not https addresses, and FromJson
        // would empty some of them.
        var read = GameSettingsBinder.Bind((JsonObject)node);

        Assert.Equal(written, read.ToJson());
    }

    /// <summary>
    /// 2.5 is not whole and 3000000000 is above the int limit of 2147483647. Enum.Parse would
    /// accept the texts "2" and "approve, cancel", so the binder has to turn these forms down
    /// itself.
    /// </summary>
    public static TheoryData<string> WrongKinds => new()
    {
        "{ \"logFilesKept\": 2.5 }",
        "{ \"logFilesKept\": 3000000000 }",
        "{ \"logFileMaxBytes\": \"big\" }",
        "{ \"developerTools\": \"yes\" }",
        "{ \"developerTools\": null }",
        "{ \"httpTimeoutSeconds\": null }",
        "{ \"serverTimeUrls\": [\"https://a.example/\", 7] }",
        "{ \"adverts\": { \"primaryUnits\": { \"RewardedAd1\": 1 } } }",
        "{ \"adverts\": { \"seed\": true } }",
        "{ \"store\": { \"mode\": \"2\" } }",
        "{ \"store\": { \"mode\": \"approve, cancel\" } }",
        "{ \"store\": { \"mode\": 9 } }",
        "{ \"onlineGames\": \"on\" }",
    };

    [Theory]
    [MemberData(nameof(WrongKinds))]
    public void A_value_of_the_wrong_kind_is_refused_where_it_stands(string text)
    {
        var e = Assert.Throws<System.Text.Json.JsonException>(() => GameSettingsBinder.Bind((JsonObject)JsonNode.Parse(text)!));
        // The path must lead below the root, as $.store.mode does, so that the faulty value can be
        // named.
        Assert.StartsWith("$.", e.Path);
    }

    [Fact]
    public void Enum_values_are_read_by_name_in_any_case_or_by_number()
    {
        // The name is matched without regard to case, the number 2 gives SignInSetting.Error, and
        // the unknown key is passed over without an exception.
        var s = GameSettings.FromJson("""{ "store": { "mode": "APPROVE" }, "onlineGames": { "signIn": 2 }, "unknown": [1, 2] }""");
        Assert.Equal(PurchaseMode.Approve, s.Store.Mode);
        Assert.Equal(SignInSetting.Error, s.OnlineGames.SignIn);
    }
}
