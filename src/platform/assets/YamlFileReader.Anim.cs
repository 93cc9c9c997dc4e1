/*
 * Turns the YAML text of an animation file into an AnimationClip or an AnimatorController.
 * ReadAnimation looks at the one top key and hands its mapping to ReadClip or ReadController. A
 * clip reads its tracks and then its events, carrying the latest time seen through both so that it
 * can stand in for a missing length. A controller reads parameters, then states, then transitions,
 * because a transition stores the list positions of the parameters and states it names. Entries
 * checks the keys of a mapping before its values are read, and bad content is thrown through Fail
 * with the place of the YAML node at fault.
 */
using System.Reflection;
using Platform.Anim;
using Platform.Engine;
using Platform.Render;
using YamlDotNet.RepresentationModel;

namespace Platform.Assets;

// Animation files: one clip (`clip:`) or one animator controller (`controller:`), read as strictly as a scene.
internal sealed partial class YamlFileReader
{
    /// <summary>
    /// These lists are matched exactly, case included, by Entries, which also prints them in this
    /// order when it meets an unknown key.
    /// </summary>
    private static readonly string[] ClipKeys = ["length", "loop", "tracks", "events"];
    /// <summary>
    /// Apart from 'node', a name here must equal a member of AnimatedProperty when case is ignored,
    /// since ReadClip parses it as one, and it needs a case in ReadTrack's switch.
    /// </summary>
    private static readonly string[] TrackKeys = ["node", "position", "rotation", "scale", "color", "sprite"];
    private static readonly string[] EventKeys = ["time", "call", "name", "arg"];
    private static readonly string[] ControllerKeys = ["parameters", "start", "states", "any"];
    private static readonly string[] ParameterKeys = ["name", "type", "default"];
    private static readonly string[] StateKeys = ["name", "clip", "speed", "transitions"];
    private static readonly string[] TransitionKeys = ["to", "trigger", "bool", "is", "atEnd"];

    /// <summary>The clip or the controller the file holds, named <paramref name="assetName"/>.</summary>
    public IAsset ReadAnimation(string text, string assetName)
    {
        var top = ParseTop(text, "an animation file: a mapping with 'clip:' or 'controller:'");
        IAsset? result = null;
        foreach (var (k, v) in top.Children)
        {
            var key = KeyName(k);
            if (key is not ("clip" or "controller"))
                throw Fail(k, $"unknown key '{key}' (an animation file has one 'clip:' or one 'controller:')");
            // Reached by the second accepted key, after the first value has been read in full; an
            // error inside the first is therefore reported before this one.
            if (result is not null) throw Fail(k, "an animation file holds one clip or one controller, not both");
            result = key == "clip"
                ? ReadClip(Mapping(v, "clip", "the clip's mapping (length, loop, tracks, events)"), assetName)
                : ReadController(Mapping(v, "controller", "the controller's mapping (parameters, start, states, any)"), assetName);
        }
        // The loop throws on any other key, so a null result here means that the mapping is empty.
        return result ?? throw Fail(top, "an animation file needs 'clip:' or 'controller:'");
    }

    // ---- clips ----

    private AnimationClip ReadClip(YamlMappingNode map, string name)
    {
        var e = Entries(map, ClipKeys, "a clip");
        float? length = null;
        if (e.TryGetValue("length", out var len))
        {
            // The length is read before tracks and events because KeyTime checks their times
            // against it. Zero passes here and is refused further down if the clip loops.
            length = (float)Number(len.Value, "length");
            if (length < 0) throw Fail(len.Value, $"length: {length} is below 0");
        }
        // When loop is true the key was found, so lp.Value is set and can serve as the place of
        // the error about a looping clip without length.
        bool loop = e.TryGetValue("loop", out var lp) && Bool(lp.Value, "loop");
        // The latest key or event time so far, raised by ReadTrack and ReadEvent through ref. It
        // decides the clip's length when the file gives none.
        float last = 0f;

        var tracks = new List<AnimationTrack>();
        // Kept across the whole list, so two items may share a node path as long as they animate
        // different properties. A position under 'hero' in one item and a rotation under 'hero' in
        // the next are fine; a second position is an error.
        var seen = new HashSet<(string, AnimatedProperty)>();
        if (e.TryGetValue("tracks", out var ts))
        {
            foreach (var item in Sequence(ts.Value, "tracks", "a list of tracks").Children)
            {
                var tm = Mapping(item, "tracks", "a track (a mapping with 'node:' and properties)");
                var te = Entries(tm, TrackKeys, "a track");
                string path = "";
                if (te.TryGetValue("node", out var nd))
                {
                    path = Text(nd.Value, "node").Trim();
                    // Splitting 'a//b', '/a' or 'a/' gives an empty part and is refused. Splitting
                    // an empty text also gives one empty part, so the length test lets that
                    // through: an empty path, like a missing 'node:', means the animated node
                    // itself.
                    if (path.Split('/').Any(p => p.Length == 0) && path.Length > 0)
                        throw Fail(nd.Value, $"node: path '{path}' has an empty part");
                }
                // One item yields a track for each property it lists, so an unchanged count after
                // the loop shows that it held nothing but 'node:', or nothing at all.
                int before = tracks.Count;
                // Walks the mapping itself rather than the looked-up entries, which keeps the
                // tracks in file order. Entries has already refused foreign keys.
                foreach (var (k, v) in tm.Children)
                {
                    var key = KeyName(k);
                    if (key == "node") continue;
                    // Cannot fail on user input: Entries has let through just the names in
                    // TrackKeys, so 'position' becomes Position, and a number, which Enum.Parse
                    // would accept, never gets here.
                    var property = Enum.Parse<AnimatedProperty>(key, ignoreCase: true);
                    if (!seen.Add((path, property)))
                        throw Fail(k, $"a second {key} track for {(path.Length == 0 ? "the animated node" : $"'{path}'")}");
                    tracks.Add(ReadTrack(v, key, path, property, length, ref last));
                }
                if (tracks.Count == before) throw Fail(tm, "a track needs at least one of position, rotation, scale, color, sprite");
            }
        }

        var events = new List<ClipEvent>();
        if (e.TryGetValue("events", out var es))
        {
            foreach (var item in Sequence(es.Value, "events", "a list of events").Children)
                events.Add(ReadEvent(Mapping(item, "events", "an event ({ time: t, call: Method } or { time: t, name: what })"), length, ref last));
        }

        // A given length wins, even 0. Without one, keys at 0 and 0.5 and an event at 0.8 make a
        // clip of length 0.8, and a clip with no keys or events gets 0.
        float clipLength = length ?? last;
        if (loop && clipLength <= 0)
            throw Fail(lp.Value, "a looping clip needs a length above 0 (give 'length:' or keys after 0)");
        var byTime = events.OrderBy(x => x.Time).ToArray(); // stable: equal times keep file order
        return new AnimationClip(name, clipLength, loop, [.. tracks], byTime);
    }

    /// <summary>
    /// Reads the keys of one property into flat arrays: key i has its time in times[i] and its
    /// numbers from values[i * stride] on. Pictures go into a separate array with one place per
    /// key.
    /// </summary>
    private AnimationTrack ReadTrack(YamlNode v, string key, string path, AnimatedProperty property, float? length, ref float last)
    {
        var keys = Sequence(v, key, "a list of keys [time, value]").Children;
        if (keys.Count == 0) throw Fail(v, $"{key}: a track needs at least one key [time, value]");
        // The rotation and colour cases below write at i and at i * 4, so they count on a stride
        // of 1 and 4; position and scale use the stride itself and need room for three numbers.
        int stride = AnimationTrack.StrideOf(property);
        var times = new float[keys.Count];
        var values = new float[keys.Count * stride];
        var sprites = property == AnimatedProperty.Sprite ? new Sprite?[keys.Count] : null;
        // Stays null until KeySprite meets the first './' path, so a track without such paths
        // carries no array for them.
        string?[]? relative = null;
        int shape = 0; // 2 or 3 numbers a position or scale key
        for (int i = 0; i < keys.Count; i++)
        {
            // The pattern wants exactly two items, so [0.5] and [0, 1, 2] are both refused here,
            // before either item is read.
            if (keys[i] is not YamlSequenceNode { Children.Count: 2 } pair)
                throw Fail(keys[i], $"{key}: expected a key [time, value], got {Describe(keys[i])}");
            // The first key has no predecessor and passes null, which turns off the order check
            // for it.
            times[i] = KeyTime(pair.Children[0], key, i == 0 ? null : times[i - 1], length);
            last = MathF.Max(last, times[i]);
            var value = pair.Children[1];
            switch (property)
            {
                case AnimatedProperty.Position:
                case AnimatedProperty.Scale:
                {
                    // A single number scales x and y alike: 1.5 becomes [1.5, 1.5]. It therefore
                    // counts as the two-number shape and may stand beside [x, y] keys but not
                    // beside [x, y, z]. A single number as a position falls through to Numbers and
                    // is refused.
                    float[] n = property == AnimatedProperty.Scale && value is YamlScalarNode
                        ? [(float)Number(value, key), (float)Number(value, key)]
                        : Numbers(value, key, 2, 3, property == AnimatedProperty.Scale ? "a number, [x, y] or [x, y, z]" : "[x, y] or [x, y, z]");
                    // The first key fixes the shape for the track, with 0 meaning that no key has
                    // been read yet.
                    if (shape != 0 && shape != n.Length)
                        throw Fail(value, $"{key}: keys mix [x, y] and [x, y, z]; give every key of a track the same shape");
                    shape = n.Length;
                    // With two-number keys the third place of each key stays 0; the flag passed to
                    // AnimationTrack at the end tells that 0 from a z written in the file.
                    for (int c = 0; c < n.Length; c++) values[i * stride + c] = n[c];
                    break;
                }
                case AnimatedProperty.Rotation:
                    values[i] = (float)Number(value, key);
                    break;
                case AnimatedProperty.Color:
                {
                    // Nulls and lists are turned into a null text first, so they get the message
                    // about colours below instead of Text's message about strings.
                    var s = value is YamlScalarNode && !IsNull(value) ? Text(value, key) : null;
                    if (s is null || !Color.TryParse(s, out var c))
                        throw Fail(value, $"{key}: expected a colour \"#rrggbb\" or \"#rrggbbaa\", got {Describe(value)}");
                    (values[i * 4], values[i * 4 + 1], values[i * 4 + 2], values[i * 4 + 3]) = (c.R, c.G, c.B, c.A);
                    break;
                }
                case AnimatedProperty.Sprite:
                    sprites![i] = KeySprite(value, key, i, keys.Count, ref relative);
                    break;
            }
        }
        // For rotation, colour and sprite tracks the shape is never set, so the three-number flag
        // is false there.
        return new AnimationTrack(path, property, times, values, shape == 3, sprites, relative);
    }

    /// <summary>
    /// Reads a time and checks it against its neighbours. Equal times are allowed, as is a time
    /// equal to the clip's length; a null previous or length skips that check.
    /// </summary>
    private float KeyTime(YamlNode at, string what, float? previous, float? length)
    {
        float t = (float)Number(at, $"{what} key time");
        if (t < 0) throw Fail(at, $"{what}: key time {t} is below 0");
        if (previous is { } p && t < p) throw Fail(at, $"{what}: key time {t} comes after {p}; keys go in time order");
        if (length is { } l && t > l) throw Fail(at, $"{what}: key time {t} is past the clip's length {l}");
        return t;
    }

    // A picture path, "./name" for a picture in the animator's own sprite folder, or null for none.
    private Sprite? KeySprite(YamlNode value, string what, int index, int count, ref string?[]? relative)
    {
        // A key with no value is legal and means that no picture is shown from that time.
        if (IsNull(value)) return null;
        var path = Text(value, what);
        if (path.StartsWith("./", StringComparison.Ordinal))
        {
            var rest = path[2..];
            if (!Resources.CheckPath(rest, out var bad)) throw Fail(value, $"{what}: {bad}");
            // Sized for all keys of the track at the first relative path, so that places match the
            // key numbers. Keys with a full path or no picture keep null in it.
            relative ??= new string?[count];
            // './run/1' is stored as 'run/1'. Its form is checked here but not its existence,
            // because the folder depends on the animator. The null returned next looks like an
            // empty key, and this entry is what tells the two apart.
            relative[index] = rest;
            return null;
        }
        if (!Resources.CheckPath(path, out var error)) throw Fail(value, $"{what}: {error}");
        // The checks go from form to location to existence, so the message names the first thing
        // that is wrong, and LoadSprite is reached just for a file that was found.
        if (!resources.TryResolve("sprites", path, ".svg", out var full, out error)) throw Fail(value, $"{what}: {error}");
        if (!File.Exists(full)) throw Fail(value, $"{what}: no picture '{path}' ({resources.DisplayName(full)} not found)");
        return resources.LoadSprite(path);
    }

    /// <summary>
    /// Reads one event, which either calls a method or carries a name for subscribers, and raises
    /// the running last time like a key does.
    /// </summary>
    private ClipEvent ReadEvent(YamlMappingNode map, float? length, ref float last)
    {
        var e = Entries(map, EventKeys, "an event");
        if (!e.TryGetValue("time", out var t)) throw Fail(map, "an event needs a 'time:'");
        // No previous time is passed: events may be listed in any order, since ReadClip sorts them
        // afterwards.
        float time = KeyTime(t.Value, "event", null, length);
        last = MathF.Max(last, time);
        bool calls = e.TryGetValue("call", out var call);
        bool named = e.TryGetValue("name", out var nm);
        // Equal flags cover both mistakes at once, neither key given and both given.
        if (calls == named) throw Fail(map, "an event needs either 'call:' (a method of the animated node's components) or 'name:' (for subscribers)");
        var nameNode = calls ? call.Value : nm.Value;
        var name = Text(nameNode, calls ? "call" : "name").Trim();
        // Must come before IsMethodName, which reads the first character without looking at the
        // length.
        if (name.Length == 0) throw Fail(nameNode, "an event's name is empty");
        if (calls && !IsMethodName(name)) throw Fail(nameNode, $"call: '{name}' is not a method name");
        // A name that no component has at all passes, since HiddenReceiver returns null for it;
        // what is refused is a name found just as a non-public method.
        if (calls && HiddenReceiver(name) is { } hidden)
            throw Fail(nameNode, $"call: {hidden}.{name} is not public; a clip calls only public methods of the node's components");
        // A missing 'arg:' gives null, while one with nothing after it is an error from Text; a
        // quoted empty text is a valid argument.
        string? arg = e.TryGetValue("arg", out var a) ? Text(a.Value, "arg") : null;
        return new ClipEvent(time, name, calls, arg);
    }

    // The component type that has a clip-callable method of this name only as a non-public one, when no
    // registered component offers it publicly: such a call could never be meant, and is never made.
    private string? HiddenReceiver(string name)
    {
        // Reflection does not return the private methods of base classes when asked for a derived
        // type, so DeclaredOnly is used and the loop below asks each level of the hierarchy by
        // itself.
        const BindingFlags hidden = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        string? found = null;
        foreach (var type in resources.Components.Types)
        {
            if (!typeof(Component).IsAssignableFrom(type)) continue;
            // A public receiver on any component settles the question, even if an earlier type had
            // a hidden one. That is why the outer loop goes on after something has been found.
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
                if (m.Name == name && Animator.IsReceiver(m)) return null;
            // The walk stops before Component, so its own non-public methods do not count. The
            // break leaves just the inner loop; the test on found then ends the walk up the bases.
            for (var t = type; found is null && t is not null && t != typeof(Component); t = t.BaseType)
                foreach (var m in t.GetMethods(hidden))
                    if (m.Name == name && Animator.IsReceiver(m)) { found = type.Name; break; }
        }
        // Holds the name of the registered type that was being examined, even when the method is
        // declared on one of its bases.
        return found;
    }

    /// <summary>
    /// Needs a non-empty text. Letters of any script pass, but a dot or brackets do not, so
    /// 'Door.Open' and 'Open()' are refused.
    /// </summary>
    private static bool IsMethodName(string s) =>
        (char.IsLetter(s[0]) || s[0] == '_') && s.All(ch => char.IsLetterOrDigit(ch) || ch == '_');

    // ---- controllers ----

    private AnimatorController ReadController(YamlMappingNode map, string name)
    {
        var e = Entries(map, ControllerKeys, "a controller");

        // The position in this list is what transitions store as a parameter's number, so the
        // order must not change between here and the AnimatorController.
        var parameters = new List<AnimatorParameter>();
        if (e.TryGetValue("parameters", out var ps))
        {
            foreach (var item in Sequence(ps.Value, "parameters", "a list of parameters").Children)
            {
                var pm = Mapping(item, "parameters", "a parameter ({ name: n, type: trigger } or { name: n, type: bool })");
                var pe = Entries(pm, ParameterKeys, "a parameter");
                var pname = RequiredName(pm, pe, "a parameter");
                // Indexing by 'name' cannot fail here, because RequiredName has just found that
                // key.
                if (parameters.Any(p => p.Name == pname)) throw Fail(pe["name"].Value, $"a second parameter '{pname}'");
                if (!pe.TryGetValue("type", out var type)) throw Fail(pm, $"parameter '{pname}' needs a 'type:' (trigger or bool)");
                var kind = Text(type.Value, "type") switch
                {
                    "trigger" => ParameterKind.Trigger,
                    "bool" => ParameterKind.Bool,
                    _ => throw Fail(type.Value, $"type: expected trigger or bool, got {Describe(type.Value)}"),
                };
                bool value = false;
                if (pe.TryGetValue("default", out var d))
                {
                    if (kind == ParameterKind.Trigger) throw Fail(d.Key, $"trigger '{pname}' takes no default; it starts cleared");
                    value = Bool(d.Value, "default");
                }
                parameters.Add(new AnimatorParameter(pname, kind, value));
            }
        }

        if (!e.TryGetValue("states", out var ss)) throw Fail(map, "a controller needs 'states:'");
        // Runs parallel to states: entry i holds the YAML of states[i], kept so that its
        // transitions can be read in the later loop without checking the mapping again.
        var stateMaps = new List<(YamlMappingNode Map, Dictionary<string, (YamlNode Key, YamlNode Value)> Entries)>();
        var states = new List<AnimatorState>();
        foreach (var item in Sequence(ss.Value, "states", "a list of states").Children)
        {
            var sm = Mapping(item, "states", "a state (a mapping with 'name:')");
            var se = Entries(sm, StateKeys, "a state");
            var sname = RequiredName(sm, se, "a state");
            if (states.Any(s => s.Name == sname)) throw Fail(se["name"].Value, $"a second state '{sname}'");
            // A missing or empty 'clip:' is allowed and gives a state with no clip; anything else
            // must load.
            AnimationClip? clip = se.TryGetValue("clip", out var c) && !IsNull(c.Value) ? ClipRef(c.Value) : null;
            float speed = 1f;
            if (se.TryGetValue("speed", out var sp))
            {
                // Zero is accepted and negative values are not; without the key the speed is 1.
                speed = (float)Number(sp.Value, "speed");
                if (speed < 0) throw Fail(sp.Value, $"speed: {speed} is below 0; clips play forward");
            }
            // The count before adding is the position the new state will get, so a state's number
            // equals its place in the list.
            states.Add(new AnimatorState(states.Count, sname, clip, speed));
            stateMaps.Add((sm, se));
        }
        if (states.Count == 0) throw Fail(ss.Value, "a controller needs at least one state");

        // Transitions name states further down, so they are read once every state is known.
        for (int i = 0; i < states.Count; i++)
            if (stateMaps[i].Entries.TryGetValue("transitions", out var tr))
                states[i].transitions = Transitions(tr.Value, states, parameters, from: i);
        // These transitions have no single source state. Passing -1, which no state has as its
        // number, keeps the self-transition check from applying to them.
        var any = e.TryGetValue("any", out var an) ? Transitions(an.Value, states, parameters, from: -1) : [];

        // Without 'start:' the first state listed is the start; the list is known to be non-empty
        // by now.
        int start = 0;
        if (e.TryGetValue("start", out var st))
        {
            var sname = Text(st.Value, "start");
            start = states.FindIndex(s => s.Name == sname);
            if (start < 0) throw Fail(st.Value, $"start: no state '{sname}' ({Names(states.Select(s => s.Name))})");
        }
        return new AnimatorController(name, [.. parameters], [.. states], start, any);
    }

    /// <summary>
    /// Reads a list of transitions, turning state and parameter names into list positions.
    /// Conditions may be combined, but at least one must be there. The from argument is the
    /// position of the state that owns the list, or -1.
    /// </summary>
    private AnimatorTransition[] Transitions(YamlNode list, List<AnimatorState> states, List<AnimatorParameter> parameters, int from)
    {
        var result = new List<AnimatorTransition>();
        foreach (var item in Sequence(list, "transitions", "a list of transitions").Children)
        {
            var tm = Mapping(item, "transitions", "a transition ({ to: State, trigger: t }, { to: State, bool: b, is: true } or { to: State, atEnd: true })");
            var te = Entries(tm, TransitionKeys, "a transition");
            if (!te.TryGetValue("to", out var to)) throw Fail(tm, "a transition needs 'to:' (the state it leads to)");
            var target = Text(to.Value, "to");
            int t = states.FindIndex(s => s.Name == target);
            if (t < 0) throw Fail(to.Value, $"to: no state '{target}' ({Names(states.Select(s => s.Name))})");
            // Here -1 means that the condition is not given. It cannot mean a failed lookup, since
            // ParameterRef throws for an unknown name.
            int trigger = te.TryGetValue("trigger", out var tg) ? ParameterRef(tg.Value, parameters, ParameterKind.Trigger) : -1;
            int boolean = te.TryGetValue("bool", out var bl) ? ParameterRef(bl.Value, parameters, ParameterKind.Bool) : -1;
            // A 'bool:' without 'is:' waits for true; 'is: false' turns that round.
            bool value = true;
            if (te.TryGetValue("is", out var iv))
            {
                if (boolean < 0) throw Fail(iv.Key, "'is:' goes with 'bool:'");
                value = Bool(iv.Value, "is");
            }
            // 'atEnd: false' is the same as leaving the key out, so it does not count as a
            // condition.
            bool atEnd = te.TryGetValue("atEnd", out var ae) && Bool(ae.Value, "atEnd");
            if (trigger < 0 && boolean < 0 && !atEnd)
                throw Fail(tm, "a transition needs a condition: 'trigger:', 'bool:' or 'atEnd: true'");
            // With state 2 as the source, a transition to state 2 on a bool alone is refused,
            // because the bool would still hold after the restart. A trigger or 'atEnd: true'
            // beside the bool makes it acceptable.
            if (t == from && trigger < 0 && !atEnd)
                throw Fail(tm, $"a transition from '{target}' to itself on a bool alone would restart it every frame; add 'trigger:' or 'atEnd: true'");
            result.Add(new AnimatorTransition(t, target, trigger, boolean, value, atEnd));
        }
        return [.. result];
    }

    /// <summary>
    /// Finds a parameter's position by name and makes sure it is of the wanted kind, so a bool
    /// named under 'trigger:' is an error and not a silent match.
    /// </summary>
    private int ParameterRef(YamlNode at, List<AnimatorParameter> parameters, ParameterKind kind)
    {
        var pname = Text(at, kind == ParameterKind.Trigger ? "trigger" : "bool");
        int i = parameters.FindIndex(p => p.Name == pname);
        string word = kind == ParameterKind.Trigger ? "trigger" : "bool";
        if (i < 0)
            throw Fail(at, $"no parameter '{pname}' ({(parameters.Count == 0 ? "the controller has no parameters" : Names(parameters.Select(p => p.Name)))})");
        if (parameters[i].Kind != kind) throw Fail(at, $"'{pname}' is not a {word} parameter");
        return i;
    }

    private AnimationClip ClipRef(YamlNode at)
    {
        var path = Text(at, "clip");
        if (!Resources.CheckPath(path, out var error)) throw Fail(at, $"clip: {error}");
        try
        {
            // Asking for AnimationClip states the kind of animation a state can play. A Problem
            // raised while getting it is turned into an error at this reference, so the message
            // points to the line of the controller that names the clip.
            return resources.Animations.Get<AnimationClip>(path);
        }
        catch (AnimationFiles.Problem p)
        {
            throw Fail(at, $"clip: {p.Message}");
        }
    }

    private static string Names(IEnumerable<string> names) => "there are: " + string.Join(", ", names);

    /// <summary>
    /// Returns the trimmed name, so the duplicate checks of the callers compare trimmed texts and '
    /// run ' clashes with 'run'.
    /// </summary>
    private string RequiredName(YamlMappingNode map, Dictionary<string, (YamlNode Key, YamlNode Value)> e, string what)
    {
        if (!e.TryGetValue("name", out var n)) throw Fail(map, $"{what} needs a 'name:'");
        var s = Text(n.Value, "name").Trim();
        if (s.Length == 0) throw Fail(n.Value, "name: empty");
        return s;
    }

    // The keys of a mapping by name; a key not in the list is an error naming the ones there are.
    private Dictionary<string, (YamlNode Key, YamlNode Value)> Entries(YamlMappingNode map, string[] allowed, string what)
    {
        // Both YAML nodes are kept for an entry: errors about a key's presence point to the key,
        // errors about its content to the value.
        var entries = new Dictionary<string, (YamlNode Key, YamlNode Value)>(StringComparer.Ordinal);
        foreach (var (k, v) in map.Children)
        {
            var key = KeyName(k);
            if (Array.IndexOf(allowed, key) < 0) throw Fail(k, $"unknown key '{key}' in {what} (it takes {string.Join(", ", allowed)})");
            entries[key] = (k, v);
        }
        return entries;
    }
}
