using Platform.Engine;

namespace Platform.UI.Dialogs;

/// <summary>
/// The dialogs of one world that show now, oldest first. A dialog that comes up is drawn over everything
/// already shown: its canvas gets a sorting order above <see cref="ORDER_BASE"/>, past every dialog before it,
/// so a gate asked for from the consent screen or from the web panel stands over them. The back key is offered
/// here before anything else sees it: the newest dialog with a back button has it pressed, and the key is spent.
/// </summary>
public sealed class DialogStack
{
    /// <summary>Above every canvas a scene or template gives itself: dialogs stand over all of them.</summary>
    public const int ORDER_BASE = 1000;

    private readonly List<Dialog> open = [];
    private int lifted;

    private DialogStack(World world) => world.Input.AddBackHandler(TakeBack);

    /// <summary>The dialogs of a world, made on first use.</summary>
    public static DialogStack Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetOrAddService(static w => new DialogStack(w));
    }

    /// <summary>The dialogs showing now, oldest first.</summary>
    public IReadOnlyList<Dialog> Open => open;

    /// <summary>The newest dialog showing, or null.</summary>
    public Dialog? Top
    {
        get
        {
            for (int i = open.Count - 1; i >= 0; i--)
                if (!open[i].Node.IsDestroying) return open[i];
            return null;
        }
    }

    internal void Opened(Dialog dialog)
    {
        open.Remove(dialog);
        open.Add(dialog);
        if (dialog.Canvas is { } canvas) canvas.sortingOrder = ORDER_BASE + ++lifted;
    }

    internal void Closed(Dialog dialog)
    {
        open.Remove(dialog);
        if (open.Count == 0) lifted = 0;
    }

    /// <summary>
    /// The back key: the newest dialog with a back button (one on its way out is passed by) has it pressed. True
    /// when a dialog took the key, which then reaches nothing else this frame.
    /// </summary>
    public bool TakeBack()
    {
        for (int i = open.Count - 1; i >= 0; i--)
        {
            var d = open[i];
            if (d.Node.IsDestroying || d.backButton is not { IsDestroyed: false } button) continue;
            try { button.Click(); }
            catch (Exception e) { d.World.ReportException(e, button, "back key"); }
            return true;
        }
        return false;
    }
}
