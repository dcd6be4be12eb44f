/*
 * Checks that SafeFile replaces a file whole or not at all, by reading back both the text and the
 * folder's listing.
 */
namespace Engine.Tests.Core;

public sealed class SafeFileTests
{
    private readonly string _root = Directory.CreateTempSubdirectory("safefile").FullName;

    [Fact]
    public void AWriteThatFailsKeepsTheOldFileAndLeavesNoTemporaryFileBehind()
    {
        var path = Path.Combine(_root, "store.json");
        SafeFile.ReplaceText(path, "old");

        // The callback fails after writing some bytes, and its own exception must reach the
        // caller.
        Assert.Throws<InvalidOperationException>(() => SafeFile.Replace(path, stream =>
        {
            stream.Write("half"u8);
            throw new InvalidOperationException("disk gone");
        }));

        Assert.Equal("old", File.ReadAllText(path));
        // A leftover temporary file would appear here as a second entry.
        Assert.Equal([path], Directory.GetFiles(_root));
    }

    [Fact]
    public void AReplacedFileHoldsTheNewTextWhole()
    {
        var path = Path.Combine(_root, "store.json");
        SafeFile.ReplaceText(path, new string('a', 100_000));
        // Far shorter than the text before it, so any tail of the old content would show.
        SafeFile.ReplaceText(path, "é");

        Assert.Equal("é", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(_root));
    }
}
