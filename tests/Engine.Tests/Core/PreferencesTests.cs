/*
 * Checks which preference values outlive the running engine, using a temporary folder per test.
 * EngineLoop.Reset plays the part of a program restart: it drops the values in memory, so the next
 * read has to come from the file.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Core;

[Collection("Engine")]
public sealed class PreferencesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("prefs").FullName;

    public PreferencesTests()
    {
        _ = new HeadlessHost();
        Storage.UseFolder(_root);
    }

    public void Dispose()
    {
        // Reset comes before the delete, so values loaded from this folder do not stay in memory
        // for later tests.
        EngineLoop.Reset();
        Directory.Delete(_root, true);
    }

    [Fact]
    public void ValuesSurviveSaveAndReload()
    {
        Preferences.SetInt("last_Interstitial", 123);
        Preferences.SetInt("gone", 1);
        Preferences.DeleteKey("gone");
        Preferences.Save();
        EngineLoop.Reset();
        Assert.Equal(123, Preferences.GetInt("last_Interstitial"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.Equal(-1, Preferences.GetInt("gone", -1));
    }

    [Fact]
    public void QuitSavesAndUnsavedValuesAreLostWithoutIt()
    {
        var host = new HeadlessHost();
        Preferences.SetInt("a", 1);
        EngineLoop.Reset();
        // The value 1 was set but never saved, so the reset lost it.
        Assert.False(Preferences.HasKey("a"));
        Preferences.SetInt("a", 2);
        // Nothing calls Save here: the 2 can only reach the file through the quit.
        host.Quit();
        EngineLoop.Reset();
        Assert.Equal(2, Preferences.GetInt("a"));
    }

    [Fact]
    public void UnreadableFileStartsEmptyAndIsKeptAside()
    {
        var file = Path.Combine(Storage.PersistentDataPath, Preferences.FileName);
        File.WriteAllText(file, "{not json");
        using var log = new LogCapture();
        // This first read meets the broken file: it returns the caller's default, logs a warning
        // and leaves a .bad file beside it.
        Assert.Equal(5, Preferences.GetInt("x", 5));
        Assert.True(File.Exists(file + ".bad"));
        Assert.Contains(log.Lines, l => l.Type == LogType.Warning);
    }
}
