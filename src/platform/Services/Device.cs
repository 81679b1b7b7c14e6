namespace LittleTrains.Platform;

// How the device currently reaches the internet; the grown-ups' area and ads check it
// before they try to load anything.
public enum Reachability
{
    NotReachable,
    ViaCarrierData,
    ViaLocalNetwork,
}

// What the game asks of the device it runs on: network state, opening a web address in the
// browser (behind the parent gate), and leaving the game.
public interface IDevice
{
    Reachability Reachability { get; }

    void OpenAddress(string address);

    void Quit();

    event Action? Quitting;

    /// <summary>Whether the game can be seen (its window is not minimized or hidden); true where the device cannot tell.</summary>
    bool Seen => true;
}

// Decides which addresses the game may hand to the browser. Links from the cross-promotion
// feed can arrive with one line break at the end; that is accepted and removed for opening.
public static class WebAddress
{
    public static bool IsOpenable(string? address)
    {
        if (address is null)
        {
            return false;
        }

        var bare = ForOpening(address);
        if (bare.Length == 0)
        {
            return false;
        }

        foreach (var c in bare)
        {
            // Raw spaces and control characters are never part of an address we open; they
            // would split or smuggle arguments on the way to the browser.
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                return false;
            }
        }

        return HttpAddress.IsFetchable(bare, out _);
    }

    // The address without its single trailing "\n" or "\r\n", if it has one.
    public static string ForOpening(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (address.EndsWith("\r\n", StringComparison.Ordinal))
        {
            return address[..^2];
        }

        return address.EndsWith('\n') ? address[..^1] : address;
    }
}
