using Airport;
using Core.Enitites;
using Platform.Anim;
using Platform.Engine;
using Platform.Render;
using static Game.Tests.Props.Play;

namespace Game.Tests.Props;

public class AmbientTests
{
    private static Sprite? Look(Component c) => c.GetComponent<SpriteRenderer>()!.sprite;

    [Fact]
    public void The_world_map_shows_its_maps_in_turn_with_a_whoop_at_each_tap()
    {
        var p = new Play(Of("props/ambient/world-map", "WorldMap", 0, 1, 15));
        var map = p.Get<IOWorlMap>("WorldMap");
        Assert.Same(p.Sprite("props/ambient/world-map-1"), Look(map));
        p.Sounds();
        foreach (var shown in new[] { 2, 3, 1, 2 })
        {
            p.Rig.Tap(p.Room, At(map));
            Assert.Same(p.Sprite($"props/ambient/world-map-{shown}"), Look(map));
            Assert.Equal([("Audio/character_pick", "Room/WorldMap")], p.Sounds());
        }
        Assert.Equal(0, map.id);
    }

    [Fact]
    public void A_finger_dragged_across_the_map_moves_neither_the_map_nor_the_view_and_a_quick_release_is_still_a_tap()
    {
        var p = new Play(Of("props/ambient/world-map", "WorldMap", 6, 1, 15));
        var map = p.Get<IOWorlMap>("WorldMap");
        var view = p.Room.Camera!.Node.Position;
        var at = map.Node.Position;
        // Out to the screen's right edge, where a carried thing would scroll the room.
        var from = At(map);
        p.Rig.Down(p.Room, from);
        p.Rig.Step();
        for (int i = 1; i <= 10; i++)
        {
            p.Rig.Move(p.Room, from + new Vector2(0.28f * i, 0));
            p.Rig.Step();
        }
        p.Rig.Up(p.Room, from + new Vector2(2.8f, 0));
        p.Rig.Step(20);
        Assert.Equal(at, map.Node.Position);
        Assert.Equal(view, p.Room.Camera.Node.Position);
        Assert.Equal(1, map.Current);
    }

    [Fact]
    public void A_map_without_maps_says_so_and_a_tap_only_plays_its_sound()
    {
        var p = new Play(string.Join('\n',
            "- name: Blank",
            "  position: [0, 1, 15]",
            "  components:",
            "    - SpriteRenderer: { sprite: props/ambient/world-map-1 }",
            "    - BoxCollider: { size: [4.8, 3.0] }",
            "    - Airport.IOWorlMap: { world: [] }"));
        var map = p.Get<IOWorlMap>("Blank");
        Assert.Contains(p.Rig.Errors, e => e.Contains("Blank") && e.Contains("no maps"));
        p.Sounds();
        p.Rig.Tap(p.Room, At(map));
        Assert.Equal([("Audio/character_pick", "Room/Blank")], p.Sounds());
        Assert.Same(p.Sprite("props/ambient/world-map-1"), Look(map));
        Assert.DoesNotContain(p.Rig.Lines, l => l.Message.Contains("Exception", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_airplane_takes_off_fifteen_seconds_after_its_room_started_and_every_fifteen_after_from_its_stand()
    {
        var p = new Play(Of("props/airplane", "Airplane", 0, 0, 15));
        var plane = p.Get<IOAirplane>("Airplane");
        var animator = plane.GetComponent<Animator>()!;
        var stand = plane.Node.LocalPosition;
        p.Sounds();
        for (int flight = 0; flight < 2; flight++)
        {
            // Something nudged it while it waited: the takeoff starts from the stand all the same.
            plane.Node.LocalPosition = stand + new Vector3(1, 0.5f, 0);
            int frames = 0;
            List<(string Clip, string Node)> heard = [];
            while (heard.Count == 0 && frames < 2000)
            {
                Assert.False(flight == 0 && animator.IsInState(IOAirplane.STATE_FLY), "it flew before its time");
                p.Rig.Step();
                frames++;
                heard = p.Sounds();
            }
            // Fifteen seconds are 900 frames: the first countdown starts when the room first updates, a frame
            // or two after the load; the next one at the takeoff, ten frames before this count began.
            if (flight == 0) Assert.InRange(frames, 898, 901);
            else Assert.InRange(frames, 889, 891);
            Assert.Equal([("Audio/plane", "Room/Airplane")], heard);
            Assert.True(animator.IsInState(IOAirplane.STATE_FLY) && animator.StateTime == 0, animator.CurrentState);
            Assert.Equal(stand, plane.Node.LocalPosition);
            p.Rig.Step(10); // on its way, from where it stood
            Assert.True(animator.IsInState(IOAirplane.STATE_FLY) && animator.StateTime > 0, animator.CurrentState);
        }
    }

    [Fact]
    public void A_tap_on_the_standing_airplane_makes_it_hop_with_a_vroom_and_one_in_the_air_keeps_its_take_off_sound()
    {
        var p = new Play(Of("props/airplane", "Airplane", 0, 0, 15));
        var plane = p.Get<IOAirplane>("Airplane");
        var animator = plane.GetComponent<Animator>()!;
        p.Rig.Step(150); // rolled in and parked
        Assert.True(animator.IsInState("Parked"), animator.CurrentState);
        p.Sounds();
        p.Rig.Tap(p.Room, At(plane) + new Vector2(0, 1));
        Assert.True(animator.IsInState("Tapped"), animator.CurrentState);
        Assert.Equal([("Audio/zoom", "Room/Airplane")], p.Sounds());
        Assert.Equal(Vector3.Zero, plane.Node.Position with { Z = 0 });

        while (!animator.IsInState(IOAirplane.STATE_FLY)) p.Rig.Step();
        p.Rig.Step(20);
        p.Sounds();
        p.Rig.Tap(p.Room, At(plane) + new Vector2(0.5f, 1));
        Assert.True(animator.IsTriggerSet(IOAnimation.TRIGGER_CLICKED), "the tap did not reach it");
        Assert.Empty(p.Sounds());
        Assert.True(plane.GetComponent<Platform.Audio.AudioSource>()?.IsPlaying ?? false, "the take-off sound was cut");
    }

    // The scene may leave an animated prop movable: a touch still neither lifts nor moves it, and a tap plays it.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_animated_prop_answers_a_tap_and_a_drag_leaves_it_where_it_is(bool isStatic)
    {
        var p = new Play(string.Join('\n',
            "- name: Sign",
            "  position: [2, 1, 15]",
            "  components:",
            "    - SpriteRenderer: { sprite: props/ambient/speaker }",
            "    - BoxCollider: { size: [1.7, 1.5] }",
            FormattableString.Invariant($"    - Airport.IOAnimation: {{ isStatic: {(isStatic ? "true" : "false")} }}"),
            "    - Animator: { controller: Anim/ambient/speaker/speaker.controller }"));
        var prop = p.Get<IOAnimation>("Sign");
        var animator = prop.GetComponent<Animator>()!;
        var at = prop.Node.Position;
        p.Rig.Drag(p.Room, At(prop), At(prop) + new Vector2(-3, -2));
        p.Rig.Step(60);
        Assert.Equal(at, prop.Node.Position);
        Assert.True(animator.IsInState("Idle"), animator.CurrentState);
        p.Rig.Tap(p.Room, At(prop));
        Assert.True(animator.IsInState("Tapped"), animator.CurrentState);
        Assert.Equal(at, prop.Node.Position);
    }

    // Every surprise: a tap plays its sound and its answer, which visibly changes it, and it comes back to rest.
    public static TheoryData<string, string> Surprises => new()
    {
        { "plant", "Audio/rustle" }, { "clock", "Audio/clock" }, { "board", "Audio/flap" }, { "lamp", "Audio/ding" },
        { "flag", "Audio/flutter" }, { "fish-tank", "Audio/bubbles" }, { "radar", "Audio/beep" }, { "sign", "Audio/boing" },
        { "bird", "Audio/tweet" }, { "speaker", "Audio/chime" },
    };

    [Theory]
    [MemberData(nameof(Surprises))]
    public void A_surprise_answers_a_tap_with_its_animation_and_sound_and_comes_back_to_rest(string template, string sound)
    {
        var p = new Play(Of("props/ambient/" + template, "Surprise", 0, template is "lamp" or "sign" ? 3 : -2, template is "plant" or "fish-tank" or "radar" ? 10 : 15));
        var s = p.Get<IOOnTapAnimation>("Surprise");
        Assert.True(s.isStatic);
        Assert.Empty(p.Rig.Errors);
        p.Rig.Step(30);
        var rest = Pose(s.Node);
        var place = s.Node.Position;
        p.Sounds();

        p.Rig.Tap(p.Room, InTouchArea(s));
        Assert.Equal([(sound, "Room/Surprise")], p.Sounds());
        Assert.True(s.Animator!.IsInState("Tapped"), s.Animator.CurrentState);
        bool changed = false;
        for (int i = 0; i < 40; i++)
        {
            p.Rig.Step();
            changed |= Pose(s.Node) != rest;
        }
        Assert.True(changed, "the answer shows nothing");
        p.Rig.Step(120);
        Assert.True(s.Animator.IsInState("Idle"), s.Animator.CurrentState);
        if (template != "radar") Assert.Equal(rest, Pose(s.Node)); // the radar's sweep turns at rest too
        Assert.Equal(place, s.Node.Position);
    }

    [Fact]
    public void A_tap_animation_keeps_its_tint_through_its_answer_until_the_next_tint()
    {
        var p = new Play(Of("props/ambient/plant", "Plant", 0, -2, 10));
        var plant = p.Get<IOOnTapAnimation>("Plant");
        var orange = new Color(1, 0.6f, 0.2f);
        plant.SetTintColor(orange);
        p.Rig.Tap(p.Room, Middle(plant));
        p.Rig.Step(90);
        Assert.Equal(orange, plant.GetComponent<SpriteRenderer>()!.color);
        plant.SetTintColor(Color.White);
        Assert.Equal(Color.White, plant.GetComponent<SpriteRenderer>()!.color);
    }
}
