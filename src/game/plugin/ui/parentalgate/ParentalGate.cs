using System.Collections;
using Platform.Engine;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;

namespace VeskPlugin.UI.Parentalgate;

/// <summary>
/// The gate between the child and a link out of the game: a question a grown-up answers by typing digits on
/// the keypad. Enough digits start a check: the right answer turns the answer green, and half a second later
/// the gate reports true and goes; a wrong one turns it red, shakes it, and clears it for another try. The
/// close button reports false. The opener sets <see cref="question"/>, <see cref="answer"/> and
/// <see cref="handler"/> before the gate's first frame; the handler hears exactly once, even when the gate is
/// removed some other way (a scene change), which counts as closed.
/// </summary>
public class ParentalGate : Component
{
    /// <summary>The label that shows the typed digits; its <see cref="AnswerText"/> registers it.</summary>
    public Label? answerText;

    /// <summary>The label that shows the question; its <see cref="QuestionText"/> registers it.</summary>
    public Label? questionText;

    /// <summary>The digits that pass.</summary>
    public string answer = "";

    /// <summary>The question shown.</summary>
    public string question = "";

    /// <summary>A label for a note to the grown-up.</summary>
    public Label? message;

    /// <summary>The digits typed so far.</summary>
    public string typed = "";

    /// <summary>Told true after the right answer, false when closed.</summary>
    public Action<bool>? handler;

    /// <summary>The running check, or none.</summary>
    public TaskHandle? checkTask;

    private bool ended;

    /// <summary>Registers the answer label and shows what is typed.</summary>
    public void SetAnswerText(Label text)
    {
        answerText = text;
        UpdateText();
    }

    /// <summary>Registers the question label and shows the question.</summary>
    public void SetQuestionText(Label text)
    {
        questionText = text;
        if (text is not null) text.text = question;
    }

    /// <summary>Shows the typed digits.</summary>
    public void UpdateText()
    {
        if (answerText is not null) answerText.text = typed;
    }

    /// <summary>Shows a note in the message label.</summary>
    public void SetMessageText(string msg)
    {
        if (message is not null) message.text = msg ?? "";
    }

    /// <summary>A key was pressed: its digits are typed, and enough of them start the check. Ignored while checking.</summary>
    public void ButtonPressed(string num)
    {
        if (checkTask is not null || ended) return;
        typed += num ?? "";
        UpdateText();
        if (typed.Length >= answer.Length) checkTask = StartTask(CheckResult());
    }

    /// <summary>Takes back the last digit typed; ignored while checking.</summary>
    public void Erase()
    {
        if (checkTask is not null || ended || typed.Length == 0) return;
        typed = typed[..^1];
        UpdateText();
    }

    /// <summary>Checks the typed digits against the answer.</summary>
    public IEnumerator CheckResult()
    {
        yield return Wait.Seconds(0.5f);
        if (string.Equals(typed, answer, StringComparison.Ordinal))
        {
            if (answerText is not null) answerText.color = new Color(0, 1, 0, 1);
            yield return Wait.Seconds(0.5f);
            checkTask = null;
            End(true);
            yield break;
        }
        var before = Byte8(answerText?.color ?? Color.White);
        if (answerText is not null)
        {
            answerText.color = new Color(1, 0, 0, 1);
            if (answerText.GetComponent<RectTransform>() is { } rt) yield return ShakeTransform(rt);
            answerText.color = before;
        }
        typed = "";
        UpdateText();
        checkTask = null;
    }

    /// <summary>Swings an element sideways through two full sine periods of ten units, puts it back and rests half a second.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "one of the gate's tasks, run on the gate like the others")]
    public IEnumerator ShakeTransform(RectTransform shakeTransform)
    {
        ArgumentNullException.ThrowIfNull(shakeTransform);
        const float speed = 0.5f, amount = 10f;
        var start = shakeTransform.anchoredPosition;
        var centre = start;
        for (float t = 0; t <= 4 * MathF.PI; t += speed)
        {
            shakeTransform.anchoredPosition = new System.Numerics.Vector2(centre.X + MathF.Sin(t) * amount, centre.Y);
            yield return null;
        }
        shakeTransform.anchoredPosition = start;
        yield return Wait.Seconds(0.5f);
    }

    /// <summary>The close button: reports false and removes the gate.</summary>
    public void Exit()
    {
        if (ended) return;
        StopAllTasks();
        checkTask = null;
        End(false);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        // Removed without an answer (its scene went): the opener still hears, as a close.
        if (!ended) Report(false);
    }

    private void End(bool passed)
    {
        if (ended) return;
        Report(passed);
        World.Destroy(Node);
    }

    private void Report(bool passed)
    {
        ended = true;
        handler?.Invoke(passed);
    }

    // The colour as 8 bits a channel, as it is kept while the answer shows red.
    private static Color Byte8(Color c) => new(Round(c.R), Round(c.G), Round(c.B), Round(c.A));

    private static float Round(float v) => MathF.Round(Math.Clamp(v, 0, 1) * 255f) / 255f;
}
