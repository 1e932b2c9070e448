using System.Net.Http;

namespace Elementa.Engine.Platform;

/// <summary>
/// One download in progress. The network work runs in the background; the game polls <see cref="IsDone"/>
/// from its frames and never waits on it.
/// </summary>
public sealed class WebRequest
{
    volatile bool _done;

    public WebRequest(string url) => Url = url;

    /// <summary>The address asked for.</summary>
    public string Url { get; }
    /// <summary>The download has ended, with data or with an error.</summary>
    public bool IsDone => _done;
    /// <summary>The bytes received, when the download succeeded.</summary>
    public byte[]? Data { get; private set; }
    /// <summary>Why the download failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Ends the request with data (hosts and test fakes call it).</summary>
    public void Succeed(byte[] data)
    {
        Data = data;
        _done = true;
    }

    /// <summary>Ends the request with an error.</summary>
    public void Fail(string error)
    {
        Error = error;
        _done = true;
    }
}

/// <summary>Fetches files from web addresses, each limited in size and time.</summary>
public interface IWebLoader
{
    /// <summary>Starts a download; an address the loader refuses ends at once with an error.</summary>
    WebRequest Fetch(string url, int maxBytes, TimeSpan timeout);
}

/// <summary>The loader of a host without network (headless runs, tests): every request fails at once.</summary>
public sealed class NoWebLoader : IWebLoader
{
    /// <summary>How many requests were made (tests check that nothing asked).</summary>
    public int Requests { get; private set; }

    public WebRequest Fetch(string url, int maxBytes, TimeSpan timeout)
    {
        Requests++;
        var r = new WebRequest(url);
        r.Fail("no network in this host");
        return r;
    }
}

/// <summary>
/// Downloads over HTTPS only, without following redirects, reading at most the allowed bytes and giving up
/// after the allowed time. <see cref="AllowLoopbackHttp"/> lets tests serve plain HTTP from 127.0.0.1.
/// </summary>
public sealed class HttpWebLoader : IWebLoader, IDisposable
{
    // Made at the first download: most runs fetch nothing, and the HTTP stack is megabytes of code and data
    // that would otherwise stay resident for the whole run.
    Connection? _connection;
    readonly object _gate = new();
    bool _disposed;

    /// <summary>Plain http://127.0.0.1 addresses are accepted too (local test servers only).</summary>
    public bool AllowLoopbackHttp { get; init; }

    /// <summary>The client of the downloads (its own class, so the HTTP assemblies load only when one is made).</summary>
    sealed class Connection : IDisposable
    {
        public readonly HttpClient Client;

        public Connection()
        {
            var handler = new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false, ConnectTimeout = TimeSpan.FromSeconds(10) };
            Client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
            Client.DefaultRequestHeaders.UserAgent.ParseAdd("Elementa");
        }

        public void Dispose() => Client.Dispose();
    }

    Connection? Open()
    {
        lock (_gate) return _disposed ? null : _connection ??= new Connection();
    }

    /// <summary>True for the addresses this loader fetches: absolute https (or loopback http when allowed).</summary>
    public static bool IsFetchable(string? url, bool allowLoopbackHttp)
    {
        if (!UrlPolicy.TryNormalise(url, out var normal) || !Uri.TryCreate(normal, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return allowLoopbackHttp && uri.Scheme == Uri.UriSchemeHttp && uri.Host == "127.0.0.1";
    }

    public WebRequest Fetch(string url, int maxBytes, TimeSpan timeout)
    {
        var request = new WebRequest(url);
        if (!IsFetchable(url, AllowLoopbackHttp))
        {
            request.Fail("only https addresses are fetched");
            return request;
        }
        _ = Task.Run(() => Download(request, maxBytes, timeout));
        return request;
    }

    async Task Download(WebRequest request, int maxBytes, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            if (Open() is not { } connection) { request.Fail("the loader is closed"); return; }
            using var response = await connection.Client.GetAsync(request.Url, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) { request.Fail("HTTP " + (int)response.StatusCode); return; }
            if (response.Content.Headers.ContentLength is long length && length > maxBytes)
            {
                request.Fail("larger than " + maxBytes + " bytes");
                return;
            }
            await using var stream = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            while (true)
            {
                int n = await stream.ReadAsync(chunk, cancel.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (buffer.Length + n > maxBytes) { request.Fail("larger than " + maxBytes + " bytes"); return; }
                buffer.Write(chunk, 0, n);
            }
            request.Succeed(buffer.ToArray());
        }
        catch (OperationCanceledException) { request.Fail("no answer within " + timeout.TotalSeconds + " s"); }
        catch (Exception e) { request.Fail(e.Message); }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _connection?.Dispose();
            _connection = null;
        }
    }
}
