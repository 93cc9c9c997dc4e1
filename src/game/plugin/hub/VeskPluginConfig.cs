namespace VeskPlugin;

/// <summary>The plugin library's fixed addresses. The hosts are reserved example names: no promotion server exists for this game.</summary>
public static class VeskPluginConfig
{
    /// <summary>The promo content host: one static file host for the promotion lists and their version file.</summary>
    public const string PROMO_HOST = "https://promo.vesk.example";

    /// <summary>The maker's data server; nothing calls it.</summary>
    public const string SERVER_URL = "https://data.vesk.example";

    /// <summary>The version file of the promotion list.</summary>
    public const string VERSION_URL = PROMO_HOST + "/versionInfo/Tallowby_Amazon.txt";

    /// <summary>The promotion thumbnail list.</summary>
    public const string XML_URL = PROMO_HOST + "/xmlForThumbs/TallowbyAndroid.xml";

    /// <summary>The promotion video list.</summary>
    public const string VIDEO_XML_URL = PROMO_HOST + "/VideoMoreapps/xmlForVideos/Gristmoor_Android.xml";

    /// <summary>This game's package id, as its store page names it.</summary>
    public const string PACKAGE_ID = "com.vesk.skyportpals";

    /// <summary>This game's page in the Android app store.</summary>
    public const string APP_STORE_URL = "https://play.google.com/store/apps/details?id=" + PACKAGE_ID;
}
