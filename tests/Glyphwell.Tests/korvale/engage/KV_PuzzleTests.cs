/*
 * Tests the three calls of KV_Puzzle, which create, fetch and report a puzzle, against a loopback
 * server with a prepared reply. A test sets up the server, makes the call and steps the host until
 * the callback or the analytics event has come. It then checks up to four results: the form that
 * was sent, the value handed to the callback, the event recorded by KV_GTA and the log lines of
 * the puzzle tag. Failures must show up in all of the last three, and the callback must run
 * exactly once.
 */
using System.Net;
using System.Text.Json.Nodes;
using Engine;
using Engine.Tests.Web;
using Glyphwell.Tests.Korvale.Core;
using Korvale.Private;
using Korvale.Public;

namespace Glyphwell.Tests.Korvale.Engage;

[Collection(KorvaleStateCollection.Name)]
public sealed class KV_PuzzleTests : IDisposable
{
    /// <summary>
    /// Nine letters fill the 3 x 3 map, and two words give the count of 2 that the events carry in
    /// v4.
    /// </summary>
    private const string Board = """{"queue":"CATDOGXYZ","mapsize":"3*3","words":["CAT","DOG"]}""";
    private readonly KorvaleTestEnv _env = new();
    private readonly HeadlessHost _host = KorvaleTestEnv.NewHost();
    /// <summary>
    /// Stays null in a test that needs no server, so Dispose allows for that.
    /// </summary>
    private LoopbackServer? _server;

    public KV_PuzzleTests()
    {
        KV_GTA.Reset();
        _env.EnableLogTags("all");
        // The config file and the device id are in place before KV_Data.Reset and the first step;
        // the aid of 1001 and ver of 7 in the bodies come from this file.
        _env.WriteResource("Data/appcfg_google.json", """{"aid":"1001","ver":"7"}""");
        KorvaleTestEnv.UseDeviceId("ab-cd-ef");
        KV_Data.Reset();
        _host.Step();
    }

    public void Dispose()
    {
        _server?.Dispose();
        KV_GTA.Reset();
        _env.Dispose();
    }

    private void Serve(int status, string body)
    {
        _server = new LoopbackServer((_, res) => LoopbackServer.WriteAsync(res, status, body, "application/json"));
        // The address is known once the server exists, so it is set after it and before the call
        // under test.
        KV_Const.SetBaseUrl(_server.BaseUrl);
    }

    /// <summary>
    /// Expects exactly one request since the list was last cleared. Splitting into at most two
    /// parts keeps an equals sign inside the value; the field's name tells which call was made.
    /// </summary>
    private (string Field, JsonObject Body) Sent()
    {
        var r = Assert.Single(_server!.Received);
        Assert.Equal("/p/", r.Path);
        var pair = r.BodyText.Split('=', 2);
        return (pair[0], JsonNode.Parse(WebUtility.UrlDecode(pair[1]))!.AsObject());
    }

    private List<string> Logged() => _env.NativeLines.Select(l => l.Line).Where(l => l.StartsWith("[puzzle]:", StringComparison.Ordinal)).ToList();

    [Fact]
    public void The_three_bodies_carry_their_members_in_order_and_the_device_id_without_dashes()
    {
        Serve(200, """{"puzzle_id":"7QX","result":1}""");
        string? id = null;
        KV_Puzzle.CreatePuzzle(Board, r => id = r);
        KorvaleTestEnv.StepUntil(_host, () => id != null);
        Assert.Equal("7QX", id);
        var (field, body) = Sent();
        Assert.Equal("createpuzzle", field);
        Assert.Equal(["puzzle", "target", "device_model", "device_type", "did", "aid", "ver"], body.Select(kv => kv.Key));
        // The board travels as a JSON string inside the body, character for character, not as a
        // nested object.
        Assert.Equal(Board, (string)body["puzzle"]!);
        Assert.Equal(2, (int)body["target"]!);
        Assert.Equal(KV_Utils.GetDeviceId().Replace("-", ""), (string)body["did"]!);
        Assert.DoesNotContain("-", (string)body["did"]!);
        Assert.Equal(("1001", "7"), ((string)body["aid"]!, (string)body["ver"]!));
        var e = KV_GTA.recorded.Single(x => x.name == "puzzle_create");
        Assert.Equal(("7QX", "1", "2"), (e.Get("v2"), e.Get("v3"), e.Get("v4")));

        // These calls get no callback, so the new analytics event is what shows that the answer
        // has been handled.
        foreach (var (call, name) in new (Action, string)[] { (() => KV_Puzzle.FetchPuzzle("7QX", null), "fetchpuzzle"), (() => KV_Puzzle.PassPuzzle("7QX", null), "passpuzzle") })
        {
            // Sent() accepts a single request, so the one before has to be removed.
            _server!.Received.Clear();
            var before = KV_GTA.recorded.Count;
            call();
            KorvaleTestEnv.StepUntil(_host, () => KV_GTA.recorded.Count > before);
            var (f, b) = Sent();
            Assert.Equal(name, f);
            Assert.Equal(["puzzle_id", "target", "device_model", "device_type", "did", "aid", "ver"], b.Select(kv => kv.Key));
        }
    }

    [Fact]
    public void A_fetched_puzzle_is_handed_over_when_it_is_a_sound_board()
    {
        // The board is a string within the reply, as in the upload; building it with JsonObject
        // takes care of escaping the inner quotes.
        Serve(200, new JsonObject { ["result"] = 1, ["puzzle"] = Board }.ToJsonString());
        (int Code, string? Puzzle)? got = null;
        KV_Puzzle.FetchPuzzle("7QX", (c, p) => got = (c, p));
        KorvaleTestEnv.StepUntil(_host, () => got != null);
        Assert.Equal((0, Board), got);
        var e = KV_GTA.recorded.Single(x => x.name == "puzzle_fetch");
        Assert.Equal(("7QX", "1", "2"), (e.Get("v2"), e.Get("v3"), e.Get("v4")));
    }

    /// <summary>
    /// Code 1 means that an answer came but held no usable puzzle: a refused result, no puzzle,
    /// text that is not JSON, a map with a zero side, a word that is not a string, or a missing
    /// queue. Code 2 is for a failed request, here status 500, whatever its body says.
    /// </summary>
    [Theory]
    [InlineData(200, """{"result":0}""", 1)]
    [InlineData(200, """{"result":1}""", 1)]
    [InlineData(200, "garbage", 1)]
    [InlineData(200, "", 1)]
    [InlineData(200, """{"result":1,"puzzle":"{\"queue\":\"AB\",\"mapsize\":\"0*2\",\"words\":[\"AB\"]}"}""", 1)]
    [InlineData(200, """{"result":1,"puzzle":"{\"queue\":\"AB\",\"mapsize\":\"1*2\",\"words\":[1]}"}""", 1)]
    [InlineData(200, """{"result":1,"puzzle":"{\"mapsize\":\"1*2\",\"words\":[\"AB\"]}"}""", 1)]
    [InlineData(200, """{"result":1,"puzzle":"not json"}""", 1)]
    [InlineData(500, """{"result":1}""", 2)]
    public void A_fetch_without_a_sound_puzzle_fails_with_its_code(int status, string reply, int code)
    {
        Serve(status, reply);
        var got = new List<(int, string?)>();
        KV_Puzzle.FetchPuzzle("7QX", (c, p) => got.Add((c, p)));
        KorvaleTestEnv.StepUntil(_host, () => got.Count > 0);
        // Further frames give a second callback the chance to show itself.
        _host.StepFrames(3);
        Assert.Equal([(code, null)], got);
        var e = KV_GTA.recorded.Single(x => x.name == "puzzle_fetch");
        Assert.Equal(("0", ""), (e.Get("v3"), e.Get("v4")));
        Assert.Single(Logged(), l => l.StartsWith("[puzzle]:FetchPuzzle error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_fetch_that_takes_longer_than_10_seconds_of_game_time_answers_2_with_the_timeout_line()
    {
        var release = new TaskCompletionSource();
        _server = new LoopbackServer(async (_, res) =>
        {
            await release.Task;
            await LoopbackServer.WriteAsync(res, 200, "{\"result\":1}");
        });
        KV_Const.SetBaseUrl(_server.BaseUrl);
        var got = new List<int>();
        KV_Puzzle.FetchPuzzle("7QX", (c, _) => got.Add(c));
        // Wait for the request in real time with the game clock held: stepping frames while a cold
        // process first sends could spend the 10 s of game time before the count starts here.
        _host.Step();
        Assert.True(SpinWait.SpinUntil(() => !_server.Received.IsEmpty, TimeSpan.FromSeconds(10)));
        _host.StepSeconds(9.5f);
        // Nothing at 9.5 seconds and the answer by 10.5 puts the limit of 10 seconds between the
        // two checks.
        Assert.Empty(got);
        _host.StepSeconds(1f);
        Assert.Equal([2], got);
        Assert.Contains("[puzzle]:FetchPuzzle error: TIMEOUT", Logged());
        // Lets the late reply go out. The call has already been answered, so the list must still
        // hold a single 2.
        release.SetResult();
        _host.StepFrames(5);
        Assert.Equal([2], got);
    }

    /// <summary>
    /// A report is accepted when the request succeeds and the result is 1; a result of 1 with
    /// status 500 still fails.
    /// </summary>
    [Theory]
    [InlineData(200, """{"result":1}""", true, null)]
    [InlineData(200, """{"result":0}""", false, """[puzzle]:PassPuzzle error: the server answered {"result":0}""")]
    [InlineData(500, """{"result":1}""", false, """[puzzle]:PassPuzzle error: {"result":1} E:  """)]
    [InlineData(200, "garbage", false, "[puzzle]:PassPuzzle error: the server answered garbage")]
    public void A_solved_report_sends_exactly_one_puzzle_end_and_logs_what_went_wrong(int status, string reply, bool accepted, string? logged)
    {
        Serve(status, reply);
        var got = new List<bool>();
        KV_Puzzle.PassPuzzle("7QX", got.Add);
        KorvaleTestEnv.StepUntil(_host, () => got.Count > 0);
        _host.StepFrames(3);
        Assert.Equal([accepted], got);
        var end = Assert.Single(KV_GTA.recorded, x => x.name == "puzzle_end");
        Assert.Equal(("7QX", accepted ? "1" : "0"), (end.Get("v2"), end.Get("v3")));
        var errors = Logged().Where(l => l.Contains(" error: ", StringComparison.Ordinal)).ToList();
        if (logged == null)
        {
            Assert.Empty(errors);
        }
        else
        {
            // Compares the beginning alone, since the line for a failed request may go on after
            // the expected text.
            Assert.StartsWith(logged, Assert.Single(errors), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Without_a_server_every_call_fails_at_once_and_an_upload_without_words_has_empty_info()
    {
        KV_Const.SetBaseUrl("");
        // No frame is stepped in this test, so the callbacks must have run inside the calls: a
        // null id, code 2 and false.
        var answers = new List<object?>();
        KV_Puzzle.CreatePuzzle("""{"queue":"AB"}""", id => answers.Add(id));
        KV_Puzzle.FetchPuzzle("7QX", (c, p) => answers.Add(c));
        KV_Puzzle.PassPuzzle("7QX", ok => answers.Add(ok));
        // With no callback the failure is still recorded and logged, which makes two puzzle_end
        // events and four log lines.
        KV_Puzzle.PassPuzzle("7QX", null);
        Assert.Equal([null, 2, false], answers);
        // The first event is that of CreatePuzzle: "0" in place of the id, "0" for failure, and an
        // empty v4 because the board has no words.
        Assert.Equal(("0", "0", ""), (KV_GTA.recorded[0].Get("v2"), KV_GTA.recorded[0].Get("v3"), KV_GTA.recorded[0].Get("v4")));
        Assert.Equal(2, KV_GTA.recorded.Count(e => e.name == "puzzle_end"));
        Assert.Equal(
            ["[puzzle]:CreatePuzzle error: no server address", "[puzzle]:FetchPuzzle error: no server address", "[puzzle]:PassPuzzle error: no server address", "[puzzle]:PassPuzzle error: no server address"],
            Logged());
    }
}
