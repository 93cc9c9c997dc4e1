/*
 * Plays a grown-up's visit to the corner: tap its button on the home screen, answer the parental
 * gate, use a row of the panel and look at both the world and the files on disk. Started boots the
 * shell and returns the rig with the dialog recorder and the snapshot file, and Open goes from the
 * home screen through the gate to the settled panel. Settings are read back through a new
 * PreferenceStore, which sees only what was really saved.
 */
using Core;
using Platform.Storage;
using Shell;
using VeskPlugin.UI;
using VeskPlugin.UI.ConsentDemo;

namespace Game.Tests.Shell;

/// <summary>The grown-ups' corner on the home screen: behind the parental gate, its sound switches and tidying up.</summary>
public sealed class GrownUpsCornerTests
{
    /// <summary>
    /// The snapshot file is registered before the boot, so it is in place when the home scene
    /// starts. The dialog recorder follows after the boot, so that it replaces whatever the start
    /// has set up.
    /// </summary>
    private static (ShellRig Shell, RecordedGameDialogs Dialogs, PlaySnapshotFile File) Started()
    {
        var s = new ShellRig();
        s.Screens.Rig.Prefs.SetString(ConsentDialog.CONSENT_AGREEMENT, "earlier");
        var file = new PlaySnapshotFile(s.Screens.Rig.DataDir);
        s.World.SetService(file);
        s.Boot();
        var recorded = new RecordedGameDialogs();
        s.World.SetService<IGameDialogs>(recorded);
        return (s, recorded, file);
    }

    /// <summary>
    /// A corner that is being destroyed can still be among the roots, so it is passed over and
    /// counts as closed.
    /// </summary>
    private static GrownUpsCorner? Corner(ShellRig s) =>
        s.World.Roots.FirstOrDefault(r => r.Name == "GrownUps" && !r.IsDestroying)?.GetComponent<GrownUpsCorner>();

    private static GrownUpsCorner Open(ShellRig s, RecordedGameDialogs dialogs)
    {
        s.Tap(s.Home("GrownUps"));
        s.Step();
        var gate = dialogs.Open ?? throw new InvalidOperationException("no gate");
        Assert.Equal(GameDialogKind.ParentalGate, gate.Kind);
        gate.Finish(true);
        // The 15 frames let the panel finish popping in; a tap during the animation could miss its
        // target.
        s.Step(15);
        return Corner(s) ?? throw new InvalidOperationException("no corner");
    }

    [Fact]
    public void The_corner_opens_only_past_the_parental_gate_and_closes_with_its_button()
    {
        var (s, dialogs, _) = Started();
        // A variable from a deconstructed tuple cannot be declared with using, so a second name
        // takes over the disposal.
        using var _s = s;
        s.Tap(s.Home("GrownUps"));
        s.Step();
        dialogs.Open!.Finish(false);
        s.Step(15);
        Assert.Null(Corner(s));

        var corner = Open(s, dialogs);
        Assert.Equal(System.Numerics.Vector3.One, corner.panel!.LocalScale); // popped in and settled
        s.Tap(s.World.Find("GrownUps/Panel/Close")!);
        s.Step(2);
        Assert.Null(Corner(s));
        Assert.Empty(s.Errors);
    }

    /// <summary>
    /// Each row may mute its own kind of sound and no other: for Effects the checks expect
    /// EffectsMuted true and MusicMuted false, for Music the reverse.
    /// </summary>
    [Theory]
    [InlineData("Effects", SoundSwitches.KEY_SOUND_EFFECTS)]
    [InlineData("Music", SoundSwitches.KEY_MUSIC)]
    public void A_sound_switch_turned_off_is_kept_on_disk_and_silences_its_sounds(string row, string key)
    {
        var (s, dialogs, _) = Started();
        using var _s = s;
        Open(s, dialogs);
        var toggle = s.World.Find($"GrownUps/Panel/Rows/{row}/Switch")!;
        Assert.True(toggle.GetComponent<Platform.UI.Toggle>()!.isOn);
        s.Tap(toggle);
        s.Step();
        var onDisk = new PreferenceStore(Path.Combine(s.Screens.Rig.DataDir, "prefs.json"), new Platform.Engine.Log { Print = false });
        // The default of 1 stands for a missing key, so a 0 can only come from a value that was
        // written.
        Assert.Equal(0, onDisk.GetInt(key, 1));
        Assert.Equal(row == "Effects", s.World.Audio.EffectsMuted);
        Assert.Equal(row == "Music", s.World.Audio.MusicMuted);

        // Opened again it shows the switch as it is; turned on, the sound is back.
        s.Tap(s.World.Find("GrownUps/Panel/Close")!);
        s.Step(2);
        Open(s, dialogs);
        // The panel was closed and opened again, so the switch is a new node and has to be found
        // anew.
        toggle = s.World.Find($"GrownUps/Panel/Rows/{row}/Switch")!;
        Assert.False(toggle.GetComponent<Platform.UI.Toggle>()!.isOn);
        s.Tap(toggle);
        s.Step();
        Assert.False(s.World.Audio.EffectsMuted || s.World.Audio.MusicMuted);
    }

    [Fact]
    public void The_language_button_goes_on_to_the_next_language_keeps_it_on_disk_and_the_corner_speaks_it_at_once()
    {
        var (s, dialogs, _) = Started();
        using var _s = s;
        Open(s, dialogs);
        var button = s.World.Find("GrownUps/Panel/Rows/Language/Button")!;
        // Looks the label up again at each call, so it reads the text of the moment and works for
        // any path under the panel.
        string Shown(string path) => s.World.Find("GrownUps/Panel/" + path)!.GetComponent<Platform.UI.Text.Label>()!.text;
        Assert.Equal("English", Shown("Rows/Language/Button/Text"));

        s.Tap(button);
        s.Step();

        Assert.Equal("de", VeskPlugin.Localization.LocalizationManager.Of(s.World).Language);
        Assert.Equal("Deutsch", Shown("Rows/Language/Button/Text"));
        Assert.Equal("Musik", Shown("Rows/Music/Text"));
        Assert.Equal("Für Erwachsene", Shown("Title"));
        Assert.True(button.GetComponent<Platform.Audio.AudioSource>()!.IsPlaying);
        var onDisk = new PreferenceStore(Path.Combine(s.Screens.Rig.DataDir, "prefs.json"), new Platform.Engine.Log { Print = false });
        Assert.Equal("de", onDisk.GetString(VeskPlugin.Localization.LocalizationManager.PREF_LANGUAGE, ""));

        // Round the whole list, back to English.
        for (int i = 1; i < VeskPlugin.Localization.LocalizationManager.Languages.Count; i++)
        {
            // The first tap was made above, so one fewer than the number of languages completes
            // the round: with three languages these would be taps 2 and 3.
            s.Tap(button);
            s.Step();
        }
        Assert.Equal("English", Shown("Rows/Language/Button/Text"));
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Tidy_up_asks_first_then_replaces_the_kept_airport_with_the_airport_as_shipped()
    {
        var (s, dialogs, file) = Started();
        using var _s = s;
        // One moved thing and a room other than none make this snapshot differ from an empty one
        // in both respects that are checked after tidying.
        var kept = new PlaySnapshot { Room = "Lounge" };
        kept.Things.Add(new KeptThing { Name = "CheckIn/Cup", Room = "CheckIn", At = new(1, -4, 5) });
        file.Write(kept);
        file.Flush();
        var corner = Open(s, dialogs);

        s.Tap(s.World.Find("GrownUps/Panel/Rows/Tidy/Button")!);
        s.Step(15);
        Assert.True(corner.confirm!.ActiveSelf);
        s.Tap(s.World.Find("GrownUps/Confirm/Keep")!);
        s.Step(2);
        Assert.False(corner.confirm.ActiveSelf);
        // Flush comes before the file is read, so that a pending write is on disk and a wrongly
        // made change would be seen.
        file.Flush();
        Assert.Single(PlaySnapshot.Parse(File.ReadAllBytes(file.FilePath)).Things);

        s.Tap(s.World.Find("GrownUps/Panel/Rows/Tidy/Button")!);
        s.Step(15);
        s.Tap(s.World.Find("GrownUps/Confirm/Yes")!);
        s.Step(15);
        file.Flush();
        var tidy = PlaySnapshot.Parse(File.ReadAllBytes(file.FilePath));
        // An airport as shipped is a snapshot without things and without a room.
        Assert.Empty(tidy.Things);
        Assert.Null(tidy.Room);
        Assert.True(corner.done!.ActiveSelf);
        // Replaced, not deleted: what was kept is the previous snapshot beside it.
        Assert.Single(PlaySnapshot.Parse(File.ReadAllBytes(file.PreviousPath)).Things);
    }
}
