using System.Globalization;
using Platform.Os;
using Platform.Storage;

namespace VeskPlugin.Localization;

public partial class LocalizationManager
{
    /// <summary>The language every other falls back to, key by key.</summary>
    public const string ENGLISH = "en";

    /// <summary>The folder of language tables among the packed files.</summary>
    public const string LANGUAGE_FOLDER = "lang";

    /// <summary>The folder of packed files inside the assets folder.</summary>
    public const string STREAMING_FOLDER = "streaming";

    /// <summary>The preference a grown-up's choice of language is kept under.</summary>
    public const string PREF_LANGUAGE = "language";

    /// <summary>The languages the game speaks, by the code of their table.</summary>
    public static IReadOnlyList<string> Languages { get; } = ["en", "de", "fr", "es", "it", "pt-BR", "nl", "pl", "sv", "tr", "ru", "uk"];

    private Dictionary<string, string> english = new(StringComparer.Ordinal);
    private Dictionary<string, string> chosen = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private bool languageLoaded;

    /// <summary>The code of the language the texts are in.</summary>
    public string Language { get; private set; } = ENGLISH;

    /// <summary>Told after <see cref="UseLanguage"/> changed the language, so screens showing can take the new words.</summary>
    public event Action? LanguageChanged;

    /// <summary>
    /// The language of the game for a tag ("de_DE", "pt-BR", "fr"): its own, else the one of its language
    /// without the region ("pt_PT" speaks pt-BR), else null.
    /// </summary>
    public static string? Match(string? tag)
    {
        if (string.IsNullOrWhiteSpace(tag)) return null;
        var t = tag.Trim().Replace('_', '-');
        int cut = t.IndexOfAny(['.', '@']);
        if (cut >= 0) t = t[..cut];
        foreach (var code in Languages)
            if (string.Equals(code, t, StringComparison.OrdinalIgnoreCase)) return code;
        int dash = t.IndexOf('-');
        var language = dash < 0 ? t : t[..dash];
        foreach (var code in Languages)
            if (code.StartsWith(language, StringComparison.OrdinalIgnoreCase) && (code.Length == language.Length || code[language.Length] == '-'))
                return code;
        return null;
    }

    /// <summary>
    /// The language to speak: the command line's, else the grown-ups' choice kept in the preferences, else the
    /// desktop's, else English. A kept choice the game no longer speaks is logged and passed over.
    /// </summary>
    public string Choose(string? commandLine)
    {
        if (Match(commandLine) is { } asked) return asked;
        if (world.GetService<PreferenceStore>() is { } prefs && prefs.HasKey(PREF_LANGUAGE))
        {
            var kept = prefs.GetString(PREF_LANGUAGE, "");
            if (Match(kept) is { } k) return k;
            world.Log.Warn($"the kept language \"{kept}\" is not one the game speaks; it is passed over");
        }
        return Match(SystemServices.Of(world).Device.UserLanguageTag) ?? ENGLISH;
    }

    /// <summary>
    /// Reads the tables of English and of <paramref name="code"/> (one of <see cref="Languages"/>) at once: they
    /// are a few kilobytes, and the first screen needs its words. A table that cannot be read is one log line,
    /// and the texts are then English. Returns false for a code the game does not speak (nothing changes).
    /// </summary>
    public bool UseLanguage(string code)
    {
        if (Match(code) is not { } language || !string.Equals(language, code, StringComparison.OrdinalIgnoreCase))
        {
            world.Log.Error($"\"{code}\" is not a language the game speaks ({string.Join(", ", Languages)})");
            return false;
        }
        english = BuiltInEnglish();
        var table = language == ENGLISH ? english : ReadTable(language);
        chosen = table ?? english;
        Language = table is null ? ENGLISH : language;
        reported.Clear();
        languageLoaded = true;
        LanguageChanged?.Invoke();
        return table is not null;
    }

    /// <summary>
    /// A grown-up's choice of language: spoken at once and kept in the preferences (saved at once), so the next
    /// start speaks it too. False, with nothing kept, for a code the game does not speak.
    /// </summary>
    public bool KeepLanguage(string code)
    {
        if (Match(code) is not { } language || !string.Equals(language, code, StringComparison.OrdinalIgnoreCase))
        {
            world.Log.Error($"\"{code}\" is not a language the game speaks ({string.Join(", ", Languages)})");
            return false;
        }
        UseLanguage(language);
        if (world.GetService<PreferenceStore>() is { } prefs)
        {
            prefs.SetString(PREF_LANGUAGE, language);
            prefs.Save();
        }
        return true;
    }

    /// <summary>
    /// The text for <paramref name="key"/> in the game's language; a key its table lacks comes from English with
    /// one log line, and a key no table has is shown as the key itself, logged once.
    /// </summary>
    public string Text(string key)
    {
        if (!languageLoaded) UseLanguage(ENGLISH);
        if (chosen.TryGetValue(key, out var text)) return text;
        if (english.TryGetValue(key, out text))
        {
            if (reported.Add(key)) world.Log.Warn($"the {Language} table has no \"{key}\": it is shown in English");
            return text;
        }
        if (reported.Add(key)) world.Log.Error($"no table has the text \"{key}\"");
        return key;
    }

    /// <summary><see cref="Text"/> with its {0}, {1}, ... filled in; a text whose braces do not match is shown as it stands.</summary>
    public string Format(string key, params object[] args)
    {
        var text = Text(key);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            if (reported.Add(key + "#format")) world.Log.Error($"the {Language} text \"{key}\" has braces that do not match: shown as it stands");
            return text;
        }
    }

    /// <summary>The English table built into the game (the same file as the assets folder's).</summary>
    public static Dictionary<string, string> BuiltInEnglish()
    {
        using var stream = typeof(LocalizationManager).Assembly.GetManifestResourceStream(LANGUAGE_FOLDER + "/" + ENGLISH + ".json")
            ?? throw new InvalidOperationException("the game was built without its English texts");
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var item in Parse(ms.ToArray()).items) table[item.key] = item.value;
        return table;
    }

    /// <summary>The table of a language as it stands in its file, or null with a log line when it cannot be read.</summary>
    public Dictionary<string, string>? ReadTable(string code)
    {
        // The game's own tables, among the packed files of its assets folder wherever the app says those are.
        var folder = world.GetService<Platform.Assets.Resources>() is { } resources
            ? Path.Combine(resources.Root, STREAMING_FOLDER)
            : SystemServices.Of(world).App.StreamingAssetsPath;
        var name = LANGUAGE_FOLDER + "/" + code + ".json";
        if (string.IsNullOrEmpty(folder))
        {
            world.Log.Error($"cannot read the {code} texts: the app has no folder of packed files");
            return null;
        }
        if (!new StorageFolder(folder).TryResolve(name, out var path, out var why))
        {
            world.Log.Error($"cannot read the {code} texts \"{name}\": {why}");
            return null;
        }
        var (table, failure) = Read(path);
        if (table is null) world.Log.Error($"cannot read the {code} texts {path}: {failure}; the game speaks English");
        return table;
    }
}
