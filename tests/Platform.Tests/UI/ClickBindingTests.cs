/*
 * Loads scenes and templates written as YAML, clicks on them, and reads from a Tally component
 * which bound methods ran. Each test writes its asset first, then makes a world and loads from it.
 * Working bindings are judged by the Tally's fields after a press and a release; broken ones must
 * already fail while the scene loads.
 */
using System.Numerics;
using Platform.Assets;
using Platform.Input;
using Platform.Tests.Assets;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;

namespace Platform.Tests.UI;

public sealed class ClickBindingTests : IDisposable
{
    private readonly TempAssets assets = new();

    private static string Scene(string onClick) => $$"""
        nodes:
          - name: Ui
            components: [ Canvas ]
            children:
              - name: Counter
                components: [ Platform.Tests.Assets.Tally ]
              - name: Ok
                components:
                  - RectTransform: { sizeDelta: [200, 100] }
                  - Image
                  - Button:
                      onClick: {{onClick}}
        """;

    [Fact]
    public void A_click_calls_the_bound_methods_in_order_with_their_arguments()
    {
        const string target = "target: !ref Ui/Counter#Platform.Tests.Assets.Tally";
        // Doubled braces come out as single ones here. Add gives 1 and AddMany turns the text "10"
        // into a number, so the count ends at 11.
        assets.Write("scenes/home.yaml", Scene(
            $"[ {{ {target}, method: Add }}, {{ {target}, method: AddMany, argument: \"10\" }}, {{ {target}, method: Say, argument: hello }} ]"));
        var (w, _, log) = assets.NewWorld();
        Assert.True(w.LoadSceneNow("home"), string.Join("\n", log.Select(l => l.Message)));
        var tally = w.Find("Ui/Counter")!.GetComponent<Tally>()!;
        UiRig.Send(w, 0, new(640, 360), PointerPhase.Down);
        UiRig.Send(w, 0, new(640, 360), PointerPhase.Up);
        Assert.Equal((11, "hello"), (tally.count, tally.said));
    }

    /// <summary>
    /// Each row pairs a faulty binding with the part of the message that must name the fault.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "{ target: !ref Ui/Counter#Platform.Tests.Assets.Tally, method: Remove }", "Tally has no public method 'Remove'" },
        { "{ target: !ref Ui/Counter#Platform.Tests.Assets.Tally, method: AddMany, argument: ten }", "Tally.AddMany takes no argument 'ten'" },
        { "{ target: !ref Ui/Counter#Platform.Tests.Assets.Tally, method: Say }", "Tally.Say needs an argument" },
        { "{ target: !ref Ui/Counter#Platform.Tests.Assets.Tally }", "the binding names no method" },
        { "{ target: !ref Ui/Counter#Platform.Tests.Assets.Tally, methd: Add }", "unknown field 'methd' on ClickBinding" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_binding_the_component_cannot_answer_is_an_error_at_its_line(string binding, string expected)
    {
        assets.Write("scenes/home.yaml", Scene($"[ {binding} ]"));
        var (w, _, log) = assets.NewWorld();
        // One bad binding fails the whole load instead of leaving a button that does nothing.
        Assert.False(w.LoadSceneNow("home"));
        var error = Assert.Single(log, l => l.Level == Platform.Engine.LogLevel.Error).Message;
        Assert.Contains("assets/scenes/home.yaml:12:", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void A_template_copy_calls_its_own_components_and_a_toggle_passes_its_state()
    {
        // Both references go by the node name Switch, which the two copies share, so each must
        // resolve inside its own copy.
        assets.Write("templates/switch.yaml", """
            node:
              name: Switch
              components: [ Canvas, Platform.Tests.Assets.Tally ]
              children:
                - name: Box
                  components:
                    - RectTransform: { sizeDelta: [100, 100] }
                    - Image
                    - Toggle:
                        onValueChanged: [ { target: !ref Switch#Platform.Tests.Assets.Tally, method: Switch } ]
                        onClick: [ { target: !ref Switch#Platform.Tests.Assets.Tally, method: Add } ]
            """);
        var (w, resources, log) = assets.NewWorld();
        var first = resources.Instantiate("switch")!;
        var second = resources.Instantiate("switch")!;
        // Both boxes lie at the same place; hiding the second leaves only the first to take the
        // click.
        second.FindChild("Box")!.SetActive(false);
        w.Step(1 / 60f);
        UiRig.Send(w, 0, new(640, 360), PointerPhase.Down);
        UiRig.Send(w, 0, new(640, 360), PointerPhase.Up);
        var (a, b) = (first.GetComponent<Tally>()!, second.GetComponent<Tally>()!);
        // The one click runs both bindings: Add counts 1, and Switch, bound without an argument,
        // receives the toggle's new state.
        Assert.Equal((1, true), (a.count, a.lastState));
        Assert.Equal((0, false), (b.count, b.lastState));
        Assert.DoesNotContain(log, l => l.Level >= Platform.Engine.LogLevel.Warning);
    }

    public void Dispose() => assets.Dispose();
}
