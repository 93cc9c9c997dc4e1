/*
 * Checks fonts, text layout, markup and the two kinds of label against the game's real font.
 * Expected sizes come from Width and LineHeight, which work from the font's own metrics, so the
 * numbers follow the font file rather than being fixed here. Layout tests call TextLayout.Build
 * directly, while label tests step a world and read its draw list. The last test covers escaping
 * of outside text before it is put among markup.
 */
using System.Numerics;
using Platform.Assets;
using Platform.Engine;
using Platform.Render;
using Platform.Tests.Assets;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;

namespace Platform.Tests.UI;

public sealed class TextLayoutTests
{
    /// <summary>
    /// The font is loaded on first use and shared by the tests. Lazy also keeps an exception, so a
    /// failed load fails each test that needs the font with the same message.
    /// </summary>
    private static readonly Lazy<Font> Comfortaa = new(() =>
    {
        var w = new World();
        w.Log.Print = false;
        var resources = new Resources(w, Resources.LocateAssetRoot()!);
        return resources.LoadFont(Font.DefaultName) ?? throw new InvalidOperationException("the game's font did not load");
    });

    private static Font F => Comfortaa.Value;

    // What a run of plain text measures, worked out from the face's own advances.
    private static float Width(string text, float size, bool bold = false)
    {
        // Advances are in font units: a sum of 2000 at 1000 units per em and size 40 gives 80.
        // Nothing is added for kerning, so the layout must not apply any either.
        var face = F.Face(bold);
        return text.Sum(c => face.Advance(face.GlyphOf(c))) * size / face.UnitsPerEm;
    }

    /// <summary>
    /// The descender is negative, so subtracting it adds to the height. Lines with bold text are
    /// measured by the regular face too.
    /// </summary>
    private static float LineHeight(float size) => (F.Regular.Ascender - F.Regular.Descender + F.Regular.LineGap) * size / F.Regular.UnitsPerEm;

    [Fact]
    public void The_games_font_has_both_faces_and_maps_the_characters_it_shows()
    {
        Assert.NotSame(F.Regular, F.Bold);
        foreach (char c in "Aa09?éß×")
        {
            Assert.True(F.Regular.Has(c), $"regular lacks '{c}'");
            Assert.True(F.Regular.Advance(F.Regular.GlyphOf(c)) > 0);
        }
        Assert.True(F.Regular.Ascender > 0 && F.Regular.Descender < 0);
        // Differing widths show that the bold face brings its own advances.
        Assert.NotEqual(Width("mmmm", 32), Width("mmmm", 32, bold: true));
        Assert.Equal(0, F.Regular.GlyphOf(0x10FFFD)); // a private-use character it does not have: the missing box
    }

    /// <summary>
    /// The rows go from no data at all to a font whose table list reads well but points outside the
    /// file.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFonts => new()
    {
        { "empty", [] },
        { "not a font", "this is plainly text and no font at all"u8.ToArray() },
        { "cut short", File.ReadAllBytes(Path.Combine(Resources.LocateAssetRoot()!, "fonts", "Comfortaa-Regular.ttf"))[..400] },
        { "a table past the end", TableBeyondTheEnd() },
    };

    // The real font with its 'head' table said to lie far past the end of the file.
    private static byte[] TableBeyondTheEnd()
    {
        var bytes = File.ReadAllBytes(Path.Combine(Resources.LocateAssetRoot()!, "fonts", "Comfortaa-Regular.ttf"));
        // The table count is a big-endian 16-bit number at bytes 4 and 5.
        int tables = bytes[4] << 8 | bytes[5];
        for (int i = 0; i < tables; i++)
        {
            // A 12-byte header comes first, then 16 bytes per table, so the entry with index 2
            // starts at 44.
            int at = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(bytes, at, 4) != "head") continue;
            // Within an entry the tag and checksum take 8 bytes and the offset follows. Only the
            // offset is changed; the rest of the file stays valid.
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at + 8), 0x7FFF_FF00);
        }
        return bytes;
    }

    [Theory]
    [MemberData(nameof(BrokenFonts))]
    public void A_broken_font_file_is_one_log_line_and_no_font(string why, byte[] bytes)
    {
        using var assets = new TempAssets();
        assets.WriteBytes("fonts/Bad-Regular.ttf", bytes);
        var (w, resources, log) = assets.NewWorld();
        Assert.Null(resources.LoadFont("Bad"));
        // The second request must not log again: the single line expected below covers both calls.
        Assert.Null(resources.LoadFont("Bad"));
        var line = Assert.Single(log);
        Assert.Contains("assets/fonts/Bad-Regular.ttf", line.Message);
        Assert.True(line.Level == LogLevel.Error, why);
        // A label over a font that did not load draws nothing and asks nothing more.
        var canvas = UiRig.Canvas(w, "Canvas");
        var label = UiRig.Element(canvas.Node, "Text", new(0.5f, 0.5f), Vector2.Zero, new(300, 60)).AddComponent<Label>();
        label.font = resources.LoadFont("Bad");
        label.text = "hello";
        w.Step(1 / 60f);
        Assert.Equal(0, w.Render.DrawList.ItemCount);
    }

    public static TheoryData<TextAlign, float, float> Alignments => new()
    {
        // alignment, fraction of the spare width left of the text, fraction of the spare height above it
        { TextAlign.UpperLeft, 0, 0 }, { TextAlign.UpperCenter, 0.5f, 0 }, { TextAlign.UpperRight, 1, 0 },
        { TextAlign.MiddleLeft, 0, 0.5f }, { TextAlign.MiddleCenter, 0.5f, 0.5f }, { TextAlign.MiddleRight, 1, 0.5f },
        { TextAlign.LowerLeft, 0, 1 }, { TextAlign.LowerCenter, 0.5f, 1 }, { TextAlign.LowerRight, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void A_line_is_measured_by_its_advances_and_placed_by_its_alignment(TextAlign align, float left, float above)
    {
        // The box is larger than the text both ways, so there is spare room for the alignment to
        // share out.
        var l = TextLayout.Build("Hello there", new TextStyle(F, 40, align), new Vector2(600, 200));
        float w = Width("Hello there", 40), h = LineHeight(40);
        Assert.Equal(w, l.TextSize.X, 2);
        Assert.Equal(h, l.TextSize.Y, 2);
        Assert.Equal((600 - w) * left, l.TextMin.X, 2);
        // Layout coordinates run downwards from the top of the box, so upper alignment gives 0.
        Assert.Equal((200 - h) * above, l.TextMin.Y, 2);
        Assert.Equal(10, l.Glyphs.Count); // the space draws nothing
        Assert.Equal(l.TextMin.X, l.Glyphs[0].Origin.X, 3);
    }

    public static TheoryData<string, string, string[]> Wrapping => new()
    {
        // text, the box is as wide as this (and a little), the lines expected
        { "one two three", "one two three four", ["one two three"] },
        { "one two three", "three", ["one", "two", "three"] },
        { "one two three", "one two", ["one two", "three"] },
        { "mmmmmm", "mm", ["mm", "mm", "mm"] },
        { "a<br>b\nc\r\nd", "", ["a", "b", "c", "d"] },
        { "ends here<br>", "", ["ends here", ""] },
    };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void Lines_break_at_breaks_and_before_the_word_that_would_cross_the_width(string text, string wide, string[] expected)
    {
        // The extra half unit keeps rounding from pushing out a word that just fits. An empty
        // width text gives a box of 0, which means no wrapping.
        float box = wide.Length == 0 ? 0 : Width(wide, 20) + 0.5f;
        var l = TextLayout.Build(text, new TextStyle(F, 20), new Vector2(box, 0));
        Assert.Equal(expected.Length, l.LineCount);
        // Spaces produce no glyphs, so the count is the same whether a space at a break is kept or
        // dropped.
        Assert.Equal(expected.Sum(line => line.Count(c => c != ' ')), l.Glyphs.Count);
        if (box > 0) Assert.True(l.TextSize.X <= box, $"{l.TextSize.X} > {box}");
        Assert.Equal(LineHeight(20) * expected.Length, l.TextSize.Y, 2);
        // Glyphs on one line share their Y, and GroupBy keeps first-seen order, so this gives the
        // glyphs per line from the top down.
        var lineStarts = l.Glyphs.GroupBy(g => g.Origin.Y).Select(g => g.Count()).ToArray();
        // An empty line has no glyphs to group and is left out here, though it still counts in
        // LineCount: "ends here<br>" has two lines but one group of 8.
        Assert.Equal(expected.Where(e => e.Length > 0).Select(e => e.Count(c => c != ' ')), lineStarts);
    }

    [Fact]
    public void Markup_sets_bold_size_and_colour_and_anything_else_is_shown_as_written()
    {
        var l = TextLayout.Build("<b>B</b><size=50%>s</size><color=#ff0000>r</color>n", new TextStyle(F, 40), Vector2.Zero);
        var g = l.Glyphs;
        Assert.Equal(4, g.Count);
        Assert.Same(F.Bold, g[0].Face);
        Assert.Same(F.Regular, g[1].Face);
        // 50% of 40 is 20, and the closing tag brings back 40.
        Assert.Equal([40f, 20f, 40f, 40f], g.Select(x => x.Size));
        Assert.Equal(new Color(1, 0, 0), g[2].Color);
        Assert.Equal(TextStyle.Untagged, g[3].Color);
        // Each glyph advances by its own face and size, so the line is the sum of its differently
        // styled parts.
        Assert.Equal(Width("B", 40, bold: true) + Width("s", 20) + Width("rn", 40), l.TextSize.X, 2);

        // The credits' way: a size set, then set back to 100% rather than closed.
        var credits = TextLayout.Build("<size=60%>Game Art<size=100%><br>Pat", new TextStyle(F, 50), Vector2.Zero);
        Assert.Equal(2, credits.LineCount);
        // 60% of 50 is 30. The later 100% is taken from the style's size and not from the current
        // 30, so it gives 50.
        Assert.Equal(30, credits.Glyphs[0].Size);
        Assert.Equal(50, credits.Glyphs[^1].Size);

        // Unknown tags, a lone bracket and known tags with unusable values all stay as text, one
        // glyph per character that is not a space.
        foreach (var shown in new[] { "a <i>b</i>", "x < y", "<size=huge>t", "<color=nope>t" })
            Assert.Equal(shown.Count(c => c != ' '), TextLayout.Build(shown, new TextStyle(F, 20), Vector2.Zero).Glyphs.Count);
        // With Rich off the tags are plain text: all 8 characters are drawn, and 8 - 3 is 5.
        Assert.Equal(5, TextLayout.Build("<b>b</b>", new TextStyle(F, 20, Rich: false), Vector2.Zero).Glyphs.Count - 3);
    }

    [Fact]
    public void A_ui_label_draws_its_block_over_its_rectangle_scaled_with_the_canvas()
    {
        var w = UiRig.NewWorld(1920, 1080);
        var canvas = UiRig.Canvas(w, "Canvas");
        var node = UiRig.Element(canvas.Node, "Title", new(0.5f, 0.5f), Vector2.Zero, new(400, 100));
        var label = node.AddComponent<Label>();
        label.font = F;
        label.text = "Skyport";
        label.color = new Color(0, 0, 1);
        w.Step(1 / 60f);
        var item = Assert.Single(w.Render.DrawList.Items.ToArray());
        Assert.Equal(DrawKind.Text, item.Kind);
        // The draw item holds the label's own layout object, which the check for unchanged text
        // below builds on.
        Assert.Same(label.Layout, item.Text);
        // The layout stays in canvas units; only the item's size is scaled to pixels.
        Assert.Equal(new Vector2(400, 100), item.Text!.BoxSize);
        Assert.Equal(new Vector2(600, 150), item.Size);                  // 1.5 pixels a unit
        // Y runs upwards here, so the top edge is the centre plus half the height: 540 + 75 = 615,
        // with the left edge at 660.
        Assert.Equal(new Vector2(960 - 300, 540 + 75), item.Position);   // the box's top-left corner
        Assert.Equal(new Color(0, 0, 1), item.Color);
        // Unchanged text keeps its layout; a change makes a new one.
        w.Step(1 / 60f);
        Assert.Same(item.Text, label.Layout);
        label.text = "Pals";
        w.Step(1 / 60f);
        Assert.NotSame(item.Text, label.Layout);
        Assert.False(label.raycastTarget);
    }

    [Fact]
    public void A_world_label_reports_its_text_bounds_from_its_node_and_draws_among_the_sprites()
    {
        var w = UiRig.NewWorld();
        var cam = w.CreateNode("Camera");
        cam.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var node = w.CreateNode("Credits");
        node.LocalPosition = new Vector3(1, 2, 5);
        var label = node.AddComponent<WorldLabel>();
        label.font = F;
        label.text = "<b>Skyport Pals</b><br>Team";
        // The height of 0 leaves the block as tall as its lines, as the item's size below shows.
        label.size = new Vector2(800, 0);
        label.pivot = new Vector2(0.5f, 1);
        label.sortingOrder = 3;
        w.Step(1 / 60f);

        var bounds = label.TextBounds;
        Assert.Equal(0, bounds.Max.Y, 3);                        // hung from its top edge
        // No size is set on this label, so 32 is the default it must have. Bounds are relative to
        // the node, whose position does not enter them.
        Assert.Equal(-2 * LineHeight(32), bounds.Min.Y, 2);      // two lines below it
        Assert.Equal(Width("Skyport Pals", 32, bold: true), bounds.Size.X, 2);
        Assert.Equal(0, bounds.Center.X, 2);                     // centred on the node
        var item = Assert.Single(w.Render.DrawList.Items.ToArray());
        Assert.Equal((DrawKind.Text, 3, 5f), (item.Kind, item.SortingOrder, item.Z));
        Assert.Equal(new Vector2(1, 2), item.Position);
        // A hundred text units make one world unit: the width of 800 becomes 8.
        Assert.Equal(new Vector2(8, 2 * LineHeight(32) / 100), item.Size, new Near(0.001f));
    }

    [Theory]
    [InlineData("https://example.com/<size=10%>tiny")]
    [InlineData("<color=#00000000>hidden</color><b>bold</b>")]
    [InlineData("<lt> and <<lt>> stay too")]
    [InlineData("a < b > c <br> d")]
    [InlineData("no markup at all")]
    public void Text_from_outside_escaped_among_markup_shows_letter_for_letter_in_the_labels_style(string outside)
    {
        // The outside text is put between real tags, so its escapes must undo themselves in Parse
        // while the tags around it still work.
        var runs = RichText.Parse("<size=50%>" + RichText.Escape(outside) + "</size>", 40);
        // A tag taking effect inside the outside text would split it into several runs or drop
        // characters.
        var run = Assert.Single(runs);
        Assert.Equal(outside, run.Text);
        // 50% of 40 gives 20, and neither bold nor a colour may leak in from the outside text.
        Assert.Equal((20f, false, TextStyle.Untagged), (run.Size, run.Bold, run.Color));
    }

    private sealed class Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Two vectors within the tolerance can differ in every bit, so only a constant hash agrees
        /// with Equals.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
