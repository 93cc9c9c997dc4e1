/*
 * Checks the monsters as a player meets them: their looks and limbs, being carried, holding bags
 * and spectacles, eating, sitting and their idle life. Each test loads a scene into a Play and
 * either drags things with Carry and the rig's pointer calls or offers them straight to a hand or
 * head through OnHandleInteractee. The outcome shows in two places that have to agree, the
 * entity's Parent and the node's place in the tree. Timed effects are checked by counting frames,
 * sixty to a second.
 */
using Airport;
using Core.Enitites;
using Core.Enitites.Character;
using Platform.Anim;
using Platform.Render;
using static Game.Tests.Props.Play;

namespace Game.Tests.Props;

public class CharacterTests
{
    /// <summary>
    /// Each name is used as template, as node name and as the folder of the pictures, so a new
    /// monster needs all three alike.
    /// </summary>
    public static TheoryData<string> Monsters => new(
        "Crunchy", "Gobble", "Gulpy", "Munchy", "OrangeMonster", "PinkLadyMonster", "PinkMonsterStripes",
        "RedMonsterBear", "YellowMonster", "BlueMonsterHorns", "GreenMonsterAlien", "PurpleMonsterWings");

    /// <summary>
    /// Compares x and y alone, as a marker lies in the flat picture. Depth is checked separately
    /// where it matters.
    /// </summary>
    private static void AssertAt(Vector2 marker, Vector3 local, string what)
    {
        Assert.True(Vector2.Distance(marker, new Vector2(local.X, local.Y)) < 1e-4f, $"{what} at {local}, its marker at {marker}");
    }

    // A fifth of its height above the hand's middle (the monster's breath stretches its body, not its hands).
    private static void AssertRestsAboveHand(IObject o) => Assert.Equal(new Vector3(0, 0.2f * o.Height, 0), o.LocalPosition);

    [Theory]
    [MemberData(nameof(Monsters))]
    public void Each_monster_holds_its_hands_eyes_and_mouth_where_its_pictures_mark_them_standing_and_seated(string name)
    {
        var p = new Play(Monster(name, 0));
        var c = p.Get<IOCharacter_Custom>(name);
        Assert.Equal(ID.CHARACTER, c.id);
        Assert.NotNull(c.eyes);
        Assert.NotNull(c.head);
        // Standing comes twice, so the change back from sitting is checked as well as the change
        // into it.
        foreach (var (state, look) in new[] { (IOCharacter.STATE_DEFAULT, "default"), (IOCharacter.STATE_SIT, "sitting"), (IOCharacter.STATE_DEFAULT, "default") })
        {
            c.stateManager!.SetState(state);
            var picture = p.Sprite($"characters/{name}/{look}");
            Assert.Same(picture, c.Node.GetComponent<SpriteRenderer>()!.sprite);
            // A picture's markers are in the same units as the children's local positions, so they
            // compare without scaling.
            AssertAt(picture.Markers["hand-left"], c.leftHand!.Node.LocalPosition, $"{look} left hand");
            AssertAt(picture.Markers["hand-right"], c.rightHand!.Node.LocalPosition, $"{look} right hand");
            AssertAt(picture.Markers["eyes"], c.eyes!.Node.LocalPosition, $"{look} eyes");
            AssertAt(picture.Markers["head"], c.head!.Node.LocalPosition, $"{look} head");
        }
        // Their things are drawn in front of the body: the hands' in front of the spectacles, in front of the face.
        Assert.True(c.leftHand!.Node.LocalPosition.Z < c.eyes!.Node.LocalPosition.Z);
        Assert.True(c.eyes.Node.LocalPosition.Z < c.head!.Node.LocalPosition.Z && c.head.Node.LocalPosition.Z < 0);
        Assert.Same(c.leftHand, c.GetIEByInstanceId(c.leftHand.GetInstanceID()));
        Assert.Same(c.rightHand, c.GetIEByInstanceId(c.rightHand!.GetInstanceID()));
        // The lookup by instance id knows the hands but not the eyes, which are left out of it.
        Assert.Null(c.GetIEByInstanceId(c.eyes.GetInstanceID()));
        Assert.Empty(p.Rig.Errors);
    }

    [Fact]
    public void A_monster_on_the_floor_is_picked_standing_with_its_pick_sound_and_let_go_lands_at_the_floors_depth()
    {
        var p = new Play(Monster("Gobble", 0));
        var c = p.Get<IOCharacter_Custom>("Gobble");
        var floor = p.Room.mainGround!;
        Assert.Equal(floor.GetZOrder(c.Bottom), c.Node.Position.Z, 3);
        // Seated first, so that the pick has a look to change back.
        c.stateManager!.SetState(IOCharacter.STATE_SIT);
        p.Sounds();

        p.Rig.Down(p.Room, Middle(c));
        p.Rig.Step();
        Assert.Equal(IOCharacter.STATE_DEFAULT, c.stateManager.CurrentStateIndex);
        Assert.Same(p.Sprite("characters/Gobble/default"), c.Node.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Equal(Core.Systems.InteractiveSystem.DRAG_Z_ORDER, c.Node.Position.Z);
        Assert.Contains(("Audio/character_pick", "Room/Gobble"), p.Sounds());

        // The finger is put 0.1 ahead of where the monster is now, not along a fixed line, so it
        // never runs away from it.
        for (int i = 1; i <= 20; i++) { p.Rig.Move(p.Room, Middle(c) + new Vector2(0.1f, 0)); p.Rig.Step(); }
        // Time to catch up with the finger before it is released at the monster's own middle.
        p.Rig.Step(30);
        p.Rig.Up(p.Room, Middle(c));
        p.Rig.Step(5);
        Assert.Equal(floor.GetZOrder(c.Bottom), c.Node.Position.Z, 3);
        Assert.Null(c.Parent);
    }

    [Fact]
    public void A_bag_let_go_on_a_hand_sits_a_fifth_of_its_height_above_it_and_a_second_bag_is_refused()
    {
        var p = new Play(Monster("Crunchy", 0), Of("props/bag-red", "Suitcase", -5, -4.5f), Of("props/bag-green", "Holdall", 5, -4.5f));
        var c = p.Get<IOCharacter_Custom>("Crunchy");
        var suitcase = p.Get<IOBag>("Suitcase");
        var hand = c.rightHand!;
        p.Sounds();

        // Aims at the middle the bag will have once held. Its node is at its bottom and rests a
        // fifth of its height above the hand, so the middle is another half higher: for a height
        // of 1.5 that is 0.3 + 0.75 = 1.05 above the hand.
        p.Carry(suitcase, At(hand) + new Vector2(0, 0.2f * suitcase.Height + suitcase.Height / 2));
        Assert.Same(hand, suitcase.Parent);
        // The node has to move under the hand too, or the bag would not follow when the monster is
        // carried.
        Assert.Same(hand.Node, suitcase.Node.Parent);
        AssertRestsAboveHand(suitcase);
        Assert.True(hand.IsOccupied());
        Assert.Same(suitcase, hand.GetIObject());
        Assert.Contains(("Audio/drop", hand.Node.Path), p.Sounds());

        var holdall = p.Get<IOBag>("Holdall");
        // Let go on top of the first bag, over the hand that already holds it. The refusal must
        // leave the first bag in place and still bring the second one back from the drag depth.
        p.Carry(holdall, Middle(suitcase));
        Assert.NotSame(hand, holdall.Parent);
        Assert.Same(suitcase, hand.GetIObject());
        Assert.True(holdall.Node.Position.Z > -45, "the refused holdall hangs at the drag depth");

        // The bag goes wherever the monster goes.
        var before = suitcase.Node.Position - c.Node.Position;
        p.Carry(c, Middle(c) + new Vector2(-3, 0));
        Assert.Same(hand, suitcase.Parent);
        Assert.Equal(before.X, (suitcase.Node.Position - c.Node.Position).X, 2);
    }

    // Let go at a room's end, a monster keeps what it holds inside the room too, on the floor and over the wall.
    [Theory]
    [InlineData(26.6f, -4.5f)]
    [InlineData(-26.6f, -4.5f)]
    [InlineData(26.6f, 1f)]
    [InlineData(-26.6f, 1f)]
    public void A_monster_let_go_at_the_rooms_end_keeps_what_it_holds_inside_the_room(float x, float y)
    {
        var p = new Play(Monster("Crunchy", 0), Of("props/bag-red", "Suitcase", -5, -4.5f), Of("props/bag-green", "Holdall", 5, -4.5f));
        var c = p.Get<IOCharacter_Custom>("Crunchy");
        var suitcase = p.Get<IOBag>("Suitcase");
        var holdall = p.Get<IOBag>("Holdall");
        p.Carry(suitcase, At(c.rightHand!) + new Vector2(0, 0.2f * suitcase.Height + suitcase.Height / 2));
        p.Carry(holdall, At(c.leftHand!) + new Vector2(0, 0.2f * holdall.Height + holdall.Height / 2));
        Assert.Same(c.rightHand, suitcase.Parent);
        Assert.Same(c.leftHand, holdall.Parent);

        // Placed and released directly, without a finger, so the exact starting spot near the
        // room's end is certain.
        c.Node.Position = new Vector3(x, y, c.Node.Position.Z);
        c.OnReleased();
        p.Rig.Step(120);

        var room = p.Room.GetComponent<Platform.Physics.BoxCollider>()!.Bounds;
        // Holder and held things are measured one by one, since a bag in the outer hand reaches
        // further than the body.
        foreach (var o in new IObject[] { c, suitcase, holdall })
            Assert.True(o.Left >= room.Min.X - 1e-3f && o.Right <= room.Max.X + 1e-3f, $"{o.Node.Name} spans {o.Left} .. {o.Right}");
        // Still held: the bags came inside with the monster and were not dropped to make them fit.
        Assert.Same(c.rightHand, suitcase.Parent);
        Assert.Same(c.leftHand, holdall.Parent);
    }

    [Theory]
    [InlineData(26.3f)]
    [InlineData(-26.3f)]
    public void A_monster_at_the_rooms_end_given_a_bag_steps_in_so_the_bag_stays_inside_the_room(float x)
    {
        var p = new Play(Monster("Crunchy", x), Of("props/bag-red", "Suitcase", -5, -4.5f));
        var c = p.Get<IOCharacter_Custom>("Crunchy");
        var suitcase = p.Get<IOBag>("Suitcase");
        // Takes the hand nearer to the wall by comparing positions in the room: the greater x at
        // the right end, the smaller at the left. The names left and right do not settle which
        // that is.
        var outer = x > 0 ? (c.rightHand!.Node.Position.X > c.leftHand!.Node.Position.X ? c.rightHand : c.leftHand)
                          : (c.rightHand!.Node.Position.X < c.leftHand!.Node.Position.X ? c.rightHand : c.leftHand);

        // Offered straight to the hand, so the bag need not be dragged there from x -5.
        Assert.True(outer.OnHandleInteractee(suitcase));
        p.Rig.Step(60);

        var room = p.Room.GetComponent<Platform.Physics.BoxCollider>()!.Bounds;
        Assert.Same(outer, suitcase.Parent);
        Assert.True(suitcase.Left >= room.Min.X - 1e-3f && suitcase.Right <= room.Max.X + 1e-3f, $"the bag spans {suitcase.Left} .. {suitcase.Right}");
        Assert.True(c.Left >= room.Min.X && c.Right <= room.Max.X);
    }

    [Fact]
    public void A_burger_eaten_at_the_mouth_of_a_monster_at_the_rooms_end_comes_back_home_inside_the_room()
    {
        var p = new Play(Monster("Crunchy", 26.2f), Of("props/burger", "Burger", 0, -4.5f));
        var c = p.Get<IOCharacter_Custom>("Crunchy");
        var burger = p.Get<IOBurger>("Burger");
        p.Rig.Step(30);
        // Read after thirty frames, when the burger has come to rest, as this is the place it must
        // return to.
        var home = burger.Node.Position;
        // At the mouth, but let go a little past the room's end.
        burger.Node.Position = c.head!.Node.Position + new Vector3(0.9f, 0, 0);
        Assert.True(c.head.OnHandleInteractee(burger));
        // Makes sure the case is the intended one: if the burger started inside the room, the
        // check at the end would prove nothing.
        Assert.True(burger.Right > 27, $"the burger starts sticking out, to {burger.Right}");

        // The eaten burger is out of sight after one second and back home within the next 65
        // frames, so the return happens somewhere between the two checks.
        p.Rig.Step(60);
        Assert.False(burger.Node.ActiveInHierarchy, "the eaten burger is still in sight");
        p.Rig.Step(65);

        var room = p.Room.GetComponent<Platform.Physics.BoxCollider>()!.Bounds;
        Assert.True(burger.Node.ActiveInHierarchy);
        // Home also means free of the head, or it would go wherever the monster goes.
        Assert.Null(burger.Parent);
        Assert.Equal(home.X, burger.Node.Position.X, 3);
        Assert.True(burger.Right <= room.Max.X + 1e-3f, $"the burger spans {burger.Left} .. {burger.Right}");
        Assert.True(c.Left >= room.Min.X && c.Right <= room.Max.X);
    }

    [Fact]
    public void Spectacles_sit_on_the_eyes_one_pair_at_a_time_and_a_handbag_swings_in_a_hand_until_picked_again()
    {
        var p = new Play(Monster("YellowMonster", 0), Of("props/eyeglasses-red", "Red", -5, -4),
            Of("props/eyeglasses-blue", "Blue", -6.5f, -4), Of("props/bag-yellow", "Handbag", 5, -4.5f));
        var c = p.Get<IOCharacter_Custom>("YellowMonster");
        var red = p.Get<IOSpectacle>("Red");
        Assert.Equal(ID.SPECTACLE, red.id);

        p.Carry(red, At(c.eyes!) + new Vector2(0, 0.2f * red.Height));
        Assert.Same(c.eyes, red.Parent);
        AssertRestsAboveHand(red);
        var blue = p.Get<IOSpectacle>("Blue");
        // Let go right on the first pair, where the eyes would take it if they were free.
        p.Carry(blue, Middle(red));
        Assert.NotSame(c.eyes, blue.Parent);
        Assert.Same(red, c.eyes!.GetIObject());

        var handbag = p.Get<IOBagMultistate>("Handbag");
        // The tilt comes from the template's Holding state, and the next line makes sure it is not
        // zero; otherwise held and unheld bags would look alike to the checks below.
        var holding = handbag.Node.Find("States/Holding")!.LocalRotation;
        Assert.NotEqual(0f, holding);
        p.Carry(handbag, At(c.leftHand!) + new Vector2(0, 0.5f));
        Assert.Same(c.leftHand, handbag.Parent);
        Assert.Equal(holding, handbag.Node.LocalRotation);
        p.Rig.Down(p.Room, Middle(handbag));
        p.Rig.Step();
        // One frame after the press the bag hangs straight and has left the hand, without waiting
        // for the finger to move.
        Assert.Equal(0f, handbag.Node.LocalRotation);
        Assert.Null(handbag.Parent);
    }

    [Fact]
    public void A_burger_at_the_mouth_is_eaten_with_the_chewing_faces_for_a_second_and_stays_with_the_head()
    {
        var p = new Play(Monster("Munchy", 0), Of("props/burger", "Burger", -5, -4.5f), Of("props/burger", "Second", 5, -4.5f));
        var c = p.Get<IOCharacter_Custom>("Munchy");
        var head = c.head!;
        var eating = head.EatingAnimation!;
        var face = eating.Node.FindChild("Face")!.GetComponent<SpriteRenderer>()!;
        // The chewing faces are switched off until something is eaten, which makes the later check
        // of their being active mean something.
        Assert.False(eating.Node.ActiveSelf);
        var burger = p.Get<IOBurger>("Burger");
        Assert.Equal(ID.BURGER, burger.id);
        p.Sounds();

        p.Rig.Drag(p.Room, Middle(burger), At(head));
        Assert.Same(head, burger.Parent);
        // In front of the body, behind the chewing faces.
        Assert.InRange(burger.Node.Position.Z, face.Node.Position.Z + 1e-4f, c.Node.Position.Z - 1e-4f);
        Assert.Contains(("Audio/eating", head.Node.Path), p.Sounds());
        Assert.True(eating.Node.ActiveInHierarchy);
        Assert.True(eating.IsInState("EatingAnimation"));
        // The chewing pictures lie over the whole body: their picture's pivot is the body's.
        var chewing = new HashSet<string?>();
        // Forty frames stay inside the one second of chewing, while the faces are still shown.
        for (int i = 0; i < 40; i++)
        {
            p.Rig.Step();
            chewing.Add(face.sprite?.Name);
            Assert.Equal(c.Node.Position.X, face.Node.Position.X, 3);
        }
        // The three chewing pictures must all have been seen. Others, or none for a moment, are
        // allowed.
        Assert.Superset(new HashSet<string?> { "characters/Munchy/eat-1", "characters/Munchy/eat-2", "characters/Munchy/eat-3" }, chewing);
        // Seventy frames in all since the bite, ten past the second after which the faces go.
        p.Rig.Step(30);
        Assert.False(eating.Node.ActiveSelf);
        Assert.Same(head, burger.Parent);
        Assert.Empty(p.Rig.Errors);
    }

    [Fact]
    public void A_second_burger_within_the_second_restarts_the_eating_sound_and_the_first_bites_end_hides_the_faces()
    {
        var p = new Play(Monster("Munchy", 0), Of("props/burger", "Burger", -5, -4.5f), Of("props/burger", "Second", 5, -4.5f));
        var head = p.Get<IOCharacter_Custom>("Munchy").head!;
        var eating = head.EatingAnimation!;
        p.Sounds();
        Assert.True(head.OnHandleInteractee(p.Get<IOBurger>("Burger")));
        // The second bite starts at frame 30. At frame 61 the first one's second is over and hides
        // the faces, though the second bite has then run for only 31 frames; at 91 that one ends
        // too and must not show them again.
        p.Rig.Step(30);
        Assert.True(head.OnHandleInteractee(p.Get<IOBurger>("Second")));
        Assert.Equal(2, p.Sounds().Count(s => s.Clip == "Audio/eating"));
        p.Rig.Step(31);
        Assert.False(eating.Node.ActiveSelf); // the first bite is over, the second still waits
        p.Rig.Step(30);
        Assert.False(eating.Node.ActiveSelf);
    }

    [Fact]
    public void The_head_takes_anything_offered_and_leaves_what_it_does_not_eat_as_it_is()
    {
        var p = new Play(Monster("Munchy", 0), Of("props/bag-red", "Suitcase", -5, -4.5f));
        var head = p.Get<IOCharacter_Custom>("Munchy").head!;
        var suitcase = p.Get<IOBag>("Suitcase");
        var before = suitcase.Node.Position;
        // True here means the head took the offer, not that it ate: the suitcase keeps its place
        // and parent, and no chewing starts.
        Assert.True(head.OnHandleInteractee(suitcase));
        // Longer than a bite lasts, so a late effect would show too.
        p.Rig.Step(70);
        Assert.Equal(before, suitcase.Node.Position);
        Assert.Null(suitcase.Parent);
        Assert.False(head.EatingAnimation!.Node.ActiveSelf);
    }

    [Fact]
    public void A_monster_resting_in_the_drawer_refuses_every_receiver_and_a_chair_that_takes_one_seats_it()
    {
        var p = new Play(Monster("Gulpy", 0));
        var c = p.Get<IOCharacter_Custom>("Gulpy");
        var drawer = p.Rig.Entity<ProbeEntity>(p.Room.Node, "Drawer", new Vector3(0, 3, 0));
        // The kind is set before Init on both probes. The drawer's kind is what makes the monster
        // refuse, and the chair's is what makes it sit.
        drawer.kind = ID.PALETTE;
        drawer.Init();
        var chair = p.Rig.Entity<ProbeEntity>(p.Room.Node, "Chair", new Vector3(0, -3, 0));
        chair.kind = ID.CHAIR;
        chair.accepts = true;
        // An empty list to begin with, in which the chair notes what it is offered.
        chair.offers = [];
        chair.Init();

        c.SetParent(drawer, null);
        Assert.False(c.OnHandleInteractor(chair));
        // The chair was willing but was never asked: the monster turns it down by itself while its
        // parent is the drawer.
        Assert.Empty(chair.offers);

        // Out of the drawer, the same chair is now asked and its yes decides the look.
        c.SetParent(null, null);
        Assert.True(c.OnHandleInteractor(chair));
        Assert.Equal(IOCharacter.STATE_SIT, c.stateManager!.CurrentStateIndex);
        Assert.Same(p.Sprite("characters/Gulpy/sitting"), c.Node.GetComponent<SpriteRenderer>()!.sprite);

        chair.accepts = false;
        // Stood up again first, as it still sits from the accepted offer; otherwise a wrong change
        // to sitting could not be seen.
        c.stateManager.SetState(IOCharacter.STATE_DEFAULT);
        Assert.False(c.OnHandleInteractor(chair));
        Assert.Equal(IOCharacter.STATE_DEFAULT, c.stateManager.CurrentStateIndex);
    }

    [Fact]
    public void A_monster_whose_template_lacks_its_eyes_and_head_says_so_once_and_still_holds_things()
    {
        // A monster built by hand with two hands and one standing state, and neither eyes nor
        // head. The references name full paths from Room, so renaming the monster means changing
        // them too.
        const string Bare = """
            - name: Bare
              position: [0, -4.5, 0]
              components:
                - SpriteRenderer: { sprite: characters/Crunchy/default }
                - BoxCollider: { size: [1.6, 2.2], offset: [0, 1.1] }
                - Airport.IOCharacter_Custom: { leftHand: !ref Room/Bare/LeftHand, rightHand: !ref Room/Bare/RightHand }
                - Core.StateManagement.StateManager
              children:
                - name: LeftHand
                  position: [-1, 0.9, -0.06]
                  components: [ BoxCollider: { size: [0.8, 0.8] }, Core.Enitites.Character.IEHand ]
                - name: RightHand
                  position: [1, 0.9, -0.06]
                  components: [ BoxCollider: { size: [0.8, 0.8] }, Core.Enitites.Character.IEHand ]
                - name: States
                  active: false
                  children:
                    - name: Default
                      active: false
                      components:
                        - SpriteRenderer: { sprite: characters/Crunchy/default }
                        - BoxCollider: { size: [1.6, 2.2], offset: [0, 1.1] }
                        - Airport.IOCharacterCustomState: { leftHand: [0, 0, -0.06], rightHand: [0, 0, -0.06] }
            """;
        var p = new Play(Bare, Of("props/bag-red", "Suitcase", -5, -4.5f));
        // Copied here, so the check concerns what was reported at loading.
        var warnings = p.Rig.Errors.ToList();
        // Both missing parts are named in one message, not one each.
        Assert.Equal("character 'Room/Bare' has no eyes, head; it plays without", Assert.Single(warnings));
        var c = p.Get<IOCharacter_Custom>("Bare");
        Assert.Same(p.Room, c.GetISystem());
        var suitcase = p.Get<IOBag>("Suitcase");
        p.Carry(suitcase, At(c.rightHand!) + new Vector2(0, 0.4f));
        Assert.Same(c.rightHand, suitcase.Parent);
        p.Carry(c, Middle(c) + new Vector2(2, 0));
        Assert.Same(c.rightHand, suitcase.Parent);
        // Holding and carrying have added no further message.
        Assert.Single(p.Rig.Errors);
    }

    [Fact]
    public void A_monster_breathes_and_blinks_while_idle_stretches_when_picked_and_squashes_when_it_lands()
    {
        var p = new Play(Monster("Gobble", 0));
        var c = p.Get<IOCharacter_Custom>("Gobble");
        var body = c.Node.FindChild("Body")!;
        var lids = body.FindChild("Lids")!.GetComponent<SpriteRenderer>()!;
        Assert.Same(c.Node.GetComponent<SpriteRenderer>()!.sprite, body.GetComponent<SpriteRenderer>()!.sprite);
        // The root's renderer keeps the current picture for others to read, but is switched off so
        // the monster is not drawn twice.
        Assert.False(c.Node.GetComponent<SpriteRenderer>()!.Enabled); // drawn by the body
        var blink = p.Sprite("characters/Gobble/blink");
        int closed = 0;
        // Started beyond the expected range on the wrong sides, so the first frame replaces both.
        float low = 2, high = 0;
        // Four seconds, long enough for one blink and at least one full breath.
        for (int i = 0; i < 4 * 60; i++)
        {
            p.Rig.Step();
            // The lids hold either the blink picture or none at all; an open eye is an empty
            // renderer.
            if (lids.sprite == blink) closed++;
            else Assert.Null(lids.sprite);
            low = MathF.Min(low, body.LocalScale.Y);
            high = MathF.Max(high, body.LocalScale.Y);
            // Breathing scales the Body child alone. Scaling the root would stretch the hands and
            // what they hold along with it.
            Assert.Equal(Vector3.One, c.Node.LocalScale);
        }
        Assert.InRange(closed, 5, 12); // one blink, about a tenth of a second
        // A breath goes from the natural height up by one to three hundredths and never below it.
        Assert.Equal(1f, low, 3);
        Assert.InRange(high, 1.01f, 1.03f);
        // The lids lie on the eyes of the look shown.
        var eyes = c.eyes!.Node.LocalPosition;
        Assert.Equal(new Vector2(eyes.X, eyes.Y), new Vector2(lids.Node.LocalPosition.X, lids.Node.LocalPosition.Y));

        p.Rig.Down(p.Room, Middle(c));
        // Looked at after two frames, while the stretch of the pick is well above the 1.03 that
        // breathing reaches at most.
        p.Rig.Step(2);
        Assert.True(body.LocalScale.Y > 1.08f, $"no stretch when picked: {body.LocalScale}");
        p.Rig.Step(30);
        p.Rig.Up(p.Room, Middle(c));
        // The lowest scale over twenty frames is kept, since the exact frame of the landing is not
        // fixed.
        float flattest = 2;
        for (int i = 0; i < 20; i++)
        {
            p.Rig.Step();
            flattest = MathF.Min(flattest, body.LocalScale.Y);
        }
        Assert.True(flattest < 0.9f, $"no squash on landing: the flattest was {flattest}");
        p.Rig.Step(10);
        // Thirty frames after the release the landing is over and the animator has gone back to
        // idling by itself.
        Assert.True(c.Node.GetComponent<Animator>()!.IsInState("Idle"));
    }
}
