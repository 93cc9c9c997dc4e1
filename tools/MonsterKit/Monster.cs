namespace MonsterKit;

enum Mouth { Grin, Smile, Round }
enum Teeth { None, Row, Fangs, Buck }
enum Crown { None, Spikes, Tuft, Fur, Horns, Antennae, BearEars, Bow, Nubs }

/// <summary>
/// One monster's parts and proportions. Distances are pixels; y offsets are measured down from the
/// top of the body so a character can be tuned without touching the shared layout.
/// </summary>
sealed record Monster
{
    public required string Name { get; init; }
    public required string Colour { get; init; }
    public string? Accent { get; init; }
    public string? Belly { get; init; }

    // Body outline: a superellipse (2 = ellipse, larger = squarer) of half width HalfWidth.
    public double HalfWidth { get; init; } = 80;
    public double Height { get; init; } = 165;
    public double Squareness { get; init; } = 2.2;
    /// <summary>Positive widens the bottom (pear), negative widens the top (light bulb).</summary>
    public double Taper { get; init; }
    /// <summary>Height of an onion-like point on top of the head.</summary>
    public double Peak { get; init; }
    /// <summary>Soft bumps all round the outline, for a fluffy coat.</summary>
    public double Fluff { get; init; }
    /// <summary>Bear build: a round head of this radius sitting on a smaller body.</summary>
    public double HeadRadius { get; init; }

    public int Eyes { get; init; } = 2;
    public double EyeRadius { get; init; } = 20;
    public double EyeY { get; init; } = 50;
    public double EyeSpacing { get; init; } = 30;
    public bool Lashes { get; init; }

    public Mouth Mouth { get; init; } = Mouth.Grin;
    public Teeth Teeth { get; init; }
    public double MouthY { get; init; } = 95;
    public double MouthWidth { get; init; } = 60;
    public bool Tongue { get; init; } = true;
    public bool Nose { get; init; }

    public Crown Crown { get; init; }
    public bool Fins { get; init; }
    public bool Wings { get; init; }
    public bool Stripes { get; init; }
    public bool Spots { get; init; }
    public bool Freckles { get; init; }
    public bool Cheeks { get; init; }
    public bool Muzzle { get; init; }

    /// <summary>Shoulder height below the body top.</summary>
    public double ArmY { get; init; } = 110;
}
