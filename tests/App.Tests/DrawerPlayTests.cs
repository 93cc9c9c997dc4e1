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
}
