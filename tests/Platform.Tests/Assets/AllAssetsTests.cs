/*
 * Runs the whole-folder asset check over a small tree of good and broken YAML files and compares
 * the files it visited and the problems it reported, both in order.
 */
using Platform.Assets;

namespace Platform.Tests.Assets;

public sealed class AllAssetsTests
{
    [Fact]
    public void The_check_reports_every_broken_file_and_every_missing_picture_or_sound()
    {
        using var assets = new TempAssets()
            .Write("scenes/a.yaml", "nodes:\n  - name: A\n    components: [ Nope ]\n")
            .Write("scenes/b.yaml", "nodes:\n  - name: B\n    components: [ SpriteRenderer: { sprite: gone }, AudioSource: { clip: Audio/gone } ]\n")
            .Write("scenes/c.yaml", "nodes:\n  - name: C\n    template: t/good\n")
            .Write("templates/t/good.yaml", "node:\n  name: Good\n")
            .Write("templates/t/bad.yaml", "node:\n  name: Bad\n  layer: Nowhere\n");

        var (files, problems) = AssetCheck.LoadEverything(assets.Root, TestComponents.Catalog());

        Assert.Equal(["assets/scenes/a.yaml", "assets/scenes/b.yaml", "assets/scenes/c.yaml",
            "assets/templates/t/bad.yaml", "assets/templates/t/good.yaml"], files);
        // a.yaml gives one problem, b.yaml two (its picture and its sound) and bad.yaml one, while
        // c.yaml and good.yaml give none. The indexes below rely on problems following the order
        // of the files.
        Assert.Equal(4, problems.Count);
        Assert.StartsWith("assets/scenes/a.yaml:3:19: unknown component type 'Nope'", problems[0]);
        Assert.Contains("assets/sprites/gone.svg not found", problems[1]);
        Assert.Contains("assets/audio/gone.wav not found", problems[2]);
        Assert.Equal("assets/templates/t/bad.yaml:3:10: unknown layer 'Nowhere'", problems[3]);
    }
}
