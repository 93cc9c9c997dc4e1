/*
 * Loads the real assets through the game's component catalog and fails on whatever gets reported.
 * One test hands the whole asset root to a checker; the other builds a fresh seeded world for each
 * top-level scene file, loads that scene and steps it while listening to the log. Both read the
 * process-wide asset root, so the class sits in the collection that runs without parallelism.
 */
using Platform.Assets;
using Platform.Engine;

namespace App.Tests;

[Collection(AppRunsCollection.Name)]
public class AllScenesTests
{
    [Fact]
    public void Every_scene_and_template_under_assets_loads_without_a_problem()
    {
        // Referencing the app brings in every component type the scenes name.
        _ = typeof(App.GameApp).Assembly;
        _ = typeof(Core.Systems.InteractiveSystem).Assembly;

        var (files, problems) = AssetCheck.LoadEverything(Resources.LocateAssetRoot()!, GameIdentity.Components());

        // An empty folder would report no problems either, so finding no files has to fail.
        Assert.NotEmpty(files);
        Assert.True(problems.Count == 0, $"{problems.Count} problem(s) in {files.Count} file(s):\n{string.Join("\n", problems)}");
    }

    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(Resources.LocateAssetRoot()!, "scenes"), "*.yaml").Order())
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_scene_runs_two_seconds_without_a_warning(string scene)
    {
        var world = new World(seed: 1);
        world.Log.Print = false;
        var problems = new List<string>();
        // Hooked up before loading, so load warnings count too.
        world.Log.Written += l => { if (l.Level >= LogLevel.Warning) problems.Add(l.Message); };
        var resources = new Resources(world, Resources.LocateAssetRoot()!, GameIdentity.Components());
        world.SetService(resources);
        world.SetService<ISceneSource>(new SceneLoader(resources, GameIdentity.BuildScenes));

        Assert.True(world.LoadSceneNow(scene), string.Join("\n", problems));
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);

        Assert.Empty(problems);
    }
}
