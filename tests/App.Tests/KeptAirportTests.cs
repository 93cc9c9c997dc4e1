/*
 * Checks that what was played in an airport is found again when a new one starts on the same data
 * folder. KeptAirportTests drives a KeptAirport directly through a table of cases, pairing a piece
 * of play with a function that describes its outcome as text. KeptAirportAppTests and
 * KeptAirportRandomPlayTests go through ScriptedPlay's taps, drags and swipes instead, and compare
 * a text of the airport before and after a restart. KeptAirportBinAndTidyTests covers the ways
 * back to the shipped state. The data folder is what links one start to the next, so the played
 * state is exited before a second start reads it.
 */
using Airport;
using Core;
using Core.Enitites;
using Core.Enitites.Character;

namespace App.Tests;

/// <summary>The airport kept across an exit and a start on the same data folder.</summary>
public class KeptAirportTests
{
    /// <summary>A piece of play, and what of it must come back.</summary>
    public sealed record Case(string Name, Action<KeptAirport> Play, Func<KeptAirport, string> Look)
    {
        /// <summary>
        /// Returning the name keeps the record's generated text, which would print both delegates,
        /// out of test names.
        /// </summary>
        public override string ToString() => Name;
    }

    private static IOCharacter_Custom Monster(KeptAirport a, string name) => a.Thing<IOCharacter_Custom>(name);

    /// <summary>
    /// Gives the keeper's name for the parent if it has one, else the parent node's own name. The
    /// dash makes "held by nothing" an answer that can be compared like the others.
    /// </summary>
    private static string HolderOf(KeptAirport a, string name) =>
        a.Thing<IObject>(name).Parent is { } p ? a.Keeper.NameOf(p.Node) ?? p.Node.Name : "-";

    private static string RoomOf(KeptAirport a, string name) =>
        a.Thing<IObject>(name).GetISystem()?.Node.Name ?? "-";

    /// <summary>
    /// To add a case, pick a Look whose text differs between the shipped airport and the played
    /// one: the test rejects a case whose play changes nothing it reads. Look runs in a fresh, a
    /// played and a restarted airport, and the last two answers must be equal strings, so it must
    /// not read anything that still moves.
    /// </summary>
    public static readonly TheoryData<Case> Cases =
    [
        new("a cup filled at the machine, in a monster's hand", a =>
        {
            // The cup is filled before it is handed over, so two things have to come back: the
            // filled flag and a holder that is no longer the machine.
            a.Put("CheckIn/Cup", a.Thing<IEntity>("CheckIn/JuiceMachine")).Tap("CheckIn/JuiceMachine", 90);
            a.Put("CheckIn/Cup", Monster(a, "CheckIn/Crunchy").rightHand!);
        }, a => $"{a.Thing<IOCup>("CheckIn/Cup").IsFilled} {HolderOf(a, "CheckIn/Cup")}"),
        new("a glass kept full while it is still being poured", a =>
        {
            // Tap gets 10 here against 90 in the cup's case, and the glass stays at the machine.
            // The test's own 60 steps still follow before the Look is taken.
            a.Put("CheckIn/Glass", a.Thing<IEntity>("CheckIn/JuiceMachine")).Tap("CheckIn/JuiceMachine", 10);
        }, a => $"{a.Thing<IOGlass>("CheckIn/Glass").glassFilled} {HolderOf(a, "CheckIn/Glass")}"),
        new("the machine's light swapped and the world map turned twice", a =>
        {
            // The Look joins the map's number and the machine's sprite name, so losing either one
            // gives a different string.
            a.Tap("CheckIn/JuiceMachine").Tap("CheckIn/WorldMap").Tap("CheckIn/WorldMap");
        }, a => $"{a.Thing<IOWorlMap>("CheckIn/WorldMap").Current} {a.Thing<Platform.Render.SpriteRenderer>("CheckIn/JuiceMachine").sprite?.Name}"),
        new("the dustbin's lid off, on the floor", a => a.Drop("CheckIn/Dustbin/Lid", 9f),
            a => $"{a.Thing<IODustbin>("CheckIn/Dustbin").isClosed} {HolderOf(a, "CheckIn/Dustbin/Lid")}"),
        new("a monster sitting on a seat, the spectacles on its eyes, the handset at its ear", a =>
        {
            // Crunchy is seated first and then serves as a holder itself, through its eyes and
            // head. The Look reads its state index beside the three holders, so a monster back on
            // its seat but in another state still fails.
            var crunchy = Monster(a, "CheckIn/Crunchy");
            a.Put("CheckIn/Crunchy", a.Thing<IEntity>("CheckIn/Seats/Seat2"));
            a.Put("CheckIn/RedEyeglasses", crunchy.eyes!);
            a.Put("CheckIn/Telephone/Handset", crunchy.head!);
        }, a => $"{Monster(a, "CheckIn/Crunchy").stateManager!.CurrentStateIndex} {HolderOf(a, "CheckIn/Crunchy")} "
            + $"{HolderOf(a, "CheckIn/RedEyeglasses")} {HolderOf(a, "CheckIn/Telephone/Handset")}"),
        new("a bag on the trolley, the trolley rolled along", a =>
        {
            // The trolley is moved before the bag goes on it. Its local X is read to one decimal,
            // so -1.98 and -2.02 both count as -2.0.
            a.Drop("CheckIn/Trolley", -2f);
            a.Put("CheckIn/Holdall", a.Thing<IEntity>("CheckIn/Trolley"));
        }, a => $"{HolderOf(a, "CheckIn/Holdall")} {a.Thing<IObject>("CheckIn/Trolley").Node.LocalPosition.X:0.0}"),
        new("the belt stopped, a pair in the tray, a monster in the gate with green lights", a =>
        {
            // These things belong to Security, so that room is shown before they are touched. The
            // Look does not show it, and still has to work on the fresh airport.
            a.Show("Security");
            a.Tap("Security/Belt/Switch");
            a.Put("Security/YellowEyeglasses", a.Thing<IEntity>("Security/Tray"));
            a.Put("Security/Gulpy", a.Thing<IEntity>("Security/Gate")).Tap("Security/Gate");
        }, a => $"{a.Thing<IOConveyorBelt>("Security/Belt").isOn} {HolderOf(a, "Security/YellowEyeglasses")} "
            + $"{HolderOf(a, "Security/Gulpy")} {a.Thing<IOSecurityScan>("Security/Gate").StateIndex}"),
        new("a monster out of the drawer, and one put in it", a =>
        {
            var drawer = a.Drawer;
            // Calls made straight on the world's objects are wrapped in World.Enter, while helpers
            // such as Drop and Step are called outside it.
            using (a.World.Enter())
            {
                var munchy = a.Thing<IObject>("drawer/characters/Munchy");
                drawer.RemoveIObject(munchy);
                drawer.UpdatePositions(Library.LerpFunction.GetLerpFunction(Library.EasingFunction.Linear, 1f, null));
                // Munchy has to belong to CheckIn before the Drop below, and the Look checks that
                // it still does after the restart.
                munchy.SetISystem(a.Room("CheckIn"));
            }
            a.Drop("drawer/characters/Munchy", 3f);
            using (a.World.Enter())
            {
                drawer.TogglePalette(false);
                // The Look lists the drawer's contents in order, so Crunchy must come back at the
                // same place in the list, not merely be in it.
                a.Thing<IObject>("CheckIn/Crunchy").OnHandleInteractor(drawer);
            }
            a.Step(30);
        }, a => $"{RoomOf(a, "drawer/characters/Munchy")} {string.Join(",", a.Drawer.list.Select(o => o.Node.Name))}"),
        new("a monster that rode the elevator to the lounge, with a bag in its hand", a =>
        {
            a.Show("Security");
            a.Tap("Security/Belt/Switch"); // the belt would carry its bags on by the clock
            a.Put("Security/RedSuitcase", Monster(a, "Security/Gulpy").leftHand!);
            // The bag is already in Gulpy's hand, so it has to arrive with its holder. The 400
            // leaves time for the ride; the Look then reads Gulpy's room, the bag's holder and the
            // room on view.
            a.Put("Security/Gulpy", a.Thing<IEntity>("Security/LoungeElevator"), 400);
        }, a => $"{RoomOf(a, "Security/Gulpy")} {HolderOf(a, "Security/RedSuitcase")} {SceneManager.Of(a.World).CurrentISystem?.Node.Name}"),
    ];

    /// <summary>
    /// Runs a case in three airports: a fresh one for the shipped answer, one that is played and
    /// exited, and one started on the folder that leaves. The case's own Look gives a short failure
    /// message; the text from ShowAll catches changes the Look does not read.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void What_a_child_made_is_there_again_after_an_exit_and_a_start(Case c)
    {
        using var data = new TempFolder();
        string shipped, played, airport;
        // The fresh airport lives in a subfolder, so nothing it saves is picked up by the starts
        // on data.Path itself.
        using (var fresh = new KeptAirport(data.Combine("fresh"))) shipped = c.Look(fresh);
        using (var first = new KeptAirport(data.Path))
        {
            c.Play(first);
            first.Step(60);
            // The Look is taken before ShowAll, which steps the world further and changes the room
            // on view. The restarted airport is read in the same order.
            played = c.Look(first);
            airport = ShowAll(first);
            first.Exit();
        }
        Assert.NotEqual(shipped, played); // the play changed what it says
        using var again = new KeptAirport(data.Path);
        again.Step(120); // the view's glide-in, which a room change would cut short
        Assert.DoesNotContain("[warn]", again.Log);
        Assert.DoesNotContain("[error]", again.Log);
        Assert.True(played == c.Look(again), $"expected {played}\n     got {c.Look(again)}\n{again.Log}");
        var restarted = ShowAll(again);
        Assert.True(airport == restarted, KeptAirport.FirstDifference(airport, restarted));
    }

    // Every room once, then back to the one shown: a room not shown yet is still as kept.
    private static string ShowAll(KeptAirport a)
    {
        // The room on view is remembered and shown again at the end. Both runs make this tour in
        // the same way, so what the tour itself changes does not show up as a difference.
        var shown = SceneManager.Of(a.World).CurrentISystem!.Node.Name;
        foreach (var room in new[] { "CheckIn", "Security", "Lounge" }) a.Show(room, 120);
        a.Show(shown, 120);
        return a.Airport();
    }
}

/// <summary>The app itself, played with scripted input, closed and started again on its data folder.</summary>
[Collection(AppRunsCollection.Name)]
public class KeptAirportAppTests
{
    [Fact]
    public void A_played_airport_is_the_same_airport_after_the_app_exits_and_starts_again()
    {
        using var play = new ScriptedPlay();
        var w = play.Wait(140).Run();
        var holdall = ScriptedPlay.Get<IObject>(w, "CheckIn/Holdall");
        var desk = ScriptedPlay.Get<IEGroundSurface>(w, "CheckIn/Desk");
        var suitcase = ScriptedPlay.Get<IObject>(w, "CheckIn/RedSuitcase");
        // The holdall is let go at the desk's middle X and a height of 3; the check further down
        // looks for it as a child of the desk.
        play.Drag(ScriptedPlay.Middle(holdall), new Vector2(ScriptedPlay.Middle(desk).X, 3f)).Wait(90);
        play.Drag(ScriptedPlay.Middle(suitcase), new Vector2(-25f, -4f)).Wait(90);
        // The view dragged along to the café corner, and the world map there turned.
        play.SwipePixels(1000, 500, 300).Wait(120);
        // The swipe moved the view, so a new world is fetched before the tap is aimed at the map.
        w = play.Run();
        play.Tap(ScriptedPlay.Middle(ScriptedPlay.Get<IObject>(w, "CheckIn/WorldMap"))).Wait(60);
        var played = play.Run();
        // Guards the test itself: had the drag missed, before and after could match without the
        // holdall having been played.
        Assert.NotNull(played.Find("CheckIn/Desk/Holdall"));
        var before = KeptAirport.Of(played);
        var view = ScriptedPlay.ActiveRoom(played).CameraPosition.X;
        var map = ScriptedPlay.Get<IOWorlMap>(played, "CheckIn/WorldMap").Current;

        var again = play.Restart().Wait(200).Run();
        var after = KeptAirport.Of(again);
        Assert.True(before == after, KeptAirport.FirstDifference(before, after));
        Assert.Equal(map, ScriptedPlay.Get<IOWorlMap>(again, "CheckIn/WorldMap").Current);
        // Equality alone would pass if the tap had missed; 1 shows that it did turn the map.
        Assert.Equal(1, map);
        Assert.Equal(view, ScriptedPlay.ActiveRoom(again).CameraPosition.X, 2);
        // A view that had not moved would also compare equal, so the swipe must have carried it
        // past -17.
        Assert.True(view > -17f, $"the view stayed at {view}");
    }
}

/// <summary>Random play in the app: whatever it leaves, the next start shows the same.</summary>
[Collection(AppRunsCollection.Name)]
public class KeptAirportRandomPlayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Whatever_random_play_leaves_the_next_start_shows_the_same(int seed)
    {
        using var play = new ScriptedPlay();
        // The seed fixes the moves, so a failing run can be repeated.
        var r = new Random(seed);
        play.Wait(150);
        for (int i = 0; i < 40; i++)
        {
            // About 15 in 100 moves are taps, 10 are swipes and 75 are drags: 0.10 taps, 0.20
            // swipes, 0.60 drags.
            double kind = r.NextDouble();
            if (kind < 0.15) play.TapPixels(r.Next(40, 1240), r.Next(150, 700)).Wait(10);
            else if (kind < 0.25) play.SwipePixels(r.Next(40, 1240), r.Next(40, 1240), 150, 15).Wait(20);
            else play.DragPixels(r.Next(40, 1240), r.Next(300, 700), r.Next(40, 1240), r.Next(150, 700), 12).Wait(30);
        }
        // The state is compared with a restarted one, so the last move gets a longer wait to come
        // to rest.
        play.Wait(180);
        var played = play.Run();
        var before = KeptAirport.Of(played);
        var again = play.Restart().Wait(200).Run();
        var after = KeptAirport.Of(again);
        Assert.True(before == after, KeptAirport.FirstDifference(before, after));
    }
}

/// <summary>With the airport kept, the bin must not lose things for ever; and --tidy starts it afresh.</summary>
public class KeptAirportBinAndTidyTests
{
    /// <summary>
    /// Joins room, visibility and world position to two decimals, so a hidden thing differs from a
    /// visible one at the same spot.
    /// </summary>
    private static string Place(KeptAirport a, string name)
    {
        var o = a.Thing<IObject>(name);
        var p = o.Node.Position;
        return FormattableString.Invariant($"{o.GetISystem()?.Node.Name} {o.Node.ActiveInHierarchy} {p.X:0.00} {p.Y:0.00}");
    }

    [Fact]
    public void A_thing_thrown_in_the_bin_is_back_in_its_place_the_next_time_its_room_is_shown_and_after_a_restart()
    {
        using var data = new TempFolder();
        string shipped;
        using (var fresh = new KeptAirport(data.Combine("fresh"))) shipped = Place(fresh, "CheckIn/Backpack");
        using (var a = new KeptAirport(data.Path))
        {
            a.Step(120).Drop("CheckIn/Dustbin/Lid", -20f);
            var bin = a.Thing<IODustbin>("CheckIn/Dustbin");
            // Shows that dropping the lid elsewhere opened the bin before anything is put in it.
            Assert.False(bin.isClosed);
            a.Put("CheckIn/Backpack", bin).Put("CheckIn/Burger", bin);
            Assert.False(a.Thing<IObject>("CheckIn/Backpack").Node.ActiveInHierarchy);
            a.Exit(); // thrown away: kept as shipped
            // The same airport plays on after Exit. Leaving CheckIn and showing it again is the
            // step that brings the backpack back.
            a.Show("Security").Show("CheckIn", 120);
            Assert.Equal(shipped, Place(a, "CheckIn/Backpack"));
            Assert.Same(a.Room("CheckIn"), a.Thing<IObject>("CheckIn/Backpack").GetISystem());
            Assert.True(a.Thing<IObject>("CheckIn/Burger").Node.ActiveInHierarchy); // home again, as always
        }
        using var again = new KeptAirport(data.Path);
        again.Step(120);
        Assert.Equal(shipped, Place(again, "CheckIn/Backpack"));
    }

    /// <summary>
    /// Three starts share one folder: one saves a moved holdall, a tidy one must pass over that
    /// save and write its own, and a plain one shows that the tidy save now counts.
    /// </summary>
    [Fact]
    public void Tidy_starts_from_the_airport_as_shipped_and_replaces_the_kept_one()
    {
        using var data = new TempFolder();
        string shipped;
        using (var fresh = new KeptAirport(data.Combine("fresh"))) shipped = Place(fresh, "CheckIn/Holdall");
        string played;
        using (var a = new KeptAirport(data.Path))
        {
            a.Step(120).Drop("CheckIn/Holdall", -24f);
            played = Place(a, "CheckIn/Holdall");
            a.Exit();
        }
        // Without this, the tidy checks would also pass on a holdall that had not moved.
        Assert.NotEqual(shipped, played);
        using (var tidy = new KeptAirport(data.Path, tidy: true))
        {
            Assert.Contains("the airport starts tidy", tidy.Log);
            tidy.Step(120);
            Assert.Equal(shipped, Place(tidy, "CheckIn/Holdall"));
            tidy.Exit();
        }
        var kept = Path.Combine(data.Path, PlaySnapshotFile.FILE_NAME);
        var replaced = PlaySnapshot.Parse(File.ReadAllBytes(kept)).Things.Find(t => t.Name == "CheckIn/Holdall")!;
        // On disk, X must no longer round to the dropped -24 at one decimal.
        Assert.NotEqual(-24f, replaced.At.X, 1);
        using var again = new KeptAirport(data.Path);
        again.Step(120);
        Assert.Equal(shipped, Place(again, "CheckIn/Holdall"));
    }
}
