/*
 * Drives a StateManager by index on a fresh Rig and reads back what it did: the state nodes under
 * "States", the current index, the rig's errors, and the copies noted by Looks, the delegate on
 * the same node. Looks names the states, so an index used in a test is a place in its names array.
 * The manager asks Looks to copy from a state when that state is set, and to copy to it when the
 * present look is recorded.
 */
using Core.StateManagement;
using Core.Systems;
using Platform.Anim;
using Platform.Engine;
using Platform.Physics;
using Platform.Render;

namespace Game.Tests;

public class StateTests
{
    /// <summary>Records every copy it is asked for.</summary>
    public class Looks : Component, StateManagerDelegate
    {
        /// <summary>
        /// The order gives the index: 0 is Default, 1 Sitting, 2 Eating.
        /// </summary>
        public string[] names = ["Default", "Sitting", "Eating"];
        /// <summary>
        /// Can be changed so that a test can offer a type that is no state component.
        /// </summary>
        public Type stateType = typeof(IState);
        public readonly List<string> copiedFrom = [];

        public string[] GetStates() => names;
        public Type GetStateType() => stateType;
        /// <summary>
        /// Notes the name instead of changing the node, so both the number and the order of copies
        /// can be checked.
        /// </summary>
        public void CopyStateFrom(IState state) => copiedFrom.Add(state.Node.Name);
        public void CopyStateTo(IState state) => state.Node.LocalScale = Node.LocalScale;
    }

    private static (Rig, StateManager, Looks) Manager(string name = "Cup")
    {
        var rig = new Rig();
        var n = rig.World.CreateNode(name);
        // A position away from zero, so that state nodes copying it can be told from the "States"
        // node, which stays at zero.
        n.LocalPosition = new Vector3(2, 3, 0);
        var looks = n.AddComponent<Looks>();
        var manager = n.AddComponent<StateManager>();
        return (rig, manager, looks);
    }

    [Fact]
    public void Missing_state_nodes_are_made_inactive_under_an_inactive_States_node()
    {
        var (_, manager, _) = Manager();
        manager.SetState(0);
        var states = manager.Node.FindChild("States")!;
        Assert.False(states.ActiveSelf);
        Assert.Equal(Vector3.Zero, states.LocalPosition);
        Assert.Equal(["Default", "Sitting", "Eating"], states.Children.Select(c => c.Name));
        Assert.All(states.Children, c =>
        {
            Assert.False(c.ActiveSelf);
            Assert.NotNull(c.GetComponent<IState>());
            Assert.Equal(new Vector3(2, 3, 0), c.LocalPosition);
        });
        Assert.True(manager.Ready);
    }

    [Fact]
    public void Authored_state_nodes_are_found_by_name_and_not_made_again()
    {
        var (rig, manager, _) = Manager();
        var states = new Node(rig.World, "States");
        states.SetActive(false);
        states.SetParent(manager.Node, keepWorld: false);
        var sitting = new Node(rig.World, "Sitting");
        var authored = sitting.AddComponent<IState>();
        sitting.SetParent(states, keepWorld: false);
        Assert.Same(authored, manager.GetState(1));
        // The authored node plus the two made for the missing names; a second "Sitting" would make
        // four.
        Assert.Equal(3, states.Children.Count);
        Assert.Single(manager.Node.Children);
    }

    [Fact]
    public void Setting_the_current_state_again_copies_nothing()
    {
        var (_, manager, looks) = Manager();
        manager.SetState(1);
        manager.SetState(1);
        manager.SetState(0);
        Assert.Equal(["Sitting", "Default"], looks.copiedFrom);
        Assert.Equal(0, manager.CurrentStateIndex);
    }

    /// <summary>
    /// A state missing from the list leads to its first entry, and the last entry wraps round: with
    /// [0, 1], state 0 goes to 1, then 1 goes back to 0.
    /// </summary>
    public static TheoryData<int[], int[]> Toggles => new()
    {
        // the list, the states reached by calling ToggleStates again and again from state 0
        { [1, 2], [1, 2, 1, 2] },
        { [0, 1], [1, 0, 1] },
        { [2], [2, 2] },
        { [1, 2, 1], [1, 1, 1] }, // from 1 the last match wins: the entry after the second 1 is 1 again
    };

    [Theory]
    [MemberData(nameof(Toggles))]
    public void ToggleStates_goes_to_the_entry_after_the_current_state(int[] list, int[] reached)
    {
        var (_, manager, _) = Manager();
        manager.SetState(0);
        foreach (var expected in reached)
        {
            Assert.Equal(expected, manager.ToggleStates(list));
            Assert.Equal(expected, manager.CurrentStateIndex);
        }
    }

    [Fact]
    public void The_uid_is_the_name_and_node_id_and_does_not_change()
    {
        var (_, manager, _) = Manager("Cup");
        var uid = manager.UID;
        Assert.Equal("Cup" + manager.Node.InstanceId, uid);
        // The uid was read before the renaming, so one worked out afresh from the name would now
        // start with "Mug".
        manager.Node.Name = "Mug";
        Assert.Equal(uid, manager.UID);
    }

    [Fact]
    public void Bad_numbers_and_lists_and_state_types_log_and_change_nothing()
    {
        var (rig, manager, looks) = Manager();
        manager.SetState(0);
        manager.SetState(7);
        // An empty list has no entry to go to, so the call returns the index that already holds.
        Assert.Equal(0, manager.ToggleStates([]));
        Assert.Equal(["Default"], looks.copiedFrom);

        // A second rig keeps this error out of the count of two, which covers index 7 and the
        // empty list.
        var (rig2, manager2, looks2) = Manager("Gate");
        looks2.stateType = typeof(string);
        manager2.SetState(1);
        Assert.Empty(looks2.copiedFrom);
        Assert.Equal(2, rig.Errors.Count());
        Assert.Contains(rig2.Errors, e => e.Contains("not a state component"));
    }

    [Fact]
    public void CopyState_records_the_present_look()
    {
        var (_, manager, _) = Manager();
        manager.Node.LocalScale = new Vector3(2, 2, 1);
        // State 2 has never been set here, so its scale can only have come through CopyStateTo in
        // Looks.
        manager.CopyState(2);
        Assert.Equal(new Vector3(2, 2, 1), manager.GetState(2)!.Node.LocalScale);
    }
}
