using Airport;
using Core.Enitites;
using static App.Tests.ScriptedPlay;

namespace App.Tests;

/// <summary>The drawer in the game scene, played through the app with scripted input.</summary>
[Collection(AppRunsCollection.Name)]
public class DrawerPlayTests
{
    private static IEPalette Drawer(Platform.Engine.World w) => ActiveRoom(w).palette!;

    // Low on a monster in the strip, where it overlaps the drawer's touch band.
    private static Vector2 Grip(IObject o) => new((o.Left + o.Right) / 2, o.Bottom + 0.4f);

    [Fact]
    public void The_handle_opens_the_drawer_with_the_camera_a_monster_is_pulled_out_and_a_tap_on_a_locked_one_opens_the_gate()
    {
        using var play = new ScriptedPlay();
        var w = play.Wait(150).Run();
        Assert.False(Drawer(w).isShowing);
        Assert.Equal(10, Drawer(w).list.Count);
        float closedY = ActiveRoom(w).CameraPosition.Y;

        play.TapPixels(90, 670).Wait(60);
        w = play.Run();
        var drawer = Drawer(w);
        Assert.True(drawer.isShowing);
        Assert.Equal(drawer.showPositionCamera, ActiveRoom(w).CameraPosition.Y, 2);
        Assert.NotEqual(closedY, ActiveRoom(w).CameraPosition.Y);

        // The handle rides on the open drawer's top edge, clear of every monster in the strip (1280x720: a
        // canvas unit is a pixel), and points down.
        var handleNode = drawer.Node.Find("Toggle/Handle")!;
        var handle = handleNode.GetComponent<Platform.UI.RectTransform>()!;
        var camera = ActiveRoom(w).Camera!;
        float stripTop = drawer.list.Max(o => camera.WorldToScreen(new Vector3(0, o.Top, 0)).Y);
        Assert.True(handle.anchoredPosition.Y >= stripTop - 8, $"handle foot at {handle.anchoredPosition.Y} px, monsters' tops at {stripTop} px");
        Assert.Equal("ui/drawer-handle-close", handleNode.GetComponent<Platform.UI.Image>()!.sprite?.Name);

        var yellow = drawer.list.Single(o => o.Node.Name == "YellowMonster");
        play.Drag(Grip(yellow), Grip(yellow) + new Vector2(0, 4)).Wait(60);
        w = play.Run();
        Assert.DoesNotContain(Drawer(w).list, o => o.Node.Name == "YellowMonster");
        Assert.Same(ActiveRoom(w), Get<IOCharacter_Custom>(w, "CheckIn/YellowMonster").GetISystem());
        Assert.Equal(9, Drawer(w).list.Count);

        var blue = Drawer(w).list.Single(o => o.Node.Name == "BlueMonsterHorns");
        Assert.NotNull(blue.GetComponent<CharacterLock>());
        play.Drag(Grip(blue), Grip(blue) + new Vector2(0, 4)).Wait(30);
        play.Tap(Grip(blue)).Wait(10);
        w = play.Run();
        Assert.Contains(Drawer(w).list, o => o.Node.Name == "BlueMonsterHorns");
        Assert.Contains(w.Roots, r => r.Name == VeskPlugin.UI.DrawnGameDialogs.GATE_TEMPLATE && !r.IsDestroying);
    }

    // From a fresh data folder: consent, then play; the airport's view has glided in by the end.
    private static void ConsentAndPlay(ScriptedPlay play, bool firstStart)
    {
        play.Wait(9);
        if (firstStart) play.TapPixels(308, 452).Wait(8).TapPixels(640, 599).Wait(38); // tick the box, accept
        play.TapPixels(640, 510).Wait(300); // play, the loading bar, the glide
    }

    private static IObject Nearest(IEnumerable<IObject> items, float x) => items.MinBy(o => MathF.Abs(o.Node.Position.X - x))!;

    [Fact]
    public void Scrolled_pulled_out_put_back_between_two_and_a_locked_monster_unlocked_by_gate_and_ad_for_good()
    {
        using var play = new ScriptedPlay("home");
        ConsentAndPlay(play, firstStart: true);
        play.TapPixels(90, 670).Wait(60); // the handle
        var w = play.Run();
        var drawer = Drawer(w);
        Assert.True(drawer.isShowing);
        Assert.True(VeskPlugin.PluginManager.Of(w).AdManager.IsInitialized, "consent did not start the ads");
        float viewX = ActiveRoom(w).CameraPosition.X;

        // Scroll: a sideways drag moves the strip and takes nothing out.
        float stripX = drawer.contents!.LocalPosition.X;
        var grab = Nearest(drawer.list, viewX);
        play.Drag(Grip(grab), Grip(grab) + new Vector2(-4, 0)).Wait(90);
        w = play.Run();
        drawer = Drawer(w);
        Assert.Equal(10, drawer.list.Count);
        Assert.NotEqual(stripX, drawer.contents!.LocalPosition.X, 1);

        // Pull the unlocked monster nearest the middle out, then drop it back between two others.
        var monster = Nearest(drawer.list.Where(o => o.GetComponent<CharacterLock>() is null), viewX);
        string name = monster.Node.Name;
        play.Drag(Grip(monster), Grip(monster) + new Vector2(0, 4)).Wait(60);
        w = play.Run();
        drawer = Drawer(w);
        Assert.DoesNotContain(drawer.list, o => o.Node.Name == name);
        var left = Nearest(drawer.list, viewX - 1.5f);
        int at = drawer.list.IndexOf(left);
        var right = drawer.list[at + 1];
        var between = new Vector2((left.Node.Position.X + right.Node.Position.X) / 2, Grip(left).Y);
        var taken = Get<IOCharacter_Custom>(w, "CheckIn/" + name);
        play.Drag(Middle(taken), between).Wait(90);
        w = play.Run();
        var names = Drawer(w).list.Select(o => o.Node.Name).ToList();
        Assert.Equal([left.Node.Name, name, right.Node.Name], names.Skip(at).Take(3));

        // A locked monster: the gate, answered as a grown-up would, then the rewarded ad watched to its end.
        drawer = Drawer(w);
        var locked = Nearest(drawer.list.Where(o => o.GetComponent<CharacterLock>() is not null), viewX);
        string lockedName = locked.Node.Name;
        play.Tap(Grip(locked)).Wait(30);
        w = play.Run();
        var gate = w.Roots.Single(r => r.Name == VeskPlugin.UI.DrawnGameDialogs.GATE_TEMPLATE && !r.IsDestroying)
            .GetComponent<VeskPlugin.UI.Parentalgate.ParentalGate>()!;
        foreach (char digit in gate.answer) play.TapControl(gate.Node.Find("Panel/Keys/" + digit)!).Wait(4);
        play.Wait(120);
        w = play.Run();
        var ads = VeskPlugin.PluginManager.Of(w).AdManager;
        Assert.True(ads.IsShowing, "no rewarded ad after the gate");
        play.Wait(8 * 60 + 30); // the watch time
        w = play.Run();
        var panel = w.Roots.Single(r => r.GetComponent<Platform.Ads.AdPanel>() is not null);
        play.TapControl(panel.Find("Close")!).Wait(30);
        w = play.Run();
        Assert.False(VeskPlugin.PluginManager.Of(w).AdManager.IsShowing);
        Assert.Null(Drawer(w).list.Single(o => o.Node.Name == lockedName).GetComponent<CharacterLock>());

        // Unlocked for good: a new start with the same data folder finds it free and the other two still locked.
        play.Restart();
        ConsentAndPlay(play, firstStart: false);
        w = play.Run();
        var locks = Drawer(w).list.Where(o => o.GetComponent<CharacterLock>() is not null).Select(o => o.Node.Name).ToList();
        Assert.Equal(2, locks.Count);
        Assert.DoesNotContain(lockedName, locks);
    }
}
