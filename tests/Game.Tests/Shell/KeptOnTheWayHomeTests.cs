/*
 * Moves one bag in the game scene, presses back and compares its X in the snapshot on disk, then
 * plays again and expects the bag in the same place.
 */
using Core;
using Core.Enitites;
using VeskPlugin.UI.ConsentDemo;

namespace Game.Tests.Shell;

/// <summary>The back key in the airport keeps it before the way home begins.</summary>
public sealed class KeptOnTheWayHomeTests
{
    [Fact]
    public void The_back_key_keeps_the_airport_as_it_stands_and_the_next_play_finds_it()
    {
        using var s = new ShellRig();
        s.Screens.Rig.Prefs.SetString(ConsentDialog.CONSENT_AGREEMENT, "earlier");
        var file = new PlaySnapshotFile(s.Screens.Rig.DataDir);
        s.World.SetService(file);
        s.Boot();
        s.Play(300);
        s.Step(200);
        file.Flush();
        // Counted after a flush, so that saves made during play are already in the number and the
        // back press must add exactly one.
        int before = file.Saves;
        var keeper = PlayKeeper.Of(s.World)!;
        using (s.World.Enter())
        {
            var bag = keeper.NodeOf("CheckIn/Holdall")!.GetComponent<IObject>()!;
            bag.FinishMove();
            bag.Position = bag.Position with { X = bag.Position.X - 3f };
            bag.OnReleased();
        }
        // Read after the release, because that is the place the snapshot has to hold, whatever the
        // release did to the bag.
        float x = keeper.NodeOf("CheckIn/Holdall")!.LocalPosition.X;
        s.PressBack();
        file.Flush();
        Assert.Equal(before + 1, file.Saves);
        var kept = PlaySnapshot.Parse(File.ReadAllBytes(file.FilePath)).Things.Find(t => t.Name == "CheckIn/Holdall")!;
        Assert.Equal(x, kept.At.X, 2);

        // Going home takes several frames; the limit stops a stuck way home.
        for (int i = 0; i < 600 && s.World.CurrentScene != "0"; i++) s.Step();
        Assert.Equal("0", s.World.CurrentScene);
        s.Step(5);
        s.Play(300);
        s.Step(200);
        Assert.Equal(x, PlayKeeper.Of(s.World)!.NodeOf("CheckIn/Holdall")!.LocalPosition.X, 2);
    }
}
