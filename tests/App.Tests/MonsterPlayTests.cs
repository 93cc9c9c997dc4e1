using Airport;
using Core.Enitites;
using static App.Tests.ScriptedPlay;

namespace App.Tests;

/// <summary>A monster's trip through the airport, played through the app with scripted input.</summary>
[Collection(AppRunsCollection.Name)]
public class MonsterPlayTests
{
    private const int Settled = 140;

    [Fact]
    public void A_monster_with_a_bag_rides_to_security_stands_on_the_running_belt_and_rides_back_with_the_bag_in_its_hand()
    {
        using var play = new ScriptedPlay();
        play.Wait(Settled).Run();
        // Two swipes to check-in's right end, where Crunchy stands by the elevator.
        play.SwipePixels(1200, 100).Wait(30).SwipePixels(1200, 100).Wait(120);
        var w = play.Run();
        var crunchy = Get<IOCharacter_Custom>(w, "CheckIn/Crunchy");
        var before = crunchy.Node.Position;

        // Picked from the floor and put down a little further on: it stands on the floor again.
        play.Drag(Middle(crunchy), Middle(crunchy) + new Vector2(-1.5f, 0.2f)).Wait(40);
        w = play.Run();
        crunchy = Get<IOCharacter_Custom>(w, "CheckIn/Crunchy");
        Assert.Equal(before.X - 1.5f, crunchy.Node.Position.X, 1);
        Assert.Null(crunchy.Parent);
        Assert.False(crunchy.IsMoving);

        // The trolley case in its right hand.
        var trolley = Get<IOBag>(w, "CheckIn/TrolleyCase");
        play.Drag(Middle(trolley), At(crunchy.rightHand!) + new Vector2(0, 0.2f * trolley.Height + trolley.Height / 2)).Wait(40);
        w = play.Run();
        crunchy = Get<IOCharacter_Custom>(w, "CheckIn/Crunchy");
        trolley = Get<IOBag>(w, "CheckIn/Crunchy/RightHand/TrolleyCase");
        Assert.Same(crunchy.rightHand, trolley.Parent);

        // Into the elevator: it rides, and the view goes with it to security.
        var elevator = Get<IEElevator>(w, "CheckIn/Elevator");
        play.Drag(Middle(crunchy), new Vector2(elevator.Node.Position.X, elevator.Bottom + 1.6f)).Wait(200);
        w = play.Run();
        Assert.Equal("Security", ActiveRoom(w).Node.Name);
        crunchy = Get<IOCharacter_Custom>(w, "Security/Crunchy");
        trolley = Get<IOBag>(w, "Security/Crunchy/RightHand/TrolleyCase");
        Assert.Same(ActiveRoom(w), crunchy.GetISystem());
        Assert.Same(ActiveRoom(w), trolley.GetISystem());
        Assert.False(crunchy.IsMoving);

        // A short swipe brings the belt into view; the monster goes on it while it runs.
        play.SwipePixels(1000, 800).Wait(60);
        w = play.Run();
        crunchy = Get<IOCharacter_Custom>(w, "Security/Crunchy");
        var belt = Get<IOConveyorBelt>(w, "Security/Belt");
        Assert.True(belt.isOn);
        play.Drag(Middle(crunchy), new Vector2(belt.Left + 3f, belt.Top - 0.4f)).Wait(60);
        w = play.Run();
        crunchy = Get<IOCharacter_Custom>(w, "Security/Crunchy");
        belt = Get<IOConveyorBelt>(w, "Security/Belt");
        // Monsters are not carried: it stands on the belt's bottom line, in front of it, and stays there.
        Assert.NotSame(belt, crunchy.Parent);
        Assert.DoesNotContain(crunchy, belt.Items);
        Assert.Equal(belt.Bottom, crunchy.Bottom, 1);
        Assert.True(crunchy.Node.Position.Z < belt.Node.Position.Z && crunchy.Node.Position.Z > 0, $"the monster stands at z {crunchy.Node.Position.Z}");
        float standing = crunchy.Node.Position.X;
        play.Wait(200);
        w = play.Run();
        crunchy = Get<IOCharacter_Custom>(w, "Security/Crunchy");
        Assert.Equal(standing, crunchy.Node.Position.X, 2);
        Assert.Same(crunchy.rightHand, Get<IOBag>(w, "Security/Crunchy/RightHand/TrolleyCase").Parent);

        // Back to the elevator at the room's left end, carried along the window's left edge.
        play.Down(Middle(crunchy));
        var camera = ActiveRoom(w).Camera!;
        var from = camera.WorldToScreen(new Vector3(Middle(crunchy), 0));
        for (int i = 1; i <= 30; i++) play.MovePixels(from.X + (20 - from.X) * i / 30f, 720 - from.Y);
        play.Wait(240);
        w = play.Run();
        var security = ActiveRoom(w);
        Assert.Equal(security.ScrollingListner!.leftLimit, security.CameraPosition.X, 1);
        elevator = Get<IEElevator>(w, "Security/Elevator");
        var finger = security.Camera!.ScreenToWorld(new Vector3(20, from.Y, 0));
        var door = new Vector2(elevator.Node.Position.X, elevator.Bottom + 1.6f);
        for (int i = 1; i <= 20; i++) play.Move(Vector2.Lerp(new Vector2(finger.X, finger.Y), door, i / 20f));
        play.Wait(20).Up(door).Wait(300);
        w = play.Run();
        Assert.Equal("CheckIn", ActiveRoom(w).Node.Name);
        crunchy = Get<IOCharacter_Custom>(w, "CheckIn/Crunchy");
        trolley = Get<IOBag>(w, "CheckIn/Crunchy/RightHand/TrolleyCase");
        Assert.Same(crunchy.rightHand, trolley.Parent);
        Assert.Same(ActiveRoom(w), trolley.GetISystem());
        Assert.False(crunchy.IsMoving);
        Assert.True(crunchy.Node.Position.Z > 0 && crunchy.Node.Position.Z < 20);
    }
}
