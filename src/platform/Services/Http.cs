namespace LittleTrains.Platform;

// A decoded picture fetched from the network (cross-promotion banners and the like):
// straight (not premultiplied) RGBA, 4 bytes a pixel, rows top to bottom.
public sealed class ImageData(int Width, int Height, byte[] Rgba)
{
    public int Width { get; } = Width >= 0 ? Width : throw new ArgumentOutOfRangeException(nameof(Width));

    public int Height { get; } = Height >= 0 ? Height : throw new ArgumentOutOfRangeException(nameof(Height));

    public byte[] Rgba { get; } = Rgba is null
        ? throw new ArgumentNullException(nameof(Rgba))
        : Rgba.LongLength == 4L * Width * Height
            ? Rgba
            : throw new ArgumentException($"expected {4L * Width * Height} bytes for {Width}x{Height}, got {Rgba.LongLength}", nameof(Rgba));
}

// What came back for a text download. Received is true only for a complete 2xx answer;
// Status is the HTTP status when the server answered at all, otherwise 0.
public sealed record HttpTextAnswer(bool Received, int Status, string? Text, string? Failure);

// What came back for a picture download; Image is set only when Received.
public sealed record HttpImageAnswer(bool Received, int Status, ImageData? Image, string? Failure);

// The game's way to fetch small things from the web. The callback always runs exactly once,
// later, on the main thread.
public interface IHttp
{
    void GetText(string url, Action<HttpTextAnswer> done);

    void GetImage(string url, Action<HttpImageAnswer> done);
}

internal static class HttpAddress
{
    internal const string Refused = "refused address";

    // Only absolute http and https addresses are ever fetched.
    internal static bool IsFetchable(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(url)
            || !(url.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
                 || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            || !Uri.TryCreate(url, UriKind.Absolute, out var parsed)
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        uri = parsed;
        return true;
    }
}
