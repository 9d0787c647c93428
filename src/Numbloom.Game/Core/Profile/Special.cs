using System.Security.Cryptography;
using System.Text;
using Numbloom.Engine;

namespace Numbloom.Game.Core.Profile;

/// <summary>
/// The text cipher of the promo codes: AES-256-CBC with PKCS#7 padding, the key derived from a password and salt,
/// the result as Base64. The password, salt and vector come from the settings (never from code) and are never logged
/// or shown. Every failure answers null; nothing here throws to the caller.
/// </summary>
public sealed class Special
{
    /// <summary>Iterations of the key derivation.</summary>
    public const int Iteratons = 2;

    /// <summary>Key size in bits.</summary>
    public const int KSize = 256;

    /// <summary>Hash of the key derivation.</summary>
    public const string Hash = "SHA1";

    private static readonly UTF8Encoding s_strictUtf8 = new(false, true);

    private readonly string m_password;
    private readonly byte[] m_salt;
    private readonly byte[] m_vector;
    private readonly bool m_valid;

    /// <param name="password">The cipher password setting.</param>
    /// <param name="salt">The salt setting, used as its UTF-8 bytes.</param>
    /// <param name="vector">The initialisation vector setting: 16 UTF-8 bytes.</param>
    public Special(string? password, string? salt, string? vector)
    {
        m_password = password ?? "";
        m_salt = Encoding.UTF8.GetBytes(salt ?? "");
        m_vector = Encoding.UTF8.GetBytes(vector ?? "");
        m_valid = m_salt.Length > 0 && m_vector.Length == 16;
        if (!m_valid || m_password.Length == 0) Debug.LogError("Cipher settings are missing or malformed (password, salt, 16-byte vector); promo codes cannot be read");
    }

    /// <summary>The cipher the host registered for this world, or null when the settings gave none.</summary>
    public static Special? Instance => GameWorld.CurrentOrNull?.Services.Get<Special>();

    public string? Encrypt(string? value) => Encrypt(value, m_password);

    public string? Decrypt(string? value) => Decrypt(value, m_password);

    public string? Encrypt(string? value, string? password)
    {
        if (value == null || string.IsNullOrEmpty(password) || !m_valid) return null;
        try
        {
            using var aes = Aes.Create();
            aes.Key = DeriveKey(password, m_salt);
            var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(value), m_vector, PaddingMode.PKCS7);
            return Convert.ToBase64String(cipher);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            Debug.LogError("Encryption failed: " + e.GetType().Name);
            return null;
        }
    }

    public string? Decrypt(string? value, string? password)
    {
        if (value == null || string.IsNullOrEmpty(password) || !m_valid) return null;
        byte[] cipher;
        try { cipher = Convert.FromBase64String(value); }
        catch (FormatException) { return null; }
        try
        {
            using var aes = Aes.Create();
            aes.Key = DeriveKey(password, m_salt);
            var plain = aes.DecryptCbc(cipher, m_vector, PaddingMode.PKCS7);
            return s_strictUtf8.GetString(plain);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// The extended PBKDF1 over SHA-1 with two iterations, 32 bytes: base = SHA1(password ‖ salt);
    /// key = SHA1(base) followed by the first 12 bytes of SHA1("1" ‖ base).
    /// </summary>
    internal static byte[] DeriveKey(string password, byte[] salt)
    {
        var pw = Encoding.UTF8.GetBytes(password);
        var input = new byte[pw.Length + salt.Length];
        pw.CopyTo(input, 0);
        salt.CopyTo(input, pw.Length);
        var baseValue = SHA1.HashData(input);
        // Iterations beyond the second would hash the base again; two take no further step.
        for (var i = 1; i < Iteratons - 1; i++) baseValue = SHA1.HashData(baseValue);

        var key = new byte[KSize / 8];
        SHA1.HashData(baseValue).CopyTo(key, 0);
        var prefixed = new byte[baseValue.Length + 1];
        prefixed[0] = (byte)'1';
        baseValue.CopyTo(prefixed, 1);
        SHA1.HashData(prefixed).AsSpan(0, key.Length - 20).CopyTo(key.AsSpan(20));
        return key;
    }
}
