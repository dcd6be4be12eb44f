using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Engine.Rendering;
using Engine.Threading;

namespace Engine.Web;

/// <summary>How a request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: refused, unreachable, bad address, timed out or aborted.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or above.</summary>
    ProtocolError,
    /// <summary>An answer came but could not be taken: its body is larger than the request allows.</summary>
    DataProcessingError,
}

/// <summary>
/// One HTTP request. Sending never blocks: the transfer runs on the thread pool and its outcome is
/// applied on the main thread (through <see cref="MainThread"/>), so <see cref="isDone"/>, the
/// result fields and <see cref="completed"/> change only there. A status of 400 or above, a
/// network error, a time-out and an abort are failures with an error text.
/// </summary>
public sealed class WebRequest
{
    [ProcessConstant("one client for the process: it keeps connections, no answers")]
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(30),
        // Long-lived client: renew pooled connections so address changes are seen.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly CancellationTokenSource _abort = new();
    private byte[]? _body;
    private string? _contentType;
    private bool _sent;
    private Texture? _texture;
    private bool _textureDecoded;
    private string? _text;

    public const string TimeoutError = "Request timeout";
    public const string AbortError = "Request aborted";
    public const string InvalidUrlError = "Invalid URL";
    public const string TooLargeError = "Response body too large";

    public WebRequest(string url, string method)
    {
        this.url = url ?? string.Empty;
        this.method = method;
    }

    /// <summary>Decodes picture bytes (PNG, JPEG) into a texture; replaceable in tests.</summary>
    [field: SetByHost("the platform's picture decoder")]
    public static Func<byte[], Texture?>? PictureDecoder { get; set; } = static bytes => Engine.Rendering.Pictures.Decode(bytes);

    public string url { get; }
    public string method { get; }

    /// <summary>Seconds after which an unfinished request fails with "Request timeout"; 0 waits for ever.</summary>
    public int timeout { get; set; }

    /// <summary>Largest answer body taken, in bytes; a larger one is not read and fails with <see cref="TooLargeError"/>. 0: no cap.</summary>
    public long maxResponseBytes { get; set; }

    /// <summary>A time-out finer than whole seconds; wins over <see cref="timeout"/> when set.</summary>
    internal TimeSpan? TimeoutSpan { get; set; }

    public bool isDone { get; private set; }
    public WebRequestResult result { get; private set; }

    /// <summary>Null while running and on success; the failure's text otherwise.</summary>
    public string? error { get; private set; }

    /// <summary>The HTTP status; 0 when no answer came.</summary>
    public long responseCode { get; private set; }

    /// <summary>The body received (also for error statuses); empty until done.</summary>
    public byte[] bytes { get; private set; } = [];

    /// <summary>The body as UTF-8 text.</summary>
    public string text => _text ??= bytes.Length == 0 ? string.Empty : Encoding.UTF8.GetString(bytes);

    /// <summary>The body decoded as a picture (for downloads of pictures), or null.</summary>
    public Texture? texture
    {
        get
        {
            if (!_textureDecoded && isDone && result == WebRequestResult.Success)
            {
                _textureDecoded = true;
                try
                {
                    _texture = bytes.Length > 0 ? PictureDecoder?.Invoke(bytes) : null;
                }
                catch (Exception e)
                {
                    Log.Warning("WebRequest: picture decode failed: " + e.Message);
                }
            }
            return _texture;
        }
    }

    /// <summary>Response headers, names as received.</summary>
    public IReadOnlyDictionary<string, string> responseHeaders { get; private set; } = new Dictionary<string, string>();

    /// <summary>Raised on the main thread once the request is done (success or failure).</summary>
    public event Action<WebRequest>? completed;

    public static WebRequest Get(string url) => new(url, "GET");

    /// <summary>A GET whose body is a picture; read it through <see cref="texture"/> or <see cref="bytes"/>.</summary>
    public static WebRequest GetTexture(string url) => new(url, "GET");

    /// <summary>A URL-encoded form POST with the fields in their order.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        var r = new WebRequest(url, "POST");
        r.SetBody(Encoding.UTF8.GetBytes(form.Encode()), "application/x-www-form-urlencoded");
        return r;
    }

    /// <summary>A POST of the UTF-8 bytes of a JSON text; headers may override the content type.</summary>
    public static WebRequest PostJson(string url, string json, IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        var r = new WebRequest(url, "POST");
        r.SetBody(Encoding.UTF8.GetBytes(json ?? string.Empty), "application/json");
        if (headers != null)
        {
            foreach (var (k, v) in headers)
            {
                r.SetRequestHeader(k, v);
            }
        }
        return r;
    }

    public void SetBody(byte[] body, string contentType)
    {
        _body = body;
        _contentType = contentType;
    }

    public void SetRequestHeader(string name, string value)
    {
        if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
        {
            _contentType = value;
            return;
        }
        _headers.Add(new(name, value));
    }

    /// <summary>Starts the transfer; a second call does nothing. Answers the request itself.</summary>
    public WebRequest Send()
    {
        if (_sent)
        {
            return this;
        }
        _sent = true;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // Fails without touching the network, still on the main thread's next drain like any answer.
            MainThread.Post(() => Finish(WebRequestResult.ConnectionError, InvalidUrlError, 0, [], null));
            return this;
        }
        HttpRequestMessage message;
        try
        {
            message = BuildMessage(uri);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            var text = "Bad request: " + e.Message;
            MainThread.Post(() => Finish(WebRequestResult.ConnectionError, text, 0, [], null));
            return this;
        }
        var span = TimeoutSpan ?? (timeout > 0 ? TimeSpan.FromSeconds(timeout) : (TimeSpan?)null);
        var cap = maxResponseBytes;
        _ = Task.Run(() => Transfer(message, span, cap));
        return this;
    }

    /// <summary>Stops the request; an unfinished one is done at once with "Request aborted".</summary>
    public void Abort()
    {
        if (isDone)
        {
            return;
        }
        _abort.Cancel();
        if (_sent)
        {
            Finish(WebRequestResult.ConnectionError, AbortError, 0, [], null);
        }
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(method), uri);
        if (_body != null)
        {
            var content = new ByteArrayContent(_body);
            if (!string.IsNullOrEmpty(_contentType))
            {
                content.Headers.ContentType = MediaTypeHeaderValue.Parse(_contentType);
            }
            message.Content = content;
        }
        foreach (var (name, value) in _headers)
        {
            if (value.AsSpan().IndexOfAny('\r', '\n') >= 0)
            {
                throw new FormatException("header " + name + " holds a line break");
            }
            if (!message.Headers.TryAddWithoutValidation(name, value) && message.Content != null)
            {
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        return message;
    }

    private async Task Transfer(HttpRequestMessage message, TimeSpan? span, long cap)
    {
        using var timer = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, timer.Token);
        if (span is { } s)
        {
            timer.CancelAfter(s);
        }
        WebRequestResult res;
        string? err;
        long code = 0;
        byte[] body = [];
        Dictionary<string, string>? headers = null;
        try
        {
            using (message)
            using (var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false))
            {
                code = (long)response.StatusCode;
                headers = [];
                foreach (var h in response.Headers.Concat(response.Content.Headers))
                {
                    headers[h.Key] = string.Join(", ", h.Value);
                }
                var taken = cap > 0 ? await ReadCapped(response.Content, cap, linked.Token).ConfigureAwait(false)
                    : await response.Content.ReadAsByteArrayAsync(linked.Token).ConfigureAwait(false);
                body = taken ?? [];
                if (taken == null)
                {
                    res = WebRequestResult.DataProcessingError;
                    err = TooLargeError;
                }
                else if (code >= 400)
                {
                    res = WebRequestResult.ProtocolError;
                    err = "HTTP/1.1 " + code + " " + (response.ReasonPhrase ?? string.Empty);
                }
                else
                {
                    res = WebRequestResult.Success;
                    err = null;
                }
            }
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested && !_abort.IsCancellationRequested)
        {
            res = WebRequestResult.ConnectionError;
            err = TimeoutError;
            code = 0;
            body = [];
        }
        catch (OperationCanceledException)
        {
            res = WebRequestResult.ConnectionError;
            err = AbortError;
            code = 0;
            body = [];
        }
        catch (HttpRequestException e)
        {
            res = WebRequestResult.ConnectionError;
            err = e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                _ => e.Message,
            };
            code = 0;
            body = [];
        }
        catch (Exception e)
        {
            res = WebRequestResult.ConnectionError;
            err = e.Message;
            code = 0;
            body = [];
        }
        MainThread.Post(() => Finish(res, err, code, body, headers));
    }

    /// <summary>The body, or null as soon as it proves longer than the cap (declared or while read).</summary>
    private static async Task<byte[]?> ReadCapped(HttpContent content, long cap, CancellationToken token)
    {
        if (content.Headers.ContentLength > cap)
        {
            return null;
        }
        using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var taken = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (taken.Length + read > cap)
            {
                return null;
            }
            taken.Write(buffer, 0, read);
        }
        return taken.ToArray();
    }

    private void Finish(WebRequestResult res, string? err, long code, byte[] body, Dictionary<string, string>? headers)
    {
        if (isDone)
        {
            return;
        }
        result = res;
        error = err;
        responseCode = code;
        bytes = body;
        _text = null;
        if (headers != null)
        {
            responseHeaders = headers;
        }
        isDone = true;
        completed?.Invoke(this);
    }
}
