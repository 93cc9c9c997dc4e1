using Core.Enitites;
using Airport;
using Platform.Render;
using static App.Tests.ScriptedPlay;

namespace App.Tests;

/// <summary>The game scene played through the app with scripted input, checking where things end up.</summary>
[Collection(AppRunsCollection.Name)]
public class GameScenePlayTests
{
    // After this many frames the first room's glide-in is over and the camera rests at the room's left end.
    private const int Settled = 140;
    private const float DragZ = Core.Systems.InteractiveSystem.DRAG_Z_ORDER;

    private static void AssertResting(IObject o)
    {
        Assert.False(o.IsMoving, $"{o.Node.Name} is still moving");
        Assert.True(o.Node.Position.Z > DragZ, $"{o.Node.Name} was left hanging at the drag depth");
    }

    [Fact]
    public void In_check_in_things_let_go_land_on_the_floor_band_the_desk_or_a_pillars_foot_and_stay_in_the_room()
    {
        using var play = new ScriptedPlay();
        var w = play.Wait(Settled).Run();
        var room = ActiveRoom(w);
        Assert.Equal("CheckIn", room.Node.Name);
        var floor = room.mainGround!;

        // Picked: it comes in front of everything where it stands, without a jump.
        var holdall = Get<IObject>(w, "CheckIn/Holdall");
        var before = holdall.Node.Position;
        var grip = Middle(holdall);
        play.Down(grip).Wait(2);
        holdall = Get<IObject>(play.Run(), "CheckIn/Holdall");
        // The view still creeps the last thousandths of its glide-in, and the held holdall goes with it.
        Assert.Equal(before.X, holdall.Node.Position.X, 2);
        Assert.Equal(before.Y, holdall.Node.Position.Y, 2);
        Assert.Equal(DragZ, holdall.Node.Position.Z);

        // Let go high on a pillar: it falls to the pillar's foot, in front of it.
        var pillar = Get<IEWall>(play.World, "CheckIn/PillarLeft");
        var onPillar = new Vector2((pillar.Left + pillar.Right) / 2, 2.5f);
        for (int i = 1; i <= 30; i++) play.Move(Vector2.Lerp(grip, onPillar, i / 30f));
        play.Wait(20).Up(onPillar).Wait(90);
        w = play.Run();
        holdall = Get<IObject>(w, "CheckIn/Holdall");
        pillar = Get<IEWall>(w, "CheckIn/PillarLeft");
        AssertResting(holdall);
        Assert.InRange(holdall.Bottom, pillar.Bottom - 0.5f - 1e-3f, pillar.Bottom + 1e-3f);
        Assert.InRange(Middle(holdall).X, pillar.Left - 0.3f, pillar.Right + 0.3f);
        Assert.True(holdall.Node.Position.Z < pillar.Node.Position.Z, "the holdall is drawn behind the pillar it fell from");

        // Let go in the air over the desk: it drops onto the desk and stands on its top.
        var backpack = Get<IObject>(w, "CheckIn/Backpack");
        var desk = Get<IEGroundSurface>(w, "CheckIn/Desk");
        play.Drag(Middle(backpack), new Vector2(Middle(desk).X, 3f)).Wait(90);
        w = play.Run();
        backpack = Get<IObject>(w, "CheckIn/Desk/Backpack");
        desk = Get<IEGroundSurface>(w, "CheckIn/Desk");
        AssertResting(backpack);
        Assert.Same(desk, backpack.Parent);
        Assert.Equal(desk.Top + desk.localY, backpack.Bottom, 3);

        // Let go in the air where nothing stands below: it falls to the back of the floor.
        holdall = Get<IObject>(w, "CheckIn/Holdall");
        play.Drag(Middle(holdall), new Vector2(-15f, 3.5f)).Wait(90);
        w = play.Run();
        holdall = Get<IObject>(w, "CheckIn/Holdall");
        AssertResting(holdall);
        Assert.InRange(holdall.Bottom, -2.95f - 1e-3f, -2.45f + 1e-3f);
        Assert.InRange(holdall.Node.Position.Z, 8f, 10f);

        // Put down on the floor band: it stays there, drawn at the depth the band gives its height.
        var suitcase = Get<IObject>(w, "CheckIn/RedSuitcase");
        play.Drag(Middle(suitcase), new Vector2(-21f, -3.6f)).Wait(30);
        w = play.Run();
        suitcase = Get<IObject>(w, "CheckIn/RedSuitcase");
        floor = ActiveRoom(w).mainGround!;
        AssertResting(suitcase);
        Assert.InRange(suitcase.Bottom, floor.Bottom, floor.Top);
        Assert.InRange(Middle(suitcase).X, -21.2f, -20.8f);
        Assert.Equal(floor.GetZOrder(suitcase.Bottom), suitcase.Node.Position.Z, 3);

        // Carried out over the window's bottom-left corner: the floor brings it back inside the room and the view.
        play.Down(Middle(suitcase));
        for (int i = 1; i <= 20; i++) play.MovePixels(300 - 15 * i, 600 + 6 * i);
        play.Wait(40).MovePixels(0, 720).Wait(40).Up(new Vector2(-27f, -5f)).Wait(60);
        w = play.Run();
        suitcase = Get<IObject>(w, "CheckIn/RedSuitcase");
        AssertResting(suitcase);
        Assert.InRange(suitcase.Left, -27f - 1e-3f, -25f);
        Assert.InRange(suitcase.Bottom, -5f - 1e-3f, -4f);
    }

    [Fact]
    public void A_bag_held_at_the_right_edge_scrolls_the_room_along_and_goes_on_the_shelf()
    {
        using var play = new ScriptedPlay();
        var w = play.Wait(Settled).Run();
        float cameraBefore = ActiveRoom(w).CameraPosition.X;
        var suitcase = Get<IObject>(w, "CheckIn/RedSuitcase");

        play.Down(Middle(suitcase));
        var from = ActiveRoom(w).Camera!.WorldToScreen(new Vector3(Middle(suitcase), 0));
        for (int i = 1; i <= 30; i++) play.MovePixels(from.X + (1250 - from.X) * i / 30f, (720 - from.Y) + (300 - (720 - from.Y)) * i / 30f);
        play.Wait(100).MovePixels(700, 250).Wait(60);
        w = play.Run();
        var room = ActiveRoom(w);
        Assert.True(room.CameraPosition.X > cameraBefore + 12, $"the view moved only from {cameraBefore} to {room.CameraPosition.X}");
        suitcase = Get<IObject>(w, "CheckIn/RedSuitcase");
        Assert.Equal(DragZ, suitcase.Node.Position.Z); // still in the hand

        var shelf = Get<IEGroundSurface>(w, "CheckIn/Shelf");
        var finger = room.Camera!.ScreenToWorld(new Vector3(700, 720 - 250, 0));
        var above = new Vector2(Middle(shelf).X, shelf.Top + 2.5f);
        for (int i = 1; i <= 20; i++) play.Move(Vector2.Lerp(new Vector2(finger.X, finger.Y), above, i / 20f));
        play.Wait(20).Up(above).Wait(90);
        w = play.Run();
        suitcase = Get<IObject>(w, "CheckIn/Shelf/RedSuitcase");
        shelf = Get<IEGroundSurface>(w, "CheckIn/Shelf");
        AssertResting(suitcase);
        Assert.Same(shelf, suitcase.Parent);
        Assert.Equal(shelf.Top + shelf.localY, suitcase.Bottom, 3);
        Assert.Equal(shelf.Node.Position.Z + shelf.localZ, suitcase.Node.Position.Z, 3);
    }

    [Fact]
    public void A_swipe_flings_the_view_a_tap_switches_the_juice_machine_and_a_fruit_falls_in_front_of_it()
    {
        using var play = new ScriptedPlay();
        var w = play.Wait(Settled).Run();
        float cameraBefore = ActiveRoom(w).CameraPosition.X;

        play.SwipePixels(1100, 300).Wait(90);
        w = play.Run();
        float cameraAfter = ActiveRoom(w).CameraPosition.X;
        // The finger dragged the view 800 px (11.1 units); the fling carries it on by five times the last step.
        Assert.InRange(cameraAfter - cameraBefore, 11.1f + 4f, 11.1f + 6.5f);

        var machine = Get<IOJuiceMachine>(w, "CheckIn/JuiceMachine");
        var renderer = machine.Node.GetComponent<SpriteRenderer>()!;
        Assert.Equal("props/drinks/juice-machine", renderer.sprite!.Name);
        var at = Middle(machine);
        Assert.InRange(at.X, cameraAfter - 8f, cameraAfter + 8f);

        play.Tap(at).Wait(5);
        w = play.Run();
        machine = Get<IOJuiceMachine>(w, "CheckIn/JuiceMachine");
        Assert.Equal("props/drinks/juice-machine-on", machine.Node.GetComponent<SpriteRenderer>()!.sprite!.Name);
        Assert.True(machine.juiceAnimation!.Animator!.IsInState("Pour"));

        var stood = machine.Node.Position;
        play.Tap(at).Wait(5);
        w = play.Run();
        machine = Get<IOJuiceMachine>(w, "CheckIn/JuiceMachine");
        Assert.Equal("props/drinks/juice-machine", machine.Node.GetComponent<SpriteRenderer>()!.sprite!.Name);
        Assert.Equal(stood, machine.Node.Position); // a tap never carries it off

        // A fruit let go in the air comes down like any prop, in front of the machine it fell past.
        var apple = Get<IOFruit>(w, "CheckIn/Apple");
        play.Drag(Middle(apple), new Vector2(at.X, 3f)).Wait(90);
        w = play.Run();
        apple = Get<IOFruit>(w, "CheckIn/Apple");
        AssertResting(apple);
        Assert.InRange(apple.Bottom, -2.95f - 1e-3f, -2.45f + 1e-3f);
        Assert.True(apple.Node.Position.Z < Get<IOJuiceMachine>(w, "CheckIn/JuiceMachine").Node.Position.Z, "the apple fell out of sight behind the machine");
    }
}
