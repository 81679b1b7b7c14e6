/*
 * Checks which strings WebAddress accepts as web addresses and how it trims them for opening. The
 * two halves fit together: IsOpenable puts up with one line break at the end, and ForOpening takes
 * off just that one.
 */
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.Tests.Services;

public class WebAddressTests
{
    [Theory]
    [InlineData("http://x.test", true)]
    [InlineData("https://x.test/a?b=1#c", true)]
    [InlineData("HTTP://X.TEST/PATH", true)]
    [InlineData("https://x.test/a\n", true)]
    [InlineData("https://x.test/a\r\n", true)]
    [InlineData("https://x.test/a\n\n", false)]
    [InlineData("https://x.test/a\r", false)]
    [InlineData("https://x.test/\na", false)]
    [InlineData("https://x.test/a\t", false)]
    [InlineData("https://x.test/a\0", false)]
    [InlineData("ftp://x.test/file", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:parents@x.test", false)]
    [InlineData("http:x.test", false)]
    [InlineData("https://", false)]
    [InlineData("https:///path", false)]
    [InlineData("/relative/path", false)]
    [InlineData("relative/path", false)]
    [InlineData("", false)]
    [InlineData("\n", false)]
    [InlineData(null, false)]
    [InlineData("   ", false)]
    [InlineData(" https://x.test", false)]
    [InlineData("https://x.test ", false)]
    [InlineData("https://x.test/a b", false)]
    [InlineData("-flag", false)]
    [InlineData("--new-window https://x.test", false)]
    public void Only_plain_web_addresses_are_openable(string? address, bool openable)
    {
        Assert.Equal(openable, WebAddress.IsOpenable(address));
    }

    /// <summary>
    /// In the last row one of two breaks remains. IsOpenable refuses that input, so the row
    /// concerns trimming alone.
    /// </summary>
    [Theory]
    [InlineData("https://x.test/a\n", "https://x.test/a")]
    [InlineData("https://x.test/a\r\n", "https://x.test/a")]
    [InlineData("https://x.test/a", "https://x.test/a")]
    [InlineData("https://x.test/a\n\n", "https://x.test/a\n")]
    public void For_opening_drops_one_trailing_line_break(string address, string expected)
    {
        Assert.Equal(expected, WebAddress.ForOpening(address));
    }
}
