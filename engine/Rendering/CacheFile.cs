namespace Engine.Rendering;

/// <summary>Files of the cache folder, which several runs of the game may read and write at once.</summary>
internal static class CacheFile
{
    /// <summary>
    /// Writes <paramref name="path"/> whole or not at all: into a file of its own, then moved over the old one,
    /// so that another run reading it meanwhile finds the old file or the new one, never part of either.
    /// </summary>
    public static void Replace(string path, Action<Stream> write) => SafeFile.Replace(path, write);
}
