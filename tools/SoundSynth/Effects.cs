using static SoundSynth.Envelope;

namespace SoundSynth;

/// <summary>A sound effect: its file name (without .wav), its length in seconds and its layers.</summary>
public sealed record Effect(string Name, double Seconds, IReadOnlyList<Layer> Layers);

/// <summary>
/// The recipes of every sound effect. Times are seconds, pitches Hz, gains relative (each sound is
/// peak-normalised afterwards). Soft and round on purpose: sine and triangle bodies, filtered noise
/// only for texture, nothing harsh above a few kHz.
/// </summary>
public static class Effects
{
    public static IReadOnlyList<Effect> All { get; } =
    [
        // A soft landing thump: a falling sine "bump" with a little dull noise for contact.
        new("ground_hit", 0.35,
        [
            Sine(160, 55, 0.10, 0, Perc(0.002, 0.30), 1.0),
            new Tone(Wave.Triangle, 95, 80, 0.1, 0, Perc(0.003, 0.15), 0.25),
            LowNoise(700, 300, 0, Perc(0.001, 0.05), 0.35, seed: 1),
        ]),

        // Put down somewhere: a round "plop" that falls a fifth.
        new("drop", 0.30,
        [
            Sine(560, 300, 0.07, 0, Perc(0.003, 0.22), 1.0),
            Sine(1120, 600, 0.05, 0, Perc(0.002, 0.08), 0.18),
            BandNoise(1800, 1200, 1.2, 0, Perc(0.001, 0.02), 0.15, seed: 2),
        ]),

        // Picked up: a springy rising "whoop" with a wobble.
        new("character_pick", 0.42,
        [
            Sine(330, 880, 0.20, 0, Sustain(0.01, 0.16, 0.22), 1.0) with { VibratoHz = 9, VibratoSemitones = 0.35 },
            new Tone(Wave.Triangle, 660, 1760, 0.20, 0, Sustain(0.01, 0.10, 0.16), 0.18),
        ]),

        // Four munches, then a happy "mmm".
        new("eating", 1.75,
        [
            .. Chomp(0.00, 1.00, seed: 10),
            .. Chomp(0.30, 0.92, seed: 11),
            .. Chomp(0.60, 1.05, seed: 12),
            .. Chomp(0.90, 0.95, seed: 13),
            new Tone(Wave.Triangle, 240, 300, 0.25, 1.20, Sustain(0.06, 0.20, 0.25), 0.45) with { VibratoHz = 5.5, VibratoSemitones = 0.4 },
        ]),

        // Three gulps: bubbles whose pitch jumps up, as a throat does.
        new("drinking", 1.05,
        [
            .. Gulp(0.00, 1.00, seed: 20),
            .. Gulp(0.32, 1.06, seed: 21),
            .. Gulp(0.64, 0.96, seed: 22),
        ]),

        // The belt and escalator running: a low rounded hum, a soft whirr and a gentle clack per slat.
        new("escalator", 2.50,
        [
            new Tone(Wave.Saw, 70, 70, 0, 0, Sustain(0.15, 2.10, 0.25), 0.30) { TremoloHz = 4, TremoloDepth = 0.25 },
            Sine(140, 140, 0, 0, Sustain(0.15, 2.10, 0.25), 0.20),
            LowNoise(450, 450, 0, Sustain(0.15, 2.10, 0.25), 0.25, seed: 30),
            .. Repeat(6, 0.40, 0.08, t => Sine(820, 760, 0.02, t, Perc(0.001, 0.05), 0.14)),
            .. Repeat(6, 0.40, 0.08, t => BandNoise(2400, 2000, 2, t, Perc(0.001, 0.02), 0.08, seed: (int)(t * 100))),
        ]),

        // A friendly "ding-dong" going up.
        new("security_check", 0.62,
        [
            Sine(784, 784, 0, 0, Perc(0.004, 0.32), 1.0),
            Sine(1568, 1568, 0, 0, Perc(0.003, 0.12), 0.15),
            Sine(1175, 1175, 0, 0.15, Perc(0.004, 0.45), 1.0),
            Sine(2350, 2350, 0, 0.15, Perc(0.003, 0.15), 0.15),
        ]),

        // A cup landing: a gentle "clink" of a few inharmonic partials over a small knock.
        new("ceramic_impact", 0.45,
        [
            Sine(1850, 1850, 0, 0, Perc(0.001, 0.40), 0.55),
            Sine(2960, 2960, 0, 0, Perc(0.001, 0.26), 0.30),
            Sine(4410, 4410, 0, 0, Perc(0.001, 0.16), 0.12),
            Sine(420, 300, 0.03, 0, Perc(0.001, 0.05), 0.35),
            BandNoise(3000, 2500, 1.5, 0, Perc(0.0005, 0.015), 0.25, seed: 40),
        ]),

        // Brewing: a warm gurgle with bubbles and a whisper of steam, then a little "ding" when done.
        new("coffee machine", 2.95,
        [
            new Noise(FilterKind.LowPass, 500, 700, 0.8, 0, Sustain(0.20, 1.90, 0.35), 0.45, Seed: 50) { TremoloHz = 9, TremoloDepth = 0.6 },
            BandNoise(3500, 4500, 0.9, 0.10, Sustain(0.40, 1.30, 0.50), 0.08, seed: 51),
            .. Bubbles(count: 22, from: 0.15, to: 2.25, seed: 52),
            Sine(1568, 1568, 0, 2.40, Perc(0.003, 0.55), 0.40),
            Sine(3136, 3136, 0, 2.40, Perc(0.002, 0.20), 0.06),
        ]),

        // Into the bin: a hollow "thunk" with a short rattle.
        new("trash", 0.62,
        [
            Sine(190, 110, 0.06, 0, Perc(0.002, 0.20), 1.0),
            BandNoise(1200, 700, 1.8, 0, Perc(0.002, 0.25), 0.45, seed: 60),
            Sine(1320, 1320, 0, 0.06, Perc(0.001, 0.07), 0.14),
            Sine(1650, 1650, 0, 0.13, Perc(0.001, 0.06), 0.12),
            Sine(1180, 1180, 0, 0.21, Perc(0.001, 0.05), 0.10),
            Sine(140, 95, 0.05, 0.18, Perc(0.002, 0.15), 0.35),
        ]),

        // Rolling trolley: a dull rumble, wheel flutter and tiny clicks.
        new("trolley", 1.20,
        [
            new Noise(FilterKind.LowPass, 650, 650, 0.9, 0, Sustain(0.08, 0.90, 0.20), 0.45, Seed: 70) { TremoloHz = 14, TremoloDepth = 0.5 },
            new Tone(Wave.Triangle, 95, 95, 0, 0, Sustain(0.08, 0.90, 0.20), 0.15) { TremoloHz = 7, TremoloDepth = 0.3 },
            .. Repeat(13, 0.083, 0.05, t => Sine(2100, 2100, 0, t, Perc(0.0005, 0.012), 0.06)),
        ]),

        // Handset up: a click and a bright rising "brrp".
        new("phone pick", 0.36,
        [
            BandNoise(3000, 2600, 1.5, 0, Perc(0.0005, 0.015), 0.40, seed: 80),
            Sine(1200, 1000, 0.02, 0, Perc(0.001, 0.03), 0.30),
            new Tone(Wave.Triangle, 600, 920, 0.12, 0.05, Sustain(0.01, 0.11, 0.14), 0.50),
        ]),

        // Handset down: a falling blip and a soft "clunk".
        new("phone hang", 0.36,
        [
            new Tone(Wave.Triangle, 820, 500, 0.10, 0, Sustain(0.01, 0.06, 0.08), 0.40),
            Sine(270, 160, 0.05, 0.12, Perc(0.002, 0.18), 0.85),
            BandNoise(2000, 1500, 1.3, 0.12, Perc(0.0005, 0.02), 0.35, seed: 90),
        ]),

        // The plane taking off: a swelling whoosh with an engine hum climbing in pitch.
        new("plane", 3.00,
        [
            new Noise(FilterKind.BandPass, 250, 1600, 1.1, 0, Sustain(1.10, 0.70, 1.20), 0.80, Seed: 100),
            new Tone(Wave.Saw, 95, 190, 2.6, 0, Sustain(0.90, 0.90, 1.20), 0.22) { VibratoHz = 5, VibratoSemitones = 0.15 },
            Sine(190, 380, 2.6, 0, Sustain(0.90, 0.90, 1.20), 0.15),
        ]),

        // The surprises around the rooms, one small sound each.
        // A plant brushed: a soft leafy rustle, two swishes.
        new("rustle", 0.70,
        [
            BandNoise(2600, 1800, 1.0, 0, Sustain(0.04, 0.10, 0.18), 0.8, seed: 120),
            BandNoise(2200, 3200, 1.0, 0.30, Sustain(0.04, 0.08, 0.22), 0.6, seed: 121),
        ]),

        // Clock hands spinning: quick ticks speeding up, then a "ding".
        new("clock", 1.30,
        [
            .. Repeat(8, 0.09, 0.0, t => Sine(2400, 2400, 0, t, Perc(0.0005, 0.02), 0.35)),
            Sine(1319, 1319, 0, 0.80, Perc(0.003, 0.45), 1.0),
            Sine(2638, 2638, 0, 0.80, Perc(0.002, 0.15), 0.15),
        ]),

        // The departures board flipping: a run of soft flap clacks.
        new("flap", 0.70,
        [
            .. Repeat(7, 0.07, 0.0, t => BandNoise(1800, 1400, 1.6, t, Perc(0.0005, 0.03), 0.7, seed: 130 + (int)(t * 100))),
            .. Repeat(7, 0.07, 0.0, t => Sine(620, 520, 0.02, t, Perc(0.001, 0.03), 0.3)),
        ]),

        // The lamp swinging: a small bright "ding".
        new("ding", 0.80,
        [
            Sine(1760, 1760, 0, 0, Perc(0.002, 0.60), 1.0),
            Sine(2640, 2640, 0, 0, Perc(0.002, 0.25), 0.20),
            Sine(880, 880, 0, 0, Perc(0.003, 0.30), 0.25),
        ]),

        // A flag waving: a fluttering whoosh.
        new("flutter", 0.90,
        [
            new Noise(FilterKind.BandPass, 900, 1500, 0.9, 0, Sustain(0.10, 0.50, 0.25), 0.8, Seed: 140) { TremoloHz = 16, TremoloDepth = 0.7 },
        ]),

        // Bubbles rising in the fish tank.
        new("bubbles", 1.00,
        [
            .. Bubbles(count: 9, from: 0.0, to: 0.75, seed: 150),
            LowNoise(500, 400, 0, Sustain(0.05, 0.50, 0.30), 0.15, seed: 151),
        ]),

        // The radar screen: three friendly blips going up.
        new("beep", 0.70,
        [
            Sine(880, 880, 0, 0.00, Sustain(0.005, 0.08, 0.05), 0.8),
            Sine(1109, 1109, 0, 0.18, Sustain(0.005, 0.08, 0.05), 0.8),
            Sine(1319, 1319, 0, 0.36, Sustain(0.005, 0.12, 0.12), 0.9),
        ]),

        // The hanging sign swinging: a springy "boing".
        new("boing", 0.70,
        [
            Sine(180, 420, 0.25, 0, Perc(0.004, 0.55), 1.0) with { VibratoHz = 11, VibratoSemitones = 0.8 },
            new Tone(Wave.Triangle, 360, 840, 0.25, 0, Perc(0.004, 0.30), 0.2),
        ]),

        // The window bird: two quick chirps.
        new("tweet", 0.55,
        [
            Sine(2600, 3600, 0.08, 0.00, Perc(0.004, 0.10), 0.9) with { VibratoHz = 30, VibratoSemitones = 0.6 },
            Sine(2800, 4000, 0.08, 0.20, Perc(0.004, 0.14), 1.0) with { VibratoHz = 30, VibratoSemitones = 0.6 },
        ]),

        // The loudspeaker: an announcement chime, three notes down.
        new("chime", 1.40,
        [
            Sine(1047, 1047, 0, 0.00, Perc(0.004, 0.50), 1.0),
            Sine(880, 880, 0, 0.30, Perc(0.004, 0.50), 1.0),
            Sine(698, 698, 0, 0.60, Perc(0.004, 0.70), 1.0),
            Sine(2094, 2094, 0, 0.00, Perc(0.003, 0.15), 0.12),
        ]),

        // A small ceiling lamp flicked on: a glassy "tink" over a soft switch click.
        new("tink", 0.60,
        [
            BandNoise(3200, 2800, 1.6, 0, Perc(0.0005, 0.012), 0.35, seed: 160),
            Sine(2093, 2093, 0, 0.02, Perc(0.002, 0.45), 1.0),
            Sine(3136, 3136, 0, 0.02, Perc(0.002, 0.20), 0.25),
            Sine(1568, 1568, 0, 0.12, Perc(0.003, 0.30), 0.35),
        ]),

        // Check-in's board running on: quick soft clacks rising in pitch, then a little "bling".
        new("clatter", 1.00,
        [
            .. Repeat(10, 0.055, 0.0, t => Sine(700 + t * 900, 600 + t * 900, 0.015, t, Perc(0.0008, 0.03), 0.45)),
            .. Repeat(10, 0.055, 0.0, t => BandNoise(2200, 1800, 1.8, t, Perc(0.0005, 0.02), 0.35, seed: 170 + (int)(t * 100))),
            Sine(1760, 1760, 0, 0.62, Perc(0.003, 0.32), 0.8),
            Sine(2217, 2217, 0, 0.70, Perc(0.003, 0.28), 0.6),
        ]),

        // A picture knocked on its nail: two hollow wooden "tock"s.
        new("knock", 0.50,
        [
            Sine(520, 380, 0.04, 0.00, Perc(0.001, 0.10), 1.0),
            BandNoise(1500, 1100, 2.0, 0.00, Perc(0.0008, 0.03), 0.40, seed: 180),
            Sine(600, 430, 0.04, 0.16, Perc(0.001, 0.12), 0.9),
            BandNoise(1700, 1200, 2.0, 0.16, Perc(0.0008, 0.03), 0.35, seed: 181),
        ]),

        // A lift's sign hopping up: a quick rising whoosh and a springy "bwip".
        new("whoosh", 0.70,
        [
            BandNoise(500, 2600, 1.2, 0, Sustain(0.08, 0.12, 0.25), 0.7, seed: 190),
            Sine(300, 900, 0.22, 0.02, Sustain(0.01, 0.12, 0.18), 0.6) with { VibratoHz = 8, VibratoSemitones = 0.3 },
        ]),

        // A hanging sign poked: a round cork-like "pop".
        new("pop", 0.40,
        [
            Sine(900, 380, 0.05, 0, Perc(0.001, 0.12), 1.0),
            BandNoise(2500, 1600, 1.5, 0, Perc(0.0005, 0.015), 0.30, seed: 200),
            Sine(1400, 1400, 0, 0.05, Perc(0.002, 0.15), 0.20),
        ]),

        // The café's shop bell: a bright two-note "ting-a-ling".
        new("bell", 1.20,
        [
            .. Repeat(4, 0.09, 0.0, t => Sine(2637, 2637, 0, t, Perc(0.002, 0.35), 0.7)),
            .. Repeat(4, 0.09, 0.045, t => Sine(3136, 3136, 0, t, Perc(0.002, 0.30), 0.5)),
            Sine(5274, 5274, 0, 0, Perc(0.001, 0.10), 0.06),
        ]),

        // A glint on a window: a sparkly run of high notes going up.
        new("twinkle", 0.90,
        [
            Sine(2093, 2093, 0, 0.00, Perc(0.002, 0.30), 0.8),
            Sine(2637, 2637, 0, 0.08, Perc(0.002, 0.30), 0.8),
            Sine(3136, 3136, 0, 0.16, Perc(0.002, 0.30), 0.8),
            Sine(4186, 4186, 0, 0.24, Perc(0.002, 0.45), 0.7),
        ]),

        // A hanging plant set swaying: a longer, lighter leafy swish.
        new("leaves", 0.90,
        [
            new Noise(FilterKind.BandPass, 3400, 2400, 1.2, 0, Sustain(0.10, 0.25, 0.35), 0.7, Seed: 210) { TremoloHz = 7, TremoloDepth = 0.5 },
            BandNoise(1800, 2600, 1.0, 0.35, Sustain(0.05, 0.10, 0.25), 0.4, seed: 211),
        ]),

        // A lift's call buttons: a friendly "boop-beep".
        new("boop", 0.50,
        [
            Sine(660, 640, 0.05, 0.00, Sustain(0.005, 0.10, 0.06), 0.9),
            Sine(990, 990, 0, 0.18, Sustain(0.005, 0.12, 0.12), 0.8),
        ]),

        // A seat row bounced: two rubbery squeaks.
        new("squeak", 0.60,
        [
            Sine(700, 1100, 0.10, 0.00, Perc(0.01, 0.12), 0.8) with { VibratoHz = 25, VibratoSemitones = 0.5 },
            Sine(800, 1250, 0.10, 0.22, Perc(0.01, 0.14), 0.8) with { VibratoHz = 25, VibratoSemitones = 0.5 },
        ]),

        // A table knocked: a low wooden "bonk" with a wobble.
        new("bonk", 0.60,
        [
            Sine(240, 180, 0.08, 0, Perc(0.002, 0.35), 1.0) with { VibratoHz = 9, VibratoSemitones = 0.5 },
            BandNoise(900, 700, 1.6, 0, Perc(0.001, 0.04), 0.4, seed: 220),
            Sine(480, 360, 0.08, 0, Perc(0.002, 0.12), 0.25),
        ]),

        // The scanner's top: a little sweeping "bee-boo-bee" of a scan.
        new("scan", 1.30,
        [
            Sine(1200, 1600, 0.5, 0.0, Sustain(0.02, 0.48, 0.08), 0.5) with { TremoloHz = 12, TremoloDepth = 0.5 },
            Sine(1600, 1200, 0.5, 0.6, Sustain(0.02, 0.48, 0.10), 0.5) with { TremoloHz = 12, TremoloDepth = 0.5 },
            Sine(1760, 1760, 0, 1.15, Perc(0.003, 0.12), 0.5),
        ]),

        // The cakes hopping: a happy "mm-mm!" going up.
        new("yum", 0.90,
        [
            new Tone(Wave.Triangle, 300, 330, 0.1, 0.00, Sustain(0.03, 0.16, 0.08), 0.7) with { VibratoHz = 6, VibratoSemitones = 0.4 },
            new Tone(Wave.Triangle, 400, 450, 0.1, 0.32, Sustain(0.03, 0.24, 0.20), 0.8) with { VibratoHz = 6, VibratoSemitones = 0.5 },
        ]),

        // The airplane hopping on the runway: a short jet "vroom" up and down.
        new("zoom", 0.90,
        [
            new Noise(FilterKind.BandPass, 600, 1800, 1.1, 0, Sustain(0.15, 0.30, 0.40), 0.7, Seed: 230),
            new Tone(Wave.Triangle, 180, 320, 0.4, 0, Sustain(0.12, 0.30, 0.40), 0.35),
        ]),

        // UI button: a short soft "tock".
        new("click", 0.12,
        [
            Sine(1400, 1000, 0.02, 0, Perc(0.001, 0.08), 0.9),
            Sine(700, 600, 0.02, 0, Perc(0.001, 0.05), 0.3),
            BandNoise(4000, 3500, 1.5, 0, Perc(0.0005, 0.008), 0.2, seed: 110),
        ]),
    ];

    private static Tone Sine(double from, double to, double glide, double start, Envelope env, double gain) =>
        new(Wave.Sine, from, to, glide, start, env, gain);

    private static Noise LowNoise(double from, double to, double start, Envelope env, double gain, int seed) =>
        new(FilterKind.LowPass, from, to, 0.8, start, env, gain, seed);

    private static Noise BandNoise(double from, double to, double q, double start, Envelope env, double gain, int seed) =>
        new(FilterKind.BandPass, from, to, q, start, env, gain, seed);

    private static IEnumerable<Layer> Repeat(int count, double interval, double first, Func<double, Layer> make) =>
        Enumerable.Range(0, count).Select(i => make(first + i * interval));

    // A bite: a muffled crunch of band noise over a low jaw "thock".
    private static IEnumerable<Layer> Chomp(double at, double pitch, int seed) =>
    [
        BandNoise(1000 * pitch, 500 * pitch, 1.4, at, Perc(0.006, 0.13), 0.75, seed),
        Sine(230 * pitch, 140 * pitch, 0.06, at, Perc(0.004, 0.11), 0.60),
        BandNoise(3200 * pitch, 2600 * pitch, 2.0, at + 0.01, Perc(0.001, 0.035), 0.22, seed + 100),
    ];

    // A gulp: a bubble whose pitch leaps up, with a soft wet onset.
    private static IEnumerable<Layer> Gulp(double at, double pitch, int seed) =>
    [
        Sine(240 * pitch, 560 * pitch, 0.07, at, Perc(0.006, 0.13), 1.0),
        Sine(480 * pitch, 1120 * pitch, 0.07, at, Perc(0.004, 0.06), 0.12),
        LowNoise(600, 400, at, Perc(0.003, 0.05), 0.25, seed),
    ];

    // Little rising blips scattered in time, as bubbles rise in the pot.
    private static IEnumerable<Layer> Bubbles(int count, double from, double to, int seed)
    {
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            double at = from + random.NextDouble() * (to - from);
            double f = 320 + random.NextDouble() * 380;
            yield return Sine(f, f * 1.8, 0.035, at, Perc(0.003, 0.05), 0.12 + random.NextDouble() * 0.12);
        }
    }
}
