/*
 * Checks how HostOptions.Parse reads --train and --paint: a bad value gives null and a message
 * that quotes it, a good one gives the number and the colours.
 */
using LittleTrains.Desktop;
using Xunit;

namespace LittleTrains.WindowTests;

public class PlayStartOptionTests
{
    /// <summary>
    /// The whole message is compared, so rewording one in the parser means changing it here. One
    /// empty name is enough to refuse a list: "red,,sky" fails just as ",,," does.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--train", "0" }, "--train wants a train from 1 to 4, not \"0\"")]
    [InlineData(new[] { "--train", "5" }, "--train wants a train from 1 to 4, not \"5\"")]
    [InlineData(new[] { "--train", "-1" }, "--train wants a train from 1 to 4, not \"-1\"")]
    [InlineData(new[] { "--train", "two" }, "--train wants a train from 1 to 4, not \"two\"")]
    [InlineData(new[] { "--paint", "red" }, "--paint needs --train")]
    [InlineData(new[] { "--train", "1", "--paint", ",,," }, "--paint wants colours separated by commas (such as orange,sky), not \",,,\"")]
    [InlineData(new[] { "--train", "1", "--paint", "red,,sky" }, "--paint wants colours separated by commas (such as orange,sky), not \"red,,sky\"")]
    public void A_train_outside_1_to_4_or_a_paint_without_a_train_is_refused(string[] args, string error)
    {
        Assert.Null(HostOptions.Parse(args, out var message));
        Assert.Equal(error, message);
    }

    [Fact]
    public void The_train_and_its_colours_are_read_in_order()
    {
        // The space after the comma must be trimmed away: "orange, sky" gives "orange" and "sky",
        // in the order written.
        var o = HostOptions.Parse(new[] { "--scene", "7", "--train", "2", "--paint", "orange, sky" }, out _)!;
        Assert.Equal(2, o.Train);
        Assert.Equal(new[] { "orange", "sky" }, o.Paint);
    }
}
