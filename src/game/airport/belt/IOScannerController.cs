using Platform.Audio;
using Platform.Render;

namespace Airport;

/// <summary>
/// The scanner's switch, on a child node of the belt: a tap starts or stops the belt, and its light shows
/// green while the belt runs and red while it stands. It starts as the belt starts.
/// </summary>
public class IOScannerController : Core.Enitites.IObject, Core.IKeepsPlay
{
    /// <summary>The switch's look while the belt stands.</summary>
    public Sprite? redLED;

    /// <summary>The switch's look while the belt runs.</summary>
    public Sprite? greenLED;

    private SpriteRenderer? spriteRenderer;
    private bool isOn;
    private IOConveyorBelt? conveyorBelt;
    private AudioClip? tapSound;

    /// <summary>True while the switch is on.</summary>
    public bool IsOn => isOn;

    /// <inheritdoc/>
    public override void Init()
    {
        isStatic = true;
        spriteRenderer = GetComponent<SpriteRenderer>();
        conveyorBelt = Node.Parent?.GetComponent<IOConveyorBelt>();
        if (conveyorBelt is null) World.Log.Warn($"scanner switch '{Node.Path}' is not on a belt's node; taps only light it", Node);
        // A scene may start the belt running: the light shows it from the first frame.
        isOn = conveyorBelt?.isOn ?? false;
        ShowLight();
        tapSound = LoadClip("Audio/security_check");
    }

    /// <summary>Turns the belt on or off; always true.</summary>
    public override bool OnTap()
    {
        isOn = !isOn;
        ShowLight();
        if (conveyorBelt is not null) conveyorBelt.isOn = isOn;
        PlaySound(tapSound, force: true);
        Life.Poke(this, Life.TAPPED);
        return true;
    }

    /// <summary>The belt running or stopped.</summary>
    public void KeepPlay(Core.KeptState state) => state.Set("running", isOn);

    /// <summary>Runs or stops the belt as kept, its light with it.</summary>
    public void RestorePlay(Core.KeptState state)
    {
        if (!state.TryGet("running", out bool on)) return;
        isOn = on;
        ShowLight();
        if (conveyorBelt is not null) conveyorBelt.isOn = on;
    }

    private void ShowLight()
    {
        if (spriteRenderer is not null) spriteRenderer.sprite = isOn ? greenLED : redLED;
    }
}
