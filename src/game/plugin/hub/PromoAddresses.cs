using Platform.Net;

namespace VeskPlugin;

/// <summary>The promo content host of one world and the addresses of its files; <see cref="None"/> when there is no host.</summary>
public sealed class PromoAddresses
{
    private PromoAddresses(Uri? host)
    {
        Host = host;
        if (host is null) return;
        string root = host.GetLeftPart(UriPartial.Path).TrimEnd('/');
        VERSION_URL = root + VeskPluginConfig.VERSION_PATH;
        XML_URL = root + VeskPluginConfig.XML_PATH;
        VIDEO_XML_URL = root + VeskPluginConfig.VIDEO_XML_PATH;
        int dot = host.Host.IndexOf('.', StringComparison.Ordinal);
        // A bare name or a numeric address has no first label to strip from store links.
        HostPrefix = dot > 0 && Uri.CheckHostName(host.Host) == UriHostNameType.Dns ? host.Host[..(dot + 1)] : null;
    }

    /// <summary>No host: nothing is asked for, nothing is shown.</summary>
    public static PromoAddresses None { get; } = new(null);

    /// <summary>The host, or null.</summary>
    public Uri? Host { get; }

    /// <summary>True when a host is set.</summary>
    public bool IsSet => Host is not null;

    /// <summary>The version file of the promotion list, or null.</summary>
    public string? VERSION_URL { get; }

    /// <summary>The promotion thumbnail list, or null.</summary>
    public string? XML_URL { get; }

    /// <summary>The promotion video list, or null.</summary>
    public string? VIDEO_XML_URL { get; }

    /// <summary>The host's first name label and its dot ("promo."), which its pages put before store hosts; null when it has none.</summary>
    public string? HostPrefix { get; }

    /// <summary>True when <paramref name="url"/> is a page of the promo host itself (same scheme, host and port).</summary>
    public bool IsOwnPage(string? url) =>
        Host is { } host && url is not null && Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme == host.Scheme
        && u.Host.Equals(host.Host, StringComparison.OrdinalIgnoreCase) && u.Port == host.Port && u.UserInfo.Length == 0;

    /// <summary>The addresses under <paramref name="host"/>; false with the reason when it is not a plain http or https address.</summary>
    public static bool TryCreate(string host, out PromoAddresses addresses, out string error)
    {
        addresses = None;
        if (!HttpService.IsWebAddress(host, out var uri, out error))
        {
            error = $"promo host: {error}";
            return false;
        }
        if (uri!.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            error = $"promo host \"{host}\": give the address without a query, fragment or user name";
            return false;
        }
        addresses = new PromoAddresses(uri);
        return true;
    }

    /// <inheritdoc/>
    public override string ToString() => Host?.ToString() ?? "(no promo host)";
}
