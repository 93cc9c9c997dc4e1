/*
 * Shows the rate-us popup on a ScreenRig and checks its elastic pop-in, the answers of its two
 * buttons, how its pictures are put on, and what the caller hears when the template cannot load. A
 * test opens the popup through Hub.ui.ShowRateUsDialog, steps frames, and then reads the nodes
 * under its root. Tests that need missing pictures or a changed template first build a temp assets
 * folder with Assets, which notes it in folders for Dispose to delete.
 */
using Platform.Assets;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;
using VeskPlugin.UI;
using VeskPlugin.UI.RateUs;

namespace Game.Tests.Plugin;

public sealed class RateUsTests : IDisposable
{
    private readonly List<string> folders = [];

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    public void The_ease_starts_and_ends_where_it_is_told(float value, float expected) =>
        Assert.Equal(expected, RateUsDialog.EaseOutElastic(0.5f, 1, value));

    [Fact]
    public void The_panel_pops_in_from_half_size_past_full_and_settles_at_exactly_full_in_fifty_frames()
    {
        using var s = new ScreenRig();
        bool? heard = null;
        s.Hub.ui.ShowRateUsDialog(rate => heard = rate, requestNative: true);
        var panel = s.Root(DrawnGameDialogs.RATEUS_TEMPLATE).Find("Panel")!;
        var scales = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            s.Step();
            scales.Add(panel.LocalScale.X);
        }
        Assert.Equal(0.5f, scales[0]);
        Assert.True(scales.Max() > 1.05f, $"no overshoot: {scales.Max()}");
        // Looks for exactly 1, since the overshoot carries the scale through 1 before it settles.
        // If no frame hits it the index is -1, which the range check rejects; sampling 60 frames
        // leaves some after the end to show that the scale stays.
        int settled = scales.FindIndex(x => x == 1f);
        Assert.InRange(settled, 48, 52);
        Assert.All(scales.Skip(settled), x => Assert.Equal(1f, x));
        Assert.Null(heard);
    }

    [Theory]
    [InlineData("Ok", true)]
    [InlineData("Later", false)]
    public void Each_button_removes_the_popup_then_reports_its_choice(string button, bool expected)
    {
        using var s = new ScreenRig();
        var heard = new List<bool>();
        bool goneFirst = false;
        s.Hub.ui.ShowRateUsDialog(rate =>
        {
            // HasRoot leaves out a root that is being destroyed, so this is true once the popup is
            // marked for removal, even if its node is still in the world.
            goneFirst = !s.HasRoot(DrawnGameDialogs.RATEUS_TEMPLATE);
            heard.Add(rate);
        }, requestNative: false);
        // Sixty frames outlast the fifty of the pop-in, so the button is at rest when it is
        // tapped.
        s.Step(60);
        var root = s.Root(DrawnGameDialogs.RATEUS_TEMPLATE);
        Assert.Single(s.World.Roots, r => r.Name == DrawnGameDialogs.RATEUS_TEMPLATE);
        s.Tap(root.Find("Panel/" + button)!);
        Assert.Equal([expected], heard);
        Assert.True(goneFirst);
        s.Step(5);
        // Reads the roots unfiltered, so it passes only once the node has really left the world,
        // not when it is merely being destroyed.
        Assert.DoesNotContain(s.World.Roots, r => r.Name == DrawnGameDialogs.RATEUS_TEMPLATE);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void With_all_three_pictures_every_named_node_is_dressed()
    {
        using var s = new ScreenRig();
        s.Hub.ui.ShowRateUsDialog(_ => { }, false);
        s.Step();
        var root = s.Root(DrawnGameDialogs.RATEUS_TEMPLATE);
        Assert.Equal("RateUsAssets/background", root.Find("Panel/Background")!.GetComponent<Image>()!.sprite!.Texture.Name);
        Assert.Equal("RateUsAssets/rate", root.Find("Panel/Ok")!.GetComponent<Image>()!.sprite!.Texture.Name);
        Assert.Equal("RateUsAssets/later", root.Find("Panel/Later")!.GetComponent<Image>()!.sprite!.Texture.Name);
        Assert.Equal(new Vector2(0.5f, 0.5f), root.Find("Panel/Ok")!.GetComponent<Image>()!.sprite!.Pivot);
    }

    // An assets folder with the popup's template (perhaps changed) and some of its pictures.
    private string Assets(string[] pictures, Func<string, string>? changeTemplate = null)
    {
        var repo = Resources.LocateAssetRoot()!;
        var root = Path.Combine(Path.GetTempPath(), "skyport-rateus-" + Guid.NewGuid().ToString("N"), "assets");
        // Notes the parent of the assets folder, so that deleting it takes the whole temp tree.
        folders.Add(Path.GetDirectoryName(root)!);
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        Directory.CreateDirectory(Path.Combine(root, "sprites", "RateUsAssets"));
        var template = File.ReadAllText(Path.Combine(repo, "templates", "RateUs.yaml"));
        File.WriteAllText(Path.Combine(root, "templates", "RateUs.yaml"), changeTemplate?.Invoke(template) ?? template);
        Directory.CreateDirectory(Path.Combine(root, "fonts"));
        foreach (var font in Directory.GetFiles(Path.Combine(repo, "fonts"), "*.ttf"))
            File.Copy(font, Path.Combine(root, "fonts", Path.GetFileName(font)));
        foreach (var p in pictures)
            File.Copy(Path.Combine(repo, "sprites", "RateUsAssets", p + ".svg"), Path.Combine(root, "sprites", "RateUsAssets", p + ".svg"));
        return root;
    }

    [Fact]
    public void A_missing_picture_stops_the_dressing_and_a_template_with_its_own_background_is_left_as_it_is()
    {
        using (var s = new ScreenRig(Assets(["background", "later"])))
        {
            s.Hub.ui.ShowRateUsDialog(_ => { }, false);
            s.Step();
            var root = s.Root(DrawnGameDialogs.RATEUS_TEMPLATE);
            // Only the rate picture is missing, yet no node gets a sprite: the pictures go on all
            // together or not at all.
            Assert.All(new[] { "Background", "Ok", "Later" }, n => Assert.Null(root.Find("Panel/" + n)!.GetComponent<Image>()!.sprite));
            Assert.Contains(s.Errors, e => e.Contains("RateUsAssets/rate", StringComparison.Ordinal));
        }
        // All three pictures exist here, so the nodes stay bare because the template sets bg
        // itself. Replace changes nothing when it does not find its text, so this depends on the
        // exact wording of that line in RateUs.yaml.
        using (var s = new ScreenRig(Assets(["background", "rate", "later"],
                   t => t.Replace("rateUsDialog: !ref RateUs/Panel }", "rateUsDialog: !ref RateUs/Panel, bg: RateUsAssets/background }", StringComparison.Ordinal))))
        {
            s.Hub.ui.ShowRateUsDialog(_ => { }, false);
            s.Step();
            var root = s.Root(DrawnGameDialogs.RATEUS_TEMPLATE);
            var popup = root.GetComponent<RateUsDialog>()!;
            Assert.NotNull(popup.bg);
            Assert.Null(popup.okBtn);
            Assert.All(new[] { "Background", "Ok", "Later" }, n => Assert.Null(root.Find("Panel/" + n)!.GetComponent<Image>()!.sprite));
            Assert.True(!s.Errors.Any(), string.Join("\n", s.Errors));
        }
    }

    [Fact]
    public void A_template_that_does_not_load_is_an_error_and_the_caller_hears_later()
    {
        var root = Assets([], _ => "node: { name: RateUs, components: [ Nope ] }");
        using var s = new ScreenRig(root);
        var heard = new List<bool>();
        s.Hub.ui.ShowRateUsDialog(heard.Add, false);
        // The failure is not reported inside the call: the caller gets its false on the next step,
        // the same answer as a tap on Later.
        Assert.Empty(heard);
        s.Step();
        Assert.Equal([false], heard);
        Assert.Contains(s.Errors, e => e.Contains("cannot show the RateUs dialog", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        foreach (var f in folders)
        {
            // A folder that is in use or already gone raises an IOException, which is swallowed so
            // that clean-up does not fail the test and the loop reaches the next folder.
            try { Directory.Delete(f, recursive: true); }
            catch (IOException) { }
        }
    }
}
