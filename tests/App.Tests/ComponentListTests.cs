/*
 * Checks by reflection that the hand-over lists of component types agree with the assemblies they
 * describe, then checks how a catalog built from them answers lookups. The list test compares full
 * names in both directions, so a missing type and a surplus one both fail. The catalog tests ask
 * GameIdentity for a catalog, with or without a starting scene, and look types up by name.
 */
using System.Reflection;
using Platform.Assets;
using Platform.Engine;

namespace App.Tests;

public class ComponentListTests
{
    /// <summary>
    /// Each name picks an arm of the switch in the test below; a name other than "platform" or
    /// "game" falls through to the demo arm.
    /// </summary>
    public static TheoryData<string> Assemblies => ["platform", "game", "demo"];

    // A type left off its list would load in no scene: each list must hold every component and interface of its code.
    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Every_component_type_and_interface_is_on_its_list(string which)
    {
        var (assembly, list, filter) = which switch
        {
            "platform" => (typeof(Component).Assembly, PlatformComponents.All, (Func<Type, bool>)(_ => true)),
            "game" => (typeof(Game.GameComponents).Assembly, Game.GameComponents.All, _ => true),
            _ => (typeof(GameApp).Assembly, App.Demo.DemoComponents.All, t => t.Namespace == "App.Demo"),
        };
        // IsSubclassOf is false for Component itself, so the base class must stay off the list,
        // while abstract subclasses and public interfaces must be on it. Open generic types are
        // left out.
        var expected = assembly.GetTypes()
            .Where(t => (t.IsPublic || t.IsNestedPublic) && !t.ContainsGenericParameters && filter(t)
                        && (t.IsInterface || t.IsSubclassOf(typeof(Component))))
            .Select(t => t.FullName!)
            .Order();
        // Both sides are sorted, so a list may be in any order, but a type entered twice fails.
        Assert.Equal(expected, list.Select(t => t.FullName!).Order());
    }

    [Fact]
    public void The_game_catalog_finds_game_types_by_full_name_and_platform_types_by_short_name()
    {
        var catalog = GameIdentity.Components();
        Assert.Equal(typeof(Core.SceneManager), catalog.FindAddable("Core.SceneManager"));
        Assert.Equal(typeof(Platform.Physics.BoxCollider), catalog.FindAddable("BoxCollider"));
        Assert.Null(catalog.FindAddable("SceneManager"));
        Assert.Equal(["Core.SceneManager"], catalog.FullNamesOf("SceneManager"));
        Assert.Equal(typeof(Core.Enitites.IObject), catalog.FindReferable("Core.Enitites.IObject"));
        Assert.Null(catalog.FindAddable("Core.Enitites.IObject")); // abstract: referable only
    }

    // The game registers only its own types; the dev scenes' come along when a dev scene is what starts.
    [Theory]
    [InlineData("home", false)]
    [InlineData("game", false)]
    [InlineData("Credits", false)]
    [InlineData("demo", true)]
    [InlineData("services", true)]
    [InlineData("promo", true)]
    public void The_dev_scenes_components_join_only_when_a_dev_scene_starts(string scene, bool known)
    {
        // Glider stands for all the dev scenes' components here.
        Assert.Equal(known, GameIdentity.Components(scene).FindAddable(typeof(App.Demo.Glider).FullName!) is not null);
        Assert.NotNull(GameIdentity.Components(scene).FindAddable(typeof(Core.SceneManager).FullName!));
    }

    [Fact]
    public void A_type_that_is_neither_component_nor_interface_is_refused()
    {
        var e = Assert.Throws<ArgumentException>(() => new ComponentCatalog().Add([typeof(string)]));
        Assert.Contains("System.String", e.Message);
    }
}
