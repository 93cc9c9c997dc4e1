using Platform.Engine;
using Platform.Net;
using Platform.Os;

namespace VeskPlugin;

/// <summary>
/// The plugin library's fixed addresses. The promo content host is a setting of each world
/// (<see cref="UsePromoHost"/>); with none set, which is the default, nothing is ever asked of it.
/// </summary>
public static class VeskPluginConfig
{
    /// <summary>The maker's data server; nothing calls it.</summary>
    public const string SERVER_URL = "https://data.vesk.example";

    /// <summary>Where the version file of the promotion list lies on the promo content host.</summary>
    public const string VERSION_PATH = "/versionInfo/Tallowby_Amazon.txt";

    /// <summary>Where the promotion thumbnail list lies on the promo content host.</summary>
    public const string XML_PATH = "/xmlForThumbs/TallowbyAndroid.xml";

    /// <summary>Where the promotion video list lies on the promo content host.</summary>
    public const string VIDEO_XML_PATH = "/VideoMoreapps/xmlForVideos/Gristmoor_Android.xml";

    /// <summary>This game's package id, as its store page names it.</summary>
    public const string PACKAGE_ID = "com.vesk.skyportpals";

    /// <summary>This game's page in the Android app store.</summary>
    public const string APP_STORE_URL = "https://play.google.com/store/apps/details?id=" + PACKAGE_ID;

    /// <summary>The web hosts of the app stores whose links a promotion page may hand out of the game.</summary>
    public static IReadOnlyList<string> STORE_HOSTS { get; } = ["play.google.com", "apps.apple.com", "www.amazon.com"];

    /// <summary>
    /// <paramref name="url"/> as it may leave the game for a store, or null: an https address with no user name
    /// and the default port whose host is exactly one of <see cref="STORE_HOSTS"/>. A host that only looks like a
    /// store's ("play.google.com.example", "play.google.com.", another port), plain http and every other scheme
    /// are not a store page.
    /// </summary>
    public static string? StorePage(string? url)
    {
        if (!UrlOpener.TryCheck(url, out var address, out _) || !Uri.TryCreate(address, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttps || uri.UserInfo.Length > 0 || !uri.IsDefaultPort) return null;
        foreach (var host in STORE_HOSTS)
            if (uri.IdnHost.Equals(host, StringComparison.OrdinalIgnoreCase)) return address;
        return null;
    }

    /// <summary>The promo content host's addresses in <paramref name="world"/> (none set: <see cref="PromoAddresses.None"/>).</summary>
    public static PromoAddresses Addresses(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetService<PromoAddresses>() ?? PromoAddresses.None;
    }

    /// <summary>
    /// Points the promotion addresses of <paramref name="world"/> at <paramref name="host"/> (an http or https
    /// address, from --promo-host or the settings' <c>promoHost:</c>); empty or null switches them off. A hub
    /// already running refreshes its promotion list. False, with the reason in <paramref name="error"/> and the
    /// addresses left off, for anything that is not a plain web address.
    /// </summary>
    public static bool UsePromoHost(World world, string? host, out string error)
    {
        ArgumentNullException.ThrowIfNull(world);
        error = "";
        PromoAddresses addresses = PromoAddresses.None;
        if (!string.IsNullOrWhiteSpace(host) && !PromoAddresses.TryCreate(host.Trim(), out addresses, out error))
        {
            world.SetService(PromoAddresses.None);
            return false;
        }
        world.SetService(addresses);
        if (world.GetService<PluginManager.Shared>()?.instance is { IsDestroyed: false } hub) hub.moreAppsThumb.Refresh();
        return true;
    }
}
