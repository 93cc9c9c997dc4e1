/*
 * Takes a locked monster through its whole unlocking: padlock, parental gate, rewarded ad, stored
 * flag, and the note shown when no ad plays. The usual path is StartAds, SpawnMonster,
 * TryRemoveLock, AnswerGate and CloseAd, with frames stepped between them because gate and ad run
 * on game time. The helpers look things up in the current screen, so a test can swap in a second
 * rig over the same data directory to act out a restart. The last test uses a played room instead,
 * to see how the lock meets a dragging finger.
 */
using Airport;
using Platform.Ads;
using Platform.Engine;
using Platform.Physics;
using Platform.Render;
using Platform.Storage;
using Platform.UI;
using Platform.UI.Dialogs;
using Platform.UI.Text;
using VeskPlugin.Ads;
using VeskPlugin.UI;
using VeskPlugin.UI.Parentalgate;
using Game.Tests.Plugin;

namespace Game.Tests.Props;

/// <summary>
/// A locked monster from its own template with the gate and the ad panel drawn: the padlock, the gate, the
/// rewarded ad, the unlock kept on disk, and the note when no ad can be played.
/// </summary>
public sealed class CharacterLockTests : IDisposable
{
    /// <summary>
    /// Serves both as the template's name and as the key of the stored flag.
    /// </summary>
    private const string Monster = "GreenMonsterAlien";
    private readonly List<ScreenRig> rigs = [];
    private ScreenRig screen;

    /// <summary>
    /// The test framework makes a new instance for each test case, so each begins with its own rig
    /// and no earlier unlock.
    /// </summary>
    public CharacterLockTests() => screen = NewRig();

    /// <summary>
    /// Given the data directory of an earlier rig, the new one reads the preferences saved there.
    /// Rigs are gathered so that Dispose reaches a replaced one too.
    /// </summary>
    private ScreenRig NewRig(string? dataDir = null)
    {
        var rig = new ScreenRig(dataDir: dataDir);
        rigs.Add(rig);
        return rig;
    }

    private World World => screen.World;

    private AdSettings Settings => AdSdk.Of(World).Settings;

    private Node SpawnMonster(string template = Monster)
    {
        var node = screen.Resources.Instantiate("characters/" + template)!;
        screen.Step();
        return node;
    }

    /// <summary>
    /// A destroyed lock counts as none, just like a missing one: the pattern fails for both.
    /// </summary>
    private static CharacterLock? LockOf(Node monster) => monster.GetComponent<CharacterLock>() is { IsDestroyed: false } l ? l : null;

    private static Node? Padlock(Node monster) => monster.Find("Lock");

    /// <summary>
    /// Roots already on their way out are skipped. Two live roots of one name make SingleOrDefault
    /// throw, so a doubled gate, panel or note fails the test by itself.
    /// </summary>
    private Node? Root(string name) => World.Roots.SingleOrDefault(r => r.Name == name && !r.IsDestroying);

    private Node? Gate => Root(DrawnGameDialogs.GATE_TEMPLATE);

    private Node? AdPanel => Root("AdPanel");

    private Node? Note => Root("NoAdNote");

    /// <summary>
    /// Rounds up to whole frames at 60 a second. The small amount taken off keeps float noise from
    /// adding one: 2.5 seconds stay 150 frames even if the product comes out a hair above 150.
    /// </summary>
    private void StepSeconds(double seconds) => screen.Step((int)Math.Ceiling(seconds * 60 - 1e-6));

    /// <summary>
    /// Waits out the loading time, so an ad is ready, or has failed, on return. Failure settings
    /// that concern loading must therefore be set before this call.
    /// </summary>
    private void StartAds()
    {
        screen.Hub.AdManager.Init(new AdID { android = "reward-unit" }, new AdID { android = "interstitial-unit" });
        StepSeconds(Settings.LoadSeconds);
        screen.Step(2);
    }

    /// <summary>Reads the gate's question back into its two numbers, then types their product.</summary>
    private (int A, int B) AnswerGate()
    {
        var gate = Gate!.GetComponent<ParentalGate>()!;
        // Tries the pairs from -20 to 39 and takes the first whose question reads the same as the
        // one shown; First throws if none does.
        var asked = (from a in Enumerable.Range(-20, 60) from b in Enumerable.Range(-20, 60)
                     where UIManager.ParentalQuestion(a, b).Question == gate.questionText!.text select (a, b)).First();
        // The answer is typed a character at a time, each on the key node of that name.
        foreach (var digit in UIManager.ParentalQuestion(asked.a, asked.b).Answer)
            screen.Tap(Gate.Find("Panel/Keys/" + digit)!);
        StepSeconds(1); // the gate checks after half a second and shows the green answer for another half
        screen.Step(2);
        Assert.Null(Gate);
        return asked;
    }

    private void CloseAd()
    {
        var close = AdPanel!.Find("Close")!;
        Assert.True(close.ActiveInHierarchy);
        screen.Tap(close);
        screen.Step(2);
    }

    [Fact]
    public void A_fresh_locked_monster_shows_the_padlock_below_it_in_front_and_an_unlocked_one_has_none()
    {
        var locked = SpawnMonster();
        var free = SpawnMonster("Gobble");
        var padlock = Padlock(locked)!;
        var renderer = padlock.GetComponent<SpriteRenderer>()!;
        Assert.Same(LockOf(locked)!.lockRenderer, renderer);
        Assert.Equal(LockOf(locked)!.lockOffset, padlock.LocalPosition);
        // On the monster, where it is seen, not below its feet.
        var body = locked.GetComponent<BoxCollider>()!.Bounds;
        // At least 0.2 above the box's lower edge and no higher than its top.
        Assert.InRange(padlock.Position.Y, body.Min.Y + 0.2f, body.Max.Y);
        Assert.Equal(1, renderer.sortingOrder);
        Assert.Same(screen.Resources.LoadSprite("props/lock/padlock"), renderer.sprite);
        Assert.True(LockOf(locked)!.IsCharacterLocked);
        Assert.Null(LockOf(free));
        Assert.Null(Padlock(free));
        Assert.Empty(screen.Errors);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)] // only the value that means unlocked unlocks
    [InlineData(-1, true)]
    [InlineData(int.MaxValue, true)]
    public void The_stored_flag_under_the_monsters_name_decides_before_the_first_frame(int stored, bool locked)
    {
        // Has to be stored before the monster is made, since the lock is decided from it as the
        // monster comes up.
        screen.Rig.Prefs.SetInt(Monster, stored);
        var monster = SpawnMonster();
        Assert.Equal(locked, LockOf(monster) is not null);
        Assert.Equal(locked, Padlock(monster) is not null);
    }

    [Fact]
    public void Gate_then_watched_ad_unlocks_at_once_saves_the_flag_and_a_restart_finds_it_unlocked()
    {
        StartAds();
        var monster = SpawnMonster();
        LockOf(monster)!.TryRemoveLock();
        screen.Step();
        var (a, b) = AnswerGate();
        Assert.InRange(a, 3, 7);
        Assert.InRange(b, 3, 7);
        Assert.NotNull(AdPanel);
        // The reward is earned by now, but the lock waits for the panel to be closed.
        StepSeconds(Settings.RewardSeconds);
        Assert.NotNull(LockOf(monster)); // not before the ad ends
        CloseAd();
        Assert.Null(LockOf(monster));
        // In the running game the padlock's node stays and loses its picture; after the restart
        // below the node itself is missing.
        Assert.Null(Padlock(monster)!.GetComponent<SpriteRenderer>());
        // The default of 1 makes a missing key read as locked, so 0 can come only from a stored
        // value.
        Assert.Equal(0, screen.Rig.Prefs.GetInt(Monster, 1));
        // On disk already, without anyone saving the store.
        Assert.Equal(0, new PreferenceStore(screen.Rig.Prefs.FilePath, new Log()).GetInt(Monster, 1));
        Assert.Null(Note);

        // A second rig over the same directory stands for the restart.
        screen = NewRig(screen.Rig.DataDir);
        var again = SpawnMonster();
        Assert.Null(LockOf(again));
        Assert.Null(Padlock(again));
    }

    public static TheoryData<string> NoAd => ["ads not started", "no fill", "load fails", "show fails"];

    [Theory]
    [MemberData(nameof(NoAd))]
    public void When_no_ad_can_be_played_a_passed_gate_shows_the_note_on_screen_for_two_and_a_half_seconds(string why)
    {
        // Set ahead of StartAds, where the ad is loaded. The case without ads matches nothing here
        // and skips that start as well.
        switch (why)
        {
            case "no fill": Settings.NoFill = true; break;
            case "load fails": Settings.LoadFails = true; break;
            case "show fails": Settings.ShowFails = true; break;
        }
        if (why != "ads not started") StartAds();
        var monster = SpawnMonster();
        LockOf(monster)!.TryRemoveLock();
        screen.Step();
        AnswerGate();
        screen.Step(2);
        // A screen overlay: in view wherever the camera has gone.
        var note = Note!;
        Assert.NotNull(note.GetComponent<Canvas>());
        var at = UISystem.Locate(note.Find("Note")!)!.Value.ScreenCenter;
        Assert.InRange(at.X, 0, World.Screen.Width);
        Assert.InRange(at.Y, 0, World.Screen.Height);
        Assert.Null(AdPanel);
        // Measured with the lock's own constant, so the wait follows it if it changes.
        StepSeconds(CharacterLock.ERROR_SECONDS);
        Assert.Null(Note);
        Assert.NotNull(LockOf(monster));
        Assert.NotNull(Padlock(monster)!.GetComponent<SpriteRenderer>());
        // The default comes back or a 1 does; either way no unlock was written.
        Assert.Equal(1, screen.Rig.Prefs.GetInt(Monster, 1));
    }

    [Theory]
    [InlineData("gate closed")]
    [InlineData("ad closed early")]
    public void A_closed_gate_or_an_ad_closed_before_the_reward_leaves_the_lock_and_shows_no_note(string how)
    {
        StartAds();
        var monster = SpawnMonster();
        var lck = LockOf(monster)!;
        lck.TryRemoveLock();
        screen.Step();
        lck.TryRemoveLock(); // a second tap while the gate is open opens no second gate
        screen.Step();
        Assert.Single(World.Roots, r => r.Name == DrawnGameDialogs.GATE_TEMPLATE && !r.IsDestroying);
        if (how == "gate closed")
        {
            screen.Tap(Gate!.Find("Panel/Close")!);
            screen.Step(40);
            Assert.Null(Gate);
            Assert.Null(AdPanel);
        }
        else
        {
            AnswerGate();
            // Just after the close button appears and before the reward is due.
            StepSeconds(Settings.CloseButtonSeconds + 0.1);
            CloseAd();
        }
        StepSeconds(CharacterLock.ERROR_SECONDS);
        Assert.Null(Note);
        // The very same component, not one put back in its place.
        Assert.Same(lck, LockOf(monster));
        // Nothing at all is stored, not even a value meaning locked.
        Assert.False(screen.Rig.Prefs.HasKey(Monster));
        // and it can be tried again
        lck.TryRemoveLock();
        screen.Step();
        Assert.NotNull(Gate);
    }

    [Fact]
    public void In_a_room_a_locked_monster_refuses_the_finger_and_the_drag_moves_the_view_while_an_unlocked_one_is_carried()
    {
        // The two stand six units apart, so a touch on one does not reach the other. With no flag
        // stored the first keeps its lock.
        var play = new Play(Play.Monster(Monster, -3), Play.Monster("Gobble", 3));
        play.Rig.Step(30);
        var locked = play.Find<IOCharacter_Custom>(Monster);
        var free = play.Find<IOCharacter_Custom>("Gobble");
        Assert.NotNull(locked.Lock);
        Assert.Null(free.Lock);
        var freeAt = Play.At(free);
        play.Carry(free, Play.Middle(free) + new Vector2(-3, 0));
        // Asked for three units to the left; two are enough to prove it was carried.
        Assert.True(Play.At(free).X < freeAt.X - 2, "the unlocked monster was not carried");
        var lockedAt = Play.At(locked);
        play.Carry(locked, Play.Middle(locked) + new Vector2(2, 1));
        Assert.Equal(lockedAt, Play.At(locked));
        Assert.Contains("Character toh Locked hai baachi", play.Rig.Debug);
    }

    public void Dispose()
    {
        foreach (var r in rigs) r.Dispose();
    }
}
