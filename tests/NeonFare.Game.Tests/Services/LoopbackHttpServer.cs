/*
 * Answers HTTP requests over a plain TCP socket, so tests can run real network code without
 * leaving the machine. The constructor starts the listener and an accept loop, which gives each
 * connection its own task. That task reads the request head, records its first line and writes one
 * response from the current property values. Dispose cancels the shared token, which ends the loop
 * and pending reads, waits and writes.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace NeonFare.Game.Tests.Services;

/// <summary>
/// A real HTTP server on 127.0.0.1 at a free port that answers every GET with one status and body.
/// With <see cref="HoldResponses"/> set it keeps each answer until <see cref="Release"/>.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Asynchronous continuations let Release return to the test at once instead of running the
    /// held answers on its thread.
    /// </summary>
    readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public LoopbackHttpServer()
    {
        listener.Start();
        _ = Serve();
    }

    public int Status { get; set; } = 200;
    public string Reason { get; set; } = "OK";
    public string Body { get; set; } = "";
    public bool HoldResponses { get; set; }
    public ConcurrentQueue<string> Requests { get; } = new();

    public string Url(string path = "/config.json") => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + path;

    public void Release() => release.TrySetResult();

    /// <summary>An address on loopback where nothing listens, so a connection is refused.</summary>
    public static string RefusedUrl()
    {
        // Port 0 makes the system choose a free port, which can be read only after Start and is
        // given back by Stop.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return "http://127.0.0.1:" + port + "/config.json";
    }

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so a held answer does not keep the loop from accepting the next
            // connection.
            _ = Answer(client);
        }
    }

    async Task Answer(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[4096];
            // The head may arrive in several reads, so text is gathered up to the blank line. A
            // client that closes earlier gets no answer and is not recorded.
            while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var n = await stream.ReadAsync(buffer, stop.Token);
                if (n == 0)
                    return;
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            Requests.Enqueue(head.ToString().Split("\r\n")[0]);
            // The request is queued before this wait, so a test can see it while the answer is
            // held. Status and Body are read afterwards, so changes made before Release still
            // count.
            if (HoldResponses)
                await release.Task.WaitAsync(stop.Token);
            var body = Encoding.UTF8.GetBytes(Body);
            var header = $"HTTP/1.1 {Status} {Reason}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header), stop.Token);
            await stream.WriteAsync(body, stop.Token);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
