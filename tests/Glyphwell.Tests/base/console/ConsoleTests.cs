/*
 * Tests the developer console with its unlock code and file, flag and config commands, and the
 * settings that supply the console secret and the scramble key. ConsoleTests sends command lines
 * to the shared console and judges them by the captured log lines, the clipboard, the history and
 * what is left on disk. SettingsTests changes the settings folder and environment variables, calls
 * Load and checks the code or key that results. The console, handler, flags and settings are
 * static and outlive a test, so setup and Dispose put them back each time.
 */
using Configs;
using Engine;
using QoBase.Config;
using QoBase.Utils;
using SDKHandlers;
using SDKHandlers.DebugConsoleSDK;

namespace Glyphwell.Tests.Base.Console;

[Collection("BaseStorage")]
public class ConsoleTests : StorageTest
{
    private readonly QoDevConsole _console = DebugConsoleSDKHandler.Console;
    private readonly DebugConsoleSDKHandler _handler = DebugConsoleSDKHandler.GetInstance();
    private readonly string _code;

    /// <summary>
    /// Order matters: settings are loaded before the code is built, because without a console
    /// secret the code comes out empty, and the console and handler are reset before DoInit
    /// registers anything. Loading QoDebug from the fresh folder drops flags saved by an earlier
    /// test, one of which could unlock the console. The backdoor commands are handed over as
    /// protected, so they stay hidden until Unlock.
    /// </summary>
    public ConsoleTests()
    {
        QoDebug.Instance.Load();
        QoConfig.Init(0, 0);
        QoBaseSettings.Load();
        _console.ResetForTests();
        _handler.ResetForTests();
        _handler.DoInit(_ => { });
        _code = QoBaseSettings.BuildConsoleCode(QoAppBaseInfo.Aid);
        _handler.Code = _code;
        _handler.AddProtectedCommandHandler(QoBaseBackdoorCommand.Instance);
    }

    /// <summary>
    /// The shared handler and console are cleared before the folder goes, so the next test does not
    /// start with an unlocked console.
    /// </summary>
    public override void Dispose()
    {
        _handler.ResetForTests();
        DebugConsoleSDKHandler.Console.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void LockedConsoleOffersOnlyUnlock()
    {
        Assert.Equal(["unlock"], _console.Commands.Select(c => c.Word));
        Assert.Equal(string.Empty, _console.OpenCloseKeys);
        Assert.False(_console.AutoOpenOnError);
        // Execute answers false for a word that is not registered, so a locked command looks the
        // same as an unknown one.
        Assert.False(_console.Execute("file"));

        // The code is six digits, so this seven-character text can never match by chance; the next
        // line tries the command with no code.
        _console.Execute("unlock 000000x");
        _console.Execute("unlock");
        Assert.False(_handler.Unlocked);
        // A failed try must not set the flag either, since saved flags are read again at the next
        // start.
        Assert.False(QoDebug.Instance.GetDebugFlagBool(DebugConfigKey.Test));
        Assert.DoesNotContain(Lines, l => l.Message == "Unlocked");
    }

    [Fact]
    public void RightCodeUnlocksNowAndOnLaterStarts()
    {
        _console.Execute("unlock " + _code);
        Assert.True(_handler.Unlocked);
        Assert.True(Logged(LogType.Log, "Unlocked"));
        Assert.True(_console.HasCommand("file.cat"));
        Assert.Equal("~\\`", _console.OpenCloseKeys);
        Assert.True(_console.AutoOpenOnError);
        Assert.Equal(QoConsoleGesture.TwoFingerSwipeDown, _console.Gesture);

        // A second unlock is accepted and logged again, but must not register the commands twice.
        var commands = _console.Commands.Count;
        _console.Execute("unlock " + _code);
        Assert.Equal(2, Lines.Count(l => l.Message == "Unlocked"));
        Assert.Equal(commands, _console.Commands.Count);

        // A later start: the saved flag unlocks without the code.
        QoDebug.Instance.Load();
        _handler.ResetForTests();
        var next = DebugConsoleSDKHandler.Console;
        next.ResetForTests();
        _handler.DoInit(_ => { });
        _handler.AddProtectedCommandHandler(QoBaseBackdoorCommand.Instance);
        // No code has been entered since the reset, so the console can only show and list "debug"
        // because of the saved flag.
        _handler.ShowConsole();
        Assert.True(next.IsVisible);
        Assert.True(next.HasCommand("debug"));
    }

    [Fact]
    public void TheCodeIsNeverLoggedOrDumped()
    {
        _console.Execute("unlock " + _code);
        _console.Execute("dump.qoappbaseinfo");
        Assert.DoesNotContain(Lines, l => l.Message.Contains(_code, StringComparison.Ordinal));
        // Dumps print what PropertiesToDictionary returns, so leaving the property out of it keeps
        // the code out of them.
        Assert.DoesNotContain("Code", QoTypeUtils.PropertiesToDictionary(_handler).Keys);
        Assert.Matches("^[0-9]{6}$", _code);
        // The code is the same for the same Aid and secret and changes with the Aid, so it can be
        // worked out again rather than stored.
        Assert.Equal(_code, QoBaseSettings.BuildConsoleCode(QoAppBaseInfo.Aid));
        Assert.NotEqual(_code, QoBaseSettings.BuildConsoleCode(QoAppBaseInfo.Aid + 1));
    }

    [Fact]
    public void TheDeviceIdsAreDumpedMasked()
    {
        Unlock();
        _console.Execute("dump.qoappbaseinfo");
        Assert.Contains(Lines, l => l.Message == "Did=***");
        // Empty ids are skipped because every string contains the empty string, which would fail
        // the check for no reason.
        foreach (var id in new[] { QoAppBaseInfo.Did, QoAppBaseInfo.Uuid }.Where(id => id.Length > 0))
        {
            Assert.DoesNotContain(Lines, l => l.Message.Contains(id, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// BuildConsoleCode returns an empty code when no secret is set, so an empty entry that equals
    /// it must still be refused.
    /// </summary>
    [Fact]
    public void AnEmptyCodeUnlocksNothing()
    {
        _handler.Code = "";
        _handler.unlockcode("");
        Assert.False(_handler.Unlocked);
    }

    private void Unlock() => _console.Execute("unlock " + _code);

    /// <summary>
    /// Relative paths start at the command's own folder, so ".." leads out of it; an absolute path
    /// is refused as well.
    /// </summary>
    [Theory]
    [InlineData("file.cat ../outside.txt")]
    [InlineData("file.cat /etc/hostname")]
    [InlineData("file.rm ..")]
    [InlineData("file.mkdir ../made")]
    [InlineData("file ../")]
    [InlineData("file.cache ../data")]
    public void FileCommandsRefusePathsOutsideTheAppFolders(string line)
    {
        Unlock();
        // The bait lies one level above the data folder, so its text in the log would show that a
        // refused path had been read.
        File.WriteAllText(Path.Combine(Root, "outside.txt"), "secret");
        _console.Execute(line);
        Assert.True(Logged(LogType.Warning, "Refused a path outside the app folders"));
        // No "List " line may appear either: the refusal has to come before a folder is listed.
        Assert.DoesNotContain(Lines, l => l.Message.Contains("secret", StringComparison.Ordinal) || l.Message.StartsWith("List ", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(Root, "outside.txt")));
        Assert.False(Directory.Exists(Path.Combine(Root, "made")));
        Assert.True(Directory.Exists(DataDir));
    }

    // Links in the data folder to a folder and a file outside the app's folders.
    [Theory]
    [InlineData("file.rm away", true)]
    [InlineData("file.rm away/", true)]
    [InlineData("file.rm away/sub", false)]
    [InlineData("file.cat away/hidden.txt", false)]
    [InlineData("file.cat note", false)]
    [InlineData("file.clipboard note", false)]
    [InlineData("file away", false)]
    [InlineData("file away/sub", false)]
    [InlineData("file.mkdir away/made", false)]
    [InlineData("file.clear", true)]
    public void FileCommandsNeverFollowALinkOutOfTheAppFolders(string line, bool linksGo)
    {
        // linksGo is true for the commands that delete the link itself, with or without a trailing
        // slash. Paths that go through the link, such as away/sub, and reads of a linked file must
        // be refused instead.
        Unlock();
        var outside = Path.Combine(Root, "outside");
        Directory.CreateDirectory(Path.Combine(outside, "sub"));
        File.WriteAllText(Path.Combine(outside, "hidden.txt"), "secret");
        File.WriteAllText(Path.Combine(outside, "sub", "more.txt"), "secret");
        Directory.CreateDirectory(DataDir);
        Directory.CreateSymbolicLink(Path.Combine(DataDir, "away"), outside);
        File.CreateSymbolicLink(Path.Combine(DataDir, "note"), Path.Combine(outside, "hidden.txt"));
        _console.Execute(line);

        // The full listing of the outside folder shows both that nothing was deleted through the
        // link and that file.mkdir added nothing. Separators are unified and the order is ordinal,
        // so the result is the same on each platform.
        Assert.Equal(["hidden.txt", "sub", "sub/more.txt"], Directory.EnumerateFileSystemEntries(outside, "*", SearchOption.AllDirectories)
            .Select(e => Path.GetRelativePath(outside, e).Replace('\\', '/')).Order(StringComparer.Ordinal));
        Assert.DoesNotContain(Lines, l => l.Message.Contains("secret", StringComparison.Ordinal) || l.Message.StartsWith("List ", StringComparison.Ordinal));
        // file.clipboard writes no file text to the log, so the clipboard needs its own check.
        Assert.NotEqual("secret", _console.Clipboard);
        // The link itself goes where a folder would; its target stays.
        Assert.Equal(!linksGo, Directory.Exists(Path.Combine(DataDir, "away")));
        if (!linksGo)
        {
            Assert.True(Logged(LogType.Warning, "Refused a path outside the app folders"));
        }
    }

    /// <summary>
    /// What counts is where a link ends, not that it is a link: reading through one that stays in
    /// the data folder works, while file.rm still removes only the link and leaves the linked file.
    /// </summary>
    [Fact]
    public void ALinkInsideTheDataFolderIsFollowed()
    {
        Unlock();
        Directory.CreateDirectory(Path.Combine(DataDir, "logs"));
        File.WriteAllText(Path.Combine(DataDir, "logs", "a.txt"), "kept text");
        Directory.CreateSymbolicLink(Path.Combine(DataDir, "latest"), Path.Combine(DataDir, "logs"));
        _console.Execute("file.cat latest/a.txt");
        Assert.True(Logged(LogType.Log, "kept text"));
        _console.Execute("file.rm latest");
        Assert.True(File.Exists(Path.Combine(DataDir, "logs", "a.txt")));
        Assert.False(Directory.Exists(Path.Combine(DataDir, "latest")));
    }

    [Fact]
    public void FileCommandsInsideTheDataFolder()
    {
        Unlock();
        _console.Execute("file.mkdir logs/old");
        Assert.True(Directory.Exists(Path.Combine(DataDir, "logs", "old")));
        // One more than two full pieces of 500, so that the split output of file.cat ends in a
        // short piece.
        File.WriteAllText(Path.Combine(DataDir, "big.txt"), new string('a', 1001));

        _console.Execute("file");
        Assert.True(Logged(LogType.Log, "List " + DataDir));
        // Only direct children are counted: logs is one, and logs/old is not added to it.
        Assert.Contains(Lines, l => l.Message.StartsWith("1 Dirs  ", StringComparison.Ordinal));
        Assert.Contains(Lines, l => l.Message.StartsWith("big.txt size=1001 writetime=", StringComparison.Ordinal));

        _console.Execute("file.cat big.txt");
        Assert.True(Logged(LogType.Log, "File " + Path.Combine(DataDir, "big.txt") + "  text.Length=1001"));
        // Picks out the lines made up solely of the letter a, which are the printed pieces: 500 +
        // 500 + 1 = 1001.
        Assert.Equal([500, 500, 1], Lines.Where(l => l.Message.Trim('a').Length == 0 && l.Message.Length > 0).Select(l => l.Message.Length));

        _console.Execute("file.clipboard big.txt");
        // The clipboard gets the text whole, not in pieces.
        Assert.Equal(1001, _console.Clipboard!.Length);

        // A missing file gives two lines, a plain one with the full path and an exception line
        // with the path as typed.
        _console.Execute("file.cat missing.txt");
        Assert.True(Logged(LogType.Log, "File " + Path.Combine(DataDir, "missing.txt") + " Not Exists"));
        Assert.True(Logged(LogType.Exception, "file PersistentDataPath : missing.txt"));

        _console.Execute("file.rm logs");
        Assert.False(Directory.Exists(Path.Combine(DataDir, "logs")));
        // This path names the data folder itself, which must still exist afterwards, but empty.
        _console.Execute("file.rm ./");
        Assert.True(Directory.Exists(DataDir));
        Assert.Empty(Directory.EnumerateFileSystemEntries(DataDir));
    }

    [Fact]
    public void FlagAndConfigCommands()
    {
        Unlock();
        _console.Execute("debug.set NetSlow 5");
        Assert.Equal(5, QoDebug.Instance.GetDebugFlagLong(DebugConfigKey.NetSlow));
        // Without a value the flag is set to 1.
        _console.Execute("debug.set NetDown");
        Assert.Equal(1, QoDebug.Instance.GetDebugFlagLong(DebugConfigKey.NetDown));
        // A name that is not a DebugConfigKey makes the command fail, and Execute passes that on
        // as false.
        Assert.False(_console.Execute("debug.set Nonsense 1"));
        _console.Execute("debug");
        Assert.True(Logged(LogType.Log, "NetSlow=5"));
        // The listing includes flags that were never set, shown as 0.
        Assert.True(Logged(LogType.Log, "TimeOffset=0"));
        _console.Execute("debug.clear");
        Assert.Equal(0, QoDebug.Instance.GetDebugFlagLong(DebugConfigKey.NetSlow));

        // The more arguments, the narrower the output: none gives a count, a table name gives its
        // rows as key.subkey, and a row key gives that row as indented JSON or "Not Found".
        _console.Execute("config");
        Assert.True(Logged(LogType.Log, "Count=6"));
        _console.Execute("config AdUnitConfig");
        Assert.True(Logged(LogType.Log, "b_key1.AdMediation"));
        _console.Execute("config AdUnitConfig nothing");
        Assert.True(Logged(LogType.Log, "Not Found"));
        _console.Execute("config AppConfig Aid");
        Assert.True(Logged(LogType.Log, "  \"Key\": \"Aid\""));
    }

    [Fact]
    public void HistoryOpensOnErrorsOnceUnlockedAndCopies()
    {
        _console.StartCapture();
        try
        {
            // Logged while locked, so it must not open the console; after Unlock a warning still
            // does not, and only the next error does.
            Log.Error("before unlock");
            Assert.False(_console.IsVisible);
            Unlock();
            Log.Warning("just a warning");
            Assert.False(_console.IsVisible);
            Log.Error("after unlock");
            Assert.True(_console.IsVisible);
            _console.Execute("log.copy");
            Assert.Contains("after unlock", _console.Clipboard!, StringComparison.Ordinal);
            // Typed commands are kept in the history beside the log entries, under a type of their
            // own.
            Assert.Contains(_console.History, i => i.Type == "ConsoleInput" && i.Message == "log.copy");
        }
        finally
        {
            // The console is shared, so capture must end even when an assertion fails, or it would
            // go on recording the log of later tests.
            _console.StopCapture();
        }
    }

    /// <summary>
    /// The time is the start plus the entry's seconds: 13:00:00 + 1.5 s prints as 1:00:01 PM, with
    /// the fraction only in the brackets. Messages and stacks are trimmed, a plain Log entry leaves
    /// its stack out, and an error's stack follows the message directly, hence "badat X".
    /// </summary>
    [Fact]
    public void LogCopyText()
    {
        var start = new DateTime(2024, 3, 5, 13, 0, 0);
        var text = QoBaseBackdoorCommand.FormatLogHistory(start, [new("Log", 1.5, " hi ", "ignored"), new("Error", 2, "bad", " at X ")]);
        Assert.Equal("Log3/5/2024 1:00:01 PM  (1.5)\nhi\n\n\nError3/5/2024 1:00:02 PM  (2)\nbadat X\n\n\n", text);
    }

    /// <summary>
    /// Runs of blanks give no empty words, and quotes keep "a b.txt" together but are themselves
    /// removed.
    /// </summary>
    [Fact]
    public void CommandLinesSplitOnBlanksAndQuotes() =>
        Assert.Equal(["file.cat", "a b.txt", "x"], QoDevConsole.Split("  file.cat \"a b.txt\"   x "));
}

[Collection("BaseStorage")]
public class SettingsTests : StorageTest
{
    /// <summary>
    /// Environment variables last for the whole process and win over the file, so they are cleared
    /// before Load. The folder is also set back first, so that Load leaves the shipped settings in
    /// place for the tests that follow.
    /// </summary>
    public override void Dispose()
    {
        Environment.SetEnvironmentVariable(QoBaseSettings.ScrambleKeyVariable, null);
        Environment.SetEnvironmentVariable(QoBaseSettings.ConsoleSecretVariable, null);
        QoBaseSettings.Folder = AppContext.BaseDirectory;
        QoBaseSettings.Load();
        base.Dispose();
    }

    [Fact]
    public void SecretsComeFromTheEnvironmentOrTheFile()
    {
        var defaultCode = QoBaseSettings.BuildConsoleCode(168);
        QoBaseSettings.Folder = Root;
        File.WriteAllText(Path.Combine(Root, QoBaseSettings.FileName), "{\"ConsoleSecret\":\"from-file\"}");
        QoBaseSettings.Load();
        var fileCode = QoBaseSettings.BuildConsoleCode(168);
        Assert.NotEqual(defaultCode, fileCode);
        // The file still holds its own secret, so a changed code shows that the variable takes
        // precedence.
        Environment.SetEnvironmentVariable(QoBaseSettings.ConsoleSecretVariable, "from-env");
        QoBaseSettings.Load();
        Assert.NotEqual(fileCode, QoBaseSettings.BuildConsoleCode(168));
    }

    [Fact]
    public void WithoutAConsoleSecretTheCodeIsEmptySoNoCodeUnlocks()
    {
        // The build ships its settings beside the program.
        QoBaseSettings.Load();
        Assert.NotEqual("", QoBaseSettings.BuildConsoleCode(168));
        QoBaseSettings.Folder = Root;
        QoBaseSettings.Load();
        // Load drops the earlier secret instead of keeping it when the new folder has no settings
        // file.
        Assert.Equal("", QoBaseSettings.BuildConsoleCode(168));
        Assert.True(Logged(LogType.Error, "no console secret is set"));
    }

    // Files scrambled by earlier builds must keep reading back: the shipped key is theirs.
    private const string ShippedKey = "5A13C72E9148B60D7FE2359C641BD8A34E07F16C28BD93560AE9713FC48B1267DA2CB0459E0378F651AD1E8439";

    [Fact]
    public void ScrambleKeySetting()
    {
        Assert.Equal(Convert.FromHexString(ShippedKey), QoEncryptUtils.encryptKey);
        // 45 bytes make the 90 hexadecimal digits that the setting requires.
        var key = Enumerable.Range(1, 45).Select(i => (byte)i).ToArray();
        Environment.SetEnvironmentVariable(QoBaseSettings.ScrambleKeyVariable, Convert.ToHexString(key));
        QoBaseSettings.Load();
        Assert.Equal(key, QoEncryptUtils.encryptKey);
        // Valid hexadecimal but only 4 digits long. The key becomes null rather than staying at
        // the previous one, and the error must not repeat the rejected value.
        Environment.SetEnvironmentVariable(QoBaseSettings.ScrambleKeyVariable, "abcd");
        QoBaseSettings.Load();
        Assert.Null(QoEncryptUtils.encryptKey);
        Assert.True(Logged(LogType.Error, "the scramble key setting must be 90 hexadecimal digits"));
        Assert.DoesNotContain(Lines, l => l.Message.Contains("abcd", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutTheSettingsFileAStartSaysSoInOneLineAndGoesOn()
    {
        // Saved while the key is still loaded, so that a scrambled file exists for the start
        // without settings to trip over.
        Assert.True(QoFileUtils.SaveTextFile(QoLocation.PersistentDataPath, "AppInfoData", "{}", isEncrypt: true, isSafe: true));
        // Lines logged up to here belong to the preparation and are skipped by the count below.
        var before = Lines.Count;
        QoBaseSettings.Folder = Root;
        // A start reads the settings twice (the first scrambled file asks for them, then the start itself),
        // then loads and saves its scrambled files.
        QoBaseSettings.Load();
        QoBaseSettings.Load();
        Assert.Equal("", QoFileUtils.LoadTextFile(QoLocation.PersistentDataPath, "AppInfoData", NoExistsOption.ReturnEmptyObject));
        // Without a key a scrambled save reports failure instead of writing plain text; the last
        // assertion confirms that no Debug file appeared.
        Assert.False(QoFileUtils.SaveTextFile(QoLocation.PersistentDataPath, "AppInfoData", "{\"a\":1}", isEncrypt: true, isSafe: true));
        Assert.False(QoFileUtils.SaveTextFile(QoLocation.PersistentDataPath, "Debug", "{}", isEncrypt: true));

        // Two loads, one read and two saves fail or run short here, and together they may add just
        // one line that is not plain Log. It is therefore the first Load that has to name all
        // three problems at once.
        var said = Assert.Single(Lines.Skip(before), l => l.Type != LogType.Log);
        Assert.Equal(LogType.Error, said.Type);
        Assert.DoesNotContain('\n', said.Message);
        foreach (var part in new[] { QoBaseSettings.FileName + " is not beside the program", "no console secret is set", "no scramble key is set" })
        {
            Assert.Contains(part, said.Message, StringComparison.Ordinal);
        }
        Assert.Equal("", QoBaseSettings.BuildConsoleCode(168));
        Assert.False(File.Exists(Path.Combine(DataDir, "Debug")));
    }

    [Fact]
    public void WithoutAScrambleKeyScrambledFilesAreNeitherReadNorOverwritten()
    {
        Assert.True(QoFileUtils.SaveTextFile(QoLocation.PersistentDataPath, "s", "kept", isEncrypt: true));
        var path = Path.Combine(DataDir, "s");
        // The raw bytes are kept, since the text can no longer be read back once the key is gone.
        var stored = File.ReadAllBytes(path);
        QoBaseSettings.Folder = Root;
        QoBaseSettings.Load();
        Assert.True(Logged(LogType.Error, "no scramble key is set"));
        // The file is there but cannot be unscrambled, so the caller gets the same answer as for a
        // missing file.
        Assert.Null(QoFileUtils.LoadTextFile(QoLocation.PersistentDataPath, "s", NoExistsOption.ReturnNull));
        // Refusing the save protects the old content, which becomes readable again once the key is
        // back.
        Assert.False(QoFileUtils.SaveTextFile(QoLocation.PersistentDataPath, "s", "new", isEncrypt: true));
        Assert.Equal(stored, File.ReadAllBytes(path));
        // Only scrambled files depend on the key; a plain save still succeeds.
        Assert.True(QoFileUtils.SaveTextFile(QoLocation.PersistentDataPath, "p", "plain"));
    }
}
