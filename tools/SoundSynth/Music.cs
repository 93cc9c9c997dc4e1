using static SoundSynth.Envelope;

namespace SoundSynth;

/// <summary>
/// A music loop: tempo, chords (one per bar, 4/4), a melody in note:beats tokens, a bass pattern over
/// the chord roots and a drum pattern. The loop is an exact number of beats, and every note's tail that
/// runs past the end is added back at the start, so played end-to-start it is one continuous waveform.
/// </summary>
public sealed record Song(
    string Name,
    int Bpm,
    string[] Chords,
    string Melody,
    Wave Lead,
    double LeadDecay,
    (double Beat, double Beats, int Interval)[] BassPattern,
    string Kick,
    string Snare,
    string Hat,
    double EchoBeats,
    double EchoGain);

public static class Songs
{
    public static IReadOnlyList<Song> All { get; } =
    [
        // Home screen: relaxed, sing-song, C major, 105 bpm, 8 bars (18.3 s).
        new("music_home", 105,
            Chords: ["C", "G", "Am", "F", "C", "F", "G", "G"],
            Melody: "E5:1 G5:1 C6:1.5 B5:0.5 | A5:1 G5:1 D5:2 | C5:1 E5:1 A5:1.5 G5:0.5 | F5:1 E5:1 C5:2 |"
                  + "E5:0.5 F5:0.5 G5:1 E5:1 C5:1 | F5:1 A5:1 C6:1 A5:1 | G5:1.5 F5:0.5 E5:1 D5:1 | D5:1 E5:0.5 D5:0.5 B4:1 -:1",
            Lead: Wave.Sine, LeadDecay: 0.9,
            BassPattern: [(0, 1.8, 0), (2, 1.8, 7)],
            // One character per eighth note, two bars' worth, repeated: x = hit, o = soft hit, . = rest.
            Kick:  "x...x...x...x...",
            Snare: "..o...o...o...o.",
            Hat:   "oxoxoxoxoxoxoxox",
            EchoBeats: 0.75, EchoGain: 0.22),

        // In the airport: bouncier, G major, 126 bpm, 8 bars (15.2 s).
        new("music_game", 126,
            Chords: ["G", "Em", "C", "D", "G", "C", "D", "D"],
            Melody: "G5:0.5 B5:0.5 D6:0.5 B5:0.5 G5:1 D5:1 | E5:0.5 G5:0.5 B5:0.5 G5:0.5 E5:1 -:1 |"
                  + "C5:0.5 E5:0.5 G5:0.5 E5:0.5 A5:1 G5:1 | F#5:0.5 G5:0.5 A5:0.5 F#5:0.5 D5:2 |"
                  + "B5:1 A5:0.5 G5:0.5 A5:1 B5:1 | C6:1 B5:0.5 A5:0.5 G5:1 E5:1 |"
                  + "D5:0.5 E5:0.5 F#5:0.5 G5:0.5 A5:1 F#5:1 | A5:1 B5:0.5 A5:0.5 F#5:1 -:1",
            Lead: Wave.Triangle, LeadDecay: 0.45,
            BassPattern: [(0, 0.45, 0), (1, 0.45, 12), (1.5, 0.45, 7), (2, 0.45, 0), (3, 0.45, 12), (3.5, 0.45, 7)],
            Kick:  "x..ox...x..ox...",
            Snare: "..x...x...x...x.",
            Hat:   "oooooooooooooooo",
            EchoBeats: 0.5, EchoGain: 0.15),
    ];
}

public static class Sequencer
{
    private const int BeatsPerBar = 4;

    public static double[] Render(Song song, int sampleRate)
    {
        if (sampleRate * 60 % song.Bpm != 0 || sampleRate * 60 / song.Bpm % 4 != 0)
            throw new InvalidOperationException($"{song.Name}: {song.Bpm} bpm does not give a whole number of samples per sixteenth");
        int samplesPerBeat = sampleRate * 60 / song.Bpm;
        int beats = song.Chords.Length * BeatsPerBar;
        var loop = new double[beats * samplesPerBeat];
        double beatSeconds = 60.0 / song.Bpm;

        void Place(Layer layer, double beat) => AddCircular(loop, layer, (int)Math.Round(beat * samplesPerBeat), sampleRate);

        // Melody.
        double position = 0;
        foreach (var (note, length) in ParseMelody(song.Name, song.Melody))
        {
            if (note is { } midi)
            {
                double f = Hz(midi);
                var env = Perc(0.006, Math.Max(length * beatSeconds * 1.4, song.LeadDecay));
                Place(new Tone(song.Lead, f, f, 0, 0, env, 0.50) { VibratoHz = 5, VibratoSemitones = 0.06 }, position);
                // A bell-like octave partial that fades faster gives the sine lead some sparkle.
                Place(new Tone(Wave.Sine, 2 * f, 2 * f, 0, 0, Perc(0.004, 0.25), 0.08), position);
            }
            position += length;
        }
        if (Math.Abs(position - beats) > 1e-9)
            throw new InvalidOperationException($"{song.Name}: the melody lasts {position} beats, the chords {beats}");

        for (int bar = 0; bar < song.Chords.Length; bar++)
        {
            var chord = Chord(song.Chords[bar]);
            double barStart = bar * BeatsPerBar;

            // Bass on the chord's root, kept between G2 and F#3 so small speakers still carry it.
            int bassRoot = Fold(chord[0], 43);
            foreach (var (beat, length, interval) in song.BassPattern)
            {
                double f = Hz(bassRoot + interval);
                var env = Sustain(0.01, Math.Max(length * beatSeconds - 0.09, 0.01), 0.08);
                Place(new Tone(Wave.Triangle, f, f, 0, 0, env, 0.55), barStart + beat);
            }

            // A quiet pad of the chord, rooted between G3 and F#4, with a slow swell.
            int padShift = Fold(chord[0], 55) - chord[0];
            foreach (int midi in chord)
            {
                double f = Hz(midi + padShift);
                Place(new Tone(Wave.Sine, f, f, 0, 0, Sustain(0.4, BeatsPerBar * beatSeconds - 0.5, 0.5), 0.07), barStart);
            }
        }

        // Drums: the patterns cover two bars in eighths.
        int steps = song.Chords.Length * BeatsPerBar * 2;
        for (int step = 0; step < steps; step++)
        {
            double beat = step / 2.0;
            Hit(song.Kick, step, soft => Place(Kick(soft), beat));
            Hit(song.Snare, step, soft => Place(Snare(soft, step), beat));
            Hit(song.Hat, step, soft => Place(Hat(soft, step), beat));
        }

        if (song.EchoGain > 0)
            EchoCircular(loop, (int)Math.Round(song.EchoBeats * samplesPerBeat), song.EchoGain);
        return loop;
    }

    private static void Hit(string pattern, int step, Action<bool> play)
    {
        char c = pattern[step % pattern.Length];
        if (c == 'x') play(false);
        else if (c == 'o') play(true);
    }

    private static Tone Kick(bool soft) => new Tone(Wave.Sine, 130, 48, 0.07, 0, Perc(0.002, 0.25), soft ? 0.35 : 0.6);

    private static Noise Snare(bool soft, int seed) =>
        new Noise(FilterKind.BandPass, 1800, 1200, 0.9, 0, Perc(0.002, 0.12), soft ? 0.18 : 0.28, seed + 1000);

    private static Noise Hat(bool soft, int seed) =>
        new Noise(FilterKind.HighPass, 6000, 6000, 0.7, 0, Perc(0.001, 0.04), soft ? 0.05 : 0.09, seed + 2000);

    /// <summary>Renders a layer and adds it into the loop starting at <paramref name="offset"/>, wrapping past the end.</summary>
    private static void AddCircular(double[] loop, Layer layer, int offset, int sampleRate)
    {
        int length = (int)Math.Ceiling(layer.Env.Length * sampleRate) + 1;
        if (length > loop.Length)
            throw new InvalidOperationException("a note longer than the whole loop");
        var scratch = new double[length];
        layer.Render(scratch, sampleRate);
        for (int i = 0; i < length; i++)
            loop[(offset + i) % loop.Length] += scratch[i];
    }

    /// <summary>A feedback echo computed as if the loop had always been playing: repeated laps converge to
    /// the steady state, so the echo tails at the start are those of the end.</summary>
    private static void EchoCircular(double[] loop, int delay, double gain)
    {
        var dry = (double[])loop.Clone();
        var wet = new double[loop.Length];
        for (int lap = 0; lap < 8; lap++)
        {
            for (int i = 0; i < loop.Length; i++)
            {
                int from = (i - delay + loop.Length) % loop.Length;
                wet[i] = gain * (dry[from] + wet[from]);
            }
        }
        for (int i = 0; i < loop.Length; i++)
            loop[i] = dry[i] + wet[i];
    }

    /// <summary>The same pitch class as <paramref name="midi"/> in the octave starting at <paramref name="lowest"/>.</summary>
    private static int Fold(int midi, int lowest) => lowest + ((midi - lowest) % 12 + 12) % 12;

    public static double Hz(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    private static readonly string[] NoteNames = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];

    /// <summary>"C5" → 72, "F#4" → 66, "Bb3" → 58.</summary>
    public static int Midi(string note)
    {
        int octaveAt = note.IndexOfAny("0123456789-".ToCharArray(), 1);
        string name = note[..octaveAt];
        int octave = int.Parse(note[octaveAt..], System.Globalization.CultureInfo.InvariantCulture);
        int flat = name.EndsWith('b') && name.Length == 2 ? -1 : 0;
        int index = Array.IndexOf(NoteNames, flat != 0 ? name[..1] : name);
        if (index < 0)
            throw new FormatException($"unknown note \"{note}\"");
        return 12 * (octave + 1) + index + flat;
    }

    /// <summary>Root-position triad with the root in octave 5: "C", "Am", "F#m".</summary>
    private static int[] Chord(string name)
    {
        bool minor = name.EndsWith('m');
        int root = Midi((minor ? name[..^1] : name) + "5");
        return [root, root + (minor ? 3 : 4), root + 7];
    }

    private static IEnumerable<(int? Midi, double Beats)> ParseMelody(string song, string melody)
    {
        foreach (string token in melody.Split([' ', '|'], StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(':');
            if (parts.Length != 2 || !double.TryParse(parts[1], System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out double beats) || beats <= 0)
                throw new FormatException($"{song}: bad melody token \"{token}\"");
            yield return (parts[0] == "-" ? null : Midi(parts[0]), beats);
        }
    }
}
