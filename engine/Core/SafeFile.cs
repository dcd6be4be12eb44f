namespace Engine;

/// <summary>The engine's own files (preferences, caches, the desktop stand-ins' stores), written whole or not at all.</summary>
internal static class SafeFile
{
    /// <summary>
    /// Writes <paramref name="path"/> into a file of its own, closed, then moved over the old one: a kill
    /// mid-write or another run reading meanwhile finds the old file or the new one, never part of either.
    /// </summary>
    public static void Replace(string path, Action<Stream> write)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            // Closing the stream flushes it (a writer may close it itself).
            using (var stream = File.Create(temp))
            {
                write(stream);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Writes <paramref name="text"/> as UTF-8, as <see cref="Replace(string, Action{Stream})"/> does.</summary>
    public static void ReplaceText(string path, string text) =>
        Replace(path, stream => stream.Write(System.Text.Encoding.UTF8.GetBytes(text)));

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
