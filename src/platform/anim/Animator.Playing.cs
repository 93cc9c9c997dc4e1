/*
 * Advances a playing state by one frame and writes its clip's values to the bound nodes. Step
 * tries transitions first; only if none is taken and no state was entered since the last step does
 * it move the time, pose through Sample, then fire events, and after a finished lap it tries
 * transitions again. Play and transitions both go through Enter, which raises epoch. Sample
 * compares epoch to see whether its last pose still stands, and the firing loops compare it to
 * notice that a handler entered another state.
 */
using Platform.Engine;

namespace Platform.Anim;

// The frame's step: transitions, the clip's time, the pose, the events. Nothing here allocates.
public sealed partial class Animator
{
    /// <summary>
    /// Epoch and time of the last pose written. Epoch counts up from 0, so -1 matches no entry and
    /// the first Sample writes.
    /// </summary>
    private int sampledEpoch = -1;
    private float sampledTime;

    /// <summary>
    /// State and time are set first because FirstEventFrom and Sample read the clip through them.
    /// Raising epoch makes Sample write even if the time is unchanged, as on a restart at 0. An
    /// event exactly at the start time stays pending for Step to fire.
    /// </summary>
    private void Enter(int s, float at)
    {
        state = s;
        time = at;
        ended = false;
        entered = true;
        epoch++;
        nextEvent = FirstEventFrom(at, inclusive: true);
        Sample();
    }

    /// <summary>One frame: a transition whose conditions hold is taken; else the clip moves on, is posed, and its events fire.</summary>
    internal void Step(float dt)
    {
        if (!EnsureBound() || state < 0) return;
        // Either way a state was just entered and posed, so this frame's dt is not applied.
        if (TryTransition(lapEnded: false) || entered)
        {
            entered = false;
            FireUpTo(time); // the first frame's events
            return;
        }
        var st = bound!.states[state];
        var clip = st.Clip;
        bool lapEnded;
        // Without a clip every step counts as a lap end, so transitions with AtEnd can be taken at
        // once, or later when their trigger comes.
        if (clip is null || ended) lapEnded = ended = true;
        else if (!clip.Loop || clip.Length <= 0f)
        {
            time += dt * st.Speed;
            // Clamped so the last pose is exact: length 1, time 0.95 and an advance of 0.1 give 1,
            // not 1.05.
            if (time >= clip.Length) { time = clip.Length; ended = true; }
            lapEnded = ended;
            Sample();
            // A handler entered another state or switched the animator off, so lapEnded no longer
            // applies to what plays now.
            if (!FireUpTo(time)) return;
        }
        else
        {
            float advance = dt * st.Speed;
            float t = time + advance;
            lapEnded = t >= clip.Length;
            if (!lapEnded)
            {
                time = t;
                Sample();
                if (!FireUpTo(t)) return;
            }
            else
            {
                // Length 1, time 0.9 and advance 0.3 give 0.2: events after 0.9 up to 1 fire
                // first, then those from 0 to 0.2.
                time = t % clip.Length;
                Sample();
                if (advance >= clip.Length)
                {
                    // A frame longer than a lap: every event once, not once per lap it covered.
                    if (!FireAll()) return;
                    // Exclusive, as FireAll has already fired the events up to this time; they
                    // wait for the next lap.
                    nextEvent = FirstEventFrom(time, inclusive: false);
                }
                else
                {
                    if (!FireUpTo(clip.Length)) return;
                    nextEvent = 0;
                    if (!FireUpTo(time)) return;
                }
            }
        }
        // The first try passed lapEnded as false, so AtEnd transitions get their chance only here.
        if (lapEnded && TryTransition(lapEnded: true))
        {
            entered = false;
            FireUpTo(time);
        }
    }

    /// <summary>
    /// The first transition that holds wins, so array order is priority.
    /// </summary>
    private bool TryTransition(bool lapEnded)
    {
        var any = bound!.anyState;
        for (int i = 0; i < any.Length; i++)
            if (Holds(any[i], lapEnded, fromAnyState: true)) { Take(any[i]); return true; }
        var own = bound.states[state].transitions;
        for (int i = 0; i < own.Length; i++)
            if (Holds(own[i], lapEnded, fromAnyState: false)) { Take(own[i]); return true; }
        return false;
    }

    /// <summary>
    /// An index of -1 switches that condition off.
    /// </summary>
    private bool Holds(AnimatorTransition t, bool lapEnded, bool fromAnyState)
    {
        if (t.AtEnd && !lapEnded) return false;
        if (t.Trigger >= 0 && !values[t.Trigger]) return false;
        if (t.Bool >= 0 && values[t.Bool] != t.BoolValue) return false;
        // From any state into the one that plays, only a trigger restarts it; a bool would every frame.
        if (fromAnyState && t.Target == state && t.Trigger < 0) return false;
        return true;
    }

    /// <summary>
    /// The trigger is cleared so that it serves one transition only.
    /// </summary>
    private void Take(AnimatorTransition t)
    {
        if (t.Trigger >= 0) values[t.Trigger] = false;
        Enter(t.Target, 0f);
    }

    // ---- the pose ----

    private void Sample()
    {
        if (bound is null || state < 0) return;
        // A clip that stands still (ended, or not moved since) writes nothing: the nodes are left alone.
        if (sampledEpoch == epoch && sampledTime == time) return;
        sampledEpoch = epoch;
        sampledTime = time;
        var clip = bound.states[state].Clip;
        if (clip is null) return;
        var tracks = clip.tracks;
        var binds = bindings[state];
        for (int i = 0; i < tracks.Length; i++)
        {
            // Taken by ref so that the cursor KeyAt moves is kept in the array for the next frame.
            ref var b = ref binds[i];
            var n = b.Node;
            if (n is null || n.IsDestroyed) continue;
            var track = tracks[i];
            int k = track.KeyAt(time, ref b.Cursor);
            switch (track.Property)
            {
                case AnimatedProperty.Position:
                {
                    float f = track.Blend(k, time);
                    // Read, changed and written back whole, so Z survives when the track does not
                    // write it.
                    var p = n.LocalPosition;
                    p.X = track.Value(k, f, 0);
                    p.Y = track.Value(k, f, 1);
                    if (track.WritesZ) p.Z = track.Value(k, f, 2);
                    n.LocalPosition = p;
                    break;
                }
                case AnimatedProperty.Rotation:
                    n.LocalRotation = track.Value(k, track.Blend(k, time), 0);
                    break;
                case AnimatedProperty.Scale:
                {
                    float f = track.Blend(k, time);
                    var s = n.LocalScale;
                    s.X = track.Value(k, f, 0);
                    s.Y = track.Value(k, f, 1);
                    if (track.WritesZ) s.Z = track.Value(k, f, 2);
                    n.LocalScale = s;
                    break;
                }
                case AnimatedProperty.Color:
                    if (b.Renderer is { } r)
                    {
                        float f = track.Blend(k, time);
                        r.color = new Color(track.Value(k, f, 0), track.Value(k, f, 1), track.Value(k, f, 2), track.Value(k, f, 3));
                    }
                    break;
                case AnimatedProperty.Sprite:
                    // Pictures are not blended: the key's index picks the sprite directly.
                    if (b.SpriteRenderer is { } sr) sr.sprite = b.Sprites![k];
                    break;
            }
        }
    }

    // ---- events ----

    private int FirstEventFrom(float t, bool inclusive)
    {
        var events = Clip?.events;
        if (events is null) return 0;
        int i = 0;
        while (i < events.Length && (inclusive ? events[i].Time < t : events[i].Time <= t)) i++;
        return i;
    }

    // Fires the events not yet fired up to t; false when a handler changed the state or switched the animator off.
    private bool FireUpTo(float t)
    {
        var events = Clip?.events;
        if (events is null) return true;
        int at = epoch;
        while (nextEvent < events.Length && events[nextEvent].Time <= t)
        {
            // The index moves on before the handler runs, so the nextEvent that a handler's Play
            // sets is not overwritten.
            Fire(events, nextEvent++);
            if (epoch != at || !IsActiveAndEnabled) return false;
        }
        return true;
    }

    /// <summary>
    /// Starts at the next pending event and wraps: with three events and nextEvent 2 the order is
    /// 2, 0, 1. It leaves nextEvent alone; Step sets it afterwards.
    /// </summary>
    private bool FireAll()
    {
        var events = Clip!.events;
        int at = epoch;
        for (int j = 0; j < events.Length; j++)
        {
            Fire(events, (nextEvent + j) % events.Length);
            if (epoch != at || !IsActiveAndEnabled) return false;
        }
        return true;
    }

    private void Fire(ClipEvent[] events, int index)
    {
        var ev = events[index];
        // Built before any handler runs, so it names the state that fired the event even if the
        // method called below plays another.
        var data = new AnimationEvent(this, bound!.states[state].Name, ev.Name, ev.Argument, ev.Time);
        ref var r = ref receivers[state][index];
        if (r.Owner is { IsDestroyed: false } owner)
        {
            try
            {
                if (r.Plain is not null) r.Plain();
                else if (r.WithText is not null) r.WithText(ev.Argument ?? "");
                else r.WithEvent?.Invoke(data);
            }
            catch (Exception e) { World.ReportException(e, owner, ev.Name); }
        }
        // Has its own try, so an exception in the bound method does not keep subscribers from the
        // event.
        if (EventRaised is { } handlers)
        {
            try { handlers(data); }
            catch (Exception e) { World.ReportException(e, this, nameof(EventRaised) + " " + ev.Name); }
        }
    }
}
