namespace Engine.WindowTests;

[Collection(WindowCollection.Name)]
public sealed class ThemeListWindowTests
{
    // Window 540x960: the list's rows are plates 75 pixels tall every 105 below the title bar (y 105);
    // between plates and past the last row lies the dark background.
    [Fact]
    public void TheWheelTurned200NotchesDownAndBackUp_KeepsTheListFullOfRows()
    {
        var root = Path.Combine(Path.GetTempPath(), "glyphwell-wheel-" + Guid.NewGuid().ToString("N"));
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(root, "data"), ["XDG_CACHE_HOME"] = Path.Combine(root, "cache") };
        var shots = Path.Combine(root, "shots");
        try
        {
            var run = WindowRunner.RunDotnet(WindowRunner.HeadDll, ["--screen", "MainLevelScreen", "--wheel", "200", shots], env);
            Assert.True(run.ExitCode == 0, run.Output);
            var names = new[] { "down", "up" }.SelectMany(way => Enumerable.Range(1, 20).Select(k => $"{way}-{k * 10:D3}.png")).ToList();
            var thin = new List<string>();
            foreach (var name in names)
            {
                var file = Path.Combine(shots, name);
                Assert.True(File.Exists(file), "no screenshot " + name + ": " + run.Output);
                var shot = WindowRunner.Load(file);
                // A plate, locked or open, is far lighter than the background down the list's middle.
                var rows = Enumerable.Range(0, 400).Count(i => WindowRunner.Pixel(shot, 300, 130 + (i * 2)).R > 50);
                if (rows < 240)
                {
                    thin.Add(name + ": " + rows);
                }
            }
            Assert.True(thin.Count == 0, "screenshots with rows on fewer than 240 of 400 lines: " + string.Join(", ", thin));
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }
}
