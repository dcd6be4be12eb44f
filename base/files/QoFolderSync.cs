using System.Runtime.InteropServices;

namespace QoBase.Utils;

/// <summary>
/// Flushes a folder's own entries to the disk. A safe write's move into place changes only the
/// folder, so without this a power cut can bring back the old file or none at all.
/// </summary>
public static class QoFolderSync
{
    /// <summary>Answers whether the folder was flushed; where the system journals renames itself (Windows) there is nothing to do.</summary>
    public static bool Sync(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return true;
        }
        try
        {
            var fd = open(folder, 0);
            if (fd < 0)
            {
                return false;
            }
            try
            {
                return fsync(fd) == 0;
            }
            finally
            {
                _ = close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The folder that holds the file.</summary>
    public static bool SyncParent(string filePath)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
        return !string.IsNullOrEmpty(dir) && Sync(dir);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
