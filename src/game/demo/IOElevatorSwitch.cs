using Core;
using Core.Enitites;

namespace Demo;

/// <summary>A lift between two rooms: a tap takes the view, and whatever stands on its floor, to the other room.</summary>
public class IOElevatorSwitch : IOSceneSwitch
{
    /// <summary>The lift's floor; what rests on it rides along.</summary>
    public IEGroundSurface? pad;

    private readonly List<IObject> riders = [];

    /// <inheritdoc/>
    public override bool OnTap()
    {
        if (pad is not null)
        {
            riders.Clear();
            pad.Node.GetComponentsInChildren(riders);
            foreach (var r in riders)
                if (r.Parent == pad) SendParcel(r);
        }
        Switch();
        return true;
    }
}
