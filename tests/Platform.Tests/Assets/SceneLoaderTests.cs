/*
 * Checks that a scene loads by name or build index, and that a refused load changes nothing. xUnit
 * makes a new instance of the class for each case, so the scene files are written afresh and
 * Dispose removes them afterwards. The world comes from TempAssets.NewWorld, which lists home and
 * game as build scenes 0 and 1; broken is on disk but not in that list.
 */
using Platform.Assets;
using Platform.Engine;

namespace Platform.Tests.Assets;

public sealed class SceneLoaderTests : IDisposable
{
    private readonly TempAssets assets = new TempAssets()
        .Write("scenes/home.yaml", "nodes:\n  - name: HomeRoot\n")
        .Write("scenes/game.yaml", "nodes:\n  - name: GameRoot\n  - name: Second\n")
        .Write("scenes/broken.yaml", "nodes:\n  - name: X\n    components:\n      - Nothing\n");

    public void Dispose() => assets.Dispose();

    [Theory]
    [InlineData("home", "HomeRoot")]
    [InlineData("game", "GameRoot,Second")]
    [InlineData("0", "HomeRoot")]
    [InlineData("1", "GameRoot,Second")]
    public void A_scene_is_found_by_name_or_build_index(string name, string roots)
    {
        var (world, _, log) = assets.NewWorld();

        Assert.True(world.LoadSceneNow(name));

        Assert.Equal(roots, string.Join(",", world.Roots.Select(r => r.Name)));
        Assert.All(world.Roots, r => Assert.True(r.IsAttached));
        Assert.Empty(log);
    }

    [Theory]
    [InlineData("broken", "assets/scenes/broken.yaml:4:9: unknown component type 'Nothing' (scene 'broken' not loaded)")]
    [InlineData("nowhere", "cannot load scene 'nowhere': assets/scenes/nowhere.yaml not found")]
    [InlineData("2", "cannot load scene 2: there are 2 build scenes (home, game)")]
    [InlineData("../home", "cannot load scene '../home': resource path '../home' leaves the assets folder")]
    public void A_scene_that_cannot_be_built_leaves_the_world_as_it_was_with_one_log_line(string name, string logged)
    {
        var (world, _, log) = assets.NewWorld();
        world.LoadSceneNow("home");
        var before = world.Roots.ToArray();

        Assert.False(world.LoadSceneNow(name));

        // The roots must still be the nodes of home, in the same order, so a failing scene may not
        // replace or join them half built.
        Assert.Equal(before, world.Roots);
        Assert.Equal("home", world.CurrentScene);
        // Single counts the whole log, so the load of home above must have written nothing either.
        Assert.Equal(logged, Assert.Single(log).Message);
    }
}
