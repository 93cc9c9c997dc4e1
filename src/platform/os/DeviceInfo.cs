using System.Runtime.InteropServices;

namespace Platform.Os;

/// <summary>Facts about the machine the game runs on, read once when the app starts.</summary>
public sealed record DeviceInfo(string Model, string OperatingSystem, string OperatingSystemName, string LanguageTag)
{
    /// <summary>The model name when the machine tells none.</summary>
    public const string UnknownModel = "unknown";

    /// <summary>The language the user reads the desktop in ("de-DE"; see <see cref="Os.UserLanguage"/>), or "".</summary>
    public string UserLanguageTag { get; init; } = "";

    /// <summary>The English name of the system language, or "Unknown".</summary>
    public string Language => SystemLanguages.NameOf(LanguageTag);

    /// <summary>The facts of this machine.</summary>
    public static DeviceInfo Detect() => Detect(Environment.GetEnvironmentVariable, ReadDmi);

    /// <summary>The facts of this machine with the environment and the firmware's model files read through the given functions.</summary>
    public static DeviceInfo Detect(Func<string, string?> environment, Func<string, string?> firmware) =>
        new(ModelOf(firmware), RuntimeInformation.OSDescription, ShortOsName(), LanguageTagOf(environment))
        {
            UserLanguageTag = System.OperatingSystem.IsWindows() || System.OperatingSystem.IsMacOS() ? UserLanguage.Detect() : UserLanguage.FromLocale(environment),
        };

    /// <summary>A short lower-case name of the operating system: "linux", "windows", "macos", "freebsd" or the runtime's own.</summary>
    public static string ShortOsName()
    {
        if (System.OperatingSystem.IsLinux()) return "linux";
        if (System.OperatingSystem.IsWindows()) return "windows";
        if (System.OperatingSystem.IsMacOS()) return "macos";
        if (System.OperatingSystem.IsFreeBSD()) return "freebsd";
        var rid = RuntimeInformation.RuntimeIdentifier;
        int dash = rid.IndexOf('-');
        return dash < 0 ? rid : rid[..dash];
    }

    /// <summary>
    /// The language tag the user's session asks messages in ("de-AT"): the first of LANGUAGE, then LC_ALL,
    /// LC_MESSAGES and LANG, as gettext reads them; "" for none or for the C locale, which names no language.
    /// </summary>
    public static string LanguageTagOf(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        foreach (var name in (ReadOnlySpan<string>)["LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = environment(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            if (name == "LANGUAGE") value = value.Split(':')[0];
            // "de_AT.UTF-8@euro": language and region only.
            int cut = value.IndexOfAny(['.', '@']);
            if (cut >= 0) value = value[..cut];
            value = value.Trim();
            if (value is "" or "C" or "POSIX") continue;
            return value.Replace('_', '-');
        }
        return "";
    }

    private static string ModelOf(Func<string, string?> firmware)
    {
        var vendor = firmware("sys_vendor")?.Trim();
        var product = firmware("product_name")?.Trim();
        if (string.IsNullOrEmpty(product)) return string.IsNullOrEmpty(vendor) ? UnknownModel : vendor;
        return string.IsNullOrEmpty(vendor) || product.StartsWith(vendor, StringComparison.OrdinalIgnoreCase) ? product : $"{vendor} {product}";
    }

    // Linux tells the board's maker and model through these world-readable files.
    private static string? ReadDmi(string name)
    {
        if (!System.OperatingSystem.IsLinux()) return null;
        try
        {
            var path = Path.Combine("/sys/devices/virtual/dmi/id", name);
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
