/*
 * Checks the sprite files in the repository with the same two steps throughout: SvgInfo.Parse for
 * size, pivot and markers, and SvgRasterizer.Rasterize for the pixels. Every SVG under the sprites
 * folder must parse and show something. Character looks must also carry their markers in sensible
 * places, and the departures board must have content in each row. Parsing and rasterising work
 * from the same text, so the size one reports can be checked against the bitmap of the other.
 */
using Desktop.Svg;
using Platform.Assets;

namespace Assets.Tests;

public class SpriteAssetTests
{
    /// <summary>
    /// Found by scanning the folder, so a new sprite is covered without a change here. Ordinal
    /// order and forward slashes keep the names and order of the cases the same on every system.
    /// </summary>
    public static TheoryData<string> AllSprites()
    {
        var data = new TheoryData<string>();
        foreach (string file in Directory.EnumerateFiles(Repo.Sprites, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(Repo.Sprites, file).Replace('\\', '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(AllSprites))]
    public void Sprite_parses_and_draws_something(string file)
    {
        string text = File.ReadAllText(Path.Combine(Repo.Sprites, file));
        var info = SvgInfo.Parse(text, file);

        using var bitmap = SvgRasterizer.Rasterize(text, 0.5f, out string? error);
        Assert.True(bitmap != null, $"{file}: {error}");
        // The raster's width is rounded up to whole pixels: 301 px at half scale is 150.5 and
        // gives 151. Taking off 0.001 stops a rounding error just above a whole number from asking
        // for one pixel more; 300 px still gives 150.
        Assert.Equal((int)Math.Ceiling(info.Width * 0.5f - 0.001f), bitmap.Width);
        Assert.True(bitmap.Pixels.Any(p => p.Alpha > 0), $"{file} draws nothing but transparent pixels");
    }

    /// <summary>
    /// These are folder names under characters, so they must match the disk letter for letter.
    /// </summary>
    public static readonly string[] Characters =
    [
        "Crunchy", "Gobble", "Gulpy", "Munchy", "OrangeMonster", "PinkLadyMonster", "PinkMonsterStripes",
        "RedMonsterBear", "YellowMonster", "BlueMonsterHorns", "GreenMonsterAlien", "PurpleMonsterWings",
    ];

    /// <summary>
    /// Twelve characters by four looks make 48 cases. They are listed, not scanned for, so a
    /// deleted picture fails its case instead of silently dropping out.
    /// </summary>
    public static TheoryData<string, string> CharacterLooks()
    {
        var data = new TheoryData<string, string>();
        foreach (string character in Characters)
            foreach (string look in new[] { "default", "sitting", "eat-1", "eat-2" })
                data.Add(character, look);
        return data;
    }

    [Theory]
    [MemberData(nameof(CharacterLooks))]
    public void Character_look_has_its_markers_on_the_picture(string character, string look)
    {
        string path = Path.Combine(Repo.Sprites, "characters", character, look + ".svg");
        Assert.True(File.Exists(path), $"missing {Path.GetRelativePath(Repo.Assets, path)}");
        var info = SvgInfo.Parse(File.ReadAllText(path), path);

        // The pivot is the middle of the bottom edge, so a marker's Y is its height above that
        // edge in units of 100 px. The 0.5 asked of the eyes below is therefore 50 px.
        Assert.Equal(new Vector2(0.5f, 0f), info.Pivot);
        foreach (string marker in new[] { "hand-left", "hand-right", "eyes", "head" })
        {
            Assert.True(info.Markers.TryGetValue(marker, out var at), $"{character}/{look} has no \"{marker}\" marker");
            AssertOnPicture(info, at, $"{character}/{look} marker \"{marker}\"");
        }
        // Standing on its pivot: the eyes are above the feet, the hands where the picture says left and right.
        Assert.True(info.Markers["eyes"].Y > 0.5f, $"{character}/{look}: the eyes are only {info.Markers["eyes"].Y} units up");
        Assert.True(info.Markers["hand-left"].X < info.Markers["hand-right"].X, $"{character}/{look}: hand-left is right of hand-right");

        // Only the sitting look needs a seat. Both ends must lie on the picture, but the height is
        // compared at the first end alone.
        if (look == "sitting")
        {
            Assert.True(info.Lines.TryGetValue("seat", out var seat), $"{character}/sitting has no \"seat\" line");
            AssertOnPicture(info, seat.A, $"{character}/sitting seat start");
            AssertOnPicture(info, seat.B, $"{character}/sitting seat end");
            Assert.True(info.Markers["eyes"].Y > seat.A.Y, $"{character}/sitting: the seat is above the eyes");
        }
    }

    [Theory]
    [InlineData("board")]
    [InlineData("board-flip")]
    public void Every_row_of_the_departures_board_shows_a_place_and_a_time(string face)
    {
        // Both faces are 440 x 280 with four rows of flights 48 px apart: the place's cell at x 86..150, the
        // clock's at 186..272, each 36 high. A cell shows something when it has light pixels on its dark ground.
        using var bitmap = SvgRasterizer.Rasterize(File.ReadAllText(Path.Combine(Repo.Sprites, "props", "ambient", face + ".svg")), 1f, out string? error);
        Assert.True(bitmap != null, error);
        for (int row = 0; row < 4; row++)
        {
            // The rows' cells start at y 78, 126, 174 and 222. The samples below stay 4 px inside
            // the top and bottom of a cell, so its edge is not counted as content.
            int top = 78 + 48 * row;
            Assert.True(LightPixels(bitmap, 90, top + 4, 146, top + 32) > 40, $"{face}: row {row + 1} shows no place");
            Assert.True(LightPixels(bitmap, 212, top + 4, 246, top + 32) > 100, $"{face}: row {row + 1} shows no clock");
        }
    }

    /// <summary>
    /// The upper bounds are exclusive. The brightest channel decides, so a strong yellow or orange
    /// counts as light just as white does; alpha is not looked at.
    /// </summary>
    private static int LightPixels(SkiaSharp.SKBitmap bitmap, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = bitmap.GetPixel(x, y);
                if (Math.Max(c.Red, Math.Max(c.Green, c.Blue)) > 0xb0) n++;
            }
        return n;
    }

    /// <summary>
    /// Markers are stored in units from the pivot, so they are turned back into pixels before the
    /// comparison. A point exactly on the edge still counts as on the picture.
    /// </summary>
    private static void AssertOnPicture(SvgInfo info, Vector2 world, string what)
    {
        var px = info.ToPixels(world);
        Assert.True(px.X >= 0 && px.X <= info.Width && px.Y >= 0 && px.Y <= info.Height,
            $"{what} at {px} px lies outside the {info.Width}x{info.Height} picture");
    }
}
