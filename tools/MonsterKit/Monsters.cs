/*
 * Supplies the characters as plain data: one static array of Monster records, with no logic of its
 * own. A Painter is built from one such record and reads its colours, proportions and part choices
 * when it draws. Vertical values such as EyeY, MouthY and ArmY count down from the body top, and
 * Painter derives that top from Height with the bottom fixed, so a change of Height moves the
 * features along with it. Belly and Accent may be left out, and Painter then uses shades of Colour
 * where it needs them.
 */
namespace MonsterKit;

/// <summary>The twelve monsters. Each differs from the rest in colour and in silhouette.</summary>
static class Monsters
{
    /// <summary>
    /// The array is built once, when the class is initialised, and readonly fixes the reference
    /// rather than the slots. A property left out of an entry takes the default from Monster: two
    /// eyes, a grin, a tongue, no teeth and no crown. Some settings switch others off: a HeadRadius
    /// above zero makes Painter use plain ellipses, so Squareness, Taper, Peak and Fluff then do
    /// nothing, and Tongue counts just for a grinning mouth at rest.
    /// </summary>
    public static readonly Monster[] All =
    [
        new()
        {
            // With the body bottom at 214 and Height 166 the top lies at y 48, so the eye centre
            // is at 48 + 54 = 102, the mouth line at 154 and the shoulders at 152. EyeSpacing has
            // no effect here, since a single eye sits on the centre line.
            Name = "Crunchy", Colour = "#22b8a8", Accent = "#0f7d73",
            HalfWidth = 80, Height = 166, Squareness = 4.5,
            Eyes = 1, EyeRadius = 30, EyeY = 54,
            Mouth = Mouth.Grin, Teeth = Teeth.Row, MouthY = 106, MouthWidth = 92, Tongue = false,
            Crown = Crown.Spikes, ArmY = 104,
        },
        new()
        {
            Name = "Gobble", Colour = "#9ccf2f", Accent = "#5e9616", Belly = "#e9f8b0",
            HalfWidth = 88, Height = 164, Squareness = 2.1,
            EyeRadius = 20, EyeY = 44, EyeSpacing = 30,
            Mouth = Mouth.Grin, MouthY = 80, MouthWidth = 104, Cheeks = true,
            Crown = Crown.Tuft, ArmY = 100,
        },
        new()
        {
            Name = "Gulpy", Colour = "#5ec6f2", Accent = "#2795d1", Belly = "#c7efff",
            HalfWidth = 70, Height = 180, Squareness = 2.2, Taper = 0.14,
            EyeRadius = 22, EyeY = 8, EyeSpacing = 30,
            Mouth = Mouth.Round, MouthY = 74, MouthWidth = 34,
            Fins = true, ArmY = 110,
        },
        new()
        {
            Name = "Munchy", Colour = "#a48cf5", Accent = "#7359d8",
            HalfWidth = 78, Height = 184, Squareness = 2.6,
            Eyes = 1, EyeRadius = 27, EyeY = 64,
            Mouth = Mouth.Smile, Teeth = Teeth.Fangs, MouthY = 110, MouthWidth = 66,
            Crown = Crown.Fur, Spots = true, ArmY = 116,
        },
        new()
        {
            Name = "OrangeMonster", Colour = "#ff9430", Accent = "#d0610f", Belly = "#ffd59e",
            HalfWidth = 80, Height = 156, Squareness = 2.3, Taper = 0.08, Peak = 40,
            EyeRadius = 19, EyeY = 44, EyeSpacing = 28,
            Mouth = Mouth.Grin, Teeth = Teeth.Buck, MouthY = 80, MouthWidth = 62, Freckles = true,
            ArmY = 98,
        },
        new()
        {
            Name = "PinkLadyMonster", Colour = "#ffa6d2", Accent = "#d9247a",
            HalfWidth = 70, Height = 184, Squareness = 2.3, Taper = 0.32,
            EyeRadius = 19, EyeY = 62, EyeSpacing = 26, Lashes = true,
            Mouth = Mouth.Smile, MouthY = 100, MouthWidth = 36, Cheeks = true,
            Crown = Crown.Bow, ArmY = 112,
        },
        new()
        {
            Name = "PinkMonsterStripes", Colour = "#f0559b", Accent = "#b8266c",
            HalfWidth = 70, Height = 180, Squareness = 3.0,
            EyeRadius = 20, EyeY = 56, EyeSpacing = 28,
            Mouth = Mouth.Grin, MouthY = 92, MouthWidth = 58,
            Crown = Crown.Nubs, Stripes = true, ArmY = 114,
        },
        new()
        {
            Name = "RedMonsterBear", Colour = "#e2483d", Belly = "#ffd0b5",
            HalfWidth = 76, Height = 190, HeadRadius = 64,
            EyeRadius = 15, EyeY = 46, EyeSpacing = 26,
            Mouth = Mouth.Smile, MouthY = 86, MouthWidth = 30, Nose = true, Muzzle = true,
            Crown = Crown.BearEars, ArmY = 128,
        },
        new()
        {
            Name = "YellowMonster", Colour = "#ffd23f", Accent = "#e0a500",
            HalfWidth = 84, Height = 180, Squareness = 2.1, Fluff = 7,
            EyeRadius = 21, EyeY = 58, EyeSpacing = 30,
            Mouth = Mouth.Grin, MouthY = 96, MouthWidth = 70, Cheeks = true,
            ArmY = 110,
        },
        new()
        {
            Name = "BlueMonsterHorns", Colour = "#3d6fe0", Belly = "#b4cbff",
            HalfWidth = 82, Height = 158, Squareness = 3.2, Taper = -0.06,
            EyeRadius = 20, EyeY = 48, EyeSpacing = 32,
            Mouth = Mouth.Grin, Teeth = Teeth.Fangs, MouthY = 86, MouthWidth = 72, Tongue = false,
            Crown = Crown.Horns, ArmY = 96,
        },
        new()
        {
            Name = "GreenMonsterAlien", Colour = "#55c74a", Accent = "#ffe14d",
            HalfWidth = 76, Height = 166, Squareness = 2.2, Taper = -0.2,
            Eyes = 3, EyeRadius = 17, EyeY = 54, EyeSpacing = 37,
            Mouth = Mouth.Smile, MouthY = 96, MouthWidth = 40,
            Crown = Crown.Antennae, ArmY = 106,
        },
        new()
        {
            Name = "PurpleMonsterWings", Colour = "#9a4fd6", Accent = "#dcbcff", Belly = "#dcbcff",
            HalfWidth = 76, Height = 184, Squareness = 2.1,
            EyeRadius = 20, EyeY = 58, EyeSpacing = 28,
            Mouth = Mouth.Smile, Teeth = Teeth.Fangs, MouthY = 96, MouthWidth = 44, Cheeks = true,
            Wings = true, ArmY = 116,
        },
    ];
}
