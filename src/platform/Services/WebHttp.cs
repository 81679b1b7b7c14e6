using System.Net;
using System.Net.Http.Headers;
using System.Text;
using SkiaSharp;

namespace LittleTrains.Platform;

// Real downloads for the game (cross-promotion text and pictures). Requests run on the thread
// pool; every answer, good or bad, is handed to the main thread through the queue. Nothing
// here throws at the caller for a network problem: failures become a not-received answer
// and a Normal log line naming the address.
public sealed class WebHttp : IHttp
{
    // Pictures larger than this many pixels are refused before decoding, whatever their file size.
    private const long MaxPixels = 4096L * 4096L;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
    private static readonly byte[] Bom = { 0xEF, 0xBB, 0xBF };

    private readonly MainThreadQueue _queue;
    private readonly GameLog _log;
    private readonly TimeSpan _timeout;
    private readonly long _maxBytes;
    private readonly Lazy<HttpClient> _client;
    private readonly TimeProvider _clock;

    /// <param name="clock">What the timeout is measured on (the system's clock unless a test drives its own).</param>
    public WebHttp(MainThreadQueue queue, GameLog log, TimeSpan? timeout = null, long maxBytes = 2_000_000, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(queue);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        var limit = timeout ?? TimeSpan.FromSeconds(10);
        if (limit <= TimeSpan.Zero && limit != Timeout.InfiniteTimeSpan)
        {
            throw new ArgumentOutOfRangeException(nameof(timeout));
        }

        _queue = queue;
        _log = log;
        _timeout = limit;
        _maxBytes = maxBytes;
        _clock = clock ?? TimeProvider.System;
        // The client is made with the first request: a run that fetches nothing never sets it up.
        _client = new Lazy<HttpClient>(NewClient);
        // The address parser's first use sets up its tables (milliseconds): done here, on the thread that makes this
        // (a worker at the game's start), and not in the frame that asks for the first download.
        _ = HttpAddress.IsFetchable("https://localhost/", out _);
    }

    /// <summary>
    /// Requests asked for before this completes wait for it before they go out (the game's first frame, so its start
    /// does not share the processor with them); null: they go out at once.
    /// </summary>
    public Task? NotBefore { get; init; }

    private static HttpClient NewClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.None,
        };
        // The whole exchange, body included, is bounded by our own token, not HttpClient's timer.
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("LittleTrains", "1.0"));
        return client;
    }

    public void GetText(string url, Action<HttpTextAnswer> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!HttpAddress.IsFetchable(url, out var uri))
        {
            Fail(url, HttpAddress.Refused);
            _queue.Post(() => done(new HttpTextAnswer(false, 0, null, HttpAddress.Refused)));
            return;
        }

        _ = Task.Run(async () =>
        {
            HttpTextAnswer answer;
            try
            {
                if (NotBefore != null) await NotBefore.ConfigureAwait(false);
                answer = await FetchTextAsync(uri!, url).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Fail(url, e.Message);
                answer = new HttpTextAnswer(false, 0, null, e.Message);
            }

            _queue.Post(() => done(answer));
        });
    }

    public void GetImage(string url, Action<HttpImageAnswer> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!HttpAddress.IsFetchable(url, out var uri))
        {
            Fail(url, HttpAddress.Refused);
            _queue.Post(() => done(new HttpImageAnswer(false, 0, null, HttpAddress.Refused)));
            return;
        }

        _ = Task.Run(async () =>
        {
            HttpImageAnswer answer;
            try
            {
                if (NotBefore != null) await NotBefore.ConfigureAwait(false);
                answer = await FetchImageAsync(uri!, url).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Fail(url, e.Message);
                answer = new HttpImageAnswer(false, 0, null, e.Message);
            }

            _queue.Post(() => done(answer));
        });
    }

    private async Task<HttpTextAnswer> FetchTextAsync(Uri uri, string url)
    {
        var body = await FetchAsync(uri, url).ConfigureAwait(false);
        if (body.Bytes is null)
        {
            return new HttpTextAnswer(false, body.Status, null, body.Failure);
        }

        // A text saved with a byte-order mark (as some editors save) reads without it, as any text reader reads it.
        var text = body.Bytes.AsSpan();
        if (text.StartsWith(Bom)) text = text[Bom.Length..];
        return new HttpTextAnswer(true, body.Status, Utf8.GetString(text), null);
    }

    private async Task<HttpImageAnswer> FetchImageAsync(Uri uri, string url)
    {
        var body = await FetchAsync(uri, url).ConfigureAwait(false);
        if (body.Bytes is null)
        {
            return new HttpImageAnswer(false, body.Status, null, body.Failure);
        }

        string failure;
        try
        {
            var image = Decode(body.Bytes, out failure);
            if (image is not null)
            {
                return new HttpImageAnswer(true, body.Status, image, null);
            }
        }
        catch (Exception e)
        {
            failure = $"picture could not be decoded: {e.Message}";
        }

        Fail(url, failure);
        return new HttpImageAnswer(false, body.Status, null, failure);
    }

    private readonly record struct Body(int Status, byte[]? Bytes, string? Failure);

    private async Task<Body> FetchAsync(Uri uri, string url)
    {
        var status = 0;
        using var cancel = new CancellationTokenSource(_timeout, _clock);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await _client.Value
                .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token)
                .ConfigureAwait(false);
            status = (int)response.StatusCode;
            StatusRead?.Invoke(url, status);
            if (status < 200 || status > 299)
            {
                return Failed(url, status, $"HTTP status {status}");
            }

            if (response.Content.Headers.ContentLength is long announced && announced > _maxBytes)
            {
                return Failed(url, status, $"answer larger than {_maxBytes} bytes");
            }

            await using var stream = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            var bytes = await ReadBoundedAsync(stream, cancel.Token).ConfigureAwait(false);
            return bytes is null
                ? Failed(url, status, $"answer larger than {_maxBytes} bytes")
                : new Body(status, bytes, null);
        }
        catch (OperationCanceledException)
        {
            return Failed(url, status, $"no complete answer within {_timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e)
        {
            return Failed(url, status, $"connection failed: {Describe(e)}");
        }
    }

    // Reads at most maxBytes; returns null as soon as the body turns out to be longer.
    private async Task<byte[]?> ReadBoundedAsync(Stream stream, CancellationToken cancel)
    {
        using var collected = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var room = _maxBytes - collected.Length;
            // Ask for one byte past the cap so an oversized body shows itself without reading it all.
            var want = (int)Math.Min(chunk.Length, room + 1);
            var read = await stream.ReadAsync(chunk.AsMemory(0, want), cancel).ConfigureAwait(false);
            if (read == 0)
            {
                return collected.ToArray();
            }

            if (read > room)
            {
                return null;
            }

            collected.Write(chunk, 0, read);
        }
    }

    private static ImageData? Decode(byte[] bytes, out string failure)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null
            || (codec.EncodedFormat != SKEncodedImageFormat.Png && codec.EncodedFormat != SKEncodedImageFormat.Jpeg))
        {
            failure = "answer is not a PNG or JPEG picture";
            return null;
        }

        var width = codec.Info.Width;
        var height = codec.Info.Height;
        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels)
        {
            failure = $"picture size {width}x{height} refused";
            return null;
        }

        // Decoded straight into tightly packed rows of straight RGBA.
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[info.BytesSize];
        // A picture cut short decodes as partly blank; only a complete decode counts.
        var result = codec.GetPixels(info, rgba);
        if (result != SKCodecResult.Success)
        {
            failure = $"picture could not be decoded: {result}";
            return null;
        }

        failure = string.Empty;
        return new ImageData(width, height, rgba);
    }

    private Body Failed(string url, int status, string failure)
    {
        Fail(url, failure);
        return new Body(status, null, failure);
    }

    /// <summary>Told (on a worker) each address whose status line and headers have arrived, with its status.</summary>
    internal Action<string, int>? StatusRead { get; init; }

    /// <summary>Whether every failed download is logged here (false: the caller reports failures in its own words).</summary>
    public bool LogEachFailure { get; init; } = true;

    private void Fail(string? url, string failure)
    {
        if (LogEachFailure) _log.Info($"download of {url} failed: {failure}");
    }

    private static string Describe(Exception e)
    {
        var inner = e.InnerException;
        return inner is null || string.IsNullOrEmpty(inner.Message) ? e.Message : $"{e.Message} ({inner.Message})";
    }
}
