using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Korvale.Public;

namespace Korvale.Private;

/// <summary>
/// The SDK's file service: storage folders, plain and scrambled ("ENCODE16") text files, the
/// AES fall-back reader, byte files, MD5 text and folder operations.
/// </summary>
public static class KV_File
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(KV_File), Reset);

    // As a process that ends: writes still on their way land first.
    private static void Reset()
    {
        FlushPendingWrites();
        ResetCaches();
        _encryptKey = DefaultEncryptKey;
        mCharKeyArray = null;
    }

    /// <summary>The scramble key's value in every build so far; files written with it must stay readable.</summary>
    public const string DefaultEncryptKey = "glyph.wellkvstore";

    [ProcessConstant("filled once with the scrambled header")]
    private static readonly char[] charHeadArray = "ENCODE16".ToCharArray();
    [ProcessConstant("filled once with the byte order mark")]
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];
    private static readonly UTF8Encoding Utf8 = new(false);
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private static string? internalStoragePath;
    private static string? externalStoragePath;
    private static string _encryptKey = DefaultEncryptKey;
    private static char[]? mCharKeyArray;

    /// <summary>The scramble key (a setting; its default is <see cref="DefaultEncryptKey"/>).</summary>
    public static string encryptKey
    {
        get => _encryptKey;
        set
        {
            if (string.IsNullOrEmpty(value) || value.Length < 16 || value.Any(c => c >= 0x80))
            {
                throw new ArgumentException("The scramble key needs at least 16 ASCII characters.", nameof(value));
            }
            _encryptKey = value;
            mCharKeyArray = null;
        }
    }

    /// <summary>The first 16 units of the key, the XOR pattern of the scrambled format.</summary>
    public static char[] charKeyArray => mCharKeyArray ??= _encryptKey[..16].ToCharArray();

    /// <summary>The header that marks a scrambled text.</summary>
    public static string Header => new(charHeadArray);

    public static string GetInternalStoragePath()
    {
        if (string.IsNullOrEmpty(internalStoragePath))
        {
            var native = KV_Android.NativeFolder(false);
            internalStoragePath = string.IsNullOrEmpty(native) ? Storage.PersistentDataPath : native;
        }
        return internalStoragePath;
    }

    public static string GetExternalStoragePath()
    {
        if (string.IsNullOrEmpty(externalStoragePath))
        {
            var native = KV_Android.NativeFolder(true);
            externalStoragePath = string.IsNullOrEmpty(native) ? Storage.PersistentDataPath : native;
        }
        return externalStoragePath;
    }

    public static void WriteToFile(string filePath, string? data, bool encrypt) => WriteToFile(filePath, GetInternalStoragePath(), data, encrypt);

    /// <summary>Creates or overwrites the file in place: byte-order mark and the (scrambled) text in UTF-8.</summary>
    public static void WriteToFile(string fileName, string dirName, string? data, bool encrypt)
    {
        var path = CombinePath(fileName, dirName);
        File.WriteAllBytes(path, Encode(data, encrypt));
    }

    /// <summary>What a safe write leaves as the previous version, the file name followed by "_last".</summary>
    public enum PreviousVersion
    {
        /// <summary>The file the write replaces.</summary>
        Replaced,

        /// <summary>Whatever it was: the current file is not kept (it is known to be bad, or so is the new content).</summary>
        Untouched,

        /// <summary>
        /// A second copy of the new content, written once the file reads it back whole: the newest good save is then
        /// in both, so damage to either loses nothing that was saved.
        /// </summary>
        Copy,
    }

    /// <summary>
    /// Writes the same bytes as <see cref="WriteToFile(string, string, string?, bool)"/>, but safely:
    /// into the file name followed by "_temp", flushed, then moved into place, with the previous
    /// version beside it as the file name followed by "_last" as <paramref name="previous"/> says.
    /// </summary>
    public static void WriteToFileSafe(string fileName, string dirName, string? data, bool encrypt, PreviousVersion previous = PreviousVersion.Replaced)
    {
        WaitPending(CombinePath(fileName, dirName));
        WriteSafeNow(fileName, dirName, data, encrypt, previous);
    }

    /// <summary>Texts from this many characters on are written by <see cref="WriteToFileSafeOffFrame"/>.</summary>
    public const int OffFrameChars = 64 * 1024;

    private static readonly object PendingLock = new();
    private static readonly Dictionary<string, Task> Pending = [];

    /// <summary>
    /// The safe write done by a background writer, so a heavy store does not hold up the frame.
    /// Writes to one file keep their order; reads and in-frame writes of that file wait for it, and
    /// the SDK's quit notice waits for all. A file-system error is logged instead of thrown.
    /// </summary>
    public static void WriteToFileSafeOffFrame(string filePath, string? data, bool encrypt, PreviousVersion previous = PreviousVersion.Replaced)
    {
        var dir = GetInternalStoragePath();
        var path = CombinePath(filePath, dir);
        lock (PendingLock)
        {
            var before = Pending.TryGetValue(path, out var t) ? t : Task.CompletedTask;
            Pending[path] = before.ContinueWith(_ => WriteInBackground(filePath, dir, data, encrypt, previous),
                CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Waits until every background write has reached the disk.</summary>
    public static void FlushPendingWrites()
    {
        Task[] all;
        lock (PendingLock)
        {
            all = [.. Pending.Values];
            Pending.Clear();
        }
        Task.WaitAll(all);
    }

    private static void WaitPending(string path)
    {
        Task? pending;
        lock (PendingLock)
        {
            Pending.TryGetValue(path, out pending);
        }
        pending?.Wait();
    }

    private static void WriteInBackground(string fileName, string dirName, string? data, bool encrypt, PreviousVersion previous)
    {
        try
        {
            WriteSafeNow(fileName, dirName, data, encrypt, previous);
        }
        catch (Exception e)
        {
            // Nobody waits to catch it here; a failed write must not fault the later waits on this file.
            Engine.Threading.MainThread.Post(() => Log.Error("KV_File: " + fileName + " was not saved: " + e.Message));
        }
    }

    private static void WriteSafeNow(string fileName, string dirName, string? data, bool encrypt, PreviousVersion previous)
    {
        var path = CombinePath(fileName, dirName);
        var temp = path + "_temp";
        var bytes = Encode(data, encrypt);
        WriteFlushed(temp, bytes);
        if (previous == PreviousVersion.Replaced && File.Exists(path))
        {
            File.Replace(temp, path, path + "_last");
        }
        else
        {
            File.Move(temp, path, true);
        }
        if (previous == PreviousVersion.Copy && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            var lastTemp = path + "_last_temp";
            WriteFlushed(lastTemp, bytes);
            File.Move(lastTemp, path + "_last", true);
        }
        // The move lives in the folder's entries; flushed, it outlasts a power cut too.
        QoBase.Utils.QoFolderSync.SyncParent(path);
    }

    private static void WriteFlushed(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(true);
    }

    public static void WriteToFileSafe(string filePath, string? data, bool encrypt, PreviousVersion previous = PreviousVersion.Replaced) =>
        WriteToFileSafe(filePath, GetInternalStoragePath(), data, encrypt, previous);

    public static string? ReadFromFile(string filePath) => ReadFromFile(filePath, GetInternalStoragePath());

    /// <summary>Whether the file in internal storage, or the previous version a safe write kept of it, is on disk.</summary>
    public static bool IsStored(string filePath)
    {
        var path = CombinePath(filePath, GetInternalStoragePath());
        return File.Exists(path) || File.Exists(path + "_last");
    }

    public static string? ReadFromFile(string fileName, string dirName)
    {
        var path = CombinePath(fileName, dirName);
        WaitPending(path);
        if (!File.Exists(path))
        {
            Log.Warning(string.Format("ReadFromFile: {0} does not exist", path));
            return null;
        }
        return DealData(Decode(File.ReadAllBytes(path)));
    }

    /// <summary>The previous version a safe write kept of the file, or null when there is none.</summary>
    public static string? ReadPreviousVersion(string fileName, string dirName)
    {
        WaitPending(CombinePath(fileName, dirName));
        var path = CombinePath(fileName, dirName) + "_last";
        return File.Exists(path) ? DealData(Decode(File.ReadAllBytes(path))) : null;
    }

    public static string? ReadPreviousVersion(string filePath) => ReadPreviousVersion(filePath, GetInternalStoragePath());

    public static string ReadFromResources(string filePath)
    {
        var bytes = Resources.LoadBytes(filePath);
        if (bytes == null)
        {
            Log.Warning(string.Format("ReadFromResources: {0} not exist", filePath));
            return "";
        }
        return DealData(Decode(bytes)) ?? "";
    }

    public static byte[]? ReadBytesFromFile(string filePath) => ReadBytesFromFile(filePath, GetInternalStoragePath());

    public static byte[]? ReadBytesFromFile(string fileName, string dirName)
    {
        var path = CombinePath(fileName, dirName);
        if (!File.Exists(path))
        {
            Log.Warning(string.Format("KV_File ReadBytesFromFile: {0} does not exist", path));
            return null;
        }
        return File.ReadAllBytes(path);
    }

    public static void WriteToFileByFullPath(string filePath, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        File.WriteAllBytes(filePath, bytes);
    }

    public static string CharXorEncrypt(string? input)
    {
        input ??= "";
        var key = charKeyArray;
        var result = new char[charHeadArray.Length + input.Length];
        charHeadArray.CopyTo(result, 0);
        for (var i = 0; i < input.Length; i++)
        {
            result[charHeadArray.Length + i] = (char)(input[i] ^ key[i & 15]);
        }
        return new string(result);
    }

    public static string? CharXorDecrypt(string? input)
    {
        if (input == null || !input.StartsWith(Header, StringComparison.Ordinal))
        {
            return null;
        }
        return XorBody(input);
    }

    /// <summary>The read decision applied to every text read from a file or resource.</summary>
    public static string? DealData(string? data)
    {
        if (string.IsNullOrEmpty(data))
        {
            return data;
        }
        if (data.StartsWith(Header, StringComparison.Ordinal))
        {
            return XorBody(data);
        }
        if (data[0] == '{' || data[0] == '[')
        {
            return data;
        }
        try
        {
            return DecryptData(data);
        }
        catch (Exception)
        {
            return data;
        }
    }

    public static string EncryptData(string toEncrypt)
    {
        using var aes = CreateRijndaelManaged();
        return Convert.ToBase64String(aes.EncryptEcb(Utf8.GetBytes(toEncrypt), PaddingMode.PKCS7));
    }

    public static string DecryptData(string toDecrypt)
    {
        using var aes = CreateRijndaelManaged();
        return StrictUtf8.GetString(aes.DecryptEcb(Convert.FromBase64String(toDecrypt), PaddingMode.PKCS7));
    }

    /// <summary>AES-128 with the key's first 16 UTF-8 bytes, ECB and PKCS#7: the old file format reads this way.</summary>
    public static Aes CreateRijndaelManaged()
    {
        var aes = Aes.Create();
        aes.Key = Utf8.GetBytes(_encryptKey).AsSpan(0, 16).ToArray();
        aes.Mode = CipherMode.ECB;
        aes.Padding = PaddingMode.PKCS7;
        return aes;
    }

    public static string MD5Encrypt(string toEncrypt) => Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(toEncrypt)));

    public static void DirectoryCopy(string sourceDirName, string destDirName, bool copySubDirs)
    {
        var dir = new DirectoryInfo(sourceDirName);
        if (!dir.Exists)
        {
            throw new DirectoryNotFoundException("Source directory does not exist or could not be found: " + sourceDirName);
        }
        Directory.CreateDirectory(destDirName);
        foreach (var file in dir.GetFiles())
        {
            file.CopyTo(Path.Combine(destDirName, file.Name), false);
        }
        if (copySubDirs)
        {
            foreach (var sub in dir.GetDirectories())
            {
                DirectoryCopy(sub.FullName, Path.Combine(destDirName, sub.Name), true);
            }
        }
    }

    public static void DirectoryClear(string directoryPath)
    {
        var dir = new DirectoryInfo(directoryPath);
        if (!dir.Exists)
        {
            return;
        }
        foreach (var file in dir.GetFiles())
        {
            file.Delete();
        }
        foreach (var sub in dir.GetDirectories())
        {
            sub.Delete(true);
        }
    }

    /// <summary>Folders map to their own listing, files to empty text; a level that cannot be listed is left out.</summary>
    public static JsonObject ListDirectoryInfo(string directoryPath)
    {
        var result = new JsonObject();
        var dir = new DirectoryInfo(directoryPath);
        try
        {
            foreach (var sub in dir.GetDirectories())
            {
                result[sub.Name] = ListDirectoryInfo(sub.FullName);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
        }
        try
        {
            foreach (var file in dir.GetFiles())
            {
                result[file.Name] = "";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
        }
        return result;
    }

    /// <summary>Forgets the cached folders (tests point the storage elsewhere).</summary>
    internal static void ResetCaches()
    {
        internalStoragePath = null;
        externalStoragePath = null;
    }

    private static string CombinePath(string fileName, string dirName) =>
        dirName + (fileName.StartsWith('/') ? fileName : "/" + fileName);

    private static byte[] Encode(string? data, bool encrypt)
    {
        var text = data ?? "";
        if (encrypt)
        {
            text = CharXorEncrypt(text);
        }
        var body = Utf8.GetBytes(text);
        var bytes = new byte[Bom.Length + body.Length];
        Bom.CopyTo(bytes, 0);
        body.CopyTo(bytes, Bom.Length);
        return bytes;
    }

    private static string Decode(byte[] bytes)
    {
        var start = bytes.AsSpan().StartsWith(Bom) ? Bom.Length : 0;
        return Utf8.GetString(bytes, start, bytes.Length - start);
    }

    private static string XorBody(string input)
    {
        var key = charKeyArray;
        var n = input.Length - charHeadArray.Length;
        var result = new char[n];
        for (var i = 0; i < n; i++)
        {
            result[i] = (char)(input[charHeadArray.Length + i] ^ key[i & 15]);
        }
        return new string(result);
    }
}
