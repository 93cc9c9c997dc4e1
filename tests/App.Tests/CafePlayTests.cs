using Airport;
using Core.Enitites;
using Core.Enitites.Character;
using Core.Systems;
using Platform.Engine;
using static App.Tests.ScriptedPlay;

namespace App.Tests;

/// <summary>
/// The café corner of check-in played through the app: a cup filled at the juice machine and drunk by a
/// monster, a burger served on a plate and eaten, and the plate thrown in the bin.
/// </summary>
[Collection(AppRunsCollection.Name)]
public class CafePlayTests
{
    private const int Settled = 140;

    // Things change parents as they are played with, so they are found by name anywhere in check-in.
    private static T In<T>(World w, string name) where T : class =>
        InteractiveSystem.GetChildTransforms(w.Find("CheckIn")!).FirstOrDefault(n => n.Name == name)?.GetComponent<T>()
        ?? throw new InvalidOperationException($"no {typeof(T).Name} named {name} in check-in");

    [Fact]
    public void Fill_a_cup_a_seated_monster_drinks_it_eats_a_burger_from_its_plate_and_the_plate_goes_in_the_bin()
    {
        using var play = new ScriptedPlay();
        play.Wait(Settled).Run();
        play.SwipePixels(1100, 300).Wait(90);
        var w = play.Run();

        // The cup from the shelf into the machine, and a tap on the machine.
        var machine = In<IOJuiceMachine>(w, "JuiceMachine");
        var cup = In<IOCup>(w, "Cup");
        play.Drag(Middle(cup), Middle(machine) + new Vector2(0, -0.6f)).Wait(30);
        play.Tap(Middle(machine) + new Vector2(0, 0.6f)).Wait(90);
        w = play.Run();
        machine = In<IOJuiceMachine>(w, "JuiceMachine");
        cup = In<IOCup>(w, "Cup");
        Assert.Same(machine, cup.Parent);
        Assert.True(cup.IsFilled);
        Assert.Equal(IOCup.STATE_FILLED, cup.StateIndex);

        // The burger onto the plate, and the plate with it to the floor in front of the machine.
        var burger = In<IOBurger>(w, "Burger");
        var plate = In<IOPlate>(w, "Plate");
        var start = burger.Node.Position;
        play.Drag(Middle(burger), Middle(plate) + new Vector2(0, 0.3f)).Wait(30);
        w = play.Run();
        plate = In<IOPlate>(w, "Plate");
        Assert.Same(plate, In<IOBurger>(w, "Burger").Parent);
        play.Drag(Middle(plate), new Vector2(4.6f, -4.3f)).Wait(40);

        // Along the room, and the monster over to the machine.
        play.SwipePixels(900, 330).Wait(90);
        w = play.Run();
        // Crunchy sits down on the last seat of the row; it drinks and eats sitting there.
        var monster = In<IOCharacter_Custom>(w, "Crunchy");
        var seat = In<IOChair>(w, "Seat3");
        play.Drag(Middle(monster), new Vector2(seat.Node.Position.X, seat.Bottom + 1.5f)).Wait(60);
        w = play.Run();
        monster = In<IOCharacter_Custom>(w, "Crunchy");
        Assert.Same(In<IOChair>(w, "Seat3"), monster.Parent);
        Assert.Equal(IOCharacter.STATE_SIT, monster.stateManager!.CurrentStateIndex);
        var head = monster.head!;

        // The filled cup held at its mouth for well over a second: drunk.
        cup = In<IOCup>(w, "Cup");
        play.Drag(Middle(cup), At(head), hold: 100).Wait(30);
        w = play.Run();
        cup = In<IOCup>(w, "Cup");
        head = In<IOCharacter_Custom>(w, "Crunchy").head!;
        Assert.False(cup.IsFilled);
        Assert.Equal(IOCup.STATE_DEFAULT, cup.StateIndex);
        Assert.Equal("Audio/drinking", head.audioSource!.clip!.Name);

        // The burger from the plate to its mouth: eaten, and back on the plate two seconds later.
        burger = In<IOBurger>(w, "Burger");
        play.Drag(Middle(burger), At(head)).Wait(10);
        w = play.Run();
        burger = In<IOBurger>(w, "Burger");
        Assert.False(burger.Node.ActiveInHierarchy);
        Assert.Equal("Audio/eating", In<IOCharacter_Custom>(w, "Crunchy").head!.audioSource!.clip!.Name);
        play.Wait(130);
        w = play.Run();
        burger = In<IOBurger>(w, "Burger");
        plate = In<IOPlate>(w, "Plate");
        Assert.True(burger.Node.ActiveInHierarchy);
        Assert.Same(plate, burger.Parent);

        // The lid off the bin, and the plate in: gone, while the burger goes back where it first stood.
        var bin = In<IODustbin>(w, "Dustbin");
        Assert.True(bin.isClosed);
        play.Drag(Middle(In<IODustbinTop>(w, "Lid")), new Vector2(12.5f, -4.4f)).Wait(40);
        w = play.Run();
        bin = In<IODustbin>(w, "Dustbin");
        Assert.False(bin.isClosed);
        plate = In<IOPlate>(w, "Plate");
        play.Drag(Middle(plate), Middle(bin) + new Vector2(0, 0.5f)).Wait(10);
        w = play.Run();
        plate = In<IOPlate>(w, "Plate");
        Assert.False(plate.Node.ActiveInHierarchy);
        Assert.Same(In<IODustbin>(w, "Dustbin").Node, plate.Node.Parent);
        play.Wait(140);
        w = play.Run();
        burger = In<IOBurger>(w, "Burger");
        Assert.True(burger.Node.ActiveInHierarchy);
        Assert.Null(burger.Parent as IOPlate);
        Assert.Equal(start.X, burger.Node.Position.X, 2);
        Assert.False(In<IOPlate>(w, "Plate").Node.ActiveInHierarchy);
    }
}
