using Platform.Engine;
using Platform.Storage;

namespace Shell;

/// <summary>The grown-ups' switches for sound effects and music, kept in the preferences and set on the world's audio.</summary>
public static class SoundSwitches
{
    /// <summary>Preference keys: 1 on (the default), 0 off.</summary>
    public const string KEY_SOUND_EFFECTS = "SOUND_EFFECTS", KEY_MUSIC = "MUSIC";

    /// <summary>Sets the world's audio as the preferences say (at start).</summary>
    public static void Apply(World world)
    {
        var prefs = world.GetService<PreferenceStore>();
        world.Audio.EffectsMuted = prefs?.GetInt(KEY_SOUND_EFFECTS, 1) == 0;
        world.Audio.MusicMuted = prefs?.GetInt(KEY_MUSIC, 1) == 0;
    }

    /// <summary>Sound effects on or off, saved at once.</summary>
    public static void SetEffects(World world, bool on) => Set(world, KEY_SOUND_EFFECTS, on);

    /// <summary>Music on or off, saved at once.</summary>
    public static void SetMusic(World world, bool on) => Set(world, KEY_MUSIC, on);

    private static void Set(World world, string key, bool on)
    {
        if (world.GetService<PreferenceStore>() is { } prefs)
        {
            prefs.SetInt(key, on ? 1 : 0);
            prefs.Save();
        }
        Apply(world);
    }
}
