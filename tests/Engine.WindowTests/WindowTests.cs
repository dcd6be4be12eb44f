namespace Engine.WindowTests;

/// <summary>One virtual display at a time: xvfb-run picks its display number racily.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

[Collection(WindowCollection.Name)]
public sealed class RendererWindowTests
{
    // Canvas 100x200 drawn at scale 2: canvas (x, y) is window (2x, 400 - 2y).
    [Fact]
    public void DrawsQuadsBlendsAndClipsWhereTheCanvasSays()
    {
        var shot = WindowRunner.Screenshot(WindowRunner.ProbeDll, "probe", "{shot}", "200", "400");
        Assert.Equal((200, 400), (shot.Width, shot.Height));
        WindowRunner.AssertColour(shot, 2, 2, "#FF0000");      // canvas background
        WindowRunner.AssertColour(shot, 50, 350, "#00FF00");   // canvas (25, 25)
        WindowRunner.AssertColour(shot, 140, 340, "#0000FF");  // canvas (70, 30): inside the clip
        WindowRunner.AssertColour(shot, 90, 340, "#FF0000");   // canvas (45, 30): the quad, clipped away
        WindowRunner.AssertColour(shot, 140, 220, "#FF0000");  // canvas (70, 90): above the clip
        WindowRunner.AssertColour(shot, 50, 170, "#808080", 2); // half white over black
        WindowRunner.AssertColour(shot, 140, 160, "#FFFF00");  // textured quad
        WindowRunner.AssertColour(shot, 90, 50, "#FF00FF");    // canvas (45, 175): inside both clips
        WindowRunner.AssertColour(shot, 30, 50, "#FF0000");    // canvas (15, 175): outside the inner clip
        WindowRunner.AssertColour(shot, 150, 50, "#FF0000");   // canvas (75, 175): outside the outer clip
        WindowRunner.AssertColour(shot, 50, 250, "#FFFFFF");   // mirrored quad
        WindowRunner.AssertColour(shot, 150, 260, "#00FFFF");  // canvas (75, 70): texture changed after its first upload
        WindowRunner.AssertColour(shot, 46, 290, "#0000FF");   // canvas (23, 55): full coverage, the tint
        WindowRunner.AssertColour(shot, 86, 290, "#800080", 3); // canvas (43, 55): half coverage over the background
        WindowRunner.AssertColour(shot, 140, 290, "#FF0000");  // canvas (70, 55): no coverage, nothing drawn
    }

    [Fact]
    public void AWideWindowShowsBarsBesideTheCanvas()
    {
        var shot = WindowRunner.Screenshot(WindowRunner.ProbeDll, "probe", "{shot}", "400", "400");
        Assert.Equal((400, 400), (shot.Width, shot.Height));
        WindowRunner.AssertColour(shot, 50, 200, "#102030");
        WindowRunner.AssertColour(shot, 350, 200, "#102030");
        WindowRunner.AssertColour(shot, 102, 2, "#FF0000");
        WindowRunner.AssertColour(shot, 150, 350, "#00FF00");
    }

    // Read from the screen, not from the GL's back buffer: read back from the buffer, the frame looked right while
    // the window showed the old frame's top over the new frame's upper part.
    [Fact]
    public void AWindowMadeSmallerShowsTheNextFrameWholeInIt()
    {
        var run = WindowRunner.RunDotnet(WindowRunner.ProbeDll, ["resize"]);
        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + ": " + run.Output);
        Assert.Contains("Window 400x700", run.Output);
        Assert.Contains("Quarter #FFD000", run.Output);
        Assert.Contains("Three quarters #00C060", run.Output);
    }
}

[Collection(WindowCollection.Name)]
public sealed class UIWindowTests
{
    // Canvas 100x200 at scale 2: canvas (x, y) is window (2x, 400 - 2y). The viewport spans canvas 20..80 x 50..150.
    [Fact]
    public void AMaskedScrollViewShowsItsContentOnlyInsideTheViewport()
    {
        var shot = WindowRunner.Screenshot(WindowRunner.ProbeDll, "scroll", "{shot}", "200", "400");
        Assert.Equal((200, 400), (shot.Width, shot.Height));
        WindowRunner.AssertColour(shot, 100, 200, "#00FF00");  // canvas (50, 100): the middle stripe, scrolled into view
        WindowRunner.AssertColour(shot, 44, 104, "#00FF00");   // canvas (22, 148): just inside the viewport's corner
        WindowRunner.AssertColour(shot, 100, 50, "#102040");   // canvas (50, 175): the red stripe above, clipped
        WindowRunner.AssertColour(shot, 100, 350, "#102040");  // canvas (50, 25): the yellow stripe below, clipped
        WindowRunner.AssertColour(shot, 180, 200, "#102040");  // canvas (90, 100): the stripe's right end, clipped
        WindowRunner.AssertColour(shot, 20, 200, "#102040");   // canvas (10, 100): left of the view
    }
}

[Collection(WindowCollection.Name)]
public sealed class HeadWindowTests
{
    // The board view starts no game: nothing of the game's screens (their ribbons, say) comes over the board.
    [Fact]
    public void TheBoardViewShowsTheLevelsTilesOnTheBackgroundAlone()
    {
        var shot = WindowRunner.Screenshot(WindowRunner.HeadDll, "--board", "5", "--frames", "10", "--screenshot", "{shot}");
        WindowRunner.AssertColour(shot, 5, 1, "#1E3A5F", 4);   // gradient top
        // Level 5's bottom row of six tiles, across the lower board.
        var faces = Enumerable.Range(50, 440).Count(x => WindowRunner.Pixel(shot, x, 825) is { R: > 250, G: > 238, B: > 215 and < 230 });
        Assert.True(faces > 200, "tile face pixels on the bottom row: " + faces);
    }

    [Fact]
    public void TheFirstSceneShowsTheBackgroundTheTileAndTheTitle()
    {
        var shot = WindowRunner.Screenshot(WindowRunner.HeadDll, "--title", "--frames", "5", "--screenshot", "{shot}");
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        WindowRunner.AssertColour(shot, 5, 1, "#1E3A5F", 4);   // gradient top
        WindowRunner.AssertColour(shot, 5, 958, "#0F1E33", 4); // gradient bottom
        WindowRunner.AssertColour(shot, 222, 520, "#FFF4DE");  // tile face beside the letter
        WindowRunner.AssertColour(shot, 285, 510, "#24324A", 12); // the letter's bar
        WindowRunner.AssertColour(shot, 270, 582, "#D9C7A3", 6);  // the darker band under the face
        // The title is white on the dark background somewhere along its line.
        var white = Enumerable.Range(60, 420).Count(x => WindowRunner.Pixel(shot, x, 290) is { R: > 240, G: > 240, B: > 240 });
        Assert.True(white > 40, "title pixels on its line: " + white);
    }

    [Fact]
    public void AFreshStartOpensOnHome_WithTheRibbonsTheLogoTilesAndThePlayPill()
    {
        var root = Path.Combine(Path.GetTempPath(), "glyphwell-home-" + Guid.NewGuid().ToString("N"));
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(root, "data"), ["XDG_CACHE_HOME"] = Path.Combine(root, "cache") };
        try
        {
            var shot = Path.Combine(root, "home.png");
            var run = WindowRunner.RunDotnet(WindowRunner.HeadDll, ["--frames", "90", "--screenshot", shot], env);
            Assert.True(run.ExitCode == 0, run.Output);
            var home = WindowRunner.Load(shot);
            WindowRunner.AssertColour(home, 12, 300, "#E0714A", 10);  // the first ribbon behind the logo
            WindowRunner.AssertColour(home, 36, 165, "#FFF4DE", 10);  // a letter tile's face
            WindowRunner.AssertColour(home, 150, 560, "#FF8A3D", 10); // the play pill
            WindowRunner.AssertColour(home, 270, 900, "#16294A", 10); // the sheet below
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    // A software GL compiles a program for each way of drawing at its first use, tens of milliseconds each, and keeps
    // them in the cache folder. A new install's home screen, to the frame that shows it whole, is to need no way
    // beyond that of a picture blended: its fonts were spread into the atlas by a drawing pass of their own, a plain
    // colour drawn before any picture sampled the GL's own white texture, and opaque quads were drawn without
    // blending from the first frame, three programs more. Drawing without blending is made ready once the window
    // keeps a frame as still.
    [Fact]
    public void ANewInstallsFirstFramesDrawInOneWay_AndTheOneWithoutBlendingIsMadeReadyOnceAFrameIsStill()
    {
        var root = Path.Combine(Path.GetTempPath(), "glyphwell-ways-" + Guid.NewGuid().ToString("N"));
        try
        {
            int Programs(string name, string dll, params string[] args)
            {
                var cache = Path.Combine(root, name, "cache");
                Directory.CreateDirectory(cache);
                var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(root, name, "data"), ["XDG_CACHE_HOME"] = cache };
                var run = WindowRunner.RunDotnet(dll, args, env);
                Assert.True(run.ExitCode == 0, run.Output);
                var kept = Path.Combine(cache, "mesa_shader_cache");
                return Directory.Exists(kept) ? Directory.GetFiles(kept, "*", SearchOption.AllDirectories).Count(f => Path.GetFileName(f) != "index") : 0;
            }
            var firstFrame = Programs("first", WindowRunner.ProbeDll, "ways", "1");
            var stillFrames = Programs("still", WindowRunner.ProbeDll, "ways", "5");
            var home = Programs("head", WindowRunner.HeadDll, "--frames", "20", "--screenshot", Path.Combine(root, "home.png"));
            // A GL that keeps no programs in the folder tells nothing here.
            if (firstFrame > 0)
            {
                Assert.True(home <= firstFrame, $"home's first frames made the GL compile {home} programs, a frame of an opaque and a blended picture {firstFrame}");
                Assert.Equal(firstFrame + 1, stillFrames);
            }
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    [Fact]
    public void AScriptedPlayerSolvesLevel1_AndAFreshStartOpensOnLevel2()
    {
        var root = Path.Combine(Path.GetTempPath(), "glyphwell-solve-" + Guid.NewGuid().ToString("N"));
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(root, "data"), ["XDG_CACHE_HOME"] = Path.Combine(root, "cache") };
        var shots = Path.Combine(root, "shots");
        try
        {
            var solved = Path.Combine(root, "solved.png");
            // The first win holds its level-won panel until the scripted player closes the gift dialog.
            var run = WindowRunner.RunDotnet(WindowRunner.HeadDll, ["--play", "1", "--solve", shots, "--frames", "1200", "--screenshot", solved], env);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains("level_end v1=1", run.Output);
            var before = WindowRunner.Load(Path.Combine(shots, "before.png"));
            var after = WindowRunner.Load(Path.Combine(shots, "after.png"));
            // Level 1 opens in the tutorial: the first word's tiles are lifted in the pressed colour (the board sits above the banner).
            WindowRunner.AssertColour(before, 283, 545, "#FFC94A", 12);
            // Once solved, the row where the words stood is empty board.
            Assert.NotEqual(WindowRunner.Pixel(before, 283, 545), WindowRunner.Pixel(after, 283, 545));

            var restarted = Path.Combine(root, "restarted.png");
            run = WindowRunner.RunDotnet(WindowRunner.HeadDll, ["--screen", "PlayGroundScreen", "--frames", "120", "--screenshot", restarted], env);
            Assert.True(run.ExitCode == 0, run.Output);
            // The booked win survives: the play screen opens on the board that followed level 1.
            var next = WindowRunner.Load(solved);
            var again = WindowRunner.Load(restarted);
            var differing = 0;
            for (var y = 60; y < 830; y += 3)
            {
                for (var x = 90; x < 450; x += 3)
                {
                    var (a, b) = (WindowRunner.Pixel(next, x, y), WindowRunner.Pixel(again, x, y));
                    differing += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 24 ? 1 : 0;
                }
            }
            Assert.True(differing < 40, "pixels that differ between the next level and the restarted game: " + differing);
            Assert.NotEqual(WindowRunner.Pixel(before, 127, 777), WindowRunner.Pixel(again, 127, 777));
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    [Fact]
    public void TheDialogShowcase_ShootsOverTheBoard_AndItsStuckShotShowsTheTipBar()
    {
        var root = Path.Combine(Path.GetTempPath(), "glyphwell-show-" + Guid.NewGuid().ToString("N"));
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(root, "data"), ["XDG_CACHE_HOME"] = Path.Combine(root, "cache") };
        var shots = Path.Combine(root, "shots");
        try
        {
            var run = WindowRunner.RunDotnet(WindowRunner.HeadDll, ["--play", "7", "--show", shots], env);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains("screen_enter v1=PlayGroundScreen", run.Output);
            Assert.DoesNotContain("screen_enter v1=HomeScreen", run.Output);
            // The tip bar is a cream pill across the window above the board.
            var stuck = WindowRunner.Load(Path.Combine(shots, "MentionBar.png"));
            var cream = Enumerable.Range(0, stuck.Width).Count(x => WindowRunner.Pixel(stuck, x, 333) is { R: > 245, G: > 235, B: > 210 and < 235 });
            Assert.True(cream > 250, "cream pixels along the tip bar's row: " + cream);
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(11)]
    public void TheTutorialsTiles_StayOnThePlateInEveryFrameOfEveryCollapse_AndTheBoardEndsCentred(int level)
    {
        var root = Path.Combine(Path.GetTempPath(), "glyphwell-tutorial-" + Guid.NewGuid().ToString("N"));
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(root, "data"), ["XDG_CACHE_HOME"] = Path.Combine(root, "cache") };
        var shots = Path.Combine(root, "shots");
        try
        {
            // The scripted player closes the first-time dialogs, swipes each word with pointer events
            // and, from every release to the next press, measures each drawn tile against the plate.
            var run = WindowRunner.RunDotnet(WindowRunner.HeadDll, ["--play", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--solve", shots], env);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains("level_end v1=1", run.Output);
            var check = System.Text.RegularExpressions.Regex.Match(run.Output, @"Board check: (\d+) frames through the collapses, (\d+) tiles drawn off the plate");
            Assert.True(check.Success, run.Output);
            Assert.True(int.Parse(check.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 60, check.Value);
            Assert.True(check.Groups[2].Value == "0", run.Output);

            // Between two words the tiles left stand in the middle of the window (540 wide).
            var middle = WindowRunner.Load(Path.Combine(shots, "middle.png"));
            var tiles = Enumerable.Range(0, middle.Width).Where(x => WindowRunner.Pixel(middle, x, 530) is { R: > 200, G: > 150, B: < 235 }).ToList();
            Assert.NotEmpty(tiles);
            Assert.InRange((tiles.Min() + tiles.Max()) / 2f, 266f, 274f);
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    // Runs the probe with one verb, which must exit cleanly, and answers the lines it printed.
    private static string[] ProbeLines(string verb)
    {
        var result = WindowRunner.RunDotnet(WindowRunner.ProbeDll, [verb]);
        Assert.True(result.ExitCode == 0, "exit code " + result.ExitCode + ": " + result.Output);
        return result.Output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void ATerminateSignalEndsTheWindowWithAPauseAndAQuit()
    {
        var lines = ProbeLines("terminate");
        Assert.DoesNotContain("no quit after the signal", lines);
        Assert.Equal("quit", lines.Last(l => l.StartsWith("pause", StringComparison.Ordinal) || l == "quit"));
        Assert.Contains("pause True", lines);
    }

    // The first scene is built while the window opens, inside the start-up that holds back work for after the
    // first frame, on a thread of its own (not the pool's, which this thread would first have to set up), and the
    // first frame waits for it.
    [Fact]
    public void TheFirstSceneIsBuiltWhileTheWindowOpens()
    {
        var lines = ProbeLines("startorder");
        Assert.Contains("the scene was being built while the window opened: True", lines);
        Assert.Contains("built inside start-up: True", lines);
        Assert.Contains("built on a thread of its own: True", lines);
        Assert.Contains("first frame after the build: True", lines);
    }

    // The compile profile covers the start's first seconds and is written then, not at quit, where the player waits.
    [Fact]
    public void TheCompileProfileIsWrittenOnceTheStartHasSettled_NotAtQuit()
    {
        var cache = Path.Combine(Path.GetTempPath(), "glyphwell-profile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(cache);
        try
        {
            var result = WindowRunner.RunDotnet(WindowRunner.ProbeDll, ["profile"], new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = cache });
            Assert.True(result.ExitCode == 0, "exit code " + result.ExitCode + ": " + result.Output);
            // The probe runs 420 frames; the profile is written from the 300th on.
            var seen = System.Text.RegularExpressions.Regex.Match(result.Output, @"profile written by frame (\d+)");
            Assert.True(seen.Success, result.Output);
            Assert.InRange(int.Parse(seen.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 300, 420);
        }
        finally
        {
            Directory.Delete(cache, recursive: true);
        }
    }

    // Start-up's garbage is collected in a frame with time over once the first screen's entry clip is over, not
    // in the clip's frames, and is collected then.
    [Fact]
    public void StartUpGarbageIsCollectedAfterTheFirstSecondOfFrames()
    {
        var result = WindowRunner.RunDotnet(WindowRunner.ProbeDll, ["collection"]);
        Assert.True(result.ExitCode == 0, "exit code " + result.ExitCode + ": " + result.Output);
        var seen = System.Text.RegularExpressions.Regex.Match(result.Output, @"first collection after frame (\d+)");
        Assert.True(seen.Success, result.Output);
        // The probe runs 120 frames.
        Assert.InRange(int.Parse(seen.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), Engine.Hosting.WindowHost.CollectFromFrame, 120);
    }

    // The scene is built (and the engine reset) on another thread while the window opens, but the frames run on the
    // host's: that thread, not the builder, is the main thread.
    [Fact]
    public void TheFramesRunOnTheThreadTakenAsTheMainThread()
    {
        var lines = ProbeLines("mainthread");
        Assert.Contains("frame on the queue's main thread: True", lines);
        Assert.Contains("posted work ran on the frame's thread: True", lines);
    }

    [Fact]
    public void TheHeadRefusesToOpenAWindowWithoutADisplay()
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var result = WindowRunner.RunDotnet(WindowRunner.HeadDll, ["--frames", "1"], env, allowNoDisplay: true);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("No display", result.Output);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "x")]
    [InlineData("--screenshot")]
    [InlineData("--bogus")]
    public void BadOptionsAreRefused(params string[] args)
    {
        var result = WindowRunner.RunDotnet(WindowRunner.HeadDll, args, allowNoDisplay: true);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("Usage", result.Output);
    }
}
