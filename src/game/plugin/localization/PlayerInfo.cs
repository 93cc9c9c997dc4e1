using System.Globalization;
using Platform.Engine;
using Platform.Os;
using Platform.Storage;

namespace VeskPlugin;

/// <summary>
/// The record of the app's launches (first, previous and this one, with their versions) and the player's
/// random ids, kept in the preference store and brought up to date once per start, when the hub starts. It
/// can also list the device's facts as a form for a server. Times are stored in the round-trip text form
/// ("o"), so the file reads the same in every culture; a stored value that does not read is logged and
/// taken as missing.
/// </summary>
public class PlayerInfo
{
    /// <summary>Preference keys.</summary>
    public const string pref_firstLaunchTime = "firstLaunchTime", pref_lastLaunchTime = "lastLaunchTime",
        pref_currentLaunchTime = "currentLaunchTime", pref_firstLaunchVersion = "firstLaunchVersion",
        pref_lastLaunchVersion = "lastLaunchVersion", pref_currentLaunchVersion = "currentLaunchVersion",
        pref_userID = "userID";

    /// <summary>The key of the id made once per install; it stands where a phone would give its device id.</summary>
    public const string pref_installID = "installID";

    /// <summary>The text format of stored times.</summary>
    public const string TIME_FORMAT = "o";

    private readonly World world;

    /// <summary>The app's package identifier.</summary>
    public string bundleIdentifier;

    /// <summary>The player's random id, made on the first launch and kept.</summary>
    public string userID;

    /// <summary>This install's random id, made on the first launch and kept.</summary>
    public string installID;

    /// <summary>When the app was first launched, last launched before this start, and started this time.</summary>
    public DateTime firstLaunchTime, lastLaunchTime, currentLaunchTime;

    /// <summary>The app's version at the first launch, at the launch before this one, and now.</summary>
    public string firstLaunchVersion, lastLaunchVersion, currentLaunchVersion;

    /// <summary>The record of the current world, made (and the launch recorded) on first use.</summary>
    public static PlayerInfo GetPlayerInfo() =>
        World.Current is { } w ? Of(w) : throw new InvalidOperationException("no world is running on this thread");

    /// <summary>The record of <paramref name="world"/>, made (and the launch recorded) on first use.</summary>
    public static PlayerInfo Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetOrAddService(static w => new PlayerInfo(w));
    }

    private PlayerInfo(World world)
    {
        this.world = world;
        var os = SystemServices.Of(world);
        var prefs = world.GetService<PreferenceStore>();
        if (prefs is null) world.Log.Warn("launch record: no preference store, so this launch is not kept");
        string version = os.App.Version;
        var now = os.Now; // one reading: a first launch's three times are the same moment

        bundleIdentifier = os.App.Identifier;
        userID = ReadId(prefs, pref_userID);
        installID = ReadId(prefs, pref_installID);
        firstLaunchTime = ReadTime(prefs, pref_firstLaunchTime, now);
        var previousTime = ReadTime(prefs, pref_currentLaunchTime, now);
        firstLaunchVersion = ReadVersion(prefs, pref_firstLaunchVersion, version);
        var previousVersion = ReadVersion(prefs, pref_currentLaunchVersion, version);

        // The launch before this one becomes the last; this one the current.
        lastLaunchTime = previousTime;
        lastLaunchVersion = previousVersion;
        currentLaunchTime = now;
        currentLaunchVersion = version;
        if (prefs is null) return;
        prefs.SetString(pref_userID, userID);
        prefs.SetString(pref_installID, installID);
        prefs.SetString(pref_firstLaunchTime, Format(firstLaunchTime));
        prefs.SetString(pref_firstLaunchVersion, firstLaunchVersion);
        prefs.SetString(pref_lastLaunchTime, Format(lastLaunchTime));
        prefs.SetString(pref_lastLaunchVersion, lastLaunchVersion);
        prefs.SetString(pref_currentLaunchTime, Format(currentLaunchTime));
        prefs.SetString(pref_currentLaunchVersion, currentLaunchVersion);
        prefs.Save();
    }

    /// <summary>
    /// The device facts as name-value fields, in the order a server expects: ids, the app, the language, the
    /// device and its screen. Nothing in the game sends it.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, string>> GetPlayerData()
    {
        var os = SystemServices.Of(world);
        var inv = CultureInfo.InvariantCulture;
        return
        [
            new("userID", userID),
            new("bundleIdentifier", bundleIdentifier),
            new("appVersion", currentLaunchVersion),
            new("localization", os.Device.Language),
            new("deviceModel", os.Device.Model),
            new("deviceUniqueIdentifier", installID),
            new("operatingSystem", os.Device.OperatingSystem),
            new("orientation", os.Orientation),
            new("screenWidthInPixels", os.Screen.Width.ToString(inv)),
            new("screenHeightInPixels", os.Screen.Height.ToString(inv)),
            new("os", os.Device.OperatingSystemName),
        ];
    }

    /// <summary>A time as it is stored.</summary>
    public static string Format(DateTime time) => time.ToString(TIME_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>A stored time read back; false for text that is not one.</summary>
    public static bool TryParse(string text, out DateTime time) =>
        DateTime.TryParseExact(text, TIME_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out time);

    private DateTime ReadTime(PreferenceStore? prefs, string key, DateTime missing)
    {
        if (prefs is null || !prefs.HasKey(key)) return missing;
        var text = prefs.GetString(key, "");
        if (TryParse(text, out var time)) return time.Kind == DateTimeKind.Utc ? time.ToLocalTime() : time;
        world.Log.Warn($"launch record: \"{key}\" holds \"{Shorten(text)}\", not a time; it is ignored");
        return missing;
    }

    private string ReadId(PreferenceStore? prefs, string key)
    {
        if (prefs is null || !prefs.HasKey(key)) return NewId();
        var text = prefs.GetString(key, "");
        if (Guid.TryParseExact(text, "D", out _)) return text;
        world.Log.Warn($"launch record: \"{key}\" holds \"{Shorten(text)}\", not an id; a new one is made");
        return NewId();
    }

    private static string ReadVersion(PreferenceStore? prefs, string key, string missing) =>
        prefs is not null && prefs.HasKey(key) ? prefs.GetString(key, missing) : missing;

    private static string NewId() => Guid.NewGuid().ToString("D");

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
