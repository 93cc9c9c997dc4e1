using Core.Enitites;

namespace Game.Tests;

/// <summary>An entity that counts its set-up and registration and answers offers as told, recording them.</summary>
public class ProbeEntity : IEntity
{
    public long kind = Core.ID.WALL;
    public bool accepts;
    public int inits, registered, unregistered;
    public List<string>? offers;

    public override void Init()
    {
        inits++;
        id = kind;
    }

    public override void OnRegistered() => registered++;

    public override void OnUnRegistered() => unregistered++;

    public override bool OnHandleInteractee(IObject interactee)
    {
        offers?.Add(Node.Name);
        return accepts;
    }
}

/// <summary>A prop that counts its updates and runs a hook in its update.</summary>
public class ProbeProp : IOSimple
{
    public int updates, inits, taps;
    public bool tapAnswer;
    public Action<ProbeProp>? onUpdate;

    public override void Init()
    {
        base.Init();
        inits++;
    }

    public override void IUpdate()
    {
        updates++;
        onUpdate?.Invoke(this);
        base.IUpdate();
    }

    public override bool OnTap()
    {
        taps++;
        return tapAnswer;
    }
}
