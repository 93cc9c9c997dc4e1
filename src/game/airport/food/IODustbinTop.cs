using Core.Enitites;
using Platform.Engine;

namespace Airport;

/// <summary>The dustbin's lid: put on an open bin it closes it, taken off it opens it again.</summary>
public class IODustbinTop : IOSimple
{
    /// <inheritdoc/>
    public override void Init()
    {
        base.Init();
        id = ID.DUSTBIN_TOP;
    }

    /// <summary>Leaving a bin opens it; then re-parented as any entity.</summary>
    public override void SetParent(IEntity? parent, Node? parentTransform)
    {
        if (Parent is IODustbin bin && bin.id == ID.DUSTBIN)
        {
            bin.isClosed = false;
            bin.StopWobble();
        }
        base.SetParent(parent, parentTransform);
    }
}
