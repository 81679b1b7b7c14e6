using System.Net;
using System.Net.Sockets;
using System.Text;

namespace LittleTrains.Tests.Services;

// A tiny HTTP server on 127.0.0.1 that answers each path with canned raw bytes, or stalls,
// so downloads can be tested against a real socket. It stops when disposed.
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, Func<NetworkStream, CancellationToken, Task>> _routes = new();
    private int _requests;
    private int _stalled;
    private int _stallsEnded;

    public LoopbackServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    public int Requests => Volatile.Read(ref _requests);

    /// <summary>Requests parked at a stall whose client has not hung up yet.</summary>
    public int Stalled => Volatile.Read(ref _stalled);

    /// <summary>Stalled requests whose client has hung up, since the server started.</summary>
    public int StallsEnded => Volatile.Read(ref _stallsEnded);

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Answer(string path, int status, byte[] body, string contentType = "text/plain", bool sendLength = true)
    {
        var head = new StringBuilder();
        head.Append($"HTTP/1.1 {status} Whatever\r\n");
        head.Append($"Content-Type: {contentType}\r\n");
        if (sendLength)
        {
            head.Append($"Content-Length: {body.Length}\r\n");
        }

        head.Append("Connection: close\r\n\r\n");
        var bytes = Encoding.ASCII.GetBytes(head.ToString()).Concat(body).ToArray();
        lock (_routes)
        {
            _routes[path] = async (stream, cancel) => await stream.WriteAsync(bytes, cancel);
        }
    }

    public void Answer(string path, int status, string body) => Answer(path, status, Encoding.UTF8.GetBytes(body));

    // Accepts the request and then says nothing until the client hangs up (or the server is disposed).
    public void Stall(string path)
    {
        lock (_routes)
        {
            _routes[path] = StallUntilHangUp;
        }
    }

    // Sends a 200 with a long announced body, a few bytes of it, then stalls.
    public void StallMidBody(string path)
    {
        var head = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\nabc");
        lock (_routes)
        {
            _routes[path] = async (stream, cancel) =>
            {
                await stream.WriteAsync(head, cancel);
                await stream.FlushAsync(cancel);
                await StallUntilHangUp(stream, cancel);
            };
        }
    }

    // Sends a 200 with no length and then body bytes without end, until the client hangs up.
    public void Endless(string path)
    {
        var head = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nConnection: close\r\n\r\n");
        var chunk = Encoding.ASCII.GetBytes(new string('a', 4096));
        lock (_routes)
        {
            _routes[path] = async (stream, cancel) =>
            {
                await stream.WriteAsync(head, cancel);
                while (true)
                {
                    await stream.WriteAsync(chunk, cancel);
                }
            };
        }
    }

    // The client sends nothing after its request, so the read ends only when it hangs up.
    private async Task StallUntilHangUp(NetworkStream stream, CancellationToken cancel)
    {
        Interlocked.Increment(ref _stalled);
        try
        {
            var buffer = new byte[256];
            while (await stream.ReadAsync(buffer, cancel) > 0)
            {
            }
        }
        finally
        {
            Interlocked.Decrement(ref _stalled);
            Interlocked.Increment(ref _stallsEnded);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPath(stream);
                Interlocked.Increment(ref _requests);
                Func<NetworkStream, CancellationToken, Task>? route;
                lock (_routes)
                {
                    _routes.TryGetValue(path ?? "", out route);
                }

                if (route is null)
                {
                    var missing = Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(missing, _stop.Token);
                }
                else
                {
                    await route(stream, _stop.Token);
                }

                await stream.FlushAsync(_stop.Token);
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception)
            {
                // The client hung up or the server is stopping.
            }
        }
    }

    private async Task<string?> ReadRequestPath(NetworkStream stream)
    {
        var buffer = new byte[8192];
        var filled = 0;
        while (filled < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(filled), _stop.Token);
            if (read == 0)
            {
                break;
            }

            filled += read;
            var text = Encoding.ASCII.GetString(buffer, 0, filled);
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var parts = text[..text.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
                return parts.Length >= 2 ? parts[1] : null;
            }
        }

        return null;
    }
}
