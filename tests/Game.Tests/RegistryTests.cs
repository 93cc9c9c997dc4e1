/*
 * Pins down how rooms keep track of their entities: who is registered, who has been initialised,
 * and who is updated each frame. Most tests build rooms and entities on a Rig, attach the rooms,
 * and then move, disable or step them. ProbeEntity and ProbeProp count the calls they get, and the
 * debug log tells a first registration from a later one. A room remembers whom it has initialised
 * even after they leave, so registering again does not repeat Init.
 */
using Core.Enitites;
using Core.Systems;
using Platform.Engine;
using Platform.Physics;

namespace Game.Tests;

public class RegistryTests
{
    [Fact]
    public void Entities_register_with_the_room_above_them_and_are_initialised_once_per_room()
    {
        var rig = new Rig();
        var a = rig.Room("A");
        var b = rig.Room("B", x: 100);
        // Placed in room A before either room is attached, so the registration checked below is
        // the one that attaching brings about.
        var probe = rig.Entity<ProbeEntity>(a.Node, "Probe", new Vector3(1, 1, 5));
        rig.Attach(a);
        rig.Attach(b);

        Assert.Same(a, probe.GetISystem());
        Assert.Same(probe, a.GetIEntityByInstanceId(probe.GetInstanceID()));
        Assert.Equal((1, 1, 0), (probe.inits, probe.registered, probe.unregistered));
        Assert.Contains("Registered and Initialized Probe", rig.Debug);
        Assert.Equal(rig.World.Layers.NameToLayer(Core.Layer.INTERACTABLE_8), probe.Node.Layer);
        Assert.NotNull(probe.audioSource);

        // Into a second room: initialised there too; back again: not a third time.
        probe.SetISystem(b);
        Assert.Null(a.GetIEntityByInstanceId(probe.GetInstanceID()));
        Assert.Same(probe, b.GetIEntityByInstanceId(probe.GetInstanceID()));
        Assert.Equal(2, probe.inits);
        probe.SetISystem(a);
        Assert.Equal(2, probe.inits);
        // The path A, B, A makes three registrations and two removals, but only two inits, as room
        // A still remembers the entity.
        Assert.Equal((3, 2), (probe.registered, probe.unregistered));
        Assert.Contains("UnRegistered Probe", rig.Debug);

        // The same room again does nothing.
        probe.SetISystem(a);
        Assert.Equal(3, probe.registered);
    }

    [Fact]
    public void Disabling_unregisters_and_enabling_registers_again_without_a_second_init()
    {
        var rig = new Rig();
        var room = rig.Room();
        var prop = rig.Prop(room.Node, "Cup", new Vector3(0, -4, 0));
        rig.Attach(room);
        // The room uses two keys: the entity's own id for iEntities, and the id of its touchable
        // for iObjects and touchColliders. Both are read once and must stay valid after the node
        // is switched off and on.
        int key = prop.GetInstanceID(), touch = prop.GetTouchableInstanceID();
        Assert.Same(prop, room.iObjects[touch]);
        Assert.Same(prop, room.touchColliders[touch]);

        prop.Node.SetActive(false);
        Assert.False(room.iEntities.ContainsKey(key));
        Assert.False(room.iObjects.ContainsKey(touch));
        Assert.False(room.touchColliders.ContainsKey(touch));

        prop.Node.SetActive(true);
        Assert.Same(prop, room.iEntities[key]);
        Assert.Same(prop, room.iObjects[touch]);
        // The two lines are compared whole, so each counts one event: the first registration with
        // its init, then the one after enabling.
        Assert.Single(rig.Debug, l => l == "Registered and Initialized Cup");
        Assert.Single(rig.Debug, l => l == "Registered Cup");
    }

    [Fact]
    public void Deactivating_a_room_unregisters_its_entities_and_its_initialised_set_survives()
    {
        var rig = new Rig();
        var room = rig.Room();
        var probe = rig.Entity<ProbeEntity>(room.Node, "Probe", Vector3.Zero);
        rig.Attach(room);
        room.Node.SetActive(false);
        // The entity itself was not disabled; switching off the room above it is enough to take it
        // out.
        Assert.Empty(room.iEntities);
        room.Node.SetActive(true);
        Assert.Equal(1, probe.inits);
        Assert.True(room.iEntities.ContainsKey(probe.GetInstanceID()));
    }

    [Fact]
    public void InitIEntity_with_EMPTY_uses_the_entitys_own_key_and_a_later_registration_does_not_init_again()
    {
        var rig = new Rig();
        var room = rig.Room();
        rig.Attach(room);
        // Made outside the room, so it is not registered until the test does so by hand.
        var n = new Node(rig.World, "Loose");
        n.AddComponent<BoxCollider>();
        var probe = n.AddComponent<ProbeEntity>();
        // True means that Init ran now, and false that the room had already initialised this
        // entity. The check that follows shows it was stored under its own id, not under EMPTY.
        Assert.True(room.InitIEntity(probe, IEntity.EMPTY));
        Assert.False(room.InitIEntity(probe, IEntity.EMPTY));
        Assert.True(room.HasInitialized(probe.GetInstanceID()));
        // Registration finds the entity already initialised, so it logs plain "Registered" and
        // leaves the count at one.
        room.RegisterIEntity(probe);
        Assert.Equal(1, probe.inits);
        Assert.Contains("Registered Loose", rig.Debug);
        room.UnRegisterIEntity(probe);
        room.UnRegisterIEntity(probe); // absent: nothing
        Assert.Equal(1, probe.unregistered);
    }

    [Fact]
    public void The_main_ground_is_registered_while_the_room_is_created_before_its_own_step()
    {
        var rig = new Rig();
        var room = rig.Room();
        rig.Attach(room);
        // Read with no step in between: attaching the room is enough to have its ground registered
        // and measured.
        var ground = (Airport.IEMainGround)room.mainGround!;
        Assert.Same(room, ground.GetISystem());
        Assert.Equal(new Vector2(54, 3), ground.MainCollider!.size);
        Assert.Equal(0f, ground.startZ);
        // The ground is 54 wide and centred on zero, which puts its side limits at -27 and 27.
        Assert.Equal((-27f, 27f, -5f), (ground.leftLimit, ground.rightLimit, ground.bottomLimit));
        // The view is 10 units high and its width follows the window's shape: 1280 / 720 * 10,
        // about 17.78.
        Assert.Equal(new Vector2(1280f / 720f * 10f, 10f), room.cameraSize);
    }

    [Fact]
    public void The_per_frame_walk_survives_updates_that_register_and_unregister_objects()
    {
        var rig = new Rig();
        var room = rig.Room();
        var first = rig.Entity<ProbeProp>(room.Node, "First", new Vector3(-2, -4, 0));
        var second = rig.Entity<ProbeProp>(room.Node, "Second", new Vector3(0, -4, 0));
        var third = rig.Entity<ProbeProp>(room.Node, "Third", new Vector3(2, -4, 0));
        rig.Attach(room);
        // This first step updates all three once, so the numbers checked later start from one.
        rig.Step();
        ProbeProp? spawned = null;
        first.onUpdate = _ =>
        {
            // First is updated before Second, so Second is switched off before its turn in this
            // walk and its count stays at one.
            second.Node.SetActive(false); // leaves the room mid-walk
            spawned ??= rig.Entity<ProbeProp>(room.Node, "Spawned", new Vector3(4, -4, 0));
            // Clears the hook so that it acts in one frame only; otherwise the next step would run
            // it again.
            first.onUpdate = null;
        };
        int before = second.updates;
        rig.Step();
        Assert.Equal(before, second.updates);
        Assert.Equal(2, third.updates);
        // An object that joins during the walk waits for the next frame: zero updates now, one
        // after another step.
        Assert.Equal(0, spawned!.updates);
        rig.Step();
        Assert.Equal(1, spawned.updates);
        Assert.Equal(before, second.updates);
    }

    [Fact]
    public void One_faulty_object_does_not_stop_the_others()
    {
        var rig = new Rig();
        var room = rig.Room();
        var bad = rig.Entity<ProbeProp>(room.Node, "Bad", new Vector3(-2, -4, 0));
        var good = rig.Entity<ProbeProp>(room.Node, "Good", new Vector3(2, -4, 0));
        // Throws in each of the three frames, ahead of Good in the walk, so Good reaches three
        // updates only if each failure is caught for that object alone.
        bad.onUpdate = _ => throw new InvalidOperationException("broken prop");
        rig.Attach(room);
        rig.Step(3);
        Assert.Equal(3, good.updates);
        Assert.Contains(rig.Errors, e => e.Contains("broken prop"));
    }

    [Fact]
    public void Only_the_active_room_updates_its_objects()
    {
        var rig = new Rig();
        var a = rig.Room("A");
        var b = rig.Room("B", x: 100);
        var pa = rig.Entity<ProbeProp>(a.Node, "PA", new Vector3(0, -4, 0));
        var pb = rig.Entity<ProbeProp>(b.Node, "PB", new Vector3(0, -4, 0));
        rig.Attach(a);
        rig.Attach(b);
        // Only the node is switched off; room B stays attached, and its prop still gets no updates
        // over four steps.
        b.Node.SetActive(false);
        rig.Step(4);
        Assert.Equal(4, pa.updates);
        Assert.Equal(0, pb.updates);
    }

    [Fact]
    public void Sub_entities_are_found_through_their_owner()
    {
        var rig = new Rig();
        var room = rig.Room();
        var owner = rig.Entity<OwnerProbe>(room.Node, "Owner", Vector3.Zero);
        var hand = rig.Entity<ProbeEntity>(owner.Node, "Hand", Vector3.Zero);
        rig.Attach(room);
        owner.Adopt(hand);
        Assert.Same(owner, owner.GetIEByInstanceId(owner.GetInstanceID()));
        Assert.Same(hand, owner.GetIEByInstanceId(hand.GetInstanceID()));
        // The ground is registered in the same room but was not adopted, so the lookup stays
        // within the owner and its children and does not turn to the room.
        Assert.Null(owner.GetIEByInstanceId(room.mainGround!.GetInstanceID()));
    }

    public class OwnerProbe : IEntity
    {
        public override void Init() { }

        /// <summary>
        /// The dictionary may still be null, so it is created on the first adoption. Entries are
        /// keyed by instance id, so adopting the same entity twice keeps one entry.
        /// </summary>
        public void Adopt(IEntity e) => (childrenIE ??= [])[e.GetInstanceID()] = e;
    }
}
