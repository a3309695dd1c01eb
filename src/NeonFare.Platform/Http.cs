using System.Net.Http;

namespace NeonFare.Platform;

/// <summary>
/// One HTTP GET that a routine can wait on. The transfer runs in the platform's HTTP client; the
/// results are read on the main loop once <see cref="IsDone"/> is true.
/// </summary>
public sealed class HttpGet : IPendingOperation, IDisposable
{
    static readonly HttpClient client = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    readonly CancellationTokenSource cancel = new();
    readonly Task task;
    volatile bool done;

    public HttpGet(string url)
    {
        Url = url;
        task = Run(url);
    }

    public string Url { get; }
    public bool IsDone => done;
    public bool IsNetworkError { get; private set; }
    public bool IsHttpError { get; private set; }
    public long StatusCode { get; private set; }
    public string Error { get; private set; } = "";
    public string Text { get; private set; } = "";

    async Task Run(string url)
    {
        // Taken once, before any wait: Dispose may dispose the source while the transfer runs.
        var token = cancel.Token;
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new HttpRequestException($"Cannot fetch '{url}': not an http or https address");
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
            StatusCode = (long)response.StatusCode;
            Text = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                IsHttpError = true;
                Error = $"HTTP/1.1 {StatusCode} {response.ReasonPhrase}";
            }
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException)
        {
            IsNetworkError = true;
            Error = e.Message;
        }
        finally
        {
            done = true;
        }
    }

    /// <summary>Releases the request; a transfer still running is cancelled.</summary>
    public void Dispose()
    {
        if (!done)
            cancel.Cancel();
        cancel.Dispose();
        GC.KeepAlive(task);
    }
}
