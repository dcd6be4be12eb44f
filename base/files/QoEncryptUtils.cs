using System.Text;

namespace QoBase.Utils;

/// <summary>
/// The base library's scrambled-file format: the 11-byte header "!!Zephrin!!", then the content
/// XORed with a 45-byte key by position (the position counts from the first byte after the header).
/// </summary>
public static class QoEncryptUtils
{
    public const int KeyLength = 45;

    public static readonly byte[] encryptHeader = Encoding.ASCII.GetBytes("!!Zephrin!!");

    // The build's default key; start-up may replace it from the settings (QoBaseSettings).
    private static readonly byte[] DefaultKey =
    [
        0x5A, 0x13, 0xC7, 0x2E, 0x91, 0x48, 0xB6, 0x0D, 0x7F, 0xE2, 0x35, 0x9C, 0x64, 0x1B, 0xD8,
        0xA3, 0x4E, 0x07, 0xF1, 0x6C, 0x28, 0xBD, 0x93, 0x56, 0x0A, 0xE9, 0x71, 0x3F, 0xC4, 0x8B,
        0x12, 0x67, 0xDA, 0x2C, 0xB0, 0x45, 0x9E, 0x03, 0x78, 0xF6, 0x51, 0xAD, 0x1E, 0x84, 0x39,
    ];

    private static byte[] _key = DefaultKey;

    /// <summary>The key in use (a copy).</summary>
    public static byte[] encryptKey => (byte[])_key.Clone();

    /// <summary>Replaces the key; files scrambled with another key no longer read back.</summary>
    public static void UseKey(byte[]? key)
    {
        if (key == null)
        {
            _key = DefaultKey;
            return;
        }
        if (key.Length != KeyLength)
        {
            throw new ArgumentException("The scramble key must be " + KeyLength + " bytes");
        }
        _key = (byte[])key.Clone();
    }

    public static bool IsEncrypt(byte[]? data)
    {
        if (data == null || data.Length < encryptHeader.Length)
        {
            return false;
        }
        for (var i = 0; i < encryptHeader.Length; i++)
        {
            if (data[i] != encryptHeader[i])
            {
                return false;
            }
        }
        return true;
    }

    public static byte[] EncryptBytes(byte[] data)
    {
        var key = _key;
        var result = new byte[encryptHeader.Length + data.Length];
        encryptHeader.CopyTo(result, 0);
        for (var i = 0; i < data.Length; i++)
        {
            result[encryptHeader.Length + i] = (byte)(data[i] ^ key[i % KeyLength]);
        }
        return result;
    }

    public static byte[] DecryptBytes(byte[] data)
    {
        var key = _key;
        var result = new byte[data.Length - encryptHeader.Length];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = (byte)(data[encryptHeader.Length + i] ^ key[i % KeyLength]);
        }
        return result;
    }
}
