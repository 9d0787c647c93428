using System.Text.RegularExpressions;
using Numbloom.Engine;

namespace Numbloom.Tests.Engine;

public class GameSettingsTests
{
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
    [InlineData("{ \"promoCodeHost\": \"https://x.example\", \"httpTimeoutSeconds\": \"soon\" }")] // a wrong type
    public void A_bad_override_is_ignored_whole_and_logged(string overrideText)
    {
        using var exe = new TempDir();
        using var data = new TempDir();
        File.WriteAllText(exe.File("settings.json"), Base);
        File.WriteAllText(data.File("settings.json"), overrideText);
        var (s, sink) = Load(exe, data);
        Assert.Equal("https://promo.example", s.PromoCodeHost);
        Assert.Equal(15, s.HttpTimeoutSeconds);
        Assert.Contains(sink.Lines, l => l.level == LogLevel.Error && l.message.Contains(data.File("settings.json")));
    }

    [Fact]
    public void Addresses_that_are_not_https_are_left_out()
    {
        var s = GameSettings.FromJson("""
            { "serverTimeUrls": ["http://plain.example/", "https://ok.example/", "file:///etc/passwd"], "remoteConfigUrl": "http://plain.example/rc.json" }
            """);
        Assert.Equal(["https://ok.example/"], s.ServerTimeUrls);
        Assert.Equal("", s.RemoteConfigUrl);
    }

    [Fact]
    public void Secrets_appear_neither_in_ToString_nor_in_the_log()
    {
        using var exe = new TempDir();
        using var data = new TempDir();
        File.WriteAllText(exe.File("settings.json"), Base);
        File.WriteAllText(data.File("settings.json"), "{ \"cipherPassword\": \"Override\", \"httpTimeoutSeconds\": \"bad\" }");
        var (s, sink) = Load(exe, data);
        var secrets = new[] { "0123456789abcdef0123456789abcdef", "Pw7Secr", "salt0salt1salt2s", "vect0vect1vect2v", "Override" };
        var text = s.ToString();
        Assert.Contains("cipherPassword=(set)", text);
        Assert.Contains("https://promo.example", text);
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
        Assert.True(sink.Contains("No settings.json found"));
    }

    private static string ShippedSettingsPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Numbloom.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Numbloom.Desktop", "settings.json");
    }

    [Fact]
    public void The_shipped_settings_carry_every_built_in_value_in_its_form()
    {
        var s = GameSettings.FromJson(File.ReadAllText(ShippedSettingsPath()));
        Assert.Equal(3, s.ServerTimeUrls.Length);
        Assert.All(s.ServerTimeUrls, u => Assert.StartsWith("https://", u));
        Assert.EndsWith("/api/timezone/Etc/UTC", s.ServerTimeUrls[2]);
        Assert.Matches(new Regex("^[0-9a-f]{32}$"), s.ProductAnalyticsKey);
        Assert.Matches(new Regex("^[a-z0-9]{16}$"), s.CipherSalt);
        Assert.Matches(new Regex("^[a-z0-9]{16}$"), s.CipherVector);
        Assert.Equal(7, s.CipherPassword.Length);
        Assert.StartsWith("https://", s.PromoCodeHost);
        Assert.StartsWith("https://", s.TermsHost);
        Assert.Equal("market://details?id=" + new AppInfo().identifier, s.StoreAddress);
        Assert.StartsWith("https://", s.StoreWebAddress);
        Assert.Equal(["RewardedAd1", "RewardedAd2", "RandomInterstitial"], s.Adverts.PrimaryUnits.Keys);
    }
}
