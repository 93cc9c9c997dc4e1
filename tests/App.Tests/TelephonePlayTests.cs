using Airport;
using Platform.Render;
using static App.Tests.ScriptedPlay;

namespace App.Tests;

/// <summary>The telephone on the check-in desk, played through the app with scripted input.</summary>
[Collection(AppRunsCollection.Name)]
public class TelephonePlayTests
{
    [Fact]
    public void The_handset_is_picked_up_off_the_desk_rings_its_pick_sound_and_put_down_on_the_floor_hangs_up_home()
    {
        using var play = new ScriptedPlay();
        var w = play.Wait(140).Run();
        var h = Get<IOTelephoneHandset>(w, "CheckIn/Telephone/Handset");
        var home = h.Node.Position;
        Assert.Equal(home, h.HomePosition);

        // Held up off the desk: it shows itself lifted and the telephone answers.
        var from = Middle(h);
        play.Down(from);
        for (int i = 1; i <= 20; i++) play.Move(from + new Vector2(0.1f * i, 0.05f * i));
        w = play.Wait(20).Run();
        h = Get<IOTelephoneHandset>(w, "CheckIn/Handset");
        Assert.True(h.IsPickedUp);
        Assert.Equal("props/telephone/handset-up", h.GetComponent<SpriteRenderer>()!.sprite!.Name);
        Assert.Contains("Audio/phone pick", w.Audio.History);

        // Let go on the floor, it hangs up and glides home onto the cradle.
        var held = from + new Vector2(2, 1);
        var floor = new Vector2(from.X + 3, -4.2f);
        for (int i = 1; i <= 20; i++) play.Move(Vector2.Lerp(held, floor, i / 20f));
        play.Wait(10).Up(floor);
        w = play.Wait(60).Run();
        h = Get<IOTelephoneHandset>(w, "CheckIn/Telephone/Handset");
        Assert.False(h.IsPickedUp);
        Assert.Equal("props/telephone/handset", h.GetComponent<SpriteRenderer>()!.sprite!.Name);
        Assert.Contains("Audio/phone hang", w.Audio.History);
        Assert.True(Vector3.Distance(home, h.Node.Position) < 1e-3f, $"the handset is at {h.Node.Position}, its cradle at {home}");
        Assert.False(h.IsMoving);
    }

    [Fact]
    public void A_finger_resting_at_the_edge_stops_scrolling_the_view_once_the_handset_it_carried_there_has_gone_home()
    {
        using var play = new ScriptedPlay();
        var w = play.Wait(140).Run();
        var h = Get<IOTelephoneHandset>(w, "CheckIn/Telephone/Handset");
        var from = Middle(h);
        var at = ActiveRoom(w).Camera!.WorldToScreen(new Vector3(from, 0));
        float y = 720 - at.Y;

        // Held at the right edge, the view scrolls on until the handset is too far from its cradle and hangs up.
        play.Down(from);
        for (int i = 1; i <= 10; i++) play.MovePixels(at.X + (1275 - at.X) * i / 10f, y);
        w = play.Wait(200).Run();
        h = Get<IOTelephoneHandset>(w, "CheckIn/Telephone/Handset");
        Assert.False(h.IsPickedUp, "the handset should have hung up, carried that far by the view");
        float settled = ActiveRoom(w).Camera!.Node.Position.X;

        // The finger has not moved: the view stays where it came to rest.
        w = play.Wait(90).Run();
        float later = ActiveRoom(w).Camera!.Node.Position.X;
        Assert.True(MathF.Abs(later - settled) < 0.05f, $"the view went on from x {settled} to {later} after the handset went home");
    }
}
