using Core;
using Platform.Engine;
using Platform.Os;
using VeskPlugin;
using VeskPlugin.UI.ConsentDemo;

namespace App.Tests;

/// <summary>
/// The whole shell played through the headless app from a fresh data folder, as a parent and a child would:
/// consent, home, play, the loading bar, the game, back (an interstitial is due by then), home, the credits,
/// back, the exit question answered "No", asked again and answered "Yes": the app ends by itself with exit 0.
/// </summary>
[Collection(AppRunsCollection.Name)]
public class ShellPlayTests
{
    // Window pixels, top-left origin; frames at 20 a second, so the three minutes between interstitials pass
    // in the game scene before the back press at 3700.
    private const string Script = """
        10 tap 0 308 452      # tick the consent box
        20 tap 0 640 599      # accept
        60 tap 0 640 510      # play
        3700 back             # leave the game: the interstitial is due
        3820 tap 0 1224 52    # its close button, after five seconds
        3860 tap 0 98 622     # credits
        3920 back             # home again; no interstitial so soon
        3960 back             # the exit question
        3980 tap 0 755 500    # No
        4000 back             # asked again
        4010 tap 0 525 500    # Yes
        """;

    private static (int Code, World World, string Log) Run(TempFolder temp, int frames)
    {
        File.WriteAllText(temp.Combine("flow.txt"), Script);
        var data = temp.Combine("data-" + frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var stderr = new StringWriter();
        World? end = null;
        int code = GameApp.Run(["--headless", "--fixed-dt", "0.05", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--input", temp.Combine("flow.txt"), "--data-dir", data], new StringWriter(), stderr, w => end = w);
        return (code, end!, stderr.ToString());
    }

    private static bool Shown(World w, string path) => w.Find(path) is { ActiveInHierarchy: true };

    [Fact]
    public void From_a_fresh_start_consent_home_game_interstitial_home_credits_and_the_exit_question_play_through_to_exit_0()
    {
        using var temp = new TempFolder();
        var checks = new (int Frame, string What, Func<World, bool> Holds)[]
        {
            (8, "the consent screen over home, no ads yet", w => Shown(w, "Consent") && w.CurrentScene == "home" && !PluginManager.Of(w).AdManager.IsInitialized),
            (40, "home after consent, the ads started", w => !Shown(w, "Consent") && ConsentDialog.IsConsentAgreedIn(w) && PluginManager.Of(w).AdManager.IsInitialized && Shown(w, "Home/Play")),
            (63, "the loading bar while the game loads", w => Shown(w, "Shell/LoadingScreen") && w.CurrentScene == "home" && w.Loading is not null),
            (100, "the game with the back button", w => w.CurrentScene == "1" && Shown(w, "Shell/Back") && !Shown(w, "Shell/LoadingScreen")),
            (3710, "the interstitial over the game", w => PluginManager.Of(w).AdManager.IsShowing && w.CurrentScene == "1"),
            (3840, "home after the interstitial", w => w.CurrentScene == "0" && !PluginManager.Of(w).AdManager.IsShowing && !Shown(w, "Shell/Back")),
            (3900, "the credits", w => w.CurrentScene == "Credits" && Shown(w, "Shell/Back")),
            (3970, "the exit question at home", w => w.CurrentScene == "0" && Shown(w, "Alert")),
            (3995, "still running after No", w => w.Find("Alert") is null && !SystemServices.Of(w).QuitRequested),
        };
        foreach (var (frame, what, holds) in checks)
        {
            var (code, world, log) = Run(temp, frame);
            Assert.True(code == 0, $"{what}: exit {code}\n{log}");
            Assert.True(holds(world), $"at frame {frame}, expected {what}\n{log}");
            Assert.DoesNotContain("[error]", log);
            Assert.DoesNotContain("[warn]", log);
        }

        var (endCode, end, endLog) = Run(temp, 6000);
        Assert.True(endCode == 0, endLog);
        Assert.True(SystemServices.Of(end).QuitRequested);
        Assert.InRange(end.Time.FrameCount, 4010, 4012); // it ended on "Yes", not at the frame limit
        Assert.Single(end.Roots, r => r.GetComponent<GameManager>() is { IsActiveAndEnabled: true });
    }
}
