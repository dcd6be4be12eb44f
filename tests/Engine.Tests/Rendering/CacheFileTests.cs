/*
 * Checks that a cache file gives back exactly what was written, and null when it is missing,
 * damaged or in another format. Each test writes through CacheFile.Replace or directly to disk in
 * its own temporary folder, then reads with CacheFile.Read.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class CacheFileTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("cachefile").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(1000)]
    public void WhatIsWrittenIsReadBackAndNothingElse(int size)
    {
        var path = Path.Combine(_root, "entry");
        // The cast wraps past 255, so neighbouring bytes differ and a shifted or reordered read
        // shows up.
        var content = Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray();
        CacheFile.Replace(path, stream => stream.Write(content));
        Assert.Equal(content, CacheFile.Read(path));
        // The entry is the only file left, so replacing leaves no helper file behind.
        Assert.Equal([path], Directory.GetFiles(_root));
        Assert.Null(CacheFile.Read(Path.Combine(_root, "missing")));
        Assert.Null(CacheFile.Read(Path.Combine(_root, "no folder", "missing")));
    }

    // Each damage keeps or changes the file's size; none is taken for the content.
    [Theory]
    [InlineData("flip", 0)]
    [InlineData("flip", 499)]
    [InlineData("flip", 999)]
    [InlineData("flip", 1000)]
    [InlineData("flip", 1011)]
    [InlineData("cut", 0)]
    [InlineData("cut", 11)]
    [InlineData("cut", 1011)]
    [InlineData("grow", 1)]
    [InlineData("swap", 64)]
    public void ADamagedFileReadsAsMissing(string damage, int at)
    {
        var path = Path.Combine(_root, "entry");
        var content = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
        CacheFile.Replace(path, stream => stream.Write(content));
        var bytes = File.ReadAllBytes(path);
        // Positions from 1000 on lie behind the content, in what CacheFile adds. "swap" at 64
        // exchanges bytes 64-71 with 72-79: size and byte values stay the same, so only a checksum
        // that depends on order notices.
        bytes = damage switch
        {
            "flip" => Flip(bytes, at),
            "cut" => bytes[..at],
            "grow" => [.. bytes, .. new byte[at]],
            // Two 8-byte words of the content change places.
            _ => [.. bytes[..at], .. bytes[(at + 8)..(at + 16)], .. bytes[at..(at + 8)], .. bytes[(at + 16)..]],
        };
        File.WriteAllBytes(path, bytes);
        Assert.Null(CacheFile.Read(path));
    }

    [Fact]
    public void AFileOfAnEarlierFormatReadsAsMissing()
    {
        var path = Path.Combine(_root, "entry");
        // A bare list without a checksum, as plain text.
        File.WriteAllText(path, "30 Fonts/LeagueSpartan-Bold\n44 Fonts/LeagueSpartan-Bold\n");
        Assert.Null(CacheFile.Read(path));
    }

    /// <summary>
    /// Changes a single bit, in a copy, so the caller's array stays as it was.
    /// </summary>
    internal static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x10;
        return copy;
    }
}
