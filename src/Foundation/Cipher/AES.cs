using System.Security.Cryptography;
using System.Text;

namespace Ormsand;

/// <summary>
/// The save-file cipher: AES-128 in CBC mode, the key derived with PBKDF2-HMAC-SHA1 (1000
/// iterations) from the caller's pass phrase and a fixed salt, and a fixed initialisation vector,
/// both from <see cref="CipherSettings"/>. Enciphering pads the last block with zero bytes;
/// deciphering removes no padding, so the plaintext comes back followed by up to 15 zeros.
/// </summary>
public static class AES
{
    public static readonly int KeyLength;

    /// <summary>Its UTF-8 bytes are the PBKDF2 salt.</summary>
    public static readonly string SaltKey;

    /// <summary>Its UTF-8 bytes are the CBC initialisation vector.</summary>
    public static readonly string VIKey;

    private const int Iterations = 1000;

    static AES()
    {
        KeyLength = 128;
        SaltKey = CipherSettings.SaltKey;
        VIKey = CipherSettings.VIKey;
    }

    /// <summary>
    /// Enciphers the input from its position to its end into the output and returns the number of
    /// plaintext bytes read. The output is closed afterwards.
    /// </summary>
    public static int Encrypt(Stream input, Stream output, string passPhrase)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        using var aes = Create(passPhrase);
        using var encryptor = aes.CreateEncryptor();
        using var crypto = new CryptoStream(output, encryptor, CryptoStreamMode.Write);
        return input.CopyToEx((Stream)crypto);
    }

    /// <summary>
    /// Deciphers the input from its position into the output and returns the number of bytes
    /// written: the ciphertext length, padding zeros included. The input is closed afterwards; the
    /// output stays open after the last byte written.
    /// </summary>
    public static int Decrypt(Stream input, Stream output, string passPhrase)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        using var aes = Create(passPhrase, PaddingMode.None);
        using var decryptor = aes.CreateDecryptor();
        using var crypto = new CryptoStream(input, decryptor, CryptoStreamMode.Read);
        return ((Stream)crypto).CopyToEx(output);
    }

    /// <summary>Enciphers the text's UTF-8 bytes; the ciphertext as Base64.</summary>
    public static string Encrypt(string plainText, string passPhrase)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        return Encrypt(Encoding.UTF8.GetBytes(plainText), passPhrase);
    }

    /// <summary>Enciphers the bytes; the ciphertext as Base64.</summary>
    public static string Encrypt(byte[] plainBytes, string passPhrase)
    {
        ArgumentNullException.ThrowIfNull(plainBytes);
        var cipher = new MemoryStream();
        Encrypt(new MemoryStream(plainBytes, writable: false), cipher, passPhrase);
        return Convert.ToBase64String(cipher.ToArray());
    }

    /// <summary>Deciphers a Base64 ciphertext into text, dropping the trailing padding zeros.</summary>
    public static string Decrypt(string cipherText, string passPhrase)
    {
        ArgumentNullException.ThrowIfNull(cipherText);
        var cipher = Convert.FromBase64String(cipherText);
        var plain = new MemoryStream(cipher.Length);
        Decrypt(new MemoryStream(cipher, writable: false), plain, passPhrase);
        return Encoding.UTF8.GetString(plain.GetBuffer(), 0, (int)plain.Length).TrimEnd('\0');
    }

    private static Aes Create(string passPhrase, PaddingMode padding = PaddingMode.Zeros)
    {
        ArgumentNullException.ThrowIfNull(passPhrase);
        var iv = Encoding.UTF8.GetBytes(VIKey);
        var key = Rfc2898DeriveBytes.Pbkdf2(
            Encoding.UTF8.GetBytes(passPhrase),
            Encoding.UTF8.GetBytes(SaltKey),
            Iterations,
            HashAlgorithmName.SHA1,
            KeyLength / 8);
        var aes = Aes.Create();
        aes.KeySize = KeyLength;
        aes.Mode = CipherMode.CBC;
        aes.Padding = padding;
        aes.Key = key;
        aes.IV = iv;
        return aes;
    }
}
