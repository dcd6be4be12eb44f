/*
 * Tests the player's stored progress, one-time events, game parameters and the level kept in the
 * cloud. A restart is played by resetting the static state and loading a new Player from the same
 * data folder, so what survives must have been on the disk. Cloud tests queue their answers in the
 * fixture first, start a request and then step the host until the callback has run. Local and
 * cloud progress sit in separate recorders, and several tests check that one does not overwrite
 * the other.
 */
using Glyphwell.Tests.Korvale.Core;
using Korvale.Private;
using Korvale.Public;

namespace Glyphwell.Tests.Game.Progress;

/// <summary>
/// KV_Data and the server address are static, so these tests must not run beside others that use
/// them.
/// </summary>
[Collection(KorvaleStateCollection.Name)]
public sealed class PlayerDataTests : IDisposable
{
    private readonly ProgressFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Asks the fixture at each use, so calls after a restart go to the player it holds then.
    /// </summary>
    private Player P => _f.Player;

    [Fact]
    public void ActionEventRunsOncePerInstall()
    {
        var runs = 0;
        // The second call is stopped within the run, and the third, after the restart, by the flag
        // stored in the event recorder.
        P.ConditionEvent(RecordKey.FirstGame, () => runs++);
        P.ConditionEvent(RecordKey.FirstGame, () => runs++);
        _f.Restart(1);
        P.ConditionEvent(RecordKey.FirstGame, () => runs++);
        Assert.Equal(1, runs);
        Assert.True(KV_Data.GetBool(GameConst.EventRecorder, RecordKey.FirstGame, false));
    }

    [Theory]
    [InlineData("deleted")]
    [InlineData("emptied")]
    [InlineData("garbled")]
    public void ALostEventRecorder_KeepsTheProgressThatApprecorderHolds(string damage)
    {
        // Stores level 11, which the lost flags must not bring back to 1.
        _f.Restart(11);
        // Both copies of the flags file, as a killed save or a bad disk may leave them.
        foreach (var file in Directory.EnumerateFiles(_f.Env.DataDir, GameConst.EventRecorder + ".jsn*"))
        {
            switch (damage)
            {
                case "deleted":
                    File.Delete(file);
                    break;
                case "emptied":
                    File.WriteAllBytes(file, []);
                    break;
                default:
                    // Cut off in the middle of "true", so the file does not parse.
                    File.WriteAllText(file, "{\"FirstRun\":tr");
                    break;
            }
        }
        KorvaleTestEnv.ResetAll();
        var player = new Player(_f.LevelMgr);
        // Without the FirstRun flag this looks like a new install, which would start at level 1.
        // The stored level is what tells the two apart.
        player.InitData(false, null);
        Assert.Equal(11, player.TopLevel);
        Assert.Equal(11, ProgressFixture.StoredLevel);
    }

    // The progress file parses, but its level is not one the player reads; the previous version holds level 17.
    [Theory]
    [InlineData("{\"Level\":\"seventeen\",\"music\":\"True\"}")]
    [InlineData("{\"Level\":\"17.5\"}")]
    [InlineData("{\"Level\":17.5}")]
    [InlineData("{\"Level\":{\"n\":\"17\"}}")]
    [InlineData("{\"Level\":[17]}")]
    [InlineData("{\"Level\":\"-5\"}")]
    [InlineData("{\"Level\":\"0\"}")]
    [InlineData("{\"music\":\"True\"}")]
    [InlineData("{\"Level\":\"17\",\"DailyTopReachedLevel\":\"x\"}")]
    [InlineData("{\"Level\":\"17\",\"sound\":\"3\"}")]
    public void AProgressFileOfWrongTypedValues_IsReadFromItsPreviousVersion_AndStaysSo(string damaged)
    {
        // The good previous version. Its daily level of 4 shows that the whole file is taken back,
        // even where the damaged one has a readable level 17.
        const string Whole = "{\"Level\":\"17\",\"DailyTopReachedLevel\":\"4\"}";
        KV_File.WriteToFile("/apprecorder.jsn_last", Whole, true);
        KV_File.WriteToFile("/apprecorder.jsn", damaged, true);
        KorvaleTestEnv.ResetAll();
        // Cleared just before loading, so the single warning expected below can come only from
        // this load.
        _f.Env.Warnings.Clear();

        var player = new Player(_f.LevelMgr);
        player.InitData(false, null);
        Assert.Equal(17, player.TopLevel);
        Assert.Equal(4, player.localRecoder.DailyTopReachedLevel);
        // Said once, and without the content.
        var warning = Assert.Single(_f.Env.Warnings);
        Assert.Contains("apprecorder", warning, StringComparison.Ordinal);
        Assert.DoesNotContain("Level", warning, StringComparison.Ordinal);
        Assert.Equal(17, ProgressFixture.StoredLevel);

        // A later save keeps the good version, and the file damaged again still reads it.
        KV_Data.SetBool(GameConst.AppRecorder, RecordKey.HaveClickRate, true, true);
        KV_File.WriteToFile("/apprecorder.jsn", damaged, true);
        KorvaleTestEnv.ResetAll();
        player = new Player(_f.LevelMgr);
        player.InitData(false, null);
        Assert.Equal(17, player.TopLevel);
        // The flag was set after the first recovery, so finding it shows that the version read is
        // the one just saved and not the older text.
        Assert.True(KV_Data.GetBool(GameConst.AppRecorder, RecordKey.HaveClickRate, false));
    }

    [Fact]
    public void AFreshInstall_StillRunsTheFirstRunSetUp()
    {
        // With the progress file gone as well, nothing speaks against a first run, so the flag is
        // set and level 1 stored.
        foreach (var file in Directory.EnumerateFiles(_f.Env.DataDir, "*.jsn*"))
        {
            File.Delete(file);
        }
        KorvaleTestEnv.ResetAll();
        var player = new Player(_f.LevelMgr);
        player.InitData(false, null);
        Assert.True(KV_Data.GetBool(GameConst.EventRecorder, RecordKey.FirstRun, false));
        Assert.Equal(1, ProgressFixture.StoredLevel);
    }

    [Fact]
    public void ConditionEventIsSetOnlyWhenTheConditionHoldsAndThenNotAskedAgain()
    {
        var asks = 0;
        // The condition counts its calls and holds from the second one on. The first call leaves
        // the flag unset, the second sets it, and the third, after a restart, must not ask, so
        // asks stays at 2.
        P.ConditionEvent("StackMention", () => ++asks > 1, 0);
        Assert.False(KV_Data.GetBool(GameConst.EventRecorder, "StackMention", false));
        P.ConditionEvent("StackMention", () => ++asks > 1, 0);
        _f.Restart(1);
        P.ConditionEvent("StackMention", () => ++asks > 1, 0);
        Assert.Equal(2, asks);
        Assert.True(KV_Data.GetBool(GameConst.EventRecorder, "StackMention", false));
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("!", -1)]
    [InlineData("code-of-1234", 1234)]
    public void FetchedPuzzleCodeReadsAsItsNumber(string? code, int number)
    {
        // An attribute takes constants only, so the code for 1234 is worked out here. No code
        // reads as 0 and an unreadable one as -1.
        P.fetchedPuzzleID = code == "code-of-1234" ? GameUtils.Base10To32(1234) : code;
        Assert.Equal(number, P.fetchedPuzzleID_Base10);
    }

    [Theory]
    [InlineData("req_rate_packs", "4, 9")] // game parameters over the packaged remote ones
    [InlineData("levelup_reward_per", "1-1")] // absent everywhere: the table's default
    [InlineData("levelup_reward", "1")]
    public void TextParametersReadFromTheirCategoryWithDefaults(string key, string expected) =>
        Assert.Equal(expected, ParamsUtils.GetString(key));

    [Fact]
    public void RemoteParametersOverrideAndBadNumbersFallBack()
    {
        // Three outcomes: 25 replaces the default, "many" is no number and falls back to 5, and
        // the last value is ignored because that key belongs to the game parameters, which are
        // asked first.
        KV_Data.SetString(KV_Data.CATEGORY_APPPARAMS, ParamsUtils.QU_REWARD, "25", false);
        KV_Data.SetString(KV_Data.CATEGORY_APPPARAMS, ParamsUtils.L1_GIFT_HINTS, "many", false);
        KV_Data.SetString(KV_Data.CATEGORY_APPPARAMS, ParamsUtils.REQ_RATE_PACKS, "1", false);
        Assert.Equal(25, ParamsUtils.GetInt(ParamsUtils.QU_REWARD));
        Assert.Equal(5, ParamsUtils.GetInt(ParamsUtils.L1_GIFT_HINTS));
        Assert.Equal("4, 9", ParamsUtils.GetString(ParamsUtils.REQ_RATE_PACKS));
    }

    [Fact]
    public void DefaultsConvertByTypeAndUnknownKeysFail()
    {
        Assert.Equal(10, ParamsUtils.GetDefault<int>(ParamsUtils.QU_REWARD));
        Assert.Equal(0, ParamsUtils.GetDefault<int>(ParamsUtils.DP_NT_T));
        // The default 10 read as a float, plus 8, gives 18.
        Assert.Equal(18f, ParamsUtils.GetDefault<float>(ParamsUtils.QU_REWARD) + 8f);
        // GetDefault reads the built-in table alone, so it differs from the "4, 9" that GetString
        // finds in the parameter files.
        Assert.Equal("5, 19, 33, 47, 60", ParamsUtils.GetDefault<string>(ParamsUtils.REQ_RATE_PACKS));
        Assert.Equal("", ParamsUtils.GetDefault<string>(ParamsUtils.TUTORIAL_LEVELS));
        // A parameter added to the table or removed from it changes this count.
        Assert.Equal(14, ParamsUtils.defaultVal.Count);
        Assert.Throws<KeyNotFoundException>(() => ParamsUtils.GetDefault<int>("nope"));
    }

    [Fact]
    public void ShippedParameterFilesHoldTheDefaults()
    {
        // Reads the files packaged beside the tests and not the fixture's own data.
        var data = Path.Combine(AppContext.BaseDirectory, "Resources", "Data");
        var app = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(data, "appparams_google.json")))!.AsObject();
        var game = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(data, "gameparams.json")))!.AsObject();
        foreach (var (key, value) in ParamsUtils.defaultVal)
        {
            // Each key is looked for only in the file of its category, so a default changed in the
            // table must be changed there too. Keys that only a file has are not checked.
            var file = ParamsUtils.CategoryOf(key) == GameConst.CATEG_GAME_PARAMS ? game : app;
            Assert.Equal(value, file[key]?.ToString());
        }
    }

    [Fact]
    public void CloudReadTakesTheLevelOfTheSignedInUser()
    {
        var results = new List<bool>();
        // Nobody signed in: the login page opens, and a player who turns it down reads nothing.
        P.GetRemoteRecoder(results.Add);
        // The login page opens in a frame, so there is nothing to cancel before this step.
        _f.Host.Step();
        Engine.Social.LocalSocialNetwork.LoginPage!.Cancel();
        _f.StepUntil(() => results.Count == 1);
        Assert.Equal([false], results);
        Assert.Empty(_f.CloudReads);

        var u1 = _f.SignIn();
        // Used up in order, one for each read: a level, a store that is down, a text that does not
        // parse, and an answer without this user.
        foreach (var answer in new[] { "{\"response\":{\"" + u1 + "\":{\"Level\":12}}}", null, "not json", "{\"response\":{}}" })
        {
            _f.CloudAnswers.Enqueue(answer);
        }
        void Read()
        {
            // The target is taken before the request starts, so a callback that comes at once is
            // counted too.
            var done = results.Count + 1;
            P.GetRemoteRecoder(results.Add);
            _f.StepUntil(() => results.Count == done);
        }
        Read();
        Assert.Equal(12, P.remoteRecoder.Level);
        Read(); // the store is down
        Assert.Equal(1, P.remoteRecoder.Level);
        // Set to 9 first, or the fall back to level 1 after the failed read could not be told from
        // the value left by the one before.
        P.remoteRecoder.Level = 9;
        Read();
        Assert.Equal(1, P.remoteRecoder.Level);
        // Without a callback there is no result to wait for, so the level is watched. A good
        // answer that lacks the user gives 0, while a failed read gives 1.
        P.GetRemoteRecoder(null);
        _f.StepUntil(() => P.remoteRecoder.Level == 0);
        Assert.Equal(0, P.remoteRecoder.Level);
        Assert.Equal([false, true, false, false], results);
        Assert.Equal(u1 + ":Level", _f.CloudReads[0]);
        // The cloud level 12 went to the remote recorder only.
        Assert.Equal(1, P.TopLevel);
    }

    [Fact]
    public void WithoutAServerAddress_CloudReadsFailAndWritesReportAFailedSync()
    {
        _f.SignIn();
        global::Korvale.Private.KV_Const.SetBaseUrl(null);
        bool? read = null;
        P.GetRemoteRecoder(ok => read = ok);
        _f.StepUntil(() => read != null);
        Assert.False(read);
        Assert.Equal(1, P.remoteRecoder.Level);

        P.remoteRecoder.Level = 4;
        // The end of the sync is looked up without stepping the host: with no address the failure
        // is reported within the call.
        P.PostRecoderToRemote();
        var end = _f.Gta.Single(e => e.name == "sync_up_end");
        Assert.Equal(("levelend", "0"), (end.Get("v1"), end.Get("v3")));
        Assert.DoesNotContain(_f.Server.Received, r => r.Path == "/fb2/");
    }

    [Fact]
    public void InitDataWithRemoteLoadsLocalThenCallsBack()
    {
        var u1 = _f.SignIn();
        _f.CloudAnswers.Enqueue("{\"response\":{\"" + u1 + "\":{\"Level\":3}}}");
        // The local level 8 is set against the cloud's 3 to show which one each recorder takes.
        KV_Data.SetInt(GameConst.AppRecorder, RecordKey.Level, 8, true);
        int? topAtCallback = null;
        // Notes the level at the moment of the callback, so the local data must be loaded by then;
        // -1 would stand for a failed read.
        P.InitData(true, ok => topAtCallback = ok ? P.TopLevel : -1);
        _f.StepUntil(() => topAtCallback != null);
        Assert.Equal(8, topAtCallback);
        Assert.Equal(3, P.remoteRecoder.Level);
    }

    [Fact]
    public void TypedDataReadsAndWritesByType()
    {
        P.SetMeData("apprecorder", "b", true, false);
        P.SetMeData("apprecorder", "i", 42, false);
        P.SetMeData("apprecorder", "f", 1.5f, false);
        P.SetMeData("apprecorder", "s", "hello", false);
        // A double is not a supported type: nothing is written, and reading one gives 0, neither
        // the stored 42 nor the default 7.
        P.SetMeData("apprecorder", "d", 2.5d, false);
        Assert.True(P.GetMeData("apprecorder", "b", false));
        Assert.Equal("True", KV_Data.GetString("apprecorder", "b", ""));
        Assert.Equal(42, P.GetMeData("apprecorder", "i", 0));
        Assert.Equal(1.5f, P.GetMeData("apprecorder", "f", 0f));
        Assert.Equal("hello", P.GetMeData("apprecorder", "s", ""));
        Assert.Equal("x", P.GetMeData("apprecorder", "missing", "x"));
        Assert.Equal("", KV_Data.GetString("apprecorder", "d", ""));
        Assert.Equal(0d, P.GetMeData("apprecorder", "i", 7d));
        // The type parameter decides and not the value's own type, so an int passed as object is
        // not stored, and reading as object gives null.
        P.SetMeData<object>("apprecorder", "o", 5, false);
        Assert.Equal("", KV_Data.GetString("apprecorder", "o", ""));
        Assert.Null(P.GetMeData<object?>("apprecorder", "i", 3));
    }

    /// <summary>
    /// Each conversion stands alone: "TRUE" is true but no number, and "2.5" is a float while its
    /// int is 0 and not 2. Null gives false and zeros but stays null as a string.
    /// </summary>
    [Theory]
    [InlineData("1", true, 1, 1f)]
    [InlineData("TRUE", true, 0, 0f)]
    [InlineData("0", false, 0, 0f)]
    [InlineData("2.5", false, 0, 2.5f)]
    [InlineData(null, false, 0, 0f)]
    public void DataEntityConversions(string? text, bool asBool, int asInt, float asFloat)
    {
        var e = new Player.DataEntity(text);
        Assert.Equal((asBool, asInt, asFloat, text), (e.AsBool, e.AsInt, e.AsFloat, e.AsString));
    }

    [Fact]
    public void RemoteFieldIsSeededWithTheDefaultWhenTheCloudHasNone()
    {
        var u1 = _f.SignIn();
        // The cloud first has no value, then holds 17, then is down.
        foreach (var answer in new[] { "{\"response\":{}}", "{\"response\":{\"" + u1 + "\":{\"apprecorder_stars\":\"17\"}}}", null })
        {
            _f.CloudAnswers.Enqueue(answer);
        }
        var got = new List<(bool, int)>();
        for (var i = 1; i <= 3; i++)
        {
            P.GetMeRemoteData("apprecorder", "stars", 4, (ok, v) => got.Add((ok, v)));
            _f.StepUntil(() => got.Count == i);
        }
        // A missing value succeeds with the default 4, while a failed read gives 0 and not the
        // default, so callers have to look at the flag.
        Assert.Equal([(true, 4), (true, 17), (false, 0)], got);
        _f.StepUntil(() => _f.CloudWrites.Count > 0);
        // Only the first read seeds the cloud. A write after the failed read would risk replacing
        // a value that is there.
        Assert.Equal([u1 + " apprecorder_stars=4"], _f.CloudWrites);
        Assert.Equal("levelend", _f.Gta.Single(e => e.name == "sync_up_begin").Get("v1"));
        // The cache holds the seed that was written, not the 17 read after it.
        Assert.Equal("4", P.remoteCache["apprecorder_stars"].value);
        P.UpdateRemoteCache("apprecorder_stars", "5");
        Assert.Equal("5", P.remoteCache["apprecorder_stars"].value);
    }
}
