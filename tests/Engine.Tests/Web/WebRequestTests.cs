/*
 * Exercises the web request class against a loopback server, from sending to the result that the
 * caller reads. An answer is applied only when the main-thread queue is drained, so tests send a
 * request and then pump that queue until it is done. Most of them first swap the server's handler
 * to shape the answer: its size, status, delay or bytes. Each test gets its own server, as xUnit
 * builds a new instance of the class per test, while the queue and the picture decoder are static
 * and outlive it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine.Threading;
using Engine.Web;
using WebRequest = Engine.Web.WebRequest;

namespace Engine.Tests.Web;

// The main-thread queue is process-wide: tests that drain it share one collection.
[Collection("MainThread")]
public sealed class WebRequestTests : IDisposable
{
    private readonly LoopbackServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>Plays the frame loop: drains the main-thread queue until the request is done.</summary>
    internal static void Pump(WebRequest request, int maxMs = 5000)
    {
        // The time is checked after a drain, so a request that finishes in the last drain still
        // counts. The sleep leaves the network threads time to queue their answer.
        var sw = Stopwatch.StartNew();
        while (!request.isDone)
        {
            MainThread.Drain();
            if (sw.ElapsedMilliseconds > maxMs)
            {
                throw new TimeoutException("request never finished");
            }
            Thread.Sleep(1);
        }
    }

    [Theory]
    [InlineData(true, 11, false)]
    [InlineData(false, 11, false)]
    [InlineData(true, 10, true)]
    [InlineData(false, 10, true)]
    public void AnAnswerPastItsSizeCap_IsRefusedAsAFailure(bool declared, int length, bool fits)
    {
        _server.Handler = async (_, res) =>
        {
            res.StatusCode = 200;
            // A declared length lets the client see the size from the headers, while a chunked
            // answer shows it only as the body is read. The cap of 10 has to hold both ways: 10
            // bytes pass and 11 fail.
            res.SendChunked = !declared;
            if (declared)
            {
                res.ContentLength64 = length;
            }
            await res.OutputStream.WriteAsync(new byte[length]);
            res.Close();
        };
        var request = WebRequest.Get(_server.BaseUrl + "/big");
        request.maxResponseBytes = 10;
        request.Send();
        Pump(request);
        if (fits)
        {
            Assert.Equal(WebRequestResult.Success, request.result);
            Assert.Equal(10, request.bytes.Length);
        }
        else
        {
            Assert.Equal(WebRequestResult.DataProcessingError, request.result);
            Assert.Equal(WebRequest.TooLargeError, request.error);
            Assert.Empty(request.bytes);
            // The status did arrive, so it stays readable although the body was dropped.
            Assert.Equal(200, request.responseCode);
        }
    }

    [Fact]
    public void FormPost_SendsFieldsInOrder_AndHandsTheAnswerBackOnTheDrainingThread()
    {
        _server.Handler = (req, res) => LoopbackServer.WriteAsync(res, 200, "{\"ok\":1}");
        var form = new WebForm();
        // The names are deliberately out of alphabetical order, so a form that sorted its fields
        // would fail the body check.
        form.AddField("z", "last letter");
        form.AddField("a", "1&2=3");
        form.AddField("m", "ü");
        var request = WebRequest.Post(_server.BaseUrl + "/a/", form);
        // Stays null if the callback never runs, which then fails the thread comparison at the
        // end.
        int? callbackThread = null;
        request.completed += _ => callbackThread = Environment.CurrentManagedThreadId;

        request.Send();
        Assert.False(request.isDone);
        Pump(request);

        var got = Assert.Single(_server.Received);
        Assert.Equal("POST", got.Method);
        Assert.Equal("/a/", got.Path);
        Assert.StartsWith("application/x-www-form-urlencoded", got.Headers["Content-Type"]);
        // The space becomes a plus, & and = inside a value become %26 and %3D so that they don't
        // split the field, and ü is escaped as its two UTF-8 bytes.
        Assert.Equal("z=last+letter&a=1%262%3D3&m=%C3%BC", got.BodyText);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("{\"ok\":1}", request.text);
        Assert.Equal(Environment.CurrentManagedThreadId, callbackThread);
    }

    [Fact]
    public void Completion_WaitsForTheMainThreadDrain()
    {
        var request = WebRequest.Get(_server.BaseUrl + "/x").Send();
        // Waits without draining: a pending entry shows that work has been queued, while the
        // request must still read as unfinished.
        Assert.True(SpinWait.SpinUntil(() => MainThread.Pending > 0, 3000));
        // The answer has arrived but is applied only by the frame loop's drain.
        Assert.False(request.isDone);
        Pump(request);
        Assert.Equal("ok", request.text);
    }

    [Theory]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    public void ErrorStatus_IsAFailure_BodyStillReadable(int status, string expectedError)
    {
        _server.Handler = (req, res) => LoopbackServer.WriteAsync(res, status, "broken");
        var request = WebRequest.Get(_server.BaseUrl + "/fail").Send();
        Pump(request);
        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal(expectedError, request.error);
        Assert.Equal(status, request.responseCode);
        Assert.Equal("broken", request.text);
    }

    [Fact]
    public void SlowServer_TimesOut_AsAFailure()
    {
        _server.Handler = async (req, res) =>
        {
            // Longer than both the 150 ms limit and the 2500 ms pump, so the request can't finish
            // in time through the late answer, only through its own time-out.
            await Task.Delay(3000);
            await LoopbackServer.WriteAsync(res, 200, "late");
        };
        var request = WebRequest.Get(_server.BaseUrl + "/slow");
        request.TimeoutSpan = TimeSpan.FromMilliseconds(150);
        request.Send();
        Pump(request, 2500);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal(WebRequest.TimeoutError, request.error);
        Assert.Equal(0, request.responseCode);
        Assert.Equal(string.Empty, request.text);
    }

    [Fact]
    public void JsonPost_CarriesBodyAndHeaders()
    {
        var request = WebRequest.PostJson(_server.BaseUrl + "/j", "{\"name\":\"Ünïcode\"}",
            [new("X-Sign", "abc123"), new("Content-Type", "application/json; charset=utf-8")]);
        Pump(request.Send());
        var got = Assert.Single(_server.Received);
        Assert.Equal("{\"name\":\"Ünïcode\"}", got.BodyText);
        Assert.Equal("abc123", got.Headers["X-Sign"]);
        Assert.Equal("application/json; charset=utf-8", got.Headers["Content-Type"]);
        Assert.Equal(WebRequestResult.Success, request.result);
    }

    [Fact]
    public void Download_GivesTheExactBytes_AndPictureGoesThroughTheDecoder()
    {
        var payload = new byte[70_000];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(payload);
        _server.Handler = (req, res) => LoopbackServer.WriteAsync(res, 200, payload, "image/png");
        // The decoder is static, so the old one is put back in the finally block even when an
        // assertion throws; otherwise later tests would decode with the stub.
        var old = WebRequest.PictureDecoder;
        try
        {
            // Random bytes are no real PNG, so a stub builds a single pixel from the first three.
            // Finding payload[1] in the green channel shows that the decoder was given the
            // downloaded body.
            WebRequest.PictureDecoder = b => new Engine.Rendering.Texture(1, 1, [b[0], b[1], b[2], 255]);
            var request = WebRequest.GetTexture(_server.BaseUrl + "/img/a.png").Send();
            Pump(request);
            Assert.Equal(payload, request.bytes);
            Assert.NotNull(request.texture);
            Assert.Equal(payload[1], request.texture!.Pixels![1]);
        }
        finally
        {
            WebRequest.PictureDecoder = old;
        }
    }

    [Fact]
    public void RefusedConnection_AndBadAddresses_FailWithAClearText()
    {
        // Binding a port and letting it go gives a number on which nothing should be listening, so
        // the connection is refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var closedPort = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();

        var refused = WebRequest.Get($"http://127.0.0.1:{closedPort}/").Send();
        var empty = WebRequest.Get("").Send();
        // A well-formed address with a scheme other than HTTP ends in the same error as an empty
        // one.
        var file = WebRequest.Get("file:///etc/passwd").Send();
        Pump(refused);
        Pump(empty);
        Pump(file);

        Assert.Equal(WebRequestResult.ConnectionError, refused.result);
        Assert.Equal("Cannot connect to destination host", refused.error);
        Assert.Equal(WebRequest.InvalidUrlError, empty.error);
        Assert.Equal(WebRequest.InvalidUrlError, file.error);
    }

    [Fact]
    public void Abort_FinishesAtOnce_AndTheLateAnswerIsIgnored()
    {
        // Holds the answer back until the test lets it go, which makes the order of abort and
        // answer certain.
        var release = new TaskCompletionSource();
        _server.Handler = async (req, res) =>
        {
            await release.Task;
            await LoopbackServer.WriteAsync(res, 200, "late");
        };
        var request = WebRequest.Get(_server.BaseUrl + "/hold").Send();
        var calls = 0;
        request.completed += _ => calls++;
        // Aborting only once the server has the request means that it is cancelled in flight, not
        // before it was sent.
        SpinWait.SpinUntil(() => !_server.Received.IsEmpty, 3000);

        request.Abort();
        release.SetResult();
        // Gives the late answer time to come in, and the drain after it would apply whatever was
        // queued. The count of one call shows that completion isn't raised a second time.
        Thread.Sleep(50);
        MainThread.Drain();

        Assert.True(request.isDone);
        Assert.Equal(WebRequest.AbortError, request.error);
        Assert.Equal(1, calls);
        Assert.Equal(string.Empty, request.text);
    }

    [Fact]
    public void HeaderWithLineBreak_IsRefusedNotSent()
    {
        var request = WebRequest.Get(_server.BaseUrl + "/h");
        // Written out as it is, this value would end its line and add a second header. The empty
        // server queue shows that the request was stopped before it went out.
        request.SetRequestHeader("X-Bad", "a\r\nX-Injected: 1");
        Pump(request.Send());
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith("Bad request", request.error);
        Assert.Empty(_server.Received);
    }
}
