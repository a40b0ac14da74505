using System.Security.Cryptography;
using System.Text;

namespace Brumlo.Game;

/// <summary>
/// The save file's cipher: UTF-8 text, zero padding to whole 16-byte blocks (none when already
/// whole), AES-128-CBC, Base64. Deciphering keeps the padding: the text comes back followed by
/// up to 15 NUL characters.
/// </summary>
public static class SaveCipher
{
    public const int Block = 16;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static string Encipher(string text, byte[] key, byte[] iv)
    {
        var plain = Encoding.UTF8.GetBytes(text);
        var padded = new byte[(plain.Length + Block - 1) / Block * Block];
        plain.CopyTo(padded, 0);
        using var aes = Aes.Create();
        aes.Key = key;
        return Convert.ToBase64String(aes.EncryptCbc(padded, iv, PaddingMode.None));
    }

    /// <summary>
    /// Base64 (white space ignored) to text. Not Base64 throws <see cref="FormatException"/>,
    /// a length that is not whole blocks <see cref="CryptographicException"/>,
    /// deciphered bytes that are not UTF-8 <see cref="InvalidDataException"/>.
    /// </summary>
    public static string Decipher(string base64, byte[] key, byte[] iv)
    {
        var data = Convert.FromBase64String(base64);
        if (data.Length % Block != 0)
            throw new CryptographicException($"enciphered data of {data.Length} bytes is not a whole number of 16-byte blocks");
        using var aes = Aes.Create();
        aes.Key = key;
        try { return StrictUtf8.GetString(aes.DecryptCbc(data, iv, PaddingMode.None)); }
        catch (DecoderFallbackException e) { throw new InvalidDataException($"the deciphered store is not UTF-8 text (byte {e.Index})", e); }
    }
}
