using Platform.Engine;
using Shell;

namespace Monkey;

/// <summary>
/// The state of a world's play, as the app's <c>--dump</c> writes it (<see cref="WorldDump"/>). Two runs of
/// the same events that end with the same fingerprint ended in the same place.
/// </summary>
public static class Fingerprint
{
    /// <summary>The fingerprint's lines: the world's dump.</summary>
    public static List<string> Of(World world) => WorldDump.Lines(world);

    /// <summary>The first line where two fingerprints part, or null when they are the same.</summary>
    public static string? FirstDifference(IReadOnlyList<string> expected, IReadOnlyList<string> actual)
    {
        for (int i = 0; i < Math.Max(expected.Count, actual.Count); i++)
        {
            string? e = i < expected.Count ? expected[i] : null, a = i < actual.Count ? actual[i] : null;
            if (e != a) return $"expected \"{e ?? "(nothing)"}\", the replay has \"{a ?? "(nothing)"}\"";
        }
        return null;
    }
}
