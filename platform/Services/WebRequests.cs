using System.Net;
using System.Net.Sockets;
using System.Text;
using Tessarim.Engine;

namespace Tessarim.Services;

public enum WebErrorKind { None, Refused, Network, Http, Timeout, TooLarge }

/// <summary>
/// One GET in flight. Progress may be read at any time; the outcome fields are set on the main
/// thread, in the same drain that runs the completion callback.
/// </summary>
public sealed class WebGet
{
    float _progress;

    internal WebGet(Uri? uri) { Uri = uri; }

    public Uri? Uri { get; }
    /// <summary>0 to 1; 1 once the body is in (a body of unknown length stays at 0 until then).</summary>
    public float Progress => Volatile.Read(ref _progress);
    public bool IsDone { get; private set; }
    /// <summary>Error text, or null on success.</summary>
    public string? Error { get; private set; }
    public WebErrorKind ErrorKind { get; private set; }
    public int StatusCode { get; private set; }
    public byte[] Bytes { get; private set; } = [];
    /// <summary>The body decoded as UTF-8 (also filled for an error status, as the server sent it).</summary>
    public string Text { get; private set; } = "";

    internal void SetProgress(float p) => Volatile.Write(ref _progress, p);

    internal void Finish(int status, byte[] body, WebErrorKind kind, string? error)
    {
        StatusCode = status;
        Bytes = body;
        Text = Encoding.UTF8.GetString(body);
        ErrorKind = kind;
        Error = error;
        if (kind == WebErrorKind.None) SetProgress(1f);
        IsDone = true;
    }
}

public interface IWebRequests
{
    /// <summary>
    /// Starts a GET of <paramref name="path"/> under <paramref name="baseAddress"/> with the query
    /// values percent-encoded. <paramref name="completed"/> runs on the main thread.
    /// </summary>
    WebGet Get(Uri baseAddress, string path, IReadOnlyDictionary<string, string>? query, TimeSpan timeout,
        Action<WebGet>? completed = null);

    /// <summary>
    /// Starts a POST of <paramref name="form"/> (form-encoded) to <paramref name="path"/>, for requests that change
    /// something on the server; the same rules and limits as <see cref="Get"/>.
    /// </summary>
    WebGet Post(Uri baseAddress, string path, IReadOnlyDictionary<string, string> form, TimeSpan timeout,
        Action<WebGet>? completed = null);
}

/// <summary>
/// Web GETs to the game's own server and nowhere else: the host of the configured base address is
/// the only one asked, and plain http is allowed only on loopback.
/// </summary>
public sealed class WebRequests : IWebRequests, IDisposable
{
    public const long DefaultMaxBodyBytes = 8 * 1024 * 1024;

    readonly Uri _allowed;
    readonly MainThreadQueue _main;
    readonly HttpClient _http;
    readonly long _maxBodyBytes;

    public WebRequests(Uri allowedBaseAddress, MainThreadQueue mainThread, long maxBodyBytes = DefaultMaxBodyBytes,
        HttpMessageHandler? handler = null)
    {
        if (!allowedBaseAddress.IsAbsoluteUri) throw new ArgumentException("the server address must be absolute");
        _allowed = allowedBaseAddress;
        _main = mainThread;
        _maxBodyBytes = maxBodyBytes;
        _http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false })
        {
            Timeout = Timeout.InfiniteTimeSpan, // each request carries its own
        };
    }

    public Uri AllowedBaseAddress => _allowed;

    public WebGet Get(Uri baseAddress, string path, IReadOnlyDictionary<string, string>? query, TimeSpan timeout,
        Action<WebGet>? completed = null)
    {
        var (uri, refusal) = Resolve(baseAddress, path, query);
        return Start(uri, refusal, () => new HttpRequestMessage(HttpMethod.Get, uri), timeout, completed);
    }

    public WebGet Post(Uri baseAddress, string path, IReadOnlyDictionary<string, string> form, TimeSpan timeout,
        Action<WebGet>? completed = null)
    {
        var (uri, refusal) = Resolve(baseAddress, path, null);
        var fields = form.ToArray();
        return Start(uri, refusal, () => new HttpRequestMessage(HttpMethod.Post, uri) { Content = new FormUrlEncodedContent(fields) },
            timeout, completed);
    }

    WebGet Start(Uri? uri, string? refusal, Func<HttpRequestMessage> message, TimeSpan timeout, Action<WebGet>? completed)
    {
        var request = new WebGet(uri);
        if (uri is null)
        {
            Deliver(request, 0, [], WebErrorKind.Refused, refusal, completed);
            return request;
        }
        _ = Task.Run(() => RunAsync(request, message, timeout, completed));
        return request;
    }

    /// <summary>The address to ask, or why it is refused.</summary>
    internal (Uri? Uri, string? Refusal) Resolve(Uri baseAddress, string path, IReadOnlyDictionary<string, string>? query)
    {
        if (!baseAddress.IsAbsoluteUri) return (null, "Refused: the server address is not absolute");
        if (!SameOrigin(baseAddress, _allowed)) return (null, $"Refused: {baseAddress.Host} is not the game's server");
        if (baseAddress.Scheme != Uri.UriSchemeHttps && !(baseAddress.Scheme == Uri.UriSchemeHttp && IsLoopback(baseAddress)))
            return (null, "Refused: https is required for " + baseAddress.Host);

        var b = new StringBuilder();
        if (query != null)
            foreach (var (k, v) in query)
                b.Append(b.Length == 0 ? '?' : '&').Append(Uri.EscapeDataString(k)).Append('=').Append(Uri.EscapeDataString(v ?? ""));
        if (!Uri.TryCreate(baseAddress, path + b, out var uri)) return (null, "Refused: bad path");
        // The path is data too: "//elsewhere/x" or "http://x/" must not lead to another host.
        if (!SameOrigin(uri, _allowed)) return (null, "Refused: the path leads to another host");
        return (uri, null);
    }

    async Task RunAsync(WebGet request, Func<HttpRequestMessage> message, TimeSpan timeout, Action<WebGet>? completed)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var sent = message();
            using var response = await _http.SendAsync(sent, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            var length = response.Content.Headers.ContentLength;
            if (length > _maxBodyBytes) throw new BodyTooLargeException();
            await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > _maxBodyBytes) throw new BodyTooLargeException();
                buffer.Write(chunk, 0, n);
                if (length > 0) request.SetProgress(Math.Min(1f, buffer.Length / (float)length.Value));
            }
            var status = (int)response.StatusCode;
            if (response.IsSuccessStatusCode)
                Deliver(request, status, buffer.ToArray(), WebErrorKind.None, null, completed);
            else
                Deliver(request, status, buffer.ToArray(), WebErrorKind.Http,
                    $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd(), completed);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            Deliver(request, 0, [], WebErrorKind.Timeout, "Request timeout", completed);
        }
        catch (BodyTooLargeException)
        {
            Deliver(request, 0, [], WebErrorKind.TooLarge, $"Response body larger than {_maxBodyBytes} bytes", completed);
        }
        catch (HttpRequestException ex)
        {
            var text = ex.InnerException is SocketException se && se.SocketErrorCode == SocketError.ConnectionRefused
                ? "Cannot connect to destination host"
                : "Network error: " + ex.Message;
            Deliver(request, 0, [], WebErrorKind.Network, text, completed);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or NotSupportedException)
        {
            // Anything else the stack throws still ends the request, so no routine waits forever.
            Deliver(request, 0, [], WebErrorKind.Network, "Network error: " + ex.Message, completed);
        }
    }

    void Deliver(WebGet request, int status, byte[] body, WebErrorKind kind, string? error, Action<WebGet>? completed)
    {
        _main.Post(() =>
        {
            request.Finish(status, body, kind, error);
            completed?.Invoke(request);
        });
    }

    static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase)
        && a.Port == b.Port;

    static bool IsLoopback(Uri u) =>
        u.IsLoopback || (IPAddress.TryParse(u.IdnHost.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    public void Dispose() => _http.Dispose();

    sealed class BodyTooLargeException : Exception;
}
