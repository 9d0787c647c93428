/*
 * Checks the Special cipher against fixed test settings: text survives a round trip, the key
 * matches an independent derivation, and bad input or unusable settings answer null instead of
 * throwing. Encrypt returns base64 text that Decrypt takes back, and both accept an optional
 * password in place of the configured one. Most tests need only the cipher itself. The two that
 * read the log or Special.Instance first create a HeadlessHost, which supplies the log lines and
 * the world services.
 */
using System.Security.Cryptography;
using System.Text;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Tests.Profile;

public class SpecialTests
{
    // Test values only; the game's come from its settings.
    private static Special Cipher() => new("k3y9abc", "s4lt0123456789ab", "v3wu8f4334609693");

    [Theory]
    [InlineData("")]
    [InlineData("PROMO2025")]
    [InlineData("Ключ 花 🌸")]
    [InlineData("a longer text that spans several blocks of sixteen bytes each")]
    public void Decrypting_the_encryption_gives_the_text_back(string text)
    {
        var c = Cipher();
        var cipher = c.Encrypt(text)!;
        Assert.Equal(text, c.Decrypt(cipher));
        Assert.NotEqual(text, cipher);
    }

    [Fact]
    public void Ten_ascii_characters_make_one_block_of_24_base64_characters()
    {
        // Ten ASCII characters are ten bytes, padded to one 16-byte block, and base64 writes 16
        // bytes as 24 characters. A salt or vector put in front of the cipher text would make it
        // longer.
        Assert.Equal(24, Cipher().Encrypt("0123456789")!.Length);
    }

    [Fact]
    public void The_key_is_the_extended_PBKDF1_over_SHA1_with_two_iterations()
    {
        var salt = Encoding.UTF8.GetBytes("s4lt0123456789ab");
#pragma warning disable SYSLIB0041, CS0618 // the old derivation class is the independent reference here
        using var reference = new PasswordDeriveBytes("k3y9abc", salt, "SHA1", 2);
        // 32 bytes are more than the 20 of one SHA-1 hash, so the comparison also covers the part
        // where the derivation is extended beyond plain PBKDF1.
        var expected = reference.GetBytes(32);
#pragma warning restore SYSLIB0041, CS0618
        Assert.Equal(expected, Special.DeriveKey("k3y9abc", salt));
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAA")]                       // 3 bytes: not a whole block
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]   // one block that does not decrypt to valid padding and text
    [InlineData("")]
    public void Bad_input_decrypts_to_null(string cipher)
    {
        Assert.Null(Cipher().Decrypt(cipher));
    }

    [Fact]
    public void Another_password_never_gives_the_text_back()
    {
        var c = Cipher();
        var cipher = c.Encrypt("PROMO2025")!;
        // A wrong key can fail on the padding and give null, or by chance give garbled text, so
        // the test only rules out the right text.
        Assert.NotEqual("PROMO2025", c.Decrypt(cipher, "other12"));
        Assert.Equal("PROMO2025", c.Decrypt(c.Encrypt("PROMO2025", "other12"), "other12"));
    }

    [Theory]
    [InlineData(null, "s4lt0123456789ab", "v3wu8f4334609693")]
    [InlineData("k3y9abc", "", "v3wu8f4334609693")]
    [InlineData("k3y9abc", "s4lt0123456789ab", "short")]
    public void Missing_settings_answer_null_and_are_reported_without_their_values(string? password, string? salt, string? vector)
    {
        using var host = new HeadlessHost();
        var c = new Special(password, salt, vector);
        Assert.Null(c.Encrypt("x"));
        Assert.Null(c.Decrypt("AAAAAAAAAAAAAAAAAAAAAA=="));
        Assert.True(host.LogLines.Contains("Cipher settings", LogLevel.Error));
        // The short fragments catch a setting that is logged only in part as well as one logged
        // whole.
        foreach (var (_, message) in host.LogLines.Lines)
        {
            Assert.DoesNotContain("k3y9abc", message);
            Assert.DoesNotContain("s4lt", message);
            Assert.DoesNotContain("v3ct", message);
        }
    }

    [Fact]
    public void The_world_gives_the_cipher_the_host_registered()
    {
        using var host = new HeadlessHost();
        Assert.Null(Special.Instance);
        var c = Cipher();
        host.World.Services.Set(c);
        Assert.Same(c, Special.Instance);
    }
}
