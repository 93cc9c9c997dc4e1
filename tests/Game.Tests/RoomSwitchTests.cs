/*
 * Tests switching between two rooms, Hall and Gates, that stand side by side under one
 * SceneManager in a scene written as text. Load builds a fresh Rig from that text, so tests share
 * no world. A test changes rooms with SceneManager.SetScene, or hands props to the switch with
 * SendParcel and then calls Switch, which also carries them to the spawn point in Gates.
 * SceneManager.Instance and soundEnabled answer for the world that last stepped on the current
 * thread, so the test with two worlds on one thread asks through Of and SoundEnabledIn as well.
 */
using Core;
using Core.Enitites;
using Core.Systems;
using Platform.Engine;

namespace Game.Tests;

public class RoomSwitchTests
{
    /// <summary>
    /// The spawn point in world coordinates. Gates stands at x 100, so the scene text subtracts
    /// that and places the node at a local x of 5.
    /// </summary>
    private const float SpawnX = 105, SpawnY = -3;

    // Two rooms side by side under one scene manager; a switch in the first leads to the second's spawn point.
    private static readonly string Scene = string.Join('\n',
        "nodes:",
        "  - name: Game",
        "    components:",
        "      - Core.SceneManager: { iSystems: [!ref Game/Hall, !ref Game/Gates] }",
        "    children:",
        SceneFile.Room("Game", "Hall", 0, 6, children:
        [
            SceneFile.Prop("A", -4, -3.5f),
            SceneFile.Prop("B", -2, -3.5f),
            SceneFile.Prop("C", 0, -3.5f),
            string.Join('\n',
                "- name: Switch",
                "  position: [20, -1, 5]",
                "  components:",
                "    - BoxCollider: { size: [2, 2] }",
                "    - Core.IOSceneSwitch: { targetScene: !ref Game/Gates, spawnPoint: !ref Game/Gates/Spawn }"),
        ]),
        SceneFile.Room("Game", "Gates", 100, 6, children: [$"- name: Spawn\n  position: [{SpawnX - 100}, {SpawnY}, 0]"]));

    /// <summary>
    /// The rooms and the switch are looked up by path right after loading, before any step, so a
    /// test sees the state that loading alone leaves.
    /// </summary>
    private static (Rig, InteractiveSystem Hall, InteractiveSystem Gates, IOSceneSwitch Switch) Load(int seed = 7)
    {
        var rig = new Rig(seed);
        SceneFile.Load(rig, Scene);
        return (rig, SceneFile.Get<InteractiveSystem>(rig, "Game/Hall"), SceneFile.Get<InteractiveSystem>(rig, "Game/Gates"),
            SceneFile.Get<IOSceneSwitch>(rig, "Game/Hall/Switch"));
    }

    /// <summary>
    /// Looks in Hall first and then in Gates, since a switch moves a prop's node and with it its
    /// path. A name found in neither room throws a null reference and fails the test.
    /// </summary>
    private static IOSimple Prop(Rig rig, string name) =>
        rig.World.Find($"Game/Hall/{name}")?.GetComponent<IOSimple>() ?? rig.World.Find($"Game/Gates/{name}")!.GetComponent<IOSimple>()!;

    [Fact]
    public void The_first_room_is_the_only_one_shown_and_its_camera_glides_in()
    {
        var (rig, hall, gates, _) = Load();

        Assert.Empty(rig.Errors);
        Assert.True(hall.Node.ActiveInHierarchy);
        // ActiveSelf shows that the room itself is switched off, not just hidden by an inactive
        // parent.
        Assert.False(gates.Node.ActiveSelf);
        Assert.Same(hall, SceneManager.Instance.CurrentISystem);
        // The glide has to be running as soon as the scene is loaded, before the first step.
        Assert.True(hall.ScrollingListner!.panCameraTask is { IsRunning: true });
        rig.Step();
        float early = hall.Camera!.Node.Position.X;
        Assert.True(early > 5, $"the glide starts well right of the camera's place, at {early}");
        // 200 steps are about 3.3 seconds, enough for the glide to end at the camera's own place,
        // x 0.
        rig.Step(200);
        Assert.Equal(0f, hall.Camera.Node.Position.X, 2);
        // Only the shown room's camera draws.
        rig.World.Render.BuildDrawList();
        var pass = Assert.Single(rig.World.Render.DrawList.Passes.ToArray());
        Assert.Same(hall.Camera, pass.Camera);
    }

    [Fact]
    public void Switching_takes_the_parcels_to_the_spawn_point_and_each_lands_on_what_is_under_it()
    {
        var (rig, hall, gates, door) = Load();
        // Both rooms have had their first frame, so only the switch itself can set the parcels down.
        SceneManager.SetScene(gates);
        rig.Step();
        SceneManager.SetScene(hall);
        rig.Step();
        var props = new[] { Prop(rig, "A"), Prop(rig, "B"), Prop(rig, "C") };
        // Only queues the props; they stay in Hall until Switch is called.
        foreach (var p in props) door.SendParcel(p);

        door.Switch();

        // No step runs between Switch and these checks, so the room change, the move of the
        // parcels and the emptying of the queue must all be done when Switch returns.
        Assert.False(hall.Node.ActiveSelf);
        Assert.True(gates.Node.ActiveInHierarchy);
        Assert.Same(gates, SceneManager.Instance.CurrentISystem);
        Assert.Empty(door.Parcels);
        Assert.Contains(rig.Events, e => e.Name == "Switch Scene" && e.Args.SequenceEqual(["Scene", "Gates"]));
        foreach (var p in props)
        {
            // Three records have to agree after a move: the prop's own room, the new room's table
            // by instance id, and the old room's table, which must have let go of it.
            Assert.Same(gates, p.GetISystem());
            Assert.Contains(p.GetInstanceID(), gates.iEntities.Keys);
            Assert.DoesNotContain(p, hall.iObjects.Values);
            // Parcels are set down in whole steps to the left of the spawn point, at x 103, 104 or
            // 105; such values are exact in a float, so no tolerance is needed.
            Assert.Contains(p.Position.X - SpawnX, new[] { -2f, -1f, 0f });
            Assert.InRange(p.Position.Y - SpawnY, -2f, 2f);
        }
        // Two seconds for the falls to end; IsMoving is checked below, so a prop still in the air
        // fails.
        rig.Step(120);
        var floor = (Airport.IEMainGround)gates.mainGround!;
        foreach (var p in props)
        {
            Assert.False(p.IsMoving);
            Assert.Same(gates.Node, p.Node.Parent);
            // On the floor band at its depth, or fallen from the wall to its foot, just in front of it.
            var wall = gates.Node.FindChild("Wall")!.GetComponent<IEWall>()!;
            // How far the prop's bottom lies below the wall's; positive means it stands in front
            // of the wall's foot.
            float r = wall.Bottom - p.Bottom;
            bool onFloor = p.Bottom >= floor.Bottom - 1e-4f && p.Bottom <= floor.Top + 1e-4f
                && MathF.Abs(floor.GetZOrder(p.Bottom) - p.Position.Z) < 1e-3f;
            // In front of the wall, depth falls by as much as the prop stands lower: with r 0.2
            // its z is 0.2 less than that of the wall's front face. Up to 0.5 is accepted.
            bool atWallFoot = r is >= -1e-4f and <= 0.5f + 1e-4f && MathF.Abs(wall.Node.Position.Z - wall.depth - r - p.Position.Z) < 1e-3f;
            Assert.True(onFloor || atWallFoot, $"{p.Node.Name} rests at bottom {p.Bottom}, z {p.Position.Z}");
        }
    }

    [Fact]
    public void A_parcel_sent_twice_goes_once_more_and_one_destroyed_meanwhile_stays_behind()
    {
        var (rig, _, gates, door) = Load();
        var (a, b) = (Prop(rig, "A"), Prop(rig, "B"));
        door.SendParcel(a);
        // The same prop is queued twice on purpose: the second entry must neither fail nor undo
        // the move.
        door.SendParcel(a);
        door.SendParcel(b);
        b.Node.Destroy();
        // Runs a frame after Destroy, so the switch meets a queued prop that is already gone and
        // has to pass over it without logging an error.
        rig.Step();

        door.Switch();

        Assert.Same(gates, a.GetISystem());
        Assert.Empty(door.Parcels);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_switch_hushes_entity_sounds_for_half_a_second_and_setting_the_same_room_does_nothing()
    {
        var (rig, hall, gates, door) = Load();
        // 40 frames are 0.67 seconds, longer than the half-second hush, so the sound is on before
        // the switch is tried.
        rig.Step(40);
        Assert.True(SceneManager.soundEnabled);

        SceneManager.SetScene(hall);
        Assert.True(SceneManager.soundEnabled);
        Assert.True(hall.Node.ActiveSelf);

        door.Switch();
        Assert.False(SceneManager.soundEnabled);
        // 27 frames are 0.45 seconds and the 4 below bring it to 0.52, so the two checks enclose
        // the half second.
        rig.Step(27);
        Assert.False(SceneManager.soundEnabled);
        rig.Step(4);
        Assert.True(SceneManager.soundEnabled);
        Assert.Same(gates, SceneManager.Instance.CurrentISystem);
    }

    [Fact]
    public void An_ad_that_opens_during_the_hush_keeps_the_sound_off_until_it_closes()
    {
        var (rig, _, _, door) = Load();
        rig.Step(40);
        door.Switch();
        // Two causes now hold the sound off. The hush runs out during the 60 frames, and its end
        // must not switch the sound on while the ad's stop still stands.
        SceneManager.Instance.StopAudio();
        rig.Step(60);
        Assert.False(SceneManager.soundEnabled);
        SceneManager.Instance.ResumeAudio();
        // The sound is back at once, with no step after ResumeAudio.
        Assert.True(SceneManager.soundEnabled);
    }

    [Fact]
    public void Without_a_game_scene_the_sound_switch_still_works()
    {
        var (rig, _, _, _) = Load();
        rig.World.Find("Game")!.Destroy();
        rig.Step();

        var stand_in = SceneManager.Instance;
        // With the scene's manager gone, Instance still returns an object, one without a current
        // room, so callers can stop and resume the sound without a null check.
        Assert.Null(stand_in.CurrentISystem);
        stand_in.StopAudio();
        Assert.False(SceneManager.soundEnabled);
        SceneManager.Instance.ResumeAudio();
        Assert.True(SceneManager.soundEnabled);
    }

    [Fact]
    public void A_second_copy_of_the_scene_removes_its_manager_and_leaves_the_first_rooms_alone()
    {
        var (rig, hall, gates, _) = Load();
        var first = SceneManager.Instance;

        // Loads the same names again, so from here a path no longer names a single node; hall,
        // gates and first were taken before and keep pointing at the first copy.
        SceneFile.Load(rig, Scene, "again.yaml");
        rig.Step();

        Assert.Same(first, SceneManager.Instance);
        Assert.Contains(rig.Errors, e => e == "a scene manager already runs on 'Game'; this one is removed");
        Assert.True(hall.Node.ActiveInHierarchy);
        Assert.False(gates.Node.ActiveSelf);
        Assert.Same(hall, first.CurrentISystem);
    }

    [Fact]
    public void A_moved_entity_is_initialised_once_in_each_room_it_comes_to()
    {
        var (rig, hall, gates, _) = Load();
        var probe = rig.Entity<ProbeEntity>(hall.Node, "Probe", new Vector3(3, 0, 5));
        Assert.Equal(1, probe.inits);

        SceneManager.SetScene(gates);
        probe.Node.SetParent(gates.Node, keepWorld: false);
        // Has to follow SetParent: the entity takes its room from its new place in the tree, and
        // only then is it entered in that room's table.
        probe.SetISystem();
        Assert.Equal(2, probe.inits);
        Assert.Same(gates, probe.GetISystem());

        SceneManager.SetScene(hall);
        probe.Node.SetParent(hall.Node, keepWorld: false);
        probe.SetISystem();
        // Back in Hall, where it was initialised before, the count stays at 2, yet the entity must
        // still move from one table to the other.
        Assert.Equal(2, probe.inits);
        Assert.Contains(probe.GetInstanceID(), hall.iEntities.Keys);
        Assert.DoesNotContain(probe.GetInstanceID(), gates.iEntities.Keys);
    }

    [Fact]
    public void Two_worlds_side_by_side_keep_their_own_manager_sound_switch_and_events()
    {
        var (a, hallA, gatesA, doorA) = Load(1);
        var (b, hallB, _, _) = Load(2);
        a.Step(40);
        b.Step(40);

        // World b stepped last, so the static names point at b here. The switch must act on the
        // manager of its own world, or b's room would change instead.
        doorA.Switch();

        Assert.Same(gatesA, SceneManager.Of(a.World).CurrentISystem);
        Assert.Same(hallB, SceneManager.Of(b.World).CurrentISystem);
        Assert.False(hallA.Node.ActiveSelf);
        Assert.True(hallB.Node.ActiveSelf);
        Assert.False(SceneManager.SoundEnabledIn(a.World));
        Assert.True(SceneManager.SoundEnabledIn(b.World));
        Assert.Contains(a.Events, e => e.Name == "Switch Scene");
        Assert.DoesNotContain(b.Events, e => e.Name == "Switch Scene");
        // The static names answer for the world that stepped last on this thread.
        b.Step();
        Assert.Same(SceneManager.Of(b.World), SceneManager.Instance);
        Assert.True(SceneManager.soundEnabled);
        a.Step();
        Assert.Same(SceneManager.Of(a.World), SceneManager.Instance);
        Assert.False(SceneManager.soundEnabled);
        // An ad in the second world keeps its sound off, and the first's hush still ends on its own clock.
        SceneManager.Of(b.World).StopAudio();
        a.Step(40);
        Assert.True(SceneManager.SoundEnabledIn(a.World));
        Assert.False(SceneManager.SoundEnabledIn(b.World));
        Assert.Empty(a.Errors);
        Assert.Empty(b.Errors);
    }

    [Fact]
    public async Task Worlds_stepping_on_two_threads_at_once_each_see_their_own_manager()
    {
        // A static local function captures nothing, so the runs share no locals, and each loads
        // its own Rig.
        static int Play(int seed)
        {
            var (rig, hall, gates, door) = Load(seed);
            int wrong = 0;
            for (int i = 0; i < 300; i++)
            {
                // Goes to Gates at step 10 of each 50 and back to Hall at step 35, which makes six
                // round trips in 300 steps.
                if (i % 50 == 10) door.Switch();
                if (i % 50 == 35) SceneManager.SetScene(hall);
                rig.Step();
                // Checked right after this world's own step, when Instance must answer for it
                // whatever the other threads are stepping.
                if (SceneManager.Instance != SceneManager.Of(rig.World)) wrong++;
                var shown = SceneManager.Instance.CurrentISystem;
                if (shown != hall && shown != gates) wrong++;
            }
            return wrong + rig.Errors.Count();
        }
        // Play has no await, so a run stays on one pool thread from Load to its last check, as the
        // per-thread lookup needs. Faults are counted and returned, and compared with zero once
        // all four runs are done.
        var faults = await Task.WhenAll(Enumerable.Range(1, 4).Select(seed => Task.Run(() => Play(seed))));
        Assert.All(faults, f => Assert.Equal(0, f));
    }
}
