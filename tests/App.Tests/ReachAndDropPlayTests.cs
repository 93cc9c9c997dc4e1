using Airport;
using Core.Enitites;
using static App.Tests.ScriptedPlay;

namespace App.Tests;

/// <summary>
/// Check-in played through the app with scripted input, as a child would: things dropped from above onto the
/// desk, a monster out of the drawer, a bag behind it reached beside its head, the handset held to its head
/// here and there, and a burger fed at its mouth; the world is looked at after each.
/// </summary>
[Collection(AppRunsCollection.Name)]
public class ReachAndDropPlayTests
{
    private static Vector2 Grip(IObject o) => new((o.Left + o.Right) / 2, o.Bottom + 0.4f);

    // A point in the thing's touch area and in the 2.6 x 2.4 box a monster used to answer for around its
    // feet, but outside the monster's own touch area, which follows its picture.
    private static Vector2? BesideTheMonster(IObject thing, IObject monster)
    {
        var b = thing.TouchCollider.Bounds;
        for (int i = 0; i <= 30; i++)
        for (int j = 30; j >= 0; j--)
        {
            var p = new Vector2(b.Min.X + b.Size.X * i / 30f, b.Min.Y + b.Size.Y * j / 30f);
            var local = p - new Vector2(monster.Node.Position.X, monster.Node.Position.Y);
            bool inOldBox = MathF.Abs(local.X) <= 1.3f && local.Y >= 0 && local.Y <= 2.4f;
            if (thing.TouchCollider.OverlapPoint(p) && inOldBox && !monster.TouchCollider.OverlapPoint(p)) return p;
        }
        return null;
    }

    [Fact]
    public void Drops_from_above_a_bag_reached_behind_a_monster_the_phone_anywhere_on_its_head_and_a_burger_at_its_mouth()
    {
        using var play = new ScriptedPlay();
        var w = play.Wait(150).Run();
        // The view a little to the right of check-in's left end: the desk, the floor before it and the burger in view.
        play.SwipePixels(800, 500, 150, 30).Wait(60);
        w = play.Run();

        // Let go 1.2 above the desk and far above it, the backpack comes down onto its top each time.
        var desk = Get<IEGroundSurface>(w, "CheckIn/Desk");
        foreach (float above in new[] { 1.2f, 3f })
        {
            var bag = Get<IObject>(w, above > 2 ? "CheckIn/Desk/Backpack" : "CheckIn/Backpack");
            var to = new Vector2((desk.Left + desk.Right) / 2 + (above > 2 ? -1 : 1), desk.Top + above + (Middle(bag).Y - bag.Bottom));
            play.Drag(Middle(bag), to).Wait(90);
            w = play.Run();
            bag = Get<IObject>(w, "CheckIn/Desk/Backpack");
            Assert.Same(Get<IEGroundSurface>(w, "CheckIn/Desk"), bag.Parent);
            Assert.False(bag.IsMoving);
        }

        // A monster out of the drawer, stood on the floor a little right of the desk.
        play.TapPixels(90, 670).Wait(60);
        w = play.Run();
        var drawer = ActiveRoom(w).palette!;
        float viewX = ActiveRoom(w).Camera!.Node.Position.X;
        var monster = drawer.list.Where(o => o.GetComponent<CharacterLock>() is null).MinBy(o => MathF.Abs(o.Node.Position.X - viewX))!;
        string name = monster.Node.Name;
        play.Drag(Grip(monster), Grip(monster) + new Vector2(0, 4)).Wait(60);
        play.TapPixels(90, 670 - 210).Wait(60);
        w = play.Run();
        var m = Get<IOCharacter_Custom>(w, "CheckIn/" + name);
        float standX = Get<IEGroundSurface>(w, "CheckIn/Desk").Right + 2.5f;
        play.Drag(Middle(m), new Vector2(standX, -4.4f + (Middle(m).Y - m.Bottom))).Wait(90);
        w = play.Run();
        m = Get<IOCharacter_Custom>(w, "CheckIn/" + name);
        Assert.Null(m.Parent);
        Assert.False(ActiveRoom(w).palette!.isShowing);

        // The holdall set down behind the monster, by its shoulder: reached where the monster's picture
        // leaves it bare, though that is inside the box the monster used to answer for.
        var holdall = Get<IObject>(w, "CheckIn/Holdall");
        var behind = new Vector2(m.Right + 0.1f, m.Bottom + 1.6f + (Middle(holdall).Y - holdall.Bottom));
        play.Drag(Middle(holdall), behind).Wait(90);
        w = play.Run();
        m = Get<IOCharacter_Custom>(w, "CheckIn/" + name);
        holdall = Get<IObject>(w, "CheckIn/Holdall");
        Assert.True(holdall.Node.Position.Z > m.Node.Position.Z, "the holdall stands behind the monster");
        var reach = BesideTheMonster(holdall, m);
        Assert.True(reach.HasValue, "the holdall shows nowhere in the monster's old box beside its picture");
        var monsterAt = m.Node.Position;
        play.Drag(reach!.Value, reach.Value + new Vector2(3f, -1.5f)).Wait(90);
        w = play.Run();
        Assert.Equal(monsterAt, Get<IOCharacter_Custom>(w, "CheckIn/" + name).Node.Position);
        Assert.True(Named<IObject>(w, "Holdall").Node.Position.X > reach.Value.X + 2f, "the touch did not reach the holdall");

        // The handset held to the monster's head, up on its crown and then low by its mouth: at its ear both times.
        foreach (var onHead in new[] { new Vector2(-0.5f, 2f), new Vector2(0.5f, 1.1f) })
        {
            m = Get<IOCharacter_Custom>(w, "CheckIn/" + name);
            var handset = ActiveRoomObject<IOTelephoneHandset>(w);
            var at = m.Node.TransformPoint(new Vector3(onHead, 0));
            play.Drag(Middle(handset), new Vector2(at.X, at.Y)).Wait(60);
            w = play.Run();
            handset = ActiveRoomObject<IOTelephoneHandset>(w);
            Assert.Same(Get<IOCharacter_Custom>(w, "CheckIn/" + name).head, handset.Parent);
            Assert.True(handset.IsPickedUp);
        }

        // The burger let go at the mouth, reaching over the hand beside it: eaten. It lies at the view's right
        // edge, where a finger scrolls the view: fetched nearer first.
        var burger = Get<IOBurger>(w, "CheckIn/Burger");
        play.Drag(Middle(burger), new Vector2(ActiveRoom(w).Camera!.Node.Position.X + 3f, -4f)).Wait(60);
        w = play.Run();
        m = Get<IOCharacter_Custom>(w, "CheckIn/" + name);
        burger = ActiveRoomObject<IOBurger>(w);
        var mouth = m.head!.Node.Position;
        play.Drag(Middle(burger), new Vector2(mouth.X + 0.3f, mouth.Y)).Wait(10);
        w = play.Run();
        var eaten = ActiveRoomObject<IOBurger>(w);
        Assert.True(eaten.IsRegenerating, $"the burger is at {eaten.Node.Position} under {eaten.Parent?.Node.Name}, the mouth at {mouth}");
        Assert.Contains("Audio/eating", w.Audio.History);
    }

    // Wherever it was put (on the trolley, in a hand...), by its name in the shown room.
    private static T Named<T>(Platform.Engine.World w, string name) where T : Platform.Engine.Component
    {
        var found = new List<T>();
        ActiveRoom(w).Node.GetComponentsInChildren(found, includeInactive: true);
        return Assert.Single(found, c => c.Node.Name == name);
    }

    private static T ActiveRoomObject<T>(Platform.Engine.World w) where T : Platform.Engine.Component
    {
        var found = new List<T>();
        ActiveRoom(w).Node.GetComponentsInChildren(found, includeInactive: true);
        return Assert.Single(found);
    }
}
