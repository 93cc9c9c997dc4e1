namespace Airport;

/// <summary>The airport's entity kinds (bits 16 to 37), on top of the framework's.</summary>
public class ID : Core.ID
{
    /// <summary>A table of constants, not an object.</summary>
    protected ID() { }

    public const long SIMPLE = 1L << 16;
    public const long BAG = 1L << 17;
    public const long CONVEYOR_BELT = 1L << 18;
    public const long CHAIR = 1L << 19;
    public const long CHARACTER_EYES = 1L << 20;
    public const long SPECTACLE = 1L << 21;
    public const long SPECTS_HOLDER = 1L << 22;
    public const long TROLLEY = 1L << 23;
    public const long SECURITY_SCAN = 1L << 24;
    public const long PLATE = 1L << 25;
    public const long BURGER = 1L << 26;
    public const long HANGING = 1L << 27;
    public const long CUP = 1L << 28;
    public const long DUSTBIN = 1L << 29;
    public const long DUSTBIN_TOP = 1L << 30;
    // Built as a 64-bit shift: 1 << 31 in 32 bits would be negative and sign-extend into bits 32-63.
    public const long TELEPHONE = 1L << 31;
    public const long TELEPHONE_HOLDER = 1L << 32;
    public const long CHARACTER_HEAD = 1L << 33;
    public const long ELEVATOR = 1L << 34;
    public const long JUICE_MACHINE = 1L << 35;
    public const long GLASS = 1L << 36;
    public const long COUNTER_SURFACE = 1L << 37;
}
