using Core.StateManagement;
using Platform.Render;

namespace Demo;

/// <summary>A look that is just a picture.</summary>
public class SpriteState : IState
{
    /// <summary>The picture of this look.</summary>
    public Sprite? sprite;
}
