/*
 * Checks WebHttp, which downloads text or pictures and hands the answer to a callback, against a
 * loopback server started by the test class. An answer waits in the MainThreadQueue until the test
 * runs frames, which calls the callback on the test's own thread. The Text and Image helpers wrap
 * that path, and most tests just prepare a server answer, call one of them and compare the result.
 * Server, log, queue and clock are shared within a test, but xUnit builds a new instance for each
 * case, so request counts and log lines start from nothing.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using LittleTrains.Platform;
using SkiaSharp;
using Xunit;

namespace LittleTrains.Tests.Services;

public sealed class WebHttpTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly GameLog _log = GameLog.Quiet();
    private readonly MainThreadQueue _queue;
    // Timeouts pass only when a test moves this clock on.
    private readonly ManualClock _clock = new();

    /// <summary>
    /// Made in the constructor because a field initialiser cannot read another instance field, and
    /// the queue needs the log.
    /// </summary>
    public WebHttpTests() => _queue = new MainThreadQueue(_log);

    public void Dispose() => _server.Dispose();

    /// <param name="meanwhile">Run each frame while the answer is awaited (a test moving the clock).</param>
    private HttpTextAnswer Text(string url, TimeSpan? timeout = null, long maxBytes = 2_000_000, Action<string, int>? statusRead = null,
        Action? meanwhile = null)
    {
        var http = new WebHttp(_queue, _log, timeout, maxBytes, _clock) { StatusRead = statusRead };
        HttpTextAnswer? answer = null;
        var calls = 0;
        // No managed thread has the id -1, so the thread check below cannot pass by accident.
        var thread = -1;
        http.GetText(url, a =>
        {
            answer = a;
            calls++;
            thread = Environment.CurrentManagedThreadId;
        });
        // Nothing may arrive inside GetText itself. Refused addresses come through here too, so
        // even an answer that needs no network has to wait for a frame.
        Assert.Null(answer);
        Frames.RunUntil(_queue, () =>
        {
            meanwhile?.Invoke();
            return answer is not null;
        });
        // One more frame: a second answer would show up here.
        _queue.Drain();
        Assert.Equal(1, calls);
        // The frames run on the test's thread, so a callback called straight from a network thread
        // would fail here.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        return answer!;
    }

    /// <summary>
    /// The picture counterpart of Text: same queue, log and clock, with the timeout and size cap
    /// left at their defaults.
    /// </summary>
    private HttpImageAnswer Image(string url)
    {
        var http = new WebHttp(_queue, _log, clock: _clock);
        HttpImageAnswer? answer = null;
        http.GetImage(url, a => answer = a);
        Assert.Null(answer);
        Frames.RunUntil(_queue, () => answer is not null);
        return answer!;
    }

    /// <summary>
    /// A failed download counts as a normal event: the line must name the address and must not have
    /// the level Error.
    /// </summary>
    private void AssertFailureLogged(string url) =>
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Normal && l.Text.Contains(url, StringComparison.Ordinal));

    // Requests held for the game's first frame: one asked for first still waits when a later one, not held, has been
    // answered; once the frame is drawn it goes out and is answered as any other. An image waits the same way.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_request_held_until_the_first_frame_goes_out_only_then(bool image)
    {
        // Both cases serve the same PNG. The text case looks at nothing but Received, so what the
        // bytes read as does not matter.
        _server.Answer("/held", 200, Encode(SKEncodedImageFormat.Png), "image/png");
        _server.Answer("/now", 200, "now");
        // Without this option SetResult could run the held request's continuation inside the call,
        // on the test's own thread.
        var drawn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var held = new WebHttp(_queue, _log, clock: _clock) { NotBefore = drawn.Task };
        bool? heldReceived = null;
        if (image) held.GetImage(_server.Url("/held"), a => heldReceived = a.Received);
        else held.GetText(_server.Url("/held"), a => heldReceived = a.Received);

        // A whole exchange by a second WebHttp on the same queue gives the held request time to
        // slip out. The count of 1 afterwards shows that it did not.
        var now = Text(_server.Url("/now"));

        Assert.Equal("now", now.Text);
        Assert.Equal(1, _server.Requests);
        Assert.Null(heldReceived);

        drawn.SetResult();
        Frames.RunUntil(_queue, () => heldReceived != null);
        Assert.True(heldReceived);
        Assert.Equal(2, _server.Requests);
    }

    [Theory]
    [InlineData("line one\n")]
    [InlineData("Zug fährt ab 🚂\r\n")]
    [InlineData("  spaces kept  ")]
    [InlineData("")]
    public void Text_arrives_on_the_main_thread_exactly_as_sent(string body)
    {
        _server.Answer("/feed", 200, body);

        var answer = Text(_server.Url("/feed"));

        // The whole answer is compared at once, so the status 200 and the missing failure text are
        // checked along with the body.
        Assert.Equal(new HttpTextAnswer(true, 200, body, null), answer);
    }

    [Fact]
    public void A_text_saved_with_a_byte_order_mark_arrives_without_it()
    {
        // The same three bytes stand at both ends: the first group is dropped, the last one
        // arrives as the character U+FEFF.
        _server.Answer("/feed", 200, new byte[] { 0xEF, 0xBB, 0xBF, (byte)'o', (byte)'k', 0xEF, 0xBB, 0xBF });

        var answer = Text(_server.Url("/feed"));

        Assert.Equal("ok\uFEFF", answer.Text); // only a mark at the start is a byte-order mark
    }

    /// <summary>
    /// 304 is no error status, but it lies outside 2xx and so counts as not received, like the
    /// others.
    /// </summary>
    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(304)]
    public void A_status_outside_2xx_is_not_received_but_reported(int status)
    {
        _server.Answer("/feed", status, "the body of an error page");

        var answer = Text(_server.Url("/feed"));

        Assert.False(answer.Received);
        Assert.Equal(status, answer.Status);
        // The server did send a body; it must not reach the caller, who could take an error page
        // for the feed.
        Assert.Null(answer.Text);
        Assert.NotNull(answer.Failure);
        AssertFailureLogged(_server.Url("/feed"));
    }

    /// <summary>
    /// The cap of 100 bytes is inclusive: 100 arrive, 101 do not. Each length is tried with and
    /// without a length sent ahead, since without one the excess shows only while the body is being
    /// read.
    /// </summary>
    [Theory]
    [InlineData(100, true, true)]
    [InlineData(100, false, true)]
    [InlineData(101, true, false)]
    [InlineData(101, false, false)]
    [InlineData(50_000, false, false)]
    public void Bodies_past_the_cap_are_not_received(int length, bool sendLength, bool received)
    {
        var body = new string('x', length);
        _server.Answer("/big", 200, Encoding.ASCII.GetBytes(body), sendLength: sendLength);

        var answer = Text(_server.Url("/big"), maxBytes: 100);

        Assert.Equal(received, answer.Received);
        // The status stays 200 even for a refused body, because it came with the headers.
        Assert.Equal(200, answer.Status);
        Assert.Equal(received ? body : null, answer.Text);
    }

    /// <summary>
    /// The status tells how far the exchange got: 0 if no headers came before the timeout, 200 if
    /// the headers came and the body stalled.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 200)]
    public void A_server_too_slow_for_the_timeout_is_not_received(bool headersSent, int status)
    {
        if (headersSent)
        {
            _server.StallMidBody("/slow");
        }
        else
        {
            _server.Stall("/slow");
        }

        // The timeout passes once the server is stalling (and, with headers sent, the client has read them): the
        // client's own pace on a busy machine cannot change which part of the answer it saw.
        var timeout = TimeSpan.FromMilliseconds(300);
        // The status callback may run on another thread than the frames, hence the Interlocked
        // write here and the Volatile read below.
        var headersRead = 0;
        var moved = false;
        var answer = Text(_server.Url("/slow"), timeout, statusRead: (_, _) => Interlocked.Increment(ref headersRead), meanwhile: () =>
        {
            // Holds the clock until the server has stalled one request and the client has read the
            // headers once, or not at all in the case without headers. The flag keeps later frames
            // from moving the clock again.
            if (moved || _server.Stalled != 1 || Volatile.Read(ref headersRead) != (headersSent ? 1 : 0)) return;
            // A moment short of the timeout, the download still waits.
            _clock.Advance(timeout - TimeSpan.FromMilliseconds(1));
            // At 299 ms the wait is still pending, so the timeout does not fire early; the next
            // millisecond completes the 300.
            Assert.Equal(1, _clock.Waiting);
            _clock.Advance(TimeSpan.FromMilliseconds(1));
            moved = true;
        });

        // Without this check, a download that failed for some other reason before the clock moved
        // could go unnoticed.
        Assert.True(moved);
        Assert.False(answer.Received);
        Assert.Equal(status, answer.Status);
        Assert.Null(answer.Text);
        Assert.Equal("no complete answer within 0.3 s", answer.Failure);
        AssertFailureLogged(_server.Url("/slow"));
    }

    [Fact]
    public void Nobody_listening_is_not_received_with_no_status()
    {
        // Port 0 lets the system pick a free port. Once the listener stops, that number most
        // likely has nobody behind it, so the connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var url = $"http://127.0.0.1:{port}/feed";

        var answer = Text(url);

        Assert.False(answer.Received);
        // 0 stands for no HTTP answer at all, as opposed to a server that answered with an error.
        Assert.Equal(0, answer.Status);
        AssertFailureLogged(url);
    }

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("ftp://127.0.0.1/feed")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/feed")]
    [InlineData("")]
    public void Addresses_other_than_http_are_refused_without_a_request(string url)
    {
        // Both kinds of request must give the same refusal, and the count of 0 at the end shows
        // that neither reached the server.
        var text = Text(url);
        var image = Image(url);

        Assert.Equal(new HttpTextAnswer(false, 0, null, "refused address"), text);
        Assert.Equal(new HttpImageAnswer(false, 0, null, "refused address"), image);
        Assert.Equal(0, _server.Requests);
    }

    /// <summary>
    /// Three by two pixels of red, green, blue and alpha, 24 bytes in all. Two pixels have alpha
    /// 128 and 77, so colours multiplied by alpha would not match these numbers.
    /// </summary>
    private static readonly byte[] Pixels =
    {
        255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255,
        200, 100, 50, 128, 10, 20, 30, 77, 255, 255, 255, 255,
    };

    private static byte[] Encode(SKEncodedImageFormat format)
    {
        // Unpremul declares the colours as not multiplied by alpha, which is how Pixels holds
        // them.
        var info = new SKImageInfo(3, 2, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var image = SKImage.FromPixelCopy(info, Pixels);
        // The 95 matters for JPEG; PNG keeps the pixels exactly at any setting.
        using var data = image.Encode(format, 95);
        return data.ToArray();
    }

    [Fact]
    public void A_png_arrives_as_straight_rgba_with_its_exact_pixels()
    {
        _server.Answer("/train.png", 200, Encode(SKEncodedImageFormat.Png), "image/png");

        var answer = Image(_server.Url("/train.png"));

        Assert.True(answer.Received, answer.Failure);
        Assert.Equal(200, answer.Status);
        Assert.Equal(3, answer.Image!.Width);
        Assert.Equal(2, answer.Image.Height);
        Assert.Equal(Pixels, answer.Image.Rgba);
    }

    [Fact]
    public void A_jpeg_arrives_with_its_size()
    {
        _server.Answer("/train.jpg", 200, Encode(SKEncodedImageFormat.Jpeg), "image/jpeg");

        var answer = Image(_server.Url("/train.jpg"));

        Assert.True(answer.Received, answer.Failure);
        Assert.Equal((3, 2), (answer.Image!.Width, answer.Image.Height));
        // JPEG loses detail and has no alpha, so colours are not compared. The buffer must still
        // have four bytes a pixel, 24 here, with 255 at the alpha places 3, 7 and so on to 23.
        Assert.Equal(3 * 2 * 4, answer.Image.Rgba.Length);
        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal(255, answer.Image.Rgba[i * 4 + 3]));
    }

    public static TheoryData<string, byte[], bool> NotPictures => new()
    {
        { "text", Encoding.ASCII.GetBytes("<html>not a picture</html>"), false },
        { "cut-short png", CutShortPng(), false },
        { "bmp", TinyBmp(), true },
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void A_body_that_is_not_a_whole_png_or_jpeg_is_not_received(string what, byte[] body, bool otherFormat)
    {
        if (otherFormat)
        {
            // A picture in another format must be one Skia itself could read, or the case shows nothing.
            Assert.NotNull(SKBitmap.Decode(body));
        }

        // Each body is sent as image/png, so the refusal has to come from the bytes and not from
        // the declared type.
        _server.Answer("/picture", 200, body, "image/png");

        var answer = Image(_server.Url("/picture"));

        Assert.False(answer.Received, what);
        Assert.Equal(200, answer.Status);
        Assert.Null(answer.Image);
        AssertFailureLogged(_server.Url("/picture"));
    }

    // The first half of a noisy 64x64 PNG: the header reads fine, the pixels run out.
    private static byte[] CutShortPng()
    {
        // The fixed seed gives the same noise on each run. Noise hardly compresses, so half of the
        // file really lacks a large share of the pixels.
        var random = new Random(7);
        var noise = new byte[64 * 64 * 4];
        random.NextBytes(noise);
        using var image = SKImage.FromPixelCopy(new SKImageInfo(64, 64, SKColorType.Rgba8888, SKAlphaType.Unpremul), noise);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        var whole = data.ToArray();
        return whole[..(whole.Length / 2)];
    }

    // A valid 1x1 24-bit BMP: a picture format we do not accept.
    private static byte[] TinyBmp()
    {
        // 14 bytes of file header, 40 of info header and 4 for the single row make 58. The pixel
        // takes 3 bytes, and BMP pads each row to a multiple of 4.
        var bmp = new byte[58];
        bmp[0] = (byte)'B';
        bmp[1] = (byte)'M';
        BitConverter.GetBytes(58).CopyTo(bmp, 2);
        // Pixel data starts at 54, right after both headers.
        BitConverter.GetBytes(54).CopyTo(bmp, 10);
        BitConverter.GetBytes(40).CopyTo(bmp, 14);
        BitConverter.GetBytes(1).CopyTo(bmp, 18);
        BitConverter.GetBytes(1).CopyTo(bmp, 22);
        BitConverter.GetBytes((short)1).CopyTo(bmp, 26);
        BitConverter.GetBytes((short)24).CopyTo(bmp, 28);
        BitConverter.GetBytes(4).CopyTo(bmp, 34);
        // BMP stores a pixel as blue, green, red. The byte at 57 stays 0 as padding.
        bmp[54] = 0x20;
        bmp[55] = 0x40;
        bmp[56] = 0x80;
        return bmp;
    }
}
