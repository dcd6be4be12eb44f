using System.Text;
using Engine;

namespace QoBase.Utils;

/// <summary>
/// The base library's scrambled-file format: the 11-byte header "!!Zephrin!!", then the content
/// XORed with a 45-byte key by position (the position counts from the first byte after the header).
/// </summary>
public static class QoEncryptUtils
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(QoEncryptUtils), static () => (_key, _keySet) = (null, false));

    public const int KeyLength = 45;

    [ProcessConstant("filled once with the header")]
    public static readonly byte[] encryptHeader = Encoding.ASCII.GetBytes("!!Zephrin!!");

    // The key is a setting of the build (QoBaseSettings), never a value in the code. Without one,
    // scrambled files can be neither read nor written, so nothing stored is overwritten by mistake.
    private static byte[]? _key;
    private static bool _keySet;

    /// <summary>The key in use (a copy); null when no key is set.</summary>
    public static byte[]? encryptKey
    {
        get
        {
            EnsureSettings();
            return _key == null ? null : (byte[])_key.Clone();
        }
    }

    /// <summary>Whether a key is set; without one scrambled files are neither read nor written.</summary>
    public static bool HasKey
    {
        get
        {
            EnsureSettings();
            return _key != null;
        }
    }

    /// <summary>Replaces the key (null: none); files scrambled with another key no longer read back.</summary>
    public static void UseKey(byte[]? key)
    {
        if (key != null && key.Length != KeyLength)
        {
            throw new ArgumentException("The scramble key must be " + KeyLength + " bytes");
        }
        _key = key == null ? null : (byte[])key.Clone();
        _keySet = true;
    }

    private static void EnsureSettings()
    {
        if (!_keySet)
        {
            QoBaseSettings.Load();
        }
    }

    private static byte[] Key()
    {
        EnsureSettings();
        return _key ?? throw new InvalidOperationException(
            "No scramble key is set (" + QoBaseSettings.ScrambleKeyVariable + " or ScrambleKey in " + QoBaseSettings.FileName + ")");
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
        var key = Key();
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
        var key = Key();
        var result = new byte[data.Length - encryptHeader.Length];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = (byte)(data[encryptHeader.Length + i] ^ key[i % KeyLength]);
        }
        return result;
    }
}
