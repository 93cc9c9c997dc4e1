using Airport;
using Core.Enitites.Character;
using static App.Tests.ScriptedPlay;

namespace App.Tests;

/// <summary>A monster on the seats of check-in, then through the security gate and the spectacles tray, played through the app.</summary>
[Collection(AppRunsCollection.Name)]
public class SeatAndGatePlayTests
{
    private const int Settled = 140;
    private const int HOLD_AT_EDGE = 120;

    [Fact]
    public void Crunchy_sits_on_a_seat_of_the_row_stands_up_when_picked_then_walks_through_the_gate_and_takes_spectacles_from_the_tray()
    {
        using var play = new ScriptedPlay();
        play.Wait(Settled).Run();
        play.SwipePixels(1200, 100).Wait(30).SwipePixels(1200, 100).Wait(120);
        var w = play.Run();
        var crunchy = Get<IOCharacter_Custom>(w, "CheckIn/Crunchy");
        var seat = Get<IOChair>(w, "CheckIn/Seats/Seat2");

        // Onto the middle seat: it sits there with its seat line on the seat.
        play.Drag(Middle(crunchy), new Vector2(seat.Node.Position.X, seat.Bottom + 1.5f)).Wait(60);
        w = play.Run();
        crunchy = Get<IOCharacter_Custom>(w, "CheckIn/Seats/Seat2/Crunchy");
        seat = Get<IOChair>(w, "CheckIn/Seats/Seat2");
        Assert.Same(seat, crunchy.Parent);
        Assert.Equal(IOCharacter.STATE_SIT, crunchy.stateManager!.CurrentStateIndex);
        Assert.Equal(seat.baseLine.Y - crunchy.GetComponent<ChairLine>()!.restingLine, crunchy.LocalPosition.Y, 3);

        // A finger on the seat picks the monster up, standing, and it goes into the elevator.
        var elevator = Get<IEElevator>(w, "CheckIn/Elevator");
        play.Drag(new Vector2(seat.Node.Position.X, seat.Bottom + 0.5f), new Vector2(elevator.Node.Position.X, elevator.Bottom + 1.6f)).Wait(240);
        w = play.Run();
        Assert.Equal("Security", ActiveRoom(w).Node.Name);
        crunchy = Get<IOCharacter_Custom>(w, "Security/Crunchy");
        Assert.Equal(IOCharacter.STATE_DEFAULT, crunchy.stateManager!.CurrentStateIndex);
        Assert.False(Get<IOChair>(w, "CheckIn/Seats/Seat2").IsOccupied());

        // Along to the gate, carried by a finger at the window's right edge while the view scrolls.
        play.Down(Middle(crunchy));
        var from = ActiveRoom(w).Camera!.WorldToScreen(new Vector3(Middle(crunchy), 0));
        for (int i = 1; i <= 30; i++) play.MovePixels(from.X + (1260 - from.X) * i / 30f, 720 - from.Y);
        play.Wait(HOLD_AT_EDGE);
        w = play.Run();
        var security = ActiveRoom(w);
        var gate = Get<IOSecurityScan>(w, "Security/Gate");
        Assert.InRange(gate.Node.Position.X, security.Camera!.Node.Position.X - 8, security.Camera!.Node.Position.X + 8);
        // Back in from the edge, so the view stops, then over the gate.
        for (int i = 1; i <= 10; i++) play.MovePixels(1260 - 60 * i, 720 - from.Y);
        play.Wait(60);
        w = play.Run();
        security = ActiveRoom(w);
        crunchy = Get<IOCharacter_Custom>(w, "Security/Crunchy");
        var inGate = new Vector2(gate.Node.Position.X, gate.Bottom + 1.4f);
        var held = Middle(crunchy);
        for (int i = 1; i <= 20; i++) play.Move(Vector2.Lerp(held, inGate, i / 20f));
        play.Wait(20).Up(inGate).Wait(40);
        w = play.Run();
        gate = Get<IOSecurityScan>(w, "Security/Gate");
        crunchy = Get<IOCharacter_Custom>(w, "Security/Gate/Crunchy");
        Assert.Equal(IOSecurityScan.STATE_RED, gate.StateIndex);

        // A tap on the arch over its head: green.
        play.Tap(new Vector2(gate.Node.Position.X, gate.Top - 0.3f)).Wait(10);
        w = play.Run();
        Assert.Equal(IOSecurityScan.STATE_GREEN, Get<IOSecurityScan>(w, "Security/Gate").StateIndex);

        // The blue pair out of the tray and onto its eyes.
        var pair = Get<IOSpectacle>(w, "Security/Tray/BlueEyeglasses");
        crunchy = Get<IOCharacter_Custom>(w, "Security/Gate/Crunchy");
        play.Drag(At(pair), At(crunchy.eyes!)).Wait(40);
        w = play.Run();
        crunchy = Get<IOCharacter_Custom>(w, "Security/Gate/Crunchy");
        pair = Get<IOSpectacle>(w, "Security/Gate/Crunchy/Eyes/BlueEyeglasses");
        Assert.Same(crunchy.eyes, pair.Parent);
        var tray = Get<IOSpectsHolder>(w, "Security/Tray");
        Assert.Equal(-1, Enumerable.Range(0, IOSpectsHolder.maxChildCount).FirstOrDefault(i => tray[i] is not null, -1));
    }
}
