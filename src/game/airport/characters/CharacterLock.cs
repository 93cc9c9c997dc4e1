using System.Collections;
using System.Numerics;
using Platform.Assets;
using Platform.Engine;
using Platform.Render;
using Platform.Storage;
using VeskPlugin;

namespace Airport;

/// <summary>
/// A character that starts locked: while this component lives on the character's node it shows a padlock
/// under it, cannot be picked up in a room and stays in the drawer. A tap in the drawer asks a grown-up
/// through the parental gate, then plays a rewarded ad; the reward unlocks the character for good (the
/// preference store keeps 0 under the node's name and is saved at once) and this component goes.
/// </summary>
public class CharacterLock : Component
{
    /// <summary>The gate's two numbers are drawn from [GATE_MIN, GATE_MAX).</summary>
    public const int GATE_MIN = 3, GATE_MAX = 8;

    /// <summary>How long the "no ad" note stays, in seconds.</summary>
    public const float ERROR_SECONDS = 2.5f;


    /// <summary>The template of the note shown when no ad could be played (a screen canvas, so it is always in view).</summary>
    public string errorUI = "";

    /// <summary>The padlock picture.</summary>
    public Sprite? lockSprite;

    /// <summary>
    /// Where the padlock sits from the character's origin. Under a character whose origin is its middle, 0.6
    /// below it; the airport's monsters stand on their origin, so their templates put it on the body, in view.
    /// </summary>
    public Vector3 lockOffset = new(0, -0.6f, 0);

    /// <summary>The padlock's renderer, made before the first frame.</summary>
    public SpriteRenderer? lockRenderer;

    private const int LOCKED = 1, UNLOCKED = 0;

    private TaskHandle? unlockTask;

    /// <summary>
    /// True unless the stored flag under the node's name is exactly the one that means unlocked: a missing key,
    /// another type or any other number (a hand edit, a stray write) keeps the character locked.
    /// </summary>
    public bool IsCharacterLocked => Prefs?.GetInt(Node.Name, LOCKED) != UNLOCKED;

    /// <summary>The live error note, or null.</summary>
    public Node? ErrorNote { get; private set; }

    /// <summary>Stores the flag: <paramref name="n"/> true means unlocked.</summary>
    public void SetBool(bool n) => Prefs?.SetInt(Node.Name, n ? UNLOCKED : LOCKED);

    /// <summary>
    /// Starts the unlock: the parental gate with two numbers in [3, 8), then, once the gate is passed, a rewarded
    /// ad. A second tap while one is under way is ignored.
    /// </summary>
    public void TryRemoveLock()
    {
        if (IsDestroyed || Node.IsDestroying) return;
        if (unlockTask is { IsRunning: true }) { Log.Debug($"'{Node.Name}' is already being unlocked"); return; }
        int num1 = World.Random.Range(GATE_MIN, GATE_MAX), num2 = World.Random.Range(GATE_MIN, GATE_MAX);
        var hub = PluginManager.Of(World);
        bool asking = true;
        unlockTask = StartTask(WhileAsking(() => asking));
        hub.ui.showParentalDialog(num1, num2, passed =>
        {
            asking = false;
            if (!passed || IsDestroyed || Node.IsDestroying) return;
            unlockTask = StartTask(hub.AdManager.ShowRewardAd(AdEnded));
        });
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        if (!IsCharacterLocked)
        {
            World.Destroy(this);
            return;
        }
        var padlock = World.CreateNode("Lock");
        padlock.SetParent(Node, keepWorld: true);
        lockRenderer = padlock.AddComponent<SpriteRenderer>();
        lockRenderer.sprite = lockSprite;
        lockRenderer.sortingOrder = 1;
        padlock.LocalPosition = lockOffset;
        if (lockSprite is null) Log.Warn($"the lock of '{Node.Path}' has no padlock picture", Node);
    }

    // Keeps a second tap out while the gate is open.
    private static IEnumerator WhileAsking(Func<bool> asking)
    {
        while (asking()) yield return null;
    }

    private void AdEnded(bool shown, bool errorToPlay)
    {
        if (shown) Unlock();
        else if (errorToPlay) StartTask(ShowError());
        // closed before the reward: the character stays locked
    }

    private void Unlock()
    {
        SetBool(true);
        // Saved now: a watched ad must not be lost if the game stops before its next save.
        if (Prefs is { } prefs && !prefs.Save()) Log.Warn($"the unlock of '{Node.Name}' is kept for this run only: the preferences could not be saved", Node);
        if (lockRenderer is { IsDestroyed: false }) World.Destroy(lockRenderer);
        lockRenderer = null;
        if (ErrorNote is { } note) World.Destroy(note);
        ErrorNote = null;
        World.Destroy(this);
    }

    // The note is a clone of its own, not under the character: it outlives the lock's node moving rooms.
    private IEnumerator ShowError()
    {
        if (ErrorNote is { IsDestroying: false } old) World.Destroy(old);
        var note = World.GetService<Resources>()?.Instantiate(errorUI);
        if (note is null)
        {
            Log.Warn($"no ad could be shown for '{Node.Name}', and its note '{errorUI}' did not load", Node);
            yield break;
        }
        ErrorNote = note;
        try
        {
            yield return Wait.Seconds(ERROR_SECONDS);
        }
        finally
        {
            if (!note.IsDestroying) World.Destroy(note);
            if (ErrorNote == note) ErrorNote = null;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (ErrorNote is { IsDestroying: false } note) World.Destroy(note);
        ErrorNote = null;
    }

    private PreferenceStore? Prefs => World.GetService<PreferenceStore>();
}
