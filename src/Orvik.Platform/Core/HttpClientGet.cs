namespace Orvik.Platform;

/// <summary>
/// HTTP GETs through the base library's client, in the background: the handle's answer is set when the
/// request ends (status and body, or the transport error's text). Only http and https addresses are sent;
/// the client gives up after <see cref="Timeout"/>, and bodies are read up to <see cref="MaxBodyBytes"/>.
/// </summary>
public sealed class HttpClientGet : IHttpGet, IDisposable
{
    readonly HttpClient client;

    /// <summary>Longest a request may take before it ends with an error.</summary>
    public TimeSpan Timeout { get; }

    /// <summary>Bodies longer than this are cut (the game logs at most a line of them).</summary>
    public const int MaxBodyBytes = 64 * 1024;

    public HttpClientGet(TimeSpan? timeout = null)
    {
        Timeout = timeout ?? TimeSpan.FromSeconds(5);
        client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 3 })
        {
            Timeout = Timeout,
            MaxResponseContentBufferSize = MaxBodyBytes,
        };
    }

    public HttpRequest Get(string url)
    {
        var request = new HttpRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Answer = new HttpAnswer(true, 0, "", $"not an http address: {url}");
            return request;
        }
        _ = Send(uri, request);
        return request;
    }

    async Task Send(Uri uri, HttpRequest request)
    {
        try
        {
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            string body = await ReadCapped(response).ConfigureAwait(false);
            request.Answer = new HttpAnswer(true, (int)response.StatusCode, body, null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            string error = e is TaskCanceledException or OperationCanceledException ? $"timed out after {Timeout.TotalSeconds:0.#} s" : e.Message;
            request.Answer = new HttpAnswer(true, 0, "", error);
        }
    }

    static async Task<string> ReadCapped(HttpResponseMessage response)
    {
        await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        var buffer = new byte[MaxBodyBytes];
        int total = 0;
        while (total < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(total)).ConfigureAwait(false);
            if (n == 0) break;
            total += n;
        }
        return System.Text.Encoding.UTF8.GetString(buffer, 0, total);
    }

    public void Dispose() => client.Dispose();
}
