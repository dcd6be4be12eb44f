using System.Net;
using Configs;
using Engine;
using Engine.Device;

namespace QoBase.Utils;

/// <summary>A finished web request: status, body and error text; Error is set for every failure.</summary>
public sealed record QoWebRequest(string Url, int StatusCode, byte[] Bytes, string? Error)
{
    public bool IsSuccess => Error == null;

    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
}

/// <summary>
/// Reachability and simple GET or form POST requests that honour the developer flags NetDown
/// (nothing is sent) and NetSlow (an 8 s game-time wait first). Answers arrive on the main thread.
/// </summary>
public static class QoNetUtils
{
    public const float SlowNetSeconds = 8;

    /// <summary>Time-out of a POST when the caller gives none; a request never waits without end.</summary>
    public const int DefaultPostTimeoutSeconds = 30;

    [ProcessConstant("one client for the process: it keeps connections, no answers")]
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = true })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Whether the device reaches the internet, as the platform reports it, unless the debug flag holds the net down.</summary>
    public static bool GetNetworkReachable() =>
        !QoDebug.Instance.GetDebugFlagBool(DebugConfigKey.NetDown) && DeviceProfile.Current.internetReachability != NetworkReachability.NotReachable;

    public static void WebRequestGet(string url, int timeoutSeconds, Action<QoWebRequest?>? callback) =>
        Request(url, null, timeoutSeconds, callback);

    public static void WebRequestPost(string url, IDictionary<string, string> form, Action<QoWebRequest?>? callback, int timeoutSeconds = DefaultPostTimeoutSeconds) =>
        Request(url, form, timeoutSeconds, callback);

    private static void Request(string url, IDictionary<string, string>? form, int timeoutSeconds, Action<QoWebRequest?>? callback)
    {
        if (QoDebug.Instance.GetDebugFlagBool(DebugConfigKey.NetDown))
        {
            QoTaskUtils.ExecuteInMainThread(() => callback?.Invoke(null));
            return;
        }
        if (QoDebug.Instance.GetDebugFlagBool(DebugConfigKey.NetSlow))
        {
            QoTaskUtils.Timers.WaitForSeconds(SlowNetSeconds, () => Send(url, form, timeoutSeconds, callback), 1);
            return;
        }
        Send(url, form, timeoutSeconds, callback);
    }

    private static void Send(string url, IDictionary<string, string>? form, int timeoutSeconds, Action<QoWebRequest?>? callback)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            QoTaskUtils.ExecuteInMainThread(() => callback?.Invoke(new QoWebRequest(url, 0, [], "Not an http(s) address")));
            return;
        }
        var timeout = TimeSpan.FromSeconds(timeoutSeconds > 0 ? timeoutSeconds : DefaultPostTimeoutSeconds);
        _ = SendAsync(uri, form, timeout).ContinueWith(
            t => QoTaskUtils.ExecuteInMainThread(() => callback?.Invoke(t.Result)),
            TaskScheduler.Default);
    }

    private static async Task<QoWebRequest> SendAsync(Uri uri, IDictionary<string, string>? form, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var content = form == null ? null : new FormUrlEncodedContent(form);
            using var response = form == null
                ? await Client.GetAsync(uri, cts.Token).ConfigureAwait(false)
                : await Client.PostAsync(uri, content, cts.Token).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            return new QoWebRequest(uri.ToString(), code, bytes, response.IsSuccessStatusCode ? null : "HTTP " + code);
        }
        catch (OperationCanceledException)
        {
            return new QoWebRequest(uri.ToString(), 0, [], "Request timed out");
        }
        catch (HttpRequestException e)
        {
            return new QoWebRequest(uri.ToString(), e.StatusCode is HttpStatusCode s ? (int)s : 0, [], e.Message);
        }
    }
}
