using System.Reflection;
using Platform.Assets;
using Platform.Engine;
using Platform.Render;

namespace Platform.Anim;

// Binding: each clip track is tied once to its node and renderer, and each calling event to its method,
// so the frame's step only reads arrays.
public sealed partial class Animator
{
    /// <summary>
    /// Left at its default, with a null Node, when the track's path finds nothing. The renderer
    /// fields are filled only for color and sprite tracks and can be null even then, so check
    /// before use.
    /// </summary>
    private struct TrackBinding
    {
        public Node? Node;
        public Renderer? Renderer;
        public SpriteRenderer? SpriteRenderer;
        /// <summary>
        /// Can be the clip's own array, which other animators playing the clip share, so treat it
        /// as read-only.
        /// </summary>
        public Sprite?[]? Sprites;
        /// <summary>
        /// Kept here and not on the track, because animators sharing a clip each stand at their own
        /// time.
        /// </summary>
        public int Cursor;
    }

    /// <summary>
    /// At most one of the three delegates is set, by the method's signature; all stay null when the
    /// event calls nothing or no method fits.
    /// </summary>
    private struct EventReceiver
    {
        public Component? Owner;
        public Action? Plain;
        public Action<string>? WithText;
        public Action<AnimationEvent>? WithEvent;
    }

    private TrackBinding[][] bindings = [];
    private EventReceiver[][] receivers = [];

    // True when there is a controller; a new one is bound first, and starts in its start state.
    private bool EnsureBound()
    {
        // Compared by reference: changing the same controller object in place does not bind it
        // again.
        if (!ReferenceEquals(controller, bound)) BindController();
        return bound is not null;
    }

    private void BindController()
    {
        bound = controller;
        state = -1;
        time = 0;
        ended = entered = false;
        if (bound is null)
        {
            values = [];
            bindings = [];
            receivers = [];
            return;
        }
        // Parallel to the controller's parameters; values set under a previous controller are
        // dropped.
        values = new bool[bound.parameters.Length];
        for (int i = 0; i < values.Length; i++) values[i] = bound.parameters[i].DefaultValue;
        BindTargets();
        Enter(bound.StartState, 0f);
    }

    private void BindTargets()
    {
        // Needs a non-null bound. States sharing a clip still get separate entries, so their
        // cursors stay independent.
        var states = bound!.states;
        bindings = new TrackBinding[states.Length][];
        receivers = new EventReceiver[states.Length][];
        for (int s = 0; s < states.Length; s++)
        {
            var clip = states[s].Clip;
            bindings[s] = clip is null ? [] : BindTracks(clip);
            receivers[s] = clip is null ? [] : BindEvents(clip);
        }
        sampledEpoch = -1;
    }

    private TrackBinding[] BindTracks(AnimationClip clip)
    {
        var result = new TrackBinding[clip.tracks.Length];
        for (int i = 0; i < result.Length; i++)
        {
            var track = clip.tracks[i];
            var target = track.Path.Length == 0 ? Node : Node.Find(track.Path);
            if (target is null)
            {
                Log.Warn($"Animator on '{Node.Path}': clip '{clip.Name}' animates '{track.Path}', which is not below it; that track is left out", Node);
                // Skipping leaves an unset entry, which keeps later indices in step with the
                // clip's tracks.
                continue;
            }
            // By reference, since TrackBinding is a struct and a plain local would fill only a
            // copy.
            ref var b = ref result[i];
            b.Node = target;
            if (track.Property == AnimatedProperty.Color)
            {
                b.Renderer = target.GetComponent<Renderer>();
                if (b.Renderer is null) Log.Warn($"Animator on '{Node.Path}': clip '{clip.Name}' tints '{target.Path}', which has no renderer", Node);
            }
            else if (track.Property == AnimatedProperty.Sprite)
            {
                b.SpriteRenderer = target.GetComponent<SpriteRenderer>();
                if (b.SpriteRenderer is null) Log.Warn($"Animator on '{Node.Path}': clip '{clip.Name}' swaps the pictures of '{target.Path}', which has no sprite renderer", Node);
                b.Sprites = track.relativeSprites is null ? track.sprites : FindRelativeSprites(clip, track);
            }
        }
        return result;
    }

    private Sprite?[] FindRelativeSprites(AnimationClip clip, AnimationTrack track)
    {
        // Copied because the track is shared, while each animator may have its own sprite folder.
        var found = (Sprite?[])track.sprites.Clone();
        var resources = World.GetService<Resources>();
        // For example, " art/cup/ " becomes "art/cup", and the name "full" loads "art/cup/full";
        // "/" alone ends up empty and takes the warning path.
        var folder = spriteFolder?.Trim().TrimEnd('/');
        if (string.IsNullOrEmpty(folder) || resources is null)
        {
            Log.Warn($"Animator on '{Node.Path}': clip '{clip.Name}' names pictures by './name', but " +
                (resources is null ? "the world has no resources to load them from" : "the animator has no spriteFolder"), Node);
            return found;
        }
        for (int k = 0; k < found.Length; k++)
            if (track.relativeSprites![k] is { } name) found[k] = resources.LoadSprite(folder + "/" + name);
        return found;
    }

    private EventReceiver[] BindEvents(AnimationClip clip)
    {
        var result = new EventReceiver[clip.events.Length];
        for (int i = 0; i < result.Length; i++)
        {
            var ev = clip.events[i];
            if (!ev.Calls) continue;
            if (!FindReceiver(ev.Name, ref result[i]))
                Log.Warn($"Animator on '{Node.Path}': clip '{clip.Name}' calls {ev.Name} at {ev.Time:0.###} s, but no component on the node " +
                    $"has a public method {ev.Name}(), {ev.Name}(string) or {ev.Name}(AnimationEvent)", Node);
        }
        return result;
    }

    // The first component of the node, in their order, with a public void method of that name taking nothing,
    // a string or the event. A file names the method, so a file never reaches past what a component offers
    // to everyone: a private step (an unlock, a save) is not called, however it is named.
    private bool FindReceiver(string name, ref EventReceiver receiver)
    {
        foreach (var c in Node.Components)
        {
            if (c is Animator || c.IsDestroyed) continue;
            foreach (var m in c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (m.Name != name || !IsReceiver(m)) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) receiver.Plain = m.CreateDelegate<Action>(c);
                else if (ps[0].ParameterType == typeof(string)) receiver.WithText = m.CreateDelegate<Action<string>>(c);
                else receiver.WithEvent = m.CreateDelegate<Action<AnimationEvent>>(c);
                receiver.Owner = c;
                return true;
            }
        }
        return false;
    }

    /// <summary>True for a method a clip event may call, public or not: void, not generic, taking nothing, a string or the event.</summary>
    internal static bool IsReceiver(MethodInfo m)
    {
        if (m.ReturnType != typeof(void) || m.IsGenericMethodDefinition || m.IsStatic) return false;
        var ps = m.GetParameters();
        return ps.Length == 0 || ps.Length == 1 && (ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(AnimationEvent));
    }
}
