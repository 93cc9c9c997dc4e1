using Platform.Engine;

namespace Monkey;

/// <summary>
/// A seeded random child at the screen. Each frame it may start a gesture on fingers that are free: taps,
/// drags and flicks, two or three fingers at once, one finger holding a thing still while another pans
/// the view, a thing held against an edge of the window, a down that never comes up and an up that
/// never went down, the back key, and the app losing focus (and, mostly, getting it back). A gesture is
/// planned whole when it starts, as events at coming frames; <see cref="Take"/> hands out each frame's.
/// </summary>
public sealed class Player
{
    /// <summary>Fingers 0 (the mouse) to 4.</summary>
    public const int Fingers = 5;

    /// <summary>The longest a gesture plans ahead, in frames: a run waits at most this for its fingers to be free.</summary>
    public const int LongestGesture = 360;

    private const double StartChance = 0.12;

    private readonly Random rng;
    private readonly Aim aim;
    private readonly SortedDictionary<int, List<Act>> plan = [];
    private readonly int[] busyUntil = new int[Fingers];
    private readonly bool[] down = new bool[Fingers];
    private readonly (int X, int Y)[] at = new (int, int)[Fingers];
    private readonly List<int> free = new(Fingers);
    private bool paused;
    private int focusBusyUntil;
    private int quietUntil;

    // The gestures and how often each is picked.
    private readonly (int Weight, Func<World, int, bool> Start)[] gestures;
    private readonly int totalWeight;

    /// <summary>Creates a player drawing from <paramref name="rng"/>.</summary>
    public Player(Random rng)
    {
        this.rng = rng;
        aim = new Aim(rng);
        gestures =
        [
            (18, Tap), (26, Drag), (6, Flick), (10, Fingers2Or3), (8, HoldAndPan), (8, HoldAtEdge),
            (3, StrayUp), (3, DownAgain), (3, LoseFocus), (1, StrayResume), (2, Back), (10, Idle),
        ];
        foreach (var g in gestures) totalWeight += g.Weight;
    }

    /// <summary>True when no event is planned: every gesture has played out.</summary>
    public bool Done => plan.Count == 0;

    /// <summary>True while a finger is down as far as the events so far go.</summary>
    public bool IsDown(int finger) => down[finger];

    /// <summary>True while the app has lost focus as far as the events so far go.</summary>
    public bool Paused => paused;

    /// <summary>Maybe starts a gesture at <paramref name="frame"/>; <paramref name="world"/> is looked at for where things are.</summary>
    public void Think(World world, int frame)
    {
        if (frame < quietUntil || rng.NextDouble() >= StartChance) return;
        int pick = rng.Next(totalWeight);
        foreach (var (weight, start) in gestures)
        {
            if (pick < weight)
            {
                start(world, frame);
                return;
            }
            pick -= weight;
        }
    }

    /// <summary>Plans, from <paramref name="frame"/>, an up for every finger still down and the focus back.</summary>
    public void ReleaseAll(int frame)
    {
        for (int f = 0; f < Fingers; f++)
            if (down[f]) Add(frame, new Act(ActKind.Up, f, at[f].X, at[f].Y));
        if (paused) Add(frame, new Act(ActKind.Resume));
    }

    /// <summary>The events of <paramref name="frame"/> in their order, appended to <paramref name="acts"/>.</summary>
    public void Take(int frame, List<Act> acts)
    {
        if (!plan.Remove(frame, out var now)) return;
        foreach (var a in now)
        {
            switch (a.Kind)
            {
                case ActKind.Down or ActKind.Move:
                    down[a.PointerId] = true;
                    at[a.PointerId] = (a.X, a.Y);
                    break;
                case ActKind.Up:
                    down[a.PointerId] = false;
                    at[a.PointerId] = (a.X, a.Y);
                    break;
                case ActKind.Pause:
                    paused = true;
                    break;
                case ActKind.Resume:
                    paused = false;
                    break;
            }
            acts.Add(a);
        }
    }

    // ---- gestures: each returns false when it found no free finger ----

    private bool Tap(World world, int frame)
    {
        if (!TryFree(frame, out int f)) return false;
        var p = rng.Next(4) == 0 ? aim.Anywhere(world) : aim.OnObject(world);
        Add(frame, new Act(ActKind.Down, f, p.X, p.Y));
        int upAt = frame + 1 + rng.Next(4);
        Add(upAt, new Act(ActKind.Up, f, p.X, p.Y));
        busyUntil[f] = upAt;
        return true;
    }

    private bool Drag(World world, int frame) => DragOn(world, frame, moves: rng.Next(2, 91), longWay: false);

    private bool Flick(World world, int frame) => DragOn(world, frame, moves: rng.Next(1, 5), longWay: true);

    private bool DragOn(World world, int frame, int moves, bool longWay)
    {
        if (!TryFree(frame, out int f)) return false;
        var from = rng.Next(4) == 0 ? aim.Anywhere(world) : aim.OnObject(world);
        var to = longWay ? aim.Edge(world) : DropPoint(world);
        int end = PlanDrag(f, frame, from, to, moves, hold: rng.Next(3) == 0 ? rng.Next(1, 60) : 0, up: rng.Next(20) != 0);
        busyUntil[f] = end;
        return true;
    }

    private bool Fingers2Or3(World world, int frame)
    {
        int want = rng.Next(3) == 0 ? 3 : 2;
        FreeFingers(frame);
        if (free.Count < want) return false;
        Shuffle(free);
        for (int i = 0; i < want; i++)
        {
            int f = free[i];
            int start = frame + rng.Next(4);
            var from = rng.Next(3) == 0 ? aim.Anywhere(world) : aim.OnObject(world);
            busyUntil[f] = PlanDrag(f, start, from, DropPoint(world), rng.Next(3, 60), hold: rng.Next(20), up: true);
        }
        return true;
    }

    // One finger holds a thing still while another swipes the view along: the held thing must stay under its finger.
    private bool HoldAndPan(World world, int frame)
    {
        FreeFingers(frame);
        if (free.Count < 2) return false;
        Shuffle(free);
        int holder = free[0], panner = free[1];
        var grip = aim.OnObject(world);
        int hold = rng.Next(150, 320);
        Add(frame, new Act(ActKind.Down, holder, grip.X, grip.Y));
        Add(frame + hold, new Act(ActKind.Up, holder, grip.X, grip.Y));
        busyUntil[holder] = frame + hold;

        int w = world.Screen.Width, h = world.Screen.Height;
        int y = rng.Next(h / 8, h / 2);
        int x1 = rng.Next(w / 5, w * 4 / 5);
        int x2 = Math.Clamp(x1 + (rng.Next(2) == 0 ? -1 : 1) * rng.Next(w / 6, w / 2), 0, w - 1);
        int start = frame + rng.Next(5, 30);
        busyUntil[panner] = PlanDrag(panner, start, (x1, y), (x2, y), rng.Next(5, 40), hold: 0, up: true);
        return true;
    }

    // A thing carried to an edge of the window and held there (the view scrolls), then let go there or past it.
    private bool HoldAtEdge(World world, int frame)
    {
        if (!TryFree(frame, out int f)) return false;
        var from = aim.OnObject(world);
        var edge = aim.Edge(world);
        int end = PlanDrag(f, frame, from, edge, rng.Next(10, 60), hold: rng.Next(30, 150), up: false);
        var last = edge;
        if (rng.Next(2) == 0)
        {
            last = aim.Edge(world);
            Add(end + 1, new Act(ActKind.Move, f, last.X, last.Y));
            end++;
        }
        Add(end + 1, new Act(ActKind.Up, f, last.X, last.Y));
        busyUntil[f] = end + 1;
        return true;
    }

    // An up for a finger that is not down.
    private bool StrayUp(World world, int frame)
    {
        FreeFingers(frame);
        foreach (int f in free)
        {
            if (down[f]) continue;
            var p = aim.Anywhere(world);
            Add(frame, new Act(ActKind.Up, f, p.X, p.Y));
            busyUntil[f] = frame;
            return true;
        }
        return false;
    }

    // A down for a finger that is already down (its up was lost): one left down earlier, or one pressed twice now.
    private bool DownAgain(World world, int frame)
    {
        FreeFingers(frame);
        foreach (int f in free)
        {
            if (!down[f]) continue;
            var p = aim.OnObject(world);
            busyUntil[f] = PlanDrag(f, frame, p, DropPoint(world), rng.Next(2, 30), hold: 0, up: rng.Next(2) == 0);
            return true;
        }
        if (!TryFree(frame, out int g)) return false;
        var first = aim.OnObject(world);
        int end = PlanDrag(g, frame, first, aim.Anywhere(world), rng.Next(2, 20), hold: 0, up: false);
        var second = aim.OnObject(world);
        busyUntil[g] = PlanDrag(g, end + 1 + rng.Next(10), second, DropPoint(world), rng.Next(2, 30), hold: 0, up: true);
        return true;
    }

    private bool LoseFocus(World world, int frame)
    {
        if (frame <= focusBusyUntil) return false;
        Add(frame, new Act(ActKind.Pause));
        focusBusyUntil = frame;
        if (rng.Next(10) < 7)
        {
            int back = frame + rng.Next(1, 90);
            Add(back, new Act(ActKind.Resume));
            focusBusyUntil = back;
        }
        return true;
    }

    // A resume with no pause before it, or a second pause: the app must take either in its stride.
    private bool StrayResume(World world, int frame)
    {
        if (frame <= focusBusyUntil) return false;
        Add(frame, new Act(paused ? ActKind.Pause : ActKind.Resume));
        focusBusyUntil = frame;
        return true;
    }

    private bool Back(World world, int frame)
    {
        Add(frame, new Act(ActKind.Back));
        return true;
    }

    private bool Idle(World world, int frame)
    {
        quietUntil = frame + rng.Next(10, 150);
        return true;
    }

    // ---- planning ----

    private (int X, int Y) DropPoint(World world) => rng.Next(10) switch
    {
        < 4 => aim.OnEntity(world),
        < 7 => aim.Anywhere(world),
        _ => aim.Edge(world),
    };

    // A down at from, moves along a slightly shaky line to to, a still hold, and (maybe) the up; returns its last frame.
    private int PlanDrag(int finger, int start, (int X, int Y) from, (int X, int Y) to, int moves, int hold, bool up)
    {
        Add(start, new Act(ActKind.Down, finger, from.X, from.Y));
        int shake = rng.Next(3) == 0 ? 3 : 0;
        for (int k = 1; k <= moves; k++)
        {
            float t = (float)k / moves;
            int x = (int)MathF.Round(from.X + (to.X - from.X) * t), y = (int)MathF.Round(from.Y + (to.Y - from.Y) * t);
            if (k < moves && shake > 0)
            {
                x += rng.Next(-shake, shake + 1);
                y += rng.Next(-shake, shake + 1);
            }
            Add(start + k, new Act(ActKind.Move, finger, x, y));
        }
        int last = start + moves;
        if (!up) return last;
        last += hold + 1;
        Add(last, new Act(ActKind.Up, finger, to.X, to.Y));
        return last;
    }

    private void Add(int frame, Act act)
    {
        if (!plan.TryGetValue(frame, out var list)) plan[frame] = list = [];
        list.Add(act);
    }

    private void FreeFingers(int frame)
    {
        free.Clear();
        for (int f = 0; f < Fingers; f++)
            if (busyUntil[f] < frame) free.Add(f);
    }

    private bool TryFree(int frame, out int finger)
    {
        FreeFingers(frame);
        finger = free.Count == 0 ? -1 : free[rng.Next(free.Count)];
        return finger >= 0;
    }

    private void Shuffle(List<int> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
