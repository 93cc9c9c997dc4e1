/*
 * Tests the game's translations and how a language is chosen. LanguageTests reads the tables in
 * the asset folder and checks them against the built-in English, against the glyphs of the default
 * font, and against the boxes of real screens built in a test world. LanguageChoiceTests covers
 * the way from a tag, option, kept preference or desktop locale to a language code, the fall back
 * to English, and the switch while a screen is up. Worlds are mostly set up through
 * GameApp.AddGameServices on a temporary data folder, after which LocalizationManager.Of gives the
 * texts under test.
 */
using System.Text.RegularExpressions;
using Platform.Assets;
using Platform.Engine;
using System.Text;
using Platform.Storage;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;
using VeskPlugin.Localization;
using VeskPlugin.UI;

namespace App.Tests;

/// <summary>The grown-up screens in every language: each table whole, drawable by the font, and fitting its boxes.</summary>
public sealed partial class LanguageTests
{
    /// <summary>
    /// Built from the manager's own list, so a language added there is picked up by the theories
    /// that use it.
    /// </summary>
    public static TheoryData<string> Languages() => [.. LocalizationManager.Languages];

    private static string Assets => Resources.LocateAssetRoot()!;

    /// <summary>
    /// Reads the file directly instead of asking the manager for texts, so the fall back to English
    /// cannot hide a missing key. A key that occurs twice makes ToDictionary throw, which fails the
    /// test as well.
    /// </summary>
    private static Dictionary<string, string> Table(string code) =>
        LocalizationManager.Parse(File.ReadAllBytes(Path.Combine(Assets, "streaming", "lang", code + ".json"))).items.ToDictionary(i => i.key, i => i.value);

    /// <summary>
    /// Matches plain numbered slots such as {0} or {12}, not ones with a format such as {0:00}. The
    /// generated regex is why the class is partial.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    [Theory]
    [MemberData(nameof(Languages))]
    public void Each_table_has_every_english_key_with_the_same_placeholders_and_nothing_else(string code)
    {
        var english = LocalizationManager.BuiltInEnglish();
        var table = Table(code);

        // Both key lists are sorted and compared as sequences, so a missing key and a surplus one
        // both fail. It comes first because the loop looks up english[key] for the table's keys.
        Assert.Equal(english.Keys.Order(), table.Keys.Order());
        foreach (var (key, text) in table)
        {
            Assert.False(string.IsNullOrWhiteSpace(text), $"{code} {key} is empty");
            // Sorting lets a translation reorder its slots but not drop or repeat one: "{1} of
            // {0}" agrees with "{0}, {1}", while "{0} {0}" does not agree with "{0}".
            Assert.Equal(Placeholder().Matches(english[key]).Select(m => m.Value).Order(), Placeholder().Matches(text).Select(m => m.Value).Order());
        }
        // The gate's numbers: a word for each of 0 to 20, so every question it asks is in words.
        Assert.Equal(21, VeskPlugin.UI.Parentalgate.NumberWords.Table(table["gate.numbers"]).Count(w => w.Length > 0));
    }

    /// <summary>
    /// Texts are parsed as rich text first, so markup is not looked up as glyphs. Going by runes
    /// rather than chars keeps a character outside the basic plane whole. White space is skipped
    /// except the no-break space (U+00A0), which the faces must have.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_string_of_every_table_is_drawn_by_the_font_in_both_weights(string code)
    {
        var world = new World();
        world.SetService(new Resources(world, Assets));
        var font = Platform.UI.Text.Font.Default(world)!;
        // Gaps are collected rather than asserted one by one, so a failure lists them together
        // with key, code point and face.
        var missing = new List<string>();
        foreach (var (key, text) in Table(code))
            foreach (var run in RichText.Parse(text, 30))
                foreach (var rune in run.Text.EnumerateRunes())
                    if (!Rune.IsWhiteSpace(rune) || rune.Value == 0xA0)
                        foreach (var face in new[] { font.Regular, font.Bold })
                            if (!face.Has(rune.Value)) missing.Add($"{key}: U+{rune.Value:X4} '{rune}' in {face.Name}");
        Assert.Empty(missing);
    }

    // Every label of every grown-up screen, in every language, at both sizes, measured by the text layout in the
    // box the screen gives it. The questions are the longest each language asks (two numbers of 2 to 19).
    [Theory]
    [MemberData(nameof(FitCases))]
    public void Every_text_fits_its_box(string code, int width, int height)
    {
        using var data = new TempFolder();
        var world = new World(0, width, height);
        world.Log.Print = false;
        GameApp.AddGameServices(world, Assets, data.Path, language: code);
        var texts = LocalizationManager.Of(world);
        // Guards the measurement: after a fall back to English, the test would measure the wrong
        // words and could pass.
        Assert.Equal(code, texts.Language);
        var resources = world.GetService<Resources>()!;

        // Tries the 18 x 18 = 324 pairs and keeps the question with the most characters; on a tie
        // the first one found stays.
        string longestQuestion = "";
        for (int a = 2; a < 20; a++)
            for (int b = 2; b < 20; b++)
            {
                var q = UIManager.ParentalQuestion(a, b, texts).Question;
                if (q.Length > longestQuestion.Length) longestQuestion = q;
            }

        var screens = new List<(string Name, Node Root)>();
        foreach (var template in new[] { "Consent PrivacyPolicy", "RateUs", "ParentalGate", "ads/panel" })
            screens.Add((template, resources.Instantiate(template)!));
        // The grown-ups' corner with its question and its note showing.
        var corner = resources.Instantiate(Shell.GrownUpsCorner.TEMPLATE)!;
        world.Step(1f / 60);
        corner.Find("Confirm")!.SetActive(true);
        corner.Find("Panel/Done")!.SetActive(true);
        screens.Add((Shell.GrownUpsCorner.TEMPLATE, corner));
        // Single throws if the template is absent from the list or there twice, so a changed list
        // fails here and not by measuring less.
        var gate = screens.Single(s => s.Name == "ParentalGate").Root;
        gate.Find("Panel/Question")!.GetComponent<Label>()!.text = longestQuestion;
        var panel = screens.Single(s => s.Name == "ads/panel").Root.GetComponent<Platform.Ads.AdPanel>()!;
        // The panel takes its words through a lookup function. The caption is then filled in by
        // hand with 10, a two-digit number, so that it is measured as a finished text and not with
        // its slot.
        panel.UseWords(texts.Text);
        panel.caption!.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, panel.watchingText, 10);

        // The alerts: the exit question with its two buttons, and the longest of the consent alert's words.
        var exit = resources.Instantiate(VeskPlugin.UI.WindowAlerts.TEMPLATE)!;
        exit.Find("Panel/Title")!.GetComponent<Label>()!.text = "Skyport Pals";
        exit.Find("Panel/Message")!.GetComponent<Label>()!.text = texts.Text("exit.message");
        var button = exit.Find("Panel/Buttons/Button")!;
        // The template's button is switched on before it is copied, so the copies start out active
        // too.
        button.SetActive(true);
        screens.Add(("alert", exit));
        foreach (var word in new[] { "exit.yes", "exit.no", "alert.ok", "alert.accept", "alert.decline" })
        {
            // The copies become siblings under the button's own parent. The exit alert thus
            // carries the words of the other alerts' buttons as well, and they are measured in the
            // same row.
            var copy = world.Instantiate(button, button.Parent);
            copy.GetComponentInChildren<Label>()!.text = texts.Text(word);
        }
        // A title needs an alert of its own here, since the template has one title label to fill.
        foreach (var title in new[] { "alert.consent.title", "alert.consent-update.title", "alert.grown-ups" })
        {
            var alert = resources.Instantiate(VeskPlugin.UI.WindowAlerts.TEMPLATE)!;
            alert.Find("Panel/Title")!.GetComponent<Label>()!.text = texts.Text(title);
            screens.Add((title, alert));
        }
        // Texts and copies are in place before this step, and the boxes are read after it.
        world.Step(1f / 60);

        var overflowing = new List<string>();
        foreach (var (name, root) in screens)
        {
            var labels = new List<Label>();
            root.GetComponentsInChildren(labels);
            foreach (var label in labels)
            {
                // Labels without text, or without a laid-out rectangle, have nothing to measure
                // and are passed over.
                if (label.text.Length == 0 || label.Node.GetComponent<RectTransform>()?.Layout is not { } layout) continue;
                // Abs keeps the box positive, whatever sign the layout's size has.
                var box = new Vector2(MathF.Abs(layout.Size.X), MathF.Abs(layout.Size.Y));
                var laid = label.LayoutIn(box)!;
                // Half a unit of slack absorbs rounding: in a box 200 wide, a text of 200.4 passes
                // and one of 200.6 is reported.
                if (laid.TextSize.X > box.X + 0.5f || laid.TextSize.Y > box.Y + 0.5f)
                    overflowing.Add($"{name} {label.Node.Path} \"{label.text}\": {laid.TextSize.X:0}x{laid.TextSize.Y:0} in {box.X:0}x{box.Y:0}");
            }
        }
        Assert.True(overflowing.Count == 0, string.Join("\n", overflowing));
    }

    /// <summary>
    /// Pairs each language with a 4:3 and a 16:9 screen, since a box may change shape with the
    /// screen.
    /// </summary>
    public static TheoryData<string, int, int> FitCases()
    {
        var cases = new TheoryData<string, int, int>();
        foreach (var code in LocalizationManager.Languages)
        {
            cases.Add(code, 1024, 768);
            cases.Add(code, 1920, 1080);
        }
        return cases;
    }
}

/// <summary>Which language the game speaks, and what it does when a table lacks a text or cannot be read.</summary>
public sealed class LanguageChoiceTests
{
    [Theory]
    [InlineData("de_DE.UTF-8", "de")]
    [InlineData("de-AT", "de")]
    [InlineData("pt_BR", "pt-BR")]
    [InlineData("pt_PT.UTF-8", "pt-BR")] // Portuguese of Portugal reads Brazil's better than English
    [InlineData("FR", "fr")]
    [InlineData("uk_UA@euro", "uk")]
    [InlineData("zh_CN", null)]
    [InlineData("C", null)]
    [InlineData("", null)]
    [InlineData("p", null)]
    public void A_tag_matches_the_language_the_game_speaks_for_it(string tag, string? expected) =>
        Assert.Equal(expected, LocalizationManager.Match(tag));

    /// <summary>
    /// A null expectation means that parsing must fail with a message naming the accepted codes.
    /// Case is forgiven and the code comes back in the game's own spelling, so "pt-br" gives
    /// "pt-BR".
    /// </summary>
    [Theory]
    [InlineData("de", "de")]
    [InlineData("pt-br", "pt-BR")]
    [InlineData("xx", null)]
    [InlineData("de_DE.UTF-8", null)] // a desktop tag is the desktop's; the option takes a code
    public void The_lang_option_takes_a_code_the_game_speaks(string value, string? expected)
    {
        bool ok = OptionParser.TryParse(["--lang", value], out var options, out var error);

        Assert.Equal(expected is not null, ok);
        if (ok) Assert.Equal(expected, options.Lang);
        else Assert.Contains("--lang wants one of en, de", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds a world with a given kept choice and desktop tag, where null means none, and leaves
    /// the choosing to the caller. The lines list stays subscribed to the log, so it fills further
    /// after the return. The caller owns the temporary folder and has to dispose it.
    /// </summary>
    private static (World World, List<LogLine> Lines, TempFolder Data) Boot(string? kept, string? desktop)
    {
        var data = new TempFolder();
        var world = new World();
        var lines = new List<LogLine>();
        world.Log.Print = false;
        world.Log.Written += lines.Add;
        GameApp.AddGameServices(world, Resources.LocateAssetRoot()!, data.Path);
        if (kept is not null) world.GetService<PreferenceStore>()!.SetString(LocalizationManager.PREF_LANGUAGE, kept);
        // The desktop's language as the launch read it.
        var os = Platform.Os.SystemServices.Of(world);
        // Replaces the system services with a copy that differs in settings and language tag, so
        // the result does not depend on the machine running the test. This comes after
        // AddGameServices, which would otherwise have the last word.
        world.SetService(new Platform.Os.SystemServices(world, os.App, new Platform.Os.SystemSettings(), os.Device with { UserLanguageTag = desktop ?? "" }));
        // Drops what the setup logged, so that the caller counts just the lines of its own calls.
        lines.Clear();
        return (world, lines, data);
    }

    [Theory]
    [InlineData("fr", "de", "sv", "fr")]       // the command line first
    [InlineData(null, "de", "sv", "de")]       // then the grown-ups' kept choice
    [InlineData(null, null, "sv_SE", "sv")]    // then the desktop's
    [InlineData(null, null, "ja_JP", "en")]    // else English
    [InlineData(null, "klingon", "tr_TR", "tr")] // a kept choice the game does not speak is passed over
    public void The_language_is_the_command_lines_then_the_kept_one_then_the_desktops_then_english(string? commandLine, string? kept, string? desktop, string expected)
    {
        var (world, lines, data) = Boot(kept, desktop);
        using var _ = data;
        var texts = LocalizationManager.Of(world);

        Assert.Equal(expected, texts.Choose(commandLine));
        // An unknown kept choice is worth one warning; a desktop language the game lacks, such as
        // ja_JP, gives none.
        Assert.Equal(kept == "klingon" ? 1 : 0, lines.Count(l => l.Level == LogLevel.Warning));
    }

    /// <summary>
    /// Uses an asset folder of its own with two small tables: German is valid but has one key,
    /// French breaks off in the middle. There is no English file in it, so the English answers come
    /// from the built-in table.
    /// </summary>
    [Fact]
    public void A_missing_key_is_english_with_one_log_line_and_an_unreadable_table_is_one_line_and_english()
    {
        using var assets = new TempFolder();
        Directory.CreateDirectory(assets.Combine("streaming", "lang"));
        File.WriteAllText(assets.Combine("streaming", "lang", "de.json"), """{ "items": [ { "key": "exit.yes", "value": "Ja" } ] }""");
        File.WriteAllText(assets.Combine("streaming", "lang", "fr.json"), """{ "items": [ { "key": "exit.yes", "value": "Oui" }, """);
        var world = new World();
        var lines = new List<LogLine>();
        world.Log.Print = false;
        world.Log.Written += lines.Add;
        world.SetService(new Resources(world, assets.Path));
        var texts = LocalizationManager.Of(world);

        Assert.True(texts.UseLanguage("de"));
        Assert.Equal("Ja", texts.Text("exit.yes"));
        Assert.Equal("No", texts.Text("exit.no"));
        // Asked a second time on purpose: the check below wants one log line for the key, not one
        // per request.
        Assert.Equal("No", texts.Text("exit.no"));
        Assert.Single(lines, l => l.Message.Contains("\"exit.no\"", StringComparison.Ordinal));

        lines.Clear();
        // German was in use until here. A table that cannot be read returns false and leaves
        // English, not the previous language.
        Assert.False(texts.UseLanguage("fr"));
        Assert.Equal("en", texts.Language);
        Assert.Equal("Yes", texts.Text("exit.yes"));
        Assert.Equal("Do you want to exit?", texts.Text("exit.message"));
        Assert.Single(lines);
        Assert.Contains("fr", lines[0].Message, StringComparison.Ordinal);

        lines.Clear();
        // A code the game does not speak also returns false, but is logged as an error.
        Assert.False(texts.UseLanguage("xx"));
        Assert.Single(lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("en", 6, 4, "What is six times four?")]
    [InlineData("de", 6, 4, "Wie viel ist sechs mal vier?")]
    [InlineData("fr", 7, 3, "Combien font sept fois trois ?")]
    [InlineData("es", 16, 2, "¿Cuánto es dieciséis por dos?")]
    [InlineData("pl", 5, 9, "Ile to jest pięć razy dziewięć?")]
    [InlineData("tr", 8, 6, "sekiz kere altı kaç eder?")]
    [InlineData("ru", 2, 19, "Сколько будет два умножить на девятнадцать?")]
    public void The_gate_asks_in_the_languages_own_words(string code, int a, int b, string question)
    {
        using var data = new TempFolder();
        var world = new World();
        world.Log.Print = false;
        GameApp.AddGameServices(world, Resources.LocateAssetRoot()!, data.Path, language: code);

        // The question spells the numbers in words while the answer is the product in digits: 16
        // and 2 give "32".
        var (asked, answer) = UIManager.ParentalQuestion(a, b, LocalizationManager.Of(world));

        Assert.Equal(question, asked);
        Assert.Equal((a * b).ToString(System.Globalization.CultureInfo.InvariantCulture), answer);
    }

    /// <summary>
    /// FromLocale takes the variable lookup as a function, so a dictionary stands in for the
    /// process environment. An empty result means that no language is named, as with "C", which
    /// wins over a set LANG.
    /// </summary>
    [Theory]
    [InlineData(null, null, "de_DE.UTF-8", "de-DE")]
    [InlineData("fr_FR.UTF-8", "sv_SE", "de_DE", "fr-FR")]   // LC_ALL first
    [InlineData(null, "sv_SE.UTF-8", "de_DE", "sv-SE")]      // then LC_MESSAGES
    [InlineData("C", null, "de_DE", "")]                     // a C locale names no language, and decides
    [InlineData(null, null, null, "")]
    public void The_desktops_language_on_linux_is_lc_all_then_lc_messages_then_lang(string? all, string? messages, string? lang, string expected)
    {
        // LANGUAGE is set to English in these cases and no expectation is English, so reading it
        // would show up as a failure.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang, ["LANGUAGE"] = "en_US:en" };

        Assert.Equal(expected, Platform.Os.UserLanguage.FromLocale(n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void A_kept_choice_is_saved_and_spoken_by_the_next_start()
    {
        using var data = new TempFolder();
        var world = new World();
        world.Log.Print = false;
        GameApp.AddGameServices(world, Resources.LocateAssetRoot()!, data.Path, desktopLanguage: true);
        Assert.True(LocalizationManager.Of(world).KeepLanguage("nl"));
        // The refused code comes after the good one, so the next start also shows that it did not
        // overwrite "nl".
        Assert.False(LocalizationManager.Of(world).KeepLanguage("xx"));

        // The second world shares nothing but the data folder with the first, which gets no
        // closing call, so KeepLanguage itself must have saved the choice.
        var next = new World();
        next.Log.Print = false;
        GameApp.AddGameServices(next, Resources.LocateAssetRoot()!, data.Path, desktopLanguage: true);

        Assert.Equal("nl", LocalizationManager.Of(next).Language);
        Assert.Equal("Wilt u het spel verlaten?", LocalizationManager.Of(next).Text("exit.message"));
    }

    [Fact]
    public void A_screen_on_show_takes_the_new_words_when_the_language_changes()
    {
        using var data = new TempFolder();
        var world = new World();
        world.Log.Print = false;
        GameApp.AddGameServices(world, Resources.LocateAssetRoot()!, data.Path, language: "en");
        var consent = world.GetService<Resources>()!.Instantiate("Consent PrivacyPolicy")!;
        var title = consent.Find("Panel/Title")!.GetComponent<Label>()!;
        Assert.Equal("Hello, grown-ups!", title.text);

        // No step runs between the switch and the check, so the label already on screen must
        // change within this call.
        LocalizationManager.Of(world).UseLanguage("it");

        Assert.Equal("Ciao, genitori!", title.text);
    }
}
