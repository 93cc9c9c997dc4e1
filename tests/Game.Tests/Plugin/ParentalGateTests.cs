/*
 * Checks the words and sums of the parental question, then plays the gate itself by tapping its
 * keys on a simulated screen. Opened shows a gate whose callback adds to a list, so comparing the
 * whole list checks both what was reported and how many times. Press types a key, and a check
 * starts by itself once enough digits are in; the frames stepped after that decide whether the
 * gate is still checking, has cleared a wrong answer, or has reported and gone. The last test
 * takes the longer way through the hub, which builds question and answer from two factors.
 */
using Platform.Engine;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;
using VeskPlugin.UI;
using VeskPlugin.UI.Parentalgate;

namespace Game.Tests.Plugin;

public class ParentalGateTests
{
    /// <summary>
    /// An "and" comes before the part below one hundred, also when the hundreds are missing, as in
    /// one million and one. The positive value of long.MinValue does not fit in a long, and its
    /// expected text has digits after the minus.
    /// </summary>
    public static TheoryData<long, string> Words => new()
    {
        { 0, "zero" }, { 7, "seven" }, { 13, "thirteen" }, { 20, "twenty" }, { 24, "twenty-four" }, { 99, "ninety-nine" },
        { 100, "one hundred" }, { 105, "one hundred and five" }, { 342, "three hundred and forty-two" },
        { 1000, "one thousand" }, { 1_000_001, "one million and one" }, { 2_147_483_647, "two billion one hundred and forty-seven million four hundred and eighty-three thousand six hundred and forty-seven" },
        { -12, "minus twelve" }, { long.MinValue, "minus 9223372036854775808" },
    };

    [Theory]
    [MemberData(nameof(Words))]
    public void Numbers_are_written_out_in_words(long n, string expected) => Assert.Equal(expected, NumberWords.English(n));

    /// <summary>
    /// The product must be worked out wider than int: int.MaxValue * 2 is 4294967294, which would
    /// wrap round to -2 in 32 bits.
    /// </summary>
    [Theory]
    [InlineData(6, 4, "What is six times four?", "24")]
    [InlineData(9, 9, "What is nine times nine?", "81")]
    [InlineData(12, 0, "What is twelve times zero?", "0")]
    [InlineData(-3, 5, "What is minus three times five?", "-15")]
    [InlineData(int.MaxValue, 2, "What is two billion one hundred and forty-seven million four hundred and eighty-three thousand six hundred and forty-seven times two?", "4294967294")]
    public void The_question_has_no_digit_in_it_and_its_answer_is_all_digits(int a, int b, string question, string answer)
    {
        var (q, ans) = UIManager.ParentalQuestion(a, b);
        Assert.Equal((question, answer), (q, ans));
        Assert.DoesNotContain(q, char.IsDigit);
    }

    /// <summary>
    /// The caller owns the returned screens and must dispose of them. The step lets the gate come
    /// up before a key is pressed.
    /// </summary>
    private static (ScreenRig Screens, List<bool> Heard) Opened(string answer = "24")
    {
        var screens = new ScreenRig();
        var heard = new List<bool>();
        screens.World.GetService<IGameDialogs>()!.ShowParentalGate("What is six times four?", answer, heard.Add);
        screens.Step();
        return (screens, heard);
    }

    private static ParentalGate Gate(ScreenRig s) => s.Root(DrawnGameDialogs.GATE_TEMPLATE).GetComponent<ParentalGate>()!;

    /// <summary>
    /// Keys are found by the name of their node, so the name passed here has to match it.
    /// </summary>
    private static void Press(ScreenRig s, string key) => s.Tap(s.Root(DrawnGameDialogs.GATE_TEMPLATE).Find("Panel/Keys/" + key)!);

    [Fact]
    public void The_right_digits_turn_the_answer_green_and_half_a_second_later_the_gate_reports_true_and_goes()
    {
        var (s, heard) = Opened();
        // A deconstructed variable cannot be declared with using, so this second name disposes of
        // the screens when the test ends.
        using var _ = s;
        var gate = Gate(s);
        Assert.Equal("What is six times four?", gate.questionText!.text);
        Press(s, "2");
        Assert.Equal("2", gate.answerText!.text);
        // A null checkTask means no check is running. One digit of a two-digit answer must not
        // start one.
        Assert.Null(gate.checkTask);
        Press(s, "4");
        Assert.NotNull(gate.checkTask);
        // After 30 frames the answer is already green but the opener has heard nothing; 30 more
        // bring the report and remove the gate.
        s.Step(30);
        Assert.Equal(new Color(0, 1, 0, 1), gate.answerText.color);
        Assert.Empty(heard);
        s.Step(30);
        Assert.Equal([true], heard);
        Assert.False(s.HasRoot(DrawnGameDialogs.GATE_TEMPLATE));
        // Another second's worth of frames shows that the report is not repeated.
        s.Step(60);
        Assert.Equal([true], heard);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void A_wrong_answer_turns_red_shakes_for_26_frames_rests_then_clears_and_the_right_one_passes_after()
    {
        var (s, heard) = Opened();
        using var _ = s;
        var gate = Gate(s);
        var label = gate.answerText!;
        var colour = label.color;
        var rt = label.GetComponent<RectTransform>()!;
        var home = rt.anchoredPosition;
        Press(s, "4");
        Press(s, "2");
        Press(s, "7"); // during the check: ignored
        Assert.Equal("42", gate.typed);

        var swing = new List<float>();
        // The loop runs until the check ends, and the limit of 200 frames keeps a check that never
        // ends from hanging the test. Offsets are noted only while the label is red, measured from
        // where it stood before the shake.
        for (int i = 0; i < 200 && gate.checkTask is not null; i++)
        {
            s.Step();
            if (label.color == new Color(1, 0, 0, 1)) swing.Add(rt.anchoredPosition.X - home.X);
        }
        // Red for the 26 frames of the swing (sin of 0, 0.5, … 12.5 times ten) and the half second of rest.
        Assert.InRange(swing.Count, 26 + 28, 26 + 31);
        // Sample k must lie at sin(k / 2) * 10: 0 on the first frame, about 4.79 on the second and
        // 9.97 on the fourth.
        for (int k = 0; k < 26; k++) Assert.Equal(MathF.Sin(k * 0.5f) * 10, swing[k], 3);
        // Samples 0 to 25 are the swing. Sample 26, where swing turns to rest, is left unchecked,
        // and from 27 on the label must be exactly home.
        Assert.All(swing.Skip(27), x => Assert.Equal(0, x));
        Assert.Equal(colour, label.color);
        Assert.Equal(("", ""), (gate.typed, label.text));
        Assert.Empty(heard);

        Press(s, "2");
        Press(s, "4");
        s.Step(60);
        Assert.Equal([true], heard);
    }

    /// <summary>
    /// Erase takes off the last digit and does nothing when none is typed, so both rows with it
    /// still end at 24. A one-digit answer is checked on the first press.
    /// </summary>
    public static TheoryData<string, string[], string> Presses => new()
    {
        // answer, keys pressed, typed when the check starts
        { "6", ["6"], "6" },
        { "24", ["2", "Erase", "2", "4"], "24" },
        { "24", ["Erase", "2", "4"], "24" },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void The_check_starts_once_as_many_digits_as_the_answer_has_are_typed(string answer, string[] keys, string typed)
    {
        var (s, heard) = Opened(answer);
        using var _ = s;
        var gate = Gate(s);
        // Each key before the last must leave the check unstarted, so it cannot begin too early.
        foreach (var k in keys.SkipLast(1))
        {
            Press(s, k);
            Assert.Null(gate.checkTask);
        }
        Press(s, keys[^1]);
        Assert.NotNull(gate.checkTask);
        Assert.Equal(typed, gate.typed);
        s.Step(60);
        Assert.Equal([true], heard);
    }

    [Fact]
    public void A_key_named_with_two_digits_counts_as_two()
    {
        var (s, heard) = Opened("12");
        using var _ = s;
        var key = s.Root(DrawnGameDialogs.GATE_TEMPLATE).Find("Panel/Keys/1")!;
        // A press types the name of its key's node. Renamed to 12, one tap adds two characters and
        // reaches the length of the answer at once.
        key.Name = "12";
        Press(s, "12");
        Assert.NotNull(Gate(s).checkTask);
        s.Step(60);
        Assert.Equal([true], heard);
    }

    [Fact]
    public void Closing_reports_false_once_and_removes_the_gate_and_so_does_a_scene_change()
    {
        var (s, heard) = Opened();
        using var _ = s;
        s.Tap(s.Root(DrawnGameDialogs.GATE_TEMPLATE).Find("Panel/Close")!);
        Assert.Equal([false], heard);
        Assert.False(s.HasRoot(DrawnGameDialogs.GATE_TEMPLATE));
        // The gate is gone by now, and its removal must not add a second false to the one from the
        // close button.
        s.Step(10);
        Assert.Equal([false], heard);

        var later = new List<bool>();
        s.World.GetService<IGameDialogs>()!.ShowParentalGate("What is two times two?", "4", later.Add);
        s.Step();
        // Destroying the gate's root stands for a scene change. The false must be there at once,
        // as no step follows.
        s.World.DestroyImmediate(s.Root(DrawnGameDialogs.GATE_TEMPLATE));
        Assert.Equal([false], later);
    }

    [Fact]
    public void Through_the_hub_the_opener_hears_on_the_frame_loop_and_the_gate_keeps_the_world_from_the_pointer()
    {
        using var s = new ScreenRig();
        var heard = new List<(bool, int)>();
        // The frame number is kept with the result, so the test can tell when the opener heard as
        // well as what.
        s.Hub.ui.showParentalDialog(3, 7, passed => heard.Add((passed, s.World.Time.FrameCount)));
        s.Step();
        var gate = Gate(s);
        Assert.Equal(("What is three times seven?", "21"), (gate.question, gate.answer));
        Assert.Equal("What is three times seven?", gate.questionText!.text);
        // The shade covers the window: a tap beside the panel reaches nothing under it.
        Assert.Equal("Shade", s.World.Input.HitTest(new Vector2(20, 20))?.Name);
        Press(s, "2");
        Press(s, "1");
        s.Step(59);
        int passedAt = s.World.Time.FrameCount;
        s.Step(2);
        var (result, frame) = Assert.Single(heard);
        Assert.True(result);
        // The comparison also lets passedAt itself through, so the report may come on the frame
        // reached after the 59 steps or on a later one, but not before.
        Assert.True(frame > passedAt - 1);
    }
}
