/*
 * Runs moves, sounds and bounds of a single object in a small room, stepping the world frame by
 * frame. A move takes a target and a recipe; each frame adds the recipe's step to a progress that
 * ends at 1, then the recipe's OnFinish is called. The tests count frames to pin down when a move
 * starts, lands, is replaced, or is cut short by hiding or picking the object. Most of them start
 * from Loose, which gives a fresh rig and one prop, so positions in the asserts are relative to
 * its start at (0, 2, 0).
 */
using Core;
using Core.Enitites;
using Library;
using Platform.Engine;

namespace Game.Tests;

public class MoveAndSoundTests
{
    /// <summary>
    /// The prop is put under the room's node before the room is attached, so both enter the world
    /// together. Tests that change the prop's parent or position do so afterwards.
    /// </summary>
    private static (Rig, IOSimple) Loose()
    {
        var rig = new Rig();
        var room = rig.Room();
        var prop = rig.Prop(room.Node, "Cup", new Vector3(0, 2, 0));
        rig.Attach(room);
        return (rig, prop);
    }

    [Fact]
    public void A_recipe_of_step_one_starts_at_the_start_and_arrives_one_frame_later()
    {
        var (rig, prop) = Loose();
        prop.MoveTo(new Vector3(4, 1, 7), LerpFunction.GetLerpFunction(EasingFunction.Linear, 1f, null), isLocal: false);
        // Before any frame has run, X and Y are still at the start (progress 0), but Z already has
        // the target's 7: depth is not interpolated.
        Assert.Equal(new Vector3(0, 2, 7), prop.Node.Position);
        rig.Step();
        Assert.Equal(new Vector3(4, 1, 7), prop.Node.Position);
        Assert.False(prop.IsMoving);
    }

    [Fact]
    public void A_bouncing_fall_thuds_once_at_the_first_impact_and_finishes_when_progress_reaches_one()
    {
        var (rig, prop) = Loose();
        var recipe = LerpFunction.GetGroundHitFunction();
        // The closures below read frame when they fire. It is 0 during MoveTo, so a thud or finish
        // raised inside that call would be recorded as 0 and fail the asserts.
        int finishedAt = -1, thudAt = -1, frame = 0;
        recipe.OnFinish = o => { Assert.Same(prop, o); finishedAt = frame; };
        rig.World.Audio.Started += (clip, _) => { if (clip.Name == "ground_hit") { Assert.Equal(-1, thudAt); thudAt = frame; } };
        prop.MoveTo(new Vector3(0, -4, 3), recipe, isLocal: false);
        // Forty frames run past the finish at 34, so a second thud, for instance at a later
        // bounce, would trip the assert inside the Started handler.
        for (frame = 1; frame <= 40; frame++) rig.Step();
        Assert.Equal(13, thudAt);   // 13 x 0.03 is the first progress past 1/2.75
        Assert.Equal(34, finishedAt); // 34 x 0.03 first reaches 1
        Assert.Equal(new Vector3(0, -4, 3), prop.Node.Position);
    }

    [Fact]
    public void Without_a_recipe_the_move_is_linear_over_five_times_the_frame_time()
    {
        var (rig, prop) = Loose();
        rig.Step();
        prop.MoveTo(new Vector3(10, 2, 0), null, isLocal: false);
        rig.Step(6);
        Assert.Equal(5f, prop.Node.Position.X, 3); // 6 steps of 5/60: half way
        // At 5/60 per frame, 12 frames make a whole move. This brings the total to 13, one spare
        // in case rounding leaves the sum just under 1.
        rig.Step(7);
        Assert.Equal(10f, prop.Node.Position.X, 4);
        Assert.False(prop.IsMoving);
    }

    [Fact]
    public void A_new_move_cuts_off_the_old_one_whose_finish_is_never_called()
    {
        var (rig, prop) = Loose();
        bool oldFinished = false;
        var first = LerpFunction.GetLerpFunction(EasingFunction.Linear, 0.1f, null);
        first.OnFinish = _ => oldFinished = true;
        prop.MoveTo(new Vector3(10, 2, 0), first, isLocal: false);
        // Five steps of 0.1 leave the first move about half way, so the second has to begin at
        // that X and not at the old start or target.
        rig.Step(5);
        float x = prop.Node.Position.X;
        prop.MoveTo(new Vector3(x, -2, 0), LerpFunction.GetLerpFunction(EasingFunction.Linear, 0.5f, null), isLocal: false);
        Assert.Equal(x, prop.Node.Position.X);
        rig.Step(3);
        Assert.Equal(new Vector3(x, -2, 0), prop.Node.Position);
        // The first move would have needed only five more frames; twenty show that it is gone and
        // not merely delayed.
        rig.Step(20);
        Assert.False(oldFinished);
    }

    [Fact]
    public void A_move_in_local_space_follows_the_parent()
    {
        var (rig, prop) = Loose();
        var shelf = new Node(rig.World, "Shelf") { LocalPosition = new Vector3(5, 1, 2) };
        rig.World.Attach(shelf, prop.GetISystem()!.Node);
        prop.Node.SetParent(shelf, keepWorld: true);
        // The target is relative to the shelf at (5, 1, 2), so the local (0, 0.5, -1) ends at (5,
        // 1.5, 1) in the world. The local Z is taken over at once, as in a world space move.
        prop.MoveTo(new Vector3(0, 0.5f, -1), LerpFunction.GetLerpFunction(EasingFunction.Linear, 0.5f, null), isLocal: true);
        Assert.Equal(-1f, prop.Node.LocalPosition.Z);
        rig.Step(2);
        Assert.Equal(new Vector3(0, 0.5f, -1), prop.Node.LocalPosition);
        Assert.Equal(new Vector3(5, 1.5f, 1), prop.Node.Position);
    }

    [Fact]
    public void A_move_cut_off_by_its_object_leaving_the_play_ends_at_its_target_and_finishes_once()
    {
        var (rig, prop) = Loose();
        var recipe = LerpFunction.GetLerpFunction(EasingFunction.Linear, 0.1f, null);
        int finished = 0;
        recipe.OnFinish = _ => finished++;
        prop.MoveTo(new Vector3(10, 2, 0), recipe, isLocal: false);
        rig.Step(2);
        // Progress is only about 0.2 here. Deactivating must jump the prop to its target and call
        // OnFinish before SetActive returns, since no frame is stepped before the asserts.
        prop.Node.SetActive(false);
        Assert.False(prop.IsMoving);
        Assert.Equal(new Vector3(10, 2, 0), prop.Node.Position);
        Assert.Equal(1, finished);
        prop.Node.SetActive(true);
        // Enough frames for a whole move of step 0.1, to show that showing the prop again neither
        // resumes the move nor repeats its finish.
        rig.Step(20);
        Assert.Equal(new Vector3(10, 2, 0), prop.Node.Position);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_move_asked_of_a_hidden_object_is_made_at_once_and_a_chain_that_restarts_itself_stops()
    {
        var (rig, prop) = Loose();
        rig.Step();
        prop.Node.SetActive(false);
        int legs = 0;
        // Each finish asks for another move, and on a hidden object a move ends inside the call,
        // so this would recurse without end if the moves did not stop it. The last move still
        // places the prop at its own target but calls no further finish, which is why the final X
        // equals legs.
        void Next(IObject o)
        {
            legs++;
            var again = LerpFunction.GetLerpFunction(EasingFunction.Linear, 0.1f, null);
            again.OnFinish = Next;
            o.MoveTo(new Vector3(legs, 2, 0), again, isLocal: false);
        }
        var first = LerpFunction.GetLerpFunction(EasingFunction.Linear, 0.1f, null);
        first.OnFinish = Next;
        prop.MoveTo(new Vector3(-3, 1, 4), first, isLocal: false);
        Assert.False(prop.IsMoving);
        Assert.InRange(legs, 1, 10);
        Assert.Equal(new Vector3(legs, 2, 0), prop.Node.Position);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Picking_stops_a_running_move()
    {
        var (rig, prop) = Loose();
        rig.Step();
        prop.MoveTo(new Vector3(0, -4, 0), LerpFunction.GetGroundHitFunction(), isLocal: false);
        rig.Step(3);
        // The point is read from the prop's present position because it has already fallen:
        // progress 0.09 on the bounce is about 0.06 of the 6 units.
        prop.OnPointerDown(new Vector2(prop.Node.Position.X, prop.Node.Position.Y + 0.5f), 0);
        Assert.False(prop.IsMoving);
    }

    [Fact]
    public void Sounds_play_one_at_a_time_per_entity()
    {
        var (rig, prop) = Loose();
        var c = Rig.Clip("c", 0.5f);
        var d = Rig.Clip("d", 0.5f);
        var history = rig.World.Audio.History;
        history.Clear();

        // With false, a clip that is already playing on the entity is left alone, while a
        // different clip takes over. With true, even the same clip starts again. The history grows
        // by one for each real start.
        prop.PlaySound(c, false);
        prop.PlaySound(c, false);
        Assert.Equal(["c"], history);
        prop.PlaySound(c, true);
        Assert.Equal(["c", "c"], history);
        prop.PlaySound(d, false);
        Assert.Equal(["c", "c", "d"], history);
        Assert.True(prop.audioSource!.IsPlaying);
        Assert.Same(d, prop.audioSource.clip);

        // The clip lasts 0.5 seconds, about 30 frames, so after 40 the same clip may start again
        // without force.
        rig.Step(40); // d is over
        prop.PlaySound(d, false);
        Assert.Equal(["c", "c", "d", "d"], history);
        prop.StopSound();
        Assert.False(prop.audioSource.IsPlaying);

        // Switched back on before the asserts, so a failing one does not leave the static setting
        // off for later tests.
        SceneManager.soundEnabled = false;
        prop.PlaySound(c, true);
        SceneManager.soundEnabled = true;
        Assert.Equal(4, history.Count);
        prop.PlaySound(null, true);
        Assert.Equal(4, history.Count);
    }

    [Fact]
    public void Bounds_and_the_bottom_setting_follow_the_main_box_and_its_offset()
    {
        var rig = new Rig();
        var room = rig.Room();
        var probe = rig.Entity<ProbeEntity>(room.Node, "Box", new Vector3(3, 1, 5), new Vector2(2, 2), new Vector2(0, 0.5f));
        var right = rig.Entity<ProbeEntity>(room.Node, "Right", new Vector3(5, 1.5f, 5), new Vector2(2, 2));
        rig.Attach(room);
        // The box centre is the node's position plus the offset, (3, 1.5), and half the size is 1,
        // which gives 2 to 4 across and 0.5 to 2.5 up.
        Assert.Equal((2f, 4f, 0.5f, 2.5f, 2f, 2f), (probe.Left, probe.Right, probe.Bottom, probe.Top, probe.Width, probe.Height));
        // To put the bottom at 7, the node goes to 7 plus half the height minus the offset: 7.5.
        // Checked back: 7.5 + 0.5 - 1 = 7.
        Assert.Equal(new Vector3(3, 7 + 1 - 0.5f, 5), probe.PositionAfterSettingBottom(7));
        // Sharing exactly one edge is not an overlap.
        Assert.Equal(probe.Right, right.Left);
        Assert.False(probe.IsOverlapAABB(right));
        // Moves its left edge from 4 to 3.9, a tenth of a unit inside the probe.
        right.Node.Position = new Vector3(4.9f, 1.5f, 5);
        Assert.True(probe.IsOverlapAABB(right));
        Assert.True(probe.IsOverlapPoint(new Vector2(3, 2)));
        Assert.False(probe.IsOverlapPoint(new Vector2(3, 3)));
    }
}
