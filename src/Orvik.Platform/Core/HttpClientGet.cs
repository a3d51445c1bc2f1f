using System.Net;

namespace Orvik.Platform;

/// <summary>
/// HTTP GETs through the base library's client, in the background: the handle's answer is set when the
/// request ends (status and body, or the error's text). Only http and https addresses are sent, and only
/// redirects to them are followed (at most <see cref="MaxRedirects"/>); one time-out, <see cref="Timeout"/>,
/// covers the whole exchange from the first connection to the body's last byte, so a server that sends its
/// headers and then stalls is given up too. Bodies are read up to <see cref="MaxBodyBytes"/>. Every way a
/// request can fail ends it with an error: it never stays open, and nothing it meets escapes to the caller.
/// </summary>
public sealed class HttpClientGet : IHttpGet, IDisposable
{
    readonly HttpClient client;
    readonly TimeProvider time;

    /// <summary>Longest a request may take, body included, before it ends with an error.</summary>
    public TimeSpan Timeout { get; }

    /// <summary>Bodies longer than this are cut (the game logs at most a line of them).</summary>
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>Redirects followed before a request ends with an error.</summary>
    public const int MaxRedirects = 3;

    /// <param name="timeout">The time-out of one whole request (5 s when not given).</param>
    /// <param name="handler">What sends the requests (the system's sockets when not given; tests give their own).</param>
    /// <param name="time">The clock the time-out runs on (the system's when not given).</param>
    public HttpClientGet(TimeSpan? timeout = null, HttpMessageHandler? handler = null, TimeProvider? time = null)
    {
        Timeout = timeout ?? TimeSpan.FromSeconds(5);
        this.time = time ?? TimeProvider.System;
        // Redirects are followed here, where their addresses are checked; the client's own time-out is off,
        // as the request's own covers the body as well.
        client = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false }, disposeHandler: true)
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxBodyBytes,
        };
    }

    public HttpRequest Get(string url)
    {
        var request = new HttpRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !IsHttp(uri))
        {
            request.Answer = new HttpAnswer(true, 0, "", $"not an http address: {url}");
            return request;
        }
        _ = Send(uri, request);
        return request;
    }

    static bool IsHttp(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    async Task Send(Uri uri, HttpRequest request)
    {
        using var deadline = new CancellationTokenSource(Timeout, time);
        HttpAnswer answer;
        try
        {
            answer = await Exchange(uri, deadline.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            answer = new HttpAnswer(true, 0, "", $"timed out after {Timeout.TotalSeconds:0.#} s");
        }
        catch (Exception e)
        {
            // Whatever else goes wrong (the transport, a handler, the body's decoding) ends the request
            // with its text: the game only logs it.
            answer = new HttpAnswer(true, 0, "", e is HttpRequestException or IOException ? e.Message : $"{e.GetType().Name}: {e.Message}");
        }
        request.Answer = answer;
    }

    async Task<HttpAnswer> Exchange(Uri uri, CancellationToken token)
    {
        for (int redirects = 0; ; redirects++)
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!IsRedirect(response.StatusCode))
            {
                string body = await ReadCapped(response, token).ConfigureAwait(false);
                return new HttpAnswer(true, (int)response.StatusCode, body, null);
            }
            var location = response.Headers.Location;
            if (location is null) return new HttpAnswer(true, 0, "", $"a redirect ({(int)response.StatusCode}) without an address");
            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            if (!IsHttp(next)) return new HttpAnswer(true, 0, "", $"redirected to an address that is not http: {next.Scheme}");
            if (redirects >= MaxRedirects) return new HttpAnswer(true, 0, "", $"more than {MaxRedirects} redirects");
            uri = next;
        }
    }

    static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    static async Task<string> ReadCapped(HttpResponseMessage response, CancellationToken token)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[MaxBodyBytes];
        int total = 0;
        while (total < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(total), token).ConfigureAwait(false);
            if (n == 0) break;
            total += n;
        }
        return System.Text.Encoding.UTF8.GetString(buffer, 0, total);
    }

    public void Dispose() => client.Dispose();
}
