/*
 * Checks the SVG files in the assets folder at two levels. Every sprite must parse and leave at
 * least one visible pixel when rasterised; the listed characters must also have each of their
 * looks, with the markers placed sensibly on the picture. The cases for the first test come from
 * the disk, so a new sprite is covered without a change here, while a new character has to be
 * added to Characters.
 */
using Desktop.Svg;
using Platform.Assets;

namespace Assets.Tests;

public class SpriteAssetTests
{
    public static TheoryData<string> AllSprites()
    {
        var data = new TheoryData<string>();
        // The file system promises no order, so the paths are sorted; with forward slashes the
        // case names are the same on each platform.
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
        // The width is rounded up, so 101 px at half scale gives 51. Taking off 0.001 first keeps
        // a float error just above a whole number from adding a column: 100 px gives 49.999, then
        // 50.
        Assert.Equal((int)Math.Ceiling(info.Width * 0.5f - 0.001f), bitmap.Width);
        Assert.True(bitmap.Pixels.Any(p => p.Alpha > 0), $"{file} draws nothing but transparent pixels");
    }

    public static readonly string[] Characters =
    [
        "Crunchy", "Gobble", "Gulpy", "Munchy", "OrangeMonster", "PinkLadyMonster", "PinkMonsterStripes",
        "RedMonsterBear", "YellowMonster", "BlueMonsterHorns", "GreenMonsterAlien", "PurpleMonsterWings",
    ];

    /// <summary>
    /// Pairs each character with each look, 12 x 4 = 48 cases, so a missing file is reported under
    /// its own character and look.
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

        // The checks below rest on this bottom-centre pivot: with it a marker's Y is its height
        // above the picture's lower edge, in units of 100 px, so 0.5 is 50 px.
        Assert.Equal(new Vector2(0.5f, 0f), info.Pivot);
        foreach (string marker in new[] { "hand-left", "hand-right", "eyes", "head" })
        {
            Assert.True(info.Markers.TryGetValue(marker, out var at), $"{character}/{look} has no \"{marker}\" marker");
            AssertOnPicture(info, at, $"{character}/{look} marker \"{marker}\"");
        }
        // Standing on its pivot: the eyes are above the feet, the hands where the picture says left and right.
        Assert.True(info.Markers["eyes"].Y > 0.5f, $"{character}/{look}: the eyes are only {info.Markers["eyes"].Y} units up");
        Assert.True(info.Markers["hand-left"].X < info.Markers["hand-right"].X, $"{character}/{look}: hand-left is right of hand-right");

        if (look == "sitting")
        {
            Assert.True(info.Lines.TryGetValue("seat", out var seat), $"{character}/sitting has no \"seat\" line");
            AssertOnPicture(info, seat.A, $"{character}/sitting seat start");
            AssertOnPicture(info, seat.B, $"{character}/sitting seat end");
            // Only the seat's start is compared with the eyes; its end just has to lie on the
            // picture.
            Assert.True(info.Markers["eyes"].Y > seat.A.Y, $"{character}/sitting: the seat is above the eyes");
        }
    }

    /// <summary>
    /// Markers are kept in world units from the pivot, so the point is turned back into pixels
    /// before it is compared with the picture's size. A point exactly on the edge passes.
    /// </summary>
    private static void AssertOnPicture(SvgInfo info, Vector2 world, string what)
    {
        var px = info.ToPixels(world);
        Assert.True(px.X >= 0 && px.X <= info.Width && px.Y >= 0 && px.Y <= info.Height,
            $"{what} at {px} px lies outside the {info.Width}x{info.Height} picture");
    }
}
