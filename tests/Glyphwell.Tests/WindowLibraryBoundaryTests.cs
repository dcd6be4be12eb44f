/*
 * Reads the reference list of each listed assembly and looks into the test output folder, so that
 * a dependency on the window library or its backend fails a test whichever way it comes in.
 */
using System.Reflection;

namespace Glyphwell.Tests;

/// <summary>The game, its engine and its tools build and run without the window library, which stays in its backend.</summary>
public sealed class WindowLibraryBoundaryTests
{
    public static TheoryData<string> Assemblies => new()
    {
        typeof(Engine.EngineLoop).Assembly.GetName().Name!,
        typeof(global::GameApp).Assembly.GetName().Name!,
        typeof(AnalysisCore.AnalysisUtils).Assembly.GetName().Name!,
        typeof(LevelAnalyzer.LevelFileAnalysis).Assembly.GetName().Name!,
    };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void ReferencesNeitherTheWindowLibraryNorItsBackend(string name)
    {
        // The manifest names direct references only, and the C# compiler drops those that no code
        // uses; the file check below does not depend on it.
        var references = Assembly.Load(name).GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.DoesNotContain("Raylib-cs", references);
        Assert.DoesNotContain("Engine.Raylib", references);
    }

    [Fact]
    public void NothingOfTheWindowLibraryIsCopiedBesideTheGame()
    {
        Assert.False(File.Exists(Path.Combine(AppContext.BaseDirectory, "Raylib-cs.dll")));
        Assert.False(File.Exists(Path.Combine(AppContext.BaseDirectory, "Engine.Raylib.dll")));
    }
}
