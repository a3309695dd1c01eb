/*
 * Runs HttpGet against real sockets on the loopback interface and checks how each kind of outcome
 * shows up in its properties. A test points an HttpGet at a LoopbackServer, or at an address that
 * cannot answer, blocks until IsDone and then reads status, text and error flags. The server
 * accepts in a background loop and starts each handler without awaiting it, so handlers run
 * alongside the test and share data with it through a lock or a task signal. The last test waits
 * from a scene routine instead of blocking.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace NeonFare.Platform.Tests;

/// <summary>A real HTTP server on the loopback interface, answering every request with the given handler.</summary>
sealed class LoopbackServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly Func<HttpListenerContext, Task> handle;

    public LoopbackServer(Func<HttpListenerContext, Task> handle)
    {
        this.handle = handle;
        // HttpListener insists that a prefix ends in a slash, and the tests append their relative
        // path straight after it.
        Url = $"http://127.0.0.1:{FreePort()}/";
        listener.Prefixes.Add(Url);
        listener.Start();
        // Serve runs synchronously up to its first await, so a request is already being waited for
        // when the constructor returns.
        _ = Serve();
    }

    public string Url { get; }

    public static int FreePort()
    {
        // Port 0 asks the system to pick an unused port; the chosen number can only be read once
        // the probe has started.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        // The probe has to let go of the port before a server can bind it, or before a connection
        // to it can be refused.
        probe.Stop();
        return port;
    }

    public static async Task Reply(HttpListenerContext context, int status, string body)
    {
        context.Response.StatusCode = status;
        var bytes = Encoding.UTF8.GetBytes(body);
        context.Response.ContentType = "application/json; charset=utf-8";
        // The length counts encoded bytes, not characters: the "é" in "néon" takes two in UTF-8.
        // It must be set before the body is written and match it exactly.
        context.Response.ContentLength64 = bytes.Length;
        await context.Response.OutputStream.WriteAsync(bytes);
        context.Response.Close();
    }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Closing the listener makes the pending accept fail with one of these exceptions,
                // which is the normal way out of the loop.
                return;
            }
            // Not awaited, so a handler that holds its reply back does not keep the loop from
            // accepting the next request.
            _ = handle(context);
        }
    }

    public void Dispose() => listener.Close();
}

public sealed class HttpGetTests
{
    /// <summary>
    /// Blocks the test thread for up to 20 seconds, so the request has to make its progress on
    /// other threads.
    /// </summary>
    static void WaitDone(HttpGet get) =>
        Assert.True(SpinWait.SpinUntil(() => get.IsDone, TimeSpan.FromSeconds(20)), $"{get.Url} never finished");

    [Fact]
    public void A_200_answer_gives_its_body_and_no_error()
    {
        var paths = new List<string>();
        using var server = new LoopbackServer(c =>
        {
            lock (paths)
                paths.Add(c.Request.Url!.PathAndQuery);
            return LoopbackServer.Reply(c, 200, "{\"version\": 3, \"name\": \"néon\"}");
        });
        using var get = new HttpGet(server.Url + "config.json?v=1");
        WaitDone(get);
        Assert.False(get.IsNetworkError, get.Error);
        Assert.False(get.IsHttpError);
        Assert.Equal(200, get.StatusCode);
        Assert.Equal("", get.Error);
        Assert.Equal("{\"version\": 3, \"name\": \"néon\"}", get.Text);
        Assert.Equal(["/config.json?v=1"], paths);
    }

    [Fact]
    public void A_404_is_an_http_error_with_its_status_in_the_error_text()
    {
        using var server = new LoopbackServer(c => LoopbackServer.Reply(c, 404, "no such file"));
        using var get = new HttpGet(server.Url + "missing.json");
        WaitDone(get);
        Assert.True(get.IsHttpError);
        Assert.False(get.IsNetworkError);
        Assert.Equal(404, get.StatusCode);
        Assert.Contains("404", get.Error, StringComparison.Ordinal);
        Assert.Equal("no such file", get.Text);
    }

    [Fact]
    public void A_refused_connection_is_a_network_error()
    {
        // FreePort has just closed its probe, so nothing is expected to listen on this port and
        // the connection is refused.
        using var get = new HttpGet($"http://127.0.0.1:{LoopbackServer.FreePort()}/config.json");
        WaitDone(get);
        Assert.True(get.IsNetworkError);
        Assert.False(get.IsHttpError);
        Assert.NotEqual("", get.Error);
        Assert.Equal("", get.Text);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/config.json")]
    [InlineData("not a url")]
    [InlineData("")]
    public void A_non_http_address_is_a_network_error_and_nothing_is_fetched(string url)
    {
        using var get = new HttpGet(url);
        WaitDone(get);
        Assert.True(get.IsNetworkError);
        Assert.Contains("not an http or https address", get.Error, StringComparison.Ordinal);
        Assert.Equal("", get.Text);
        Assert.Equal(0, get.StatusCode);
    }

    [Fact]
    public async Task Disposing_a_running_request_cancels_it_and_it_ends_as_a_network_error()
    {
        // Two signals replace timing guesses: arrived proves the request reached the server, and
        // release holds the reply back, so IsDone must still be false when it is checked.
        var arrived = new TaskCompletionSource();
        var release = new TaskCompletionSource();
        using var server = new LoopbackServer(async c =>
        {
            arrived.TrySetResult();
            await release.Task;
            await LoopbackServer.Reply(c, 200, "late");
        });
        var get = new HttpGet(server.Url + "slow.json");
        try
        {
            await arrived.Task.WaitAsync(TimeSpan.FromSeconds(20));
            Assert.False(get.IsDone);
            get.Dispose();
            WaitDone(get);
            Assert.True(get.IsNetworkError);
            Assert.Equal("", get.Text);
            // A second Dispose, after the request has ended, must do no harm.
            get.Dispose();
        }
        finally
        {
            // Lets the waiting handler run to its end even when an assertion above has failed.
            release.TrySetResult();
        }
    }

    [Fact]
    public void A_routine_waiting_on_a_request_resumes_in_a_frame_after_it_finished()
    {
        using var engine = new TestEngine();
        using var server = new LoopbackServer(c => LoopbackServer.Reply(c, 200, "body"));
        var scene = TestEngine.NewScene();
        var results = new List<string>();
        var holder = scene.CreateNode("loader").AddComponent<Recorder>();
        scene.Load();
        holder.StartRoutine(Fetch(server.Url, results));
        // Simulated frames pass faster than the network answers, so each one also sleeps 5 ms of
        // real time; 2000 rounds allow at least ten seconds.
        for (var i = 0; i < 2000 && results.Count == 0; i++)
        {
            scene.Tick(0.02);
            Thread.Sleep(5);
        }
        Assert.Equal(["body"], results);
    }

    static IEnumerator Fetch(string url, List<string> results)
    {
        // The request is disposed when the routine runs past its last statement, after the text
        // has been read.
        using var get = new HttpGet(url);
        yield return get;
        results.Add(get.Text);
    }
}
