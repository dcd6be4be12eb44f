/*
 * Checks the lookup of local symbols in the native window library by running it on the real file
 * and on broken ones. An offset of 0 means not found, for an unknown name as for a file that can't
 * be read as a library.
 */
using Engine.Raylib;

namespace Engine.WindowTests.Raylib;

public class MouseButtonHookTests
{
    /// <summary>
    /// Searches below the test's output folder, versioned names included; First throws if there is
    /// none.
    /// </summary>
    private static string WindowLibrary() =>
        Directory.GetFiles(AppContext.BaseDirectory, "libraylib.so*", SearchOption.AllDirectories).First();

    [Fact]
    public void FindsTheToolkitsButtonSetterAndEventWaitAmongTheWindowLibrarysLocalSymbols()
    {
        Assert.NotEqual(0UL, MouseButtonHook.LocalSymbolOffset(WindowLibrary(), "glfwSetMouseButtonCallback"));
        Assert.Equal(0UL, MouseButtonHook.LocalSymbolOffset(WindowLibrary(), "noSuchSymbolAnywhere"));
        // The unknown name sits in the middle to show that results keep the order of the names and
        // that a miss doesn't stop the search.
        var both = MouseButtonHook.LocalSymbolOffsets(WindowLibrary(), "glfwWaitEventsTimeout", "noSuchSymbolAnywhere", "glfwSetMouseButtonCallback");
        Assert.NotEqual(0UL, both[0]);
        Assert.Equal(0UL, both[1]);
        Assert.Equal(MouseButtonHook.LocalSymbolOffset(WindowLibrary(), "glfwSetMouseButtonCallback"), both[2]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFileThatIsNoLibraryOrACutOneHasNoSymbols(bool cut)
    {
        var path = Path.GetTempFileName();
        try
        {
            if (cut)
            {
                // The header is whole, the tables it points at are gone.
                File.WriteAllBytes(path, File.ReadAllBytes(WindowLibrary())[..4096]);
            }
            else
            {
                File.WriteAllText(path, "not an ELF file at all, only text");
            }
            Assert.Equal(0UL, MouseButtonHook.LocalSymbolOffset(path, "glfwSetMouseButtonCallback"));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
