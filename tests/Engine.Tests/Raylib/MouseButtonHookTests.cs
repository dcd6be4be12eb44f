/*
 * Checks the lookup of a local symbol's offset in a library file, where 0 stands for "not found".
 */
using Engine.Raylib;

namespace Engine.Tests.Raylib;

public class MouseButtonHookTests
{
    /// <summary>
    /// Searches subfolders of the test output too; First throws if no such library is there.
    /// </summary>
    private static string WindowLibrary() =>
        Directory.GetFiles(AppContext.BaseDirectory, "libraylib.so*", SearchOption.AllDirectories).First();

    [Fact]
    public void FindsTheToolkitsButtonSetterAmongTheWindowLibrarysLocalSymbols()
    {
        Assert.NotEqual(0UL, MouseButtonHook.LocalSymbolOffset(WindowLibrary(), "glfwSetMouseButtonCallback"));
        Assert.Equal(0UL, MouseButtonHook.LocalSymbolOffset(WindowLibrary(), "noSuchSymbolAnywhere"));
    }

    [Fact]
    public void AFileThatIsNoLibraryHasNoSymbols()
    {
        var path = Path.GetTempFileName();
        try
        {
            // Longer than a few bytes, so the content has to be recognised as wrong, not just its
            // length.
            File.WriteAllText(path, "not an ELF file at all, only text");
            Assert.Equal(0UL, MouseButtonHook.LocalSymbolOffset(path, "glfwSetMouseButtonCallback"));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
