using LittleTrains.Platform;

namespace LittleTrains.Ads;

/// <summary>
/// Where the cross-promotion texts and pictures come from. By default every title keeps the addresses written in the
/// content; with a base set (the LITTLETRAINS_PROMO_BASE environment variable, or this record provided to the
/// runtime), the scheme, host and port of every title address are replaced by it, so the panels can be tried against
/// the local promotion server: LITTLETRAINS_PROMO_BASE=http://127.0.0.1:8765
/// </summary>
public sealed class PromoSource
{
    public const string EnvironmentVariable = "LITTLETRAINS_PROMO_BASE";

    public PromoSource(string? @base) => Base = string.IsNullOrWhiteSpace(@base) ? null : @base.Trim();

    /// <summary>The replacement base, or null to keep the content's addresses.</summary>
    public string? Base { get; }

    public static PromoSource FromEnvironment() => new(Environment.GetEnvironmentVariable(EnvironmentVariable));

    /// <summary>Whether the base is an absolute http or https address without query or fragment.</summary>
    public static bool IsUsableBase(string? @base, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(@base) || !Uri.TryCreate(@base.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host) || parsed.Query.Length > 0 || parsed.Fragment.Length > 0) return false;
        uri = parsed;
        return true;
    }

    /// <summary>
    /// The address moved onto the base: "https://promo.site.example/boats/link.txt" with base "http://127.0.0.1:8765"
    /// becomes "http://127.0.0.1:8765/boats/link.txt"; a path in the base goes in front of the address's path.
    /// An address that is not absolute is returned as it is.
    /// </summary>
    public static string Rebase(string address, Uri @base)
    {
        if (string.IsNullOrEmpty(address) || !Uri.TryCreate(address, UriKind.Absolute, out var old)) return address;
        var prefix = @base.GetLeftPart(UriPartial.Authority) + @base.AbsolutePath.TrimEnd('/');
        return prefix + old.PathAndQuery;
    }
}
