/*
 * Checks the web request helpers against a small HTTP server that runs inside the test process on
 * a loopback port. The constructor prepares the shared debug and task state, finds a port and
 * starts the Serve loop in the background. The tests send requests through Await, which drains the
 * main-thread queue until the callback has run, so they stay synchronous. Dispose closes the
 * server and then clears the task state.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Configs;
using QoBase.Utils;

namespace Glyphwell.Tests.Base.Tasks;

[Collection("BaseStorage")]
public sealed class QoNetUtilsTests : StorageTest
{
    private readonly HttpListener _server = new();
    private readonly string _base;

    public QoNetUtilsTests()
    {
        QoDebug.Instance.Load();
        QoTaskUtils.ResetForTests();
        QoTaskUtils.RecordMainThread();
        // HttpListener needs a definite port, so a socket bound to port 0 makes the system pick
        // one; it is released before the server claims the same number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _base = "http://127.0.0.1:" + port + "/";
        _server.Prefixes.Add(_base);
        _server.Start();
        _ = Task.Run(Serve);
    }

    public override void Dispose()
    {
        // Closing makes the pending GetContextAsync throw, and that is how the Serve loop ends.
        _server.Close();
        QoTaskUtils.ResetForTests();
        base.Dispose();
    }

    private async Task Serve()
    {
        // Requests are answered one at a time, so a slow one holds up those after it.
        while (_server.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _server.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }
            var path = ctx.Request.Url!.AbsolutePath;
            if (path == "/slow")
            {
                // Three seconds outlasts the one-second limit used in PostTimesOut.
                await Task.Delay(3000);
            }
            var body = path == "/echo" ? await new StreamReader(ctx.Request.InputStream).ReadToEndAsync() : "hello";
            ctx.Response.StatusCode = path == "/missing" ? 404 : 200;
            var bytes = Encoding.UTF8.GetBytes(body);
            // A client that has timed out may be gone by now; a failed write must not end the
            // loop.
            try
            {
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
            catch (Exception)
            {
            }
        }
    }

    private static QoWebRequest? Await(Action<Action<QoWebRequest?>> start)
    {
        QoWebRequest? result = null;
        var done = false;
        start(r =>
        {
            result = r;
            done = true;
        });
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done && DateTime.UtcNow < until)
        {
            Thread.Sleep(10);
            // The test thread plays the main thread here, so callbacks posted to the queue run
            // inside this loop.
            QoTaskUtils.RunMainThreadActions();
        }
        Assert.True(done);
        return result;
    }

    [Fact]
    public void GetPostAndErrorStatuses()
    {
        Assert.Equal("hello", Await(cb => QoNetUtils.WebRequestGet(_base + "ok", 5, cb))!.Text);
        // The echoed body shows the form encoding: the space in "x y" travels as a plus sign.
        Assert.Equal("a=1&b=x+y", Await(cb => QoNetUtils.WebRequestPost(_base + "echo", new Dictionary<string, string> { ["a"] = "1", ["b"] = "x y" }, cb))!.Text);
        var missing = Await(cb => QoNetUtils.WebRequestGet(_base + "missing", 5, cb))!;
        Assert.False(missing.IsSuccess);
        Assert.Equal(404, missing.StatusCode);
        // An unsupported scheme still reaches the callback, with a failed result instead of null.
        Assert.False(Await(cb => QoNetUtils.WebRequestGet("file:///etc/passwd", 5, cb))!.IsSuccess);
    }

    [Fact]
    public void PostTimesOut()
    {
        var r = Await(cb => QoNetUtils.WebRequestPost(_base + "slow", new Dictionary<string, string>(), cb, 1))!;
        Assert.Equal("Request timed out", r.Error);
    }

    [Fact]
    public void NetDownSendsNothing()
    {
        var device = Engine.Device.DeviceProfile.Current;
        // The profile is static, so the finally block puts the old one back even when an assertion
        // fails.
        Engine.Device.DeviceProfile.Current = new Engine.Device.DeviceProfile { internetReachability = Engine.Device.NetworkReachability.ReachableViaLocalAreaNetwork };
        try
        {
            QoDebug.Instance.SetDebugFlag(DebugConfigKey.NetDown, 1);
            Assert.False(QoNetUtils.GetNetworkReachable());
            // Await asserts that the callback ran, so null here means it was called with null, not
            // skipped.
            Assert.Null(Await(cb => QoNetUtils.WebRequestGet(_base + "ok", 5, cb)));
            QoDebug.Instance.ResetAll();
            Assert.True(QoNetUtils.GetNetworkReachable());
            // The platform's answer counts too.
            Engine.Device.DeviceProfile.Current.internetReachability = Engine.Device.NetworkReachability.NotReachable;
            Assert.False(QoNetUtils.GetNetworkReachable());
        }
        finally
        {
            Engine.Device.DeviceProfile.Current = device;
        }
    }
}
