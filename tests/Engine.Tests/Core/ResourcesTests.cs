/*
 * Checks loading and listing of text resources against a small folder made for each test.
 * Resources.Root is static, so it points at that folder only until Dispose.
 */
namespace Engine.Tests.Core;

[Collection("Resources")]
public sealed class ResourcesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("res").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the root before it is
    /// replaced.
    /// </summary>
    private readonly string _oldRoot = Resources.Root;

    public ResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Data"));
        File.WriteAllText(Path.Combine(_root, "Data", "levels.json"), "{}");
        File.WriteAllText(Path.Combine(_root, "Data", "themes.txt"), "A");
        Resources.Root = _root;
    }

    public void Dispose()
    {
        Resources.Root = _oldRoot;
        Directory.Delete(_root, true);
    }

    [Theory]
    [InlineData("Data/levels", "{}")]
    [InlineData("Data/levels.json", "{}")]
    [InlineData("/Data/themes", "A")]
    public void LoadsByPathWithOrWithoutExtension(string path, string expected) => Assert.Equal(expected, Resources.LoadText(path));

    /// <summary>
    /// An absent file, a path that climbs out of the root and an empty path all give null, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("Data/missing")]
    [InlineData("../outside")]
    [InlineData("")]
    public void MissingOrEscapingPathsAreNull(string path) => Assert.Null(Resources.LoadText(path));

    /// <summary>
    /// Listed names keep the folder and lose the extension, a form that LoadText accepts.
    /// </summary>
    [Fact]
    public void ListsAFolderInNameOrder() => Assert.Equal(["Data/levels", "Data/themes"], Resources.List("Data"));
}
