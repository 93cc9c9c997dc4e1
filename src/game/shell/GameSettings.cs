using Platform.Assets;
using Platform.Engine;

namespace Shell;

/// <summary>
/// The addresses this copy of the game may open or name, from <see cref="FILE"/> in the assets folder. Nothing is
/// set in the checkout, so a fresh copy opens nothing outside the game and says so once, at start. Links must be
/// https addresses; a value that is not is refused with a log line and stays unset. A file that cannot be read
/// leaves every setting unset, with one log line naming the place.
/// </summary>
public sealed class GameSettings
{
    /// <summary>The file, relative to the assets folder.</summary>
    public const string FILE = "settings.yaml";

    /// <summary>The keys the file may hold.</summary>
    public static IReadOnlyList<string> Keys { get; } =
        ["storeUrl", "privacyPolicyUrl", "promoAppUrl", "makerSite", "supportEmail", "promoHost"];

    /// <summary>This game's page in the app store (the rate-us follow-up opens it).</summary>
    public string? StoreUrl { get; private init; }

    /// <summary>The maker's privacy-policy page (the consent screen's link).</summary>
    public string? PrivacyPolicyUrl { get; private init; }

    /// <summary>The store page of the maker's other game, with its id query (the home screen's promotion).</summary>
    public string? PromoAppUrl { get; private init; }

    /// <summary>The maker's web site, named in the credits.</summary>
    public string? MakerSite { get; private init; }

    /// <summary>The support e-mail address, named in the credits.</summary>
    public string? SupportEmail { get; private init; }

    /// <summary>The promotion content host (downloads of the promotion lists).</summary>
    public string? PromoHost { get; private init; }

    /// <summary>Settings with nothing set.</summary>
    public static GameSettings Empty { get; } = new();

    /// <summary>The world's settings: the service, or read from the world's assets on first use (none: empty).</summary>
    public static GameSettings Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetOrAddService(static w => w.GetService<Resources>() is { } r ? Load(r) : Empty);
    }

    /// <summary>Reads <see cref="FILE"/> from the resources' assets folder, logging what is unset or refused.</summary>
    public static GameSettings Load(Resources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        var log = resources.World.Log;
        IReadOnlyDictionary<string, string?> values;
        try
        {
            values = resources.Yaml.LoadSettings(FILE, [.. Keys]);
        }
        catch (AssetFormatException e)
        {
            log.Error($"{e.Message} (no settings are used: nothing opens outside the game)");
            return Empty;
        }
        catch (FileNotFoundException)
        {
            // No file is as good as an empty one: nothing set.
            log.Info($"no assets/{FILE}: no store, privacy or promotion page opens from this copy");
            return Empty;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            log.Warn($"cannot read the settings: {e.Message} (nothing opens outside the game)");
            return Empty;
        }

        string? Link(string key)
        {
            if (values.GetValueOrDefault(key) is not { } raw || raw.Trim().Length == 0) return null;
            var text = raw.Trim();
            if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0) return text;
            log.Error($"setting {key} in assets/{FILE}: \"{Shorten(text)}\" is not an https address; it is left unset");
            return null;
        }

        string? Mail(string key)
        {
            if (values.GetValueOrDefault(key) is not { } raw || raw.Trim().Length == 0) return null;
            var text = raw.Trim();
            int at = text.IndexOf('@');
            if (at > 0 && at == text.LastIndexOf('@') && at < text.Length - 1 && !text.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '<' or '>'))
                return text;
            log.Error($"setting {key} in assets/{FILE}: \"{Shorten(text)}\" is not an e-mail address; it is left unset");
            return null;
        }

        var settings = new GameSettings
        {
            StoreUrl = Link("storeUrl"),
            PrivacyPolicyUrl = Link("privacyPolicyUrl"),
            PromoAppUrl = Link("promoAppUrl"),
            MakerSite = Link("makerSite"),
            SupportEmail = Mail("supportEmail"),
            PromoHost = Link("promoHost"),
        };
        var unset = settings.Unset();
        if (unset.Count == Keys.Count) log.Info($"assets/{FILE} sets no address: no store, privacy or promotion page opens from this copy");
        else if (unset.Count > 0) log.Info($"assets/{FILE} leaves {string.Join(", ", unset)} unset: those links stay closed");
        return settings;
    }

    /// <summary>A copy with the given values, as the file would give them (tests and tools).</summary>
    public static GameSettings With(string? storeUrl = null, string? privacyPolicyUrl = null, string? promoAppUrl = null,
        string? makerSite = null, string? supportEmail = null, string? promoHost = null) => new()
    {
        StoreUrl = storeUrl, PrivacyPolicyUrl = privacyPolicyUrl, PromoAppUrl = promoAppUrl,
        MakerSite = makerSite, SupportEmail = supportEmail, PromoHost = promoHost,
    };

    /// <summary>The keys left unset, in file order.</summary>
    public IReadOnlyList<string> Unset()
    {
        var values = new[] { StoreUrl, PrivacyPolicyUrl, PromoAppUrl, MakerSite, SupportEmail, PromoHost };
        var unset = new List<string>();
        for (int i = 0; i < Keys.Count; i++)
            if (values[i] is null) unset.Add(Keys[i]);
        return unset;
    }

    private static string Shorten(string s) => s.Length <= 60 ? s : s[..57] + "...";
}
