/*
 * Builds game nodes and components from the YAML of a scene or template, and reads settings files
 * with the same strict checks. ParseTop loads the text through YamlBounds and returns the top
 * mapping; BuildNode then creates nodes, template instances and components, and queues component
 * fields in pendingFields. ApplyFields writes those fields after the tree is complete. ReadScene
 * does this in one call, while BeginScene, repeated BuildSlices and FinishScene do it in that
 * order over several, sharing the sliceWork stack. The roots and queues belong to one reading, so
 * a reader serves one file.
 */
using System.Globalization;
using System.Numerics;
using Platform.Engine;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Platform.Assets;

/// <summary>
/// Reads one scene or template file. Two passes: the node tree with its components (template instances
/// cloned in), then every listed field in file order, so a <c>!ref</c> may point anywhere in the file.
/// </summary>
internal sealed partial class YamlFileReader(Resources resources, World world, string file)
{
    private const string RefTag = "!ref";

    /// <summary>
    /// BuildNode refuses a node key that is missing here. A new key also needs code that reads it,
    /// or it would be accepted without effect.
    /// </summary>
    private static readonly HashSet<string> NodeKeys =
        ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "overrides"];

    /// <summary>
    /// Leaves out 'name', 'template' and 'overrides', so an override can change what a template's
    /// node holds but cannot rename it or swap it for another template.
    /// </summary>
    private static readonly HashSet<string> OverrideKeys =
        ["tag", "layer", "active", "position", "rotation", "scale", "components", "children"];

    private readonly List<Node> roots = [];
    /// <summary>
    /// Filled by AddComponents while nodes are built and read by ApplyFields in the same order, so
    /// if a component is queued twice the later values stand.
    /// </summary>
    private readonly List<(Component Component, string TypeName, YamlMappingNode Fields)> pendingFields = [];

    // ---- files ----

    public IReadOnlyList<Node> ReadScene(string text)
    {
        var top = ParseTop(text, "a scene: a mapping with 'nodes:'");
        var nodes = SceneRoots(top);
        // A root is built with its whole subtree before the next one starts, which is the order
        // the sliced build has to reproduce.
        foreach (var n in nodes.Children) roots.Add(BuildNode(Mapping(n, "nodes", "a node (a mapping with 'name:')")));
        ApplyFields();
        return roots;
    }

    // ---- a scene in slices: the same tree, built in the same order, over several calls ----

    // Pre-order: a root is built without its children, which then come one whole subtree at a time.
    private readonly Stack<(Node? Parent, YamlMappingNode Map)> sliceWork = new();

    /// <summary>Parses a file's text; touches no world and no resources, so it may run on a worker.</summary>
    public static YamlMappingNode Parse(string text, string file, string expected) =>
        new YamlFileReader(null!, null!, file).ParseTop(text, expected);

    /// <summary>The text a scene is parsed with.</summary>
    public const string SceneExpected = "a scene: a mapping with 'nodes:'";

    /// <summary>Checks a parsed scene's top and queues its roots; returns how many slices the build has.</summary>
    public int BeginScene(YamlMappingNode top)
    {
        var nodes = SceneRoots(top);
        int slices = 0;
        // Pushed from last to first, so that popping the stack gives the roots in file order.
        for (int i = nodes.Children.Count - 1; i >= 0; i--)
        {
            var map = Mapping(nodes.Children[i], "nodes", "a node (a mapping with 'name:')");
            sliceWork.Push((null, map));
            // A root is one slice and each of its direct children another; deeper nodes belong to
            // the child's slice. A root with three children and a root with none make 4 + 1 = 5
            // slices. A 'children' value that is no list adds nothing here and is judged by
            // BuildNode.
            slices += 1 + (map.Children.TryGetValue(new YamlScalarNode("children"), out var c) && c is YamlSequenceNode seq ? seq.Children.Count : 0);
        }
        return slices;
    }

    /// <summary>Builds up to <paramref name="slices"/> slices; returns how many it built (0: nothing is left).</summary>
    public int BuildSlices(int slices)
    {
        int built = 0;
        // The count is tested before the pop, so no piece of work is taken off the stack and lost
        // when the allowance is used up.
        while (built < slices && sliceWork.TryPop(out var work))
        {
            // A null parent marks a root. Building it pushes its children on top of the remaining
            // roots, so they are popped before the next root, as in ReadScene. A child is built
            // together with everything below it.
            if (work.Parent is null) roots.Add(BuildNode(work.Map, deferChildren: true));
            else BuildNode(work.Map).SetParent(work.Parent, keepWorld: false);
            built++;
        }
        return built;
    }

    /// <summary>Sets every field once all slices are built, and gives the roots.</summary>
    public IReadOnlyList<Node> FinishScene()
    {
        // Call this once, after BuildSlices has nothing left: a field may refer to a node that the
        // very last slice creates.
        ApplyFields();
        return roots;
    }

    /// <summary>
    /// A settings file: a mapping of the given keys to plain values (text, or empty). Any other key, a list or a
    /// mapping as a value, or a tagged value is an error naming the place.
    /// </summary>
    public IReadOnlyDictionary<string, string?> ReadSettings(string text, IReadOnlyCollection<string> keys)
    {
        var top = ParseTop(text, "settings: a mapping of names to values");
        var values = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var (k, v) in top.Children)
        {
            var key = KeyName(k);
            if (!keys.Contains(key)) throw Fail(k, $"unknown setting '{key}' (known: {string.Join(", ", keys)})");
            if (values.ContainsKey(key)) throw Fail(k, $"setting '{key}' is given twice");
            // The && binds tighter than the ||, so this refuses anything that is not a scalar, and
            // any scalar with a specific tag such as !ref.
            if (v is not YamlScalarNode scalar || !v.Tag.IsEmpty && !v.Tag.IsNonSpecific)
                throw Fail(v, $"setting '{key}': expected a plain value, got {Describe(v)}");
            // A key with nothing after it is stored as null, and a key missing from the file is
            // not in the dictionary, so a caller can tell the two apart. A quoted "null" stays
            // text.
            values[key] = IsNull(v) ? null : scalar.Value;
        }
        return values;
    }

    public Node ReadTemplate(string text)
    {
        var top = ParseTop(text, "a template: a mapping with 'node:'");
        var node = Mapping(TopValue(top, "node", "nodes", "a template", "a template has one root node under 'node:'", "a template needs a 'node:'"),
            "node", "a node (a mapping with 'name:')");
        // Goes through the same two passes as a scene, so fields inside a template may also refer
        // to nodes further down.
        roots.Add(BuildNode(node));
        ApplyFields();
        // Right just for a reader that has built nothing before; otherwise the first root would be
        // the one from the earlier reading.
        return roots[0];
    }

    /// <summary>
    /// A 'nodes:' with nothing after it is an empty scene, because Sequence takes an empty value as
    /// an empty list; leaving the key out is an error from TopValue.
    /// </summary>
    private YamlSequenceNode SceneRoots(YamlMappingNode top) =>
        Sequence(TopValue(top, "nodes", "node", "a scene", "a scene lists its root nodes under 'nodes:'", "a scene needs a 'nodes:' list"),
            "nodes", "a list of nodes");

    // A scene's top holds only 'nodes:' and a template's only 'node:'; the other one is the usual slip, so it
    // gets its own hint. The value's shape is checked once every key is known to be right.
    private YamlNode TopValue(YamlMappingNode top, string key, string slip, string what, string hint, string missing)
    {
        YamlNode? value = null;
        foreach (var (k, v) in top.Children)
        {
            var name = KeyName(k);
            if (name == key) value = v;
            else if (name == slip) throw Fail(k, $"unknown key '{slip}' ({hint})");
            else throw Fail(k, $"unknown key '{name}' ({what} has only '{key}:')");
        }
        // The loop throws on every other key, so a null value means an empty mapping, and the
        // mapping itself is the place of the error.
        return value ?? throw Fail(top, missing);
    }

    /// <summary>
    /// Returns the top mapping of the single document in the text, or throws with a place in the
    /// file. The expected text completes the messages for an empty file and for a wrong top value.
    /// </summary>
    private YamlMappingNode ParseTop(string text, string expected)
    {
        // Checked as it is read: aliases and nesting could otherwise cost memory and stack without end.
        var bounds = new YamlBounds(text, file);
        var stream = new YamlStream();
        try
        {
            // Load pulls its events through the bounds, so nesting and alias limits are enforced
            // while the tree is being built. The size budget depends on the file's full node
            // count, which is why Finish can run just after it.
            stream.Load(bounds);
            bounds.Finish();
        }
        catch (YamlException e)
        {
            throw new AssetFormatException(file, (int)e.Start.Line, (int)e.Start.Column, CleanYamlMessage(e), e);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            // The scanner can trip over some malformed input without a YamlException; place it after the
            // last event it still read.
            var at = LastGoodMark(text);
            throw new AssetFormatException(file, (int)at.Line, (int)at.Column,
                "malformed YAML after this point (a bracket, brace or quote left open?)", e);
        }
        // Also the case of a file holding nothing but comments. There is no node to point to, so
        // the place is the first line and column.
        if (stream.Documents.Count == 0) throw new AssetFormatException(file, 1, 1, $"the file is empty; expected {expected}");
        if (stream.Documents.Count > 1) throw Fail(stream.Documents[1].RootNode, "more than one document in the file");
        var root = stream.Documents[0].RootNode;
        if (root is not YamlMappingNode map) throw Fail(root, $"expected {expected}, got {Describe(root)}");
        return map;
    }

    private static Mark LastGoodMark(string text)
    {
        var parser = new Parser(new StringReader(text));
        var last = Mark.Empty;
        try
        {
            while (parser.MoveNext())
                if (parser.Current is { } ev) last = ev.Start;
        }
        catch (Exception e) when (e is YamlException or InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            // Expected: the walk stops where the parser fails.
        }
        return last.Line > 0 ? last : new Mark(0, 1, 1);
    }

    // YamlDotNet puts "(Line: 3, Col: 5, Idx: 20) - (Line: …): " in front; the place is ours to write.
    private static string CleanYamlMessage(YamlException e)
    {
        var m = e.Message;
        // Searches for the bracket followed by a colon, which skips the ') - (' between the two
        // positions and finds the end of the second. The 3 characters cut with it are the bracket,
        // the colon and the space. A message without the prefix is left whole.
        int cut = m.IndexOf("): ", StringComparison.Ordinal);
        if (m.StartsWith("(Line:", StringComparison.Ordinal) && cut >= 0) m = m[(cut + 3)..];
        return m.Trim();
    }

    // ---- pass 1: nodes and components ----

    private Node BuildNode(YamlMappingNode map, bool deferChildren = false)
    {
        var entries = new Dictionary<string, (YamlNode Key, YamlNode Value)>(StringComparer.Ordinal);
        foreach (var (k, v) in map.Children) entries[KeyName(k)] = (k, v);

        // The name is checked ahead of the other keys because the messages below use it to say
        // which node is meant.
        if (!entries.TryGetValue("name", out var nameEntry)) throw Fail(map, "a node needs a 'name:'");
        var name = Text(nameEntry.Value, "name");
        // A slash separates the parts of an override path, so a name containing one could not be
        // addressed.
        if (name.Length == 0 || name.Contains('/')) throw Fail(nameEntry.Value, $"name '{name}' must be non-empty and without '/'");

        foreach (var (key, (k, _)) in entries)
            if (!NodeKeys.Contains(key)) throw Fail(k, $"unknown key '{key}' on node '{name}'");

        Node node;
        string? templatePath = null;
        if (entries.TryGetValue("template", out var templateEntry))
        {
            templatePath = Text(templateEntry.Value, "template");
            // The instance has no parent yet. Whoever called BuildNode adds it to the roots or
            // sets its parent, as for a plain node.
            node = world.Instantiate(Template(templatePath, templateEntry.Value), null, attach: false);
            node.Name = name;
        }
        else
        {
            // This check is what allows the use of templatePath without a null test where
            // overrides are applied below.
            if (entries.TryGetValue("overrides", out var stray)) throw Fail(stray.Key, $"node '{name}' has 'overrides' but no 'template'");
            node = new Node(world, name);
        }

        // From here on the order matters: the file's own values go over those of the template,
        // then components, then overrides, then children.
        ApplyNodeValues(node, entries);
        // On a template instance the list configures components that are already there before
        // adding new ones; on a plain node each entry adds one.
        if (entries.TryGetValue("components", out var comps)) AddComponents(node, comps.Value, merge: templatePath is not null);
        // Runs before the node's own children are added, so an override path cannot match one of
        // those.
        if (entries.TryGetValue("overrides", out var overrides)) ApplyOverrides(node, overrides.Value, templatePath!);
        if (entries.TryGetValue("children", out var children))
        {
            if (!deferChildren) AddChildren(node, children.Value);
            else
            {
                var list = Sequence(children.Value, "children", "a list of nodes").Children;
                // Pushed in reverse for the same reason as in BeginScene. The shape of each child
                // is checked now, although its content is not read until its slice comes.
                for (int i = list.Count - 1; i >= 0; i--) sliceWork.Push((node, Mapping(list[i], "children", "a node (a mapping with 'name:')")));
            }
        }
        return node;
    }

    private Node Template(string path, YamlNode at)
    {
        try
        {
            return resources.GetTemplate(path);
        }
        catch (Resources.TemplateProblem p)
        {
            // Moves the problem to the 'template:' value that asked for it, so the message names a
            // place in the file being read.
            throw Fail(at, p.Message);
        }
    }

    /// <summary>
    /// Serves nodes and overrides alike. A key that is absent leaves the value alone, which is how
    /// a template's settings survive unless the file restates them.
    /// </summary>
    private void ApplyNodeValues(Node node, Dictionary<string, (YamlNode Key, YamlNode Value)> entries)
    {
        if (entries.TryGetValue("tag", out var tag)) node.Tag = Text(tag.Value, "tag");
        if (entries.TryGetValue("layer", out var layer))
        {
            var layerName = Text(layer.Value, "layer");
            int index = world.Layers.NameToLayer(layerName);
            if (index < 0) throw Fail(layer.Value, $"unknown layer '{layerName}'");
            node.Layer = index;
        }
        if (entries.TryGetValue("active", out var active)) node.SetActive(Bool(active.Value, "active"));
        // [1, 2] becomes (1, 2, 0). On a template instance this also replaces the template's z,
        // because a missing third number means 0 and not 'unchanged'.
        if (entries.TryGetValue("position", out var position)) node.LocalPosition = Vector3Of(position.Value, "position", 0f);
        if (entries.TryGetValue("rotation", out var rotation)) node.LocalRotation = Float(rotation.Value, "rotation");
        if (entries.TryGetValue("scale", out var scale))
        {
            // A single number applies to all three axes, so 2 gives (2, 2, 2), while [2, 3] gives
            // (2, 3, 1).
            node.LocalScale = scale.Value is YamlScalarNode
                ? new Vector3(Float(scale.Value, "scale"))
                : Vector3Of(scale.Value, "scale", 1f);
        }
    }

    private void AddComponents(Node node, YamlNode list, bool merge)
    {
        // Counts how many entries of a type this list has had so far; used when merging.
        var seen = new Dictionary<Type, int>();
        foreach (var entry in Sequence(list, "components", "a list of components").Children)
        {
            YamlNode typeNode;
            YamlNode? fieldsNode = null;
            // Two forms are accepted: a bare type name, and a mapping with exactly one key whose
            // value holds the fields. A mapping of two types under one dash is refused.
            if (entry is YamlScalarNode) typeNode = entry;
            else if (entry is YamlMappingNode { Children.Count: 1 } one)
            {
                var pair = one.Children.First();
                (typeNode, fieldsNode) = (pair.Key, pair.Value);
            }
            else throw Fail(entry, $"expected a component ('Type' or 'Type: {{ field: value }}'), got {Describe(entry)}");

            var typeName = KeyName(typeNode);
            var type = resources.Components.FindAddable(typeName) ?? throw Fail(typeNode, UnknownType(typeName));
            YamlMappingNode? fields = null;
            // 'Type:' with nothing after it is the same as the bare name and leaves fields null.
            if (fieldsNode is YamlMappingNode m) fields = m;
            else if (fieldsNode is not null && !IsNull(fieldsNode))
                throw Fail(fieldsNode, $"expected the fields of {typeName} as a mapping, got {Describe(fieldsNode)}");

            Component component;
            if (merge)
            {
                int n = seen.GetValueOrDefault(type);
                seen[type] = n + 1;
                // The n-th entry of a type matches the n-th component of that type. If the
                // template's node has two and the list has three, the first two entries configure
                // those and the third adds a new one.
                component = NthOfExactType(node, type, n) ?? node.AddComponent(type);
            }
            else component = node.AddComponent(type);
            // Values are not read yet, as they may refer to nodes that do not exist at this point;
            // a mistake in them surfaces in ApplyFields.
            if (fields is not null) pendingFields.Add((component, typeName, fields));
        }
    }

    /// <summary>
    /// Chooses between three messages: a known class that cannot be created, a short name for which
    /// full names exist, and a name with no match. An interface skips the first, since it could not
    /// be added in any case.
    /// </summary>
    private string UnknownType(string typeName)
    {
        if (resources.Components.FindReferable(typeName) is { IsInterface: false } known)
            return $"component type '{typeName}' cannot be added: {(known.IsAbstract ? "it is abstract" : "it has no public parameterless constructor")}";
        var full = resources.Components.FullNamesOf(typeName);
        var hint = full.Count > 0 ? $" (did you mean '{string.Join("' or '", full)}'? only platform types go by short name)" : "";
        return $"unknown component type '{typeName}'{hint}";
    }

    private static Component? NthOfExactType(Node node, Type type, int n)
    {
        foreach (var c in node.Components)
            if (c.GetType() == type && n-- == 0) return c;
        return null;
    }

    /// <summary>
    /// Changes nodes inside a fresh template instance. Each key is a path looked up from the
    /// instance's root, and its value is read like a node, apart from the keys that OverrideKeys
    /// leaves out.
    /// </summary>
    private void ApplyOverrides(Node instance, YamlNode overrides, string templatePath)
    {
        foreach (var (k, v) in Mapping(overrides, "overrides", "a mapping of node paths").Children)
        {
            var path = KeyName(k);
            var parts = path.Split('/');
            // Catches 'a//b' and a leading or trailing slash here, with a clearer message than a
            // failed lookup would give.
            if (parts.Any(p => p.Length == 0)) throw Fail(k, $"override path '{path}' has an empty part");
            var target = instance.Find(path) ?? throw Fail(k, $"no node '{path}' in template '{templatePath}'");
            var entries = new Dictionary<string, (YamlNode Key, YamlNode Value)>(StringComparer.Ordinal);
            foreach (var (ok, ov) in Mapping(v, path, "a mapping of node values").Children)
            {
                var key = KeyName(ok);
                if (!OverrideKeys.Contains(key)) throw Fail(ok, $"unknown key '{key}' in the override of '{path}'");
                entries[key] = (ok, ov);
            }
            ApplyNodeValues(target, entries);
            // Merging is on without a condition, because the target comes from an instance and its
            // existing components are what an override is meant to change.
            if (entries.TryGetValue("components", out var comps)) AddComponents(target, comps.Value, merge: true);
            if (entries.TryGetValue("children", out var children)) AddChildren(target, children.Value);
        }
    }

    private void AddChildren(Node parent, YamlNode list)
    {
        // A child is complete, with its local values and its own subtree, before it is given its
        // parent.
        foreach (var c in Sequence(list, "children", "a list of nodes").Children)
            BuildNode(Mapping(c, "children", "a node (a mapping with 'name:')")).SetParent(parent, keepWorld: false);
    }

    // ---- pass 2: fields ----

    private void ApplyFields()
    {
        // Runs once the whole tree stands. Values are written in queue order and, within a
        // component, in file order; a failure part of the way leaves the earlier ones written.
        foreach (var (component, typeName, fields) in pendingFields)
        {
            var type = component.GetType();
            foreach (var (k, v) in fields.Children)
            {
                var key = KeyName(k);
                // The lookup order decides conflicts: a field of the component itself comes first,
                // then a field inside one of its inline objects, and 'enabled' last. A component
                // with its own serialized field of that name therefore receives the value there.
                var field = SerializedFields.Find(type, key);
                if (field is not null)
                    field.SetValue(component, Convert(v, field.FieldType, field.GetValue(component), $"{typeName}.{key}"));
                else if (SerializedFields.FindInline(type, key, out var holder) is { } inner)
                {
                    // The key belongs to an object held by the component. That object must already
                    // exist, since nothing here creates it, and the value is written into it while
                    // the component's field stays as it is.
                    var owner = holder!.GetValue(component) ?? throw Fail(k, $"{typeName}.{holder.Name} is not set, so '{key}' has nowhere to go");
                    inner.SetValue(owner, Convert(v, inner.FieldType, inner.GetValue(owner), $"{typeName}.{key}"));
                }
                else if (key == "enabled")
                    component.Enabled = Bool(v, $"{typeName}.enabled");
                else
                    throw Fail(k, $"unknown field '{key}' on {typeName}");
            }
        }
    }

    // ---- scalars ----

    private string KeyName(YamlNode k)
    {
        // A name must be a non-empty scalar without a specific tag. Unlike Text this does not
        // treat null words specially, so a key written as null is the name 'null'.
        if (k is YamlScalarNode { Value: { Length: > 0 } s } && (k.Tag.IsEmpty || k.Tag.IsNonSpecific)) return s;
        throw Fail(k, $"expected a name, got {Describe(k)}");
    }

    private string Text(YamlNode v, string what)
    {
        // Numbers and booleans pass as they are written, so 12 gives "12". Plain null words and
        // empty values are refused, but a quoted empty text passes, so callers that need content
        // check the length.
        if (v is YamlScalarNode { Value: { } s } && !IsNull(v)) return s;
        throw Fail(v, $"{what}: expected a string, got {Describe(v)}");
    }

    private bool Bool(YamlNode v, string what)
    {
        // The comparison is exact: True, yes and 1 are refused. Quoting is not looked at, so
        // "true" in quotes is accepted.
        if (v is YamlScalarNode { Value: "true" }) return true;
        if (v is YamlScalarNode { Value: "false" }) return false;
        throw Fail(v, $"{what}: expected true or false, got {Describe(v)}");
    }

    private double Number(YamlNode v, string what)
    {
        // The invariant culture makes the point the decimal sign on every machine. Exponents are
        // allowed and thousands separators are not, so '1,5' is refused instead of being read as
        // 15.
        if (v is YamlScalarNode { Value: { } s }
            && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && !double.IsNaN(d))
        {
            // A text like 1e400 parses to infinity and not to a failure, so it has to be caught
            // separately.
            if (double.IsInfinity(d)) throw Fail(v, $"{what}: {s} is too large to be a number here");
            return d;
        }
        throw Fail(v, $"{what}: expected a number, got {Describe(v)}");
    }

    // A number a float can hold: 1e39 would become infinity on the way in.
    private float Float(YamlNode v, string what)
    {
        double d = Number(v, what);
        // Compared as a double, before the cast turns the value into infinity. The cast to a
        // scalar node holds because Number returns for scalars alone.
        if (Math.Abs(d) > float.MaxValue) throw Fail(v, $"{what}: {((YamlScalarNode)v).Value} is too large (a float holds at most ±3.4e38)");
        return (float)d;
    }

    private decimal Decimal(YamlNode v, string what)
    {
        double d = Number(v, what);
        // The limit lies just under the largest decimal, so the conversion below cannot overflow.
        // As the value passes through a double, about 15 significant digits are kept.
        if (Math.Abs(d) >= 7.9e28) throw Fail(v, $"{what}: {((YamlScalarNode)v).Value} is too large (a decimal holds at most ±7.9e28)");
        return (decimal)d;
    }

    /// <summary>
    /// Returns a boxed value of exactly the requested type, which setting a field by reflection
    /// needs.
    /// </summary>
    private object Integer(YamlNode v, Type type, string what)
    {
        if (v is YamlScalarNode { Value: { } s })
        {
            try
            {
                // Tried first because the upper half of the ulong range does not fit into a long.
                // A negative number fails here, parses as a long, and then overflows in the
                // conversion.
                if (type == typeof(ulong) && ulong.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var u)) return u;
                // Parses wide and then narrows: 300 for a byte is a valid long, but ChangeType
                // throws, and the message says it is out of range. 1.5, or a number too long even
                // for a long, ends in the last error instead.
                if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l))
                    return System.Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw Fail(v, $"{what}: {s} is out of range for {TypeLabel(type)}");
            }
        }
        throw Fail(v, $"{what}: expected a whole number, got {Describe(v)}");
    }

    private object EnumValue(YamlNode v, Type type, string what)
    {
        var s = v is YamlScalarNode { Value: { } text } ? text.Trim() : null;
        // Enum.TryParse also accepts numbers, so '3' would become a value with no name in the
        // file; demanding a letter or underscore first prevents that.
        bool named = s is { Length: > 0 } && (char.IsLetter(s[0]) || s[0] == '_');
        // A combination such as 'A, B' parses but is usually no defined member, so it is accepted
        // for an enum marked with Flags and otherwise just when the result happens to be defined.
        if (named && Enum.TryParse(type, s, ignoreCase: false, out var value)
            && (Enum.IsDefined(type, value!) || type.IsDefined(typeof(FlagsAttribute), false)))
            return value!;
        throw Fail(v, $"{what}: expected {Shape(type)}, got {Describe(v)}");
    }

    /// <summary>
    /// Reads a list whose length lies between min and max, both included. The returned array has
    /// the length the file gave, so callers can tell [x, y] from [x, y, z].
    /// </summary>
    private float[] Numbers(YamlNode v, string what, int min, int max, string shape)
    {
        if (v is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max)
            throw Fail(v, $"{what}: expected {shape}, got {Describe(v)}");
        var result = new float[seq.Children.Count];
        for (int i = 0; i < result.Length; i++) result[i] = Float(seq.Children[i], what);
        return result;
    }

    private Vector3 Vector3Of(YamlNode v, string what, float defaultZ)
    {
        var n = Numbers(v, what, 2, 3, "[x, y] or [x, y, z]");
        return new Vector3(n[0], n[1], n.Length == 3 ? n[2] : defaultZ);
    }

    /// <summary>
    /// Unlike Sequence, this does not take an empty value as an empty mapping: 'overrides:' with
    /// nothing after it is an error.
    /// </summary>
    private YamlMappingNode Mapping(YamlNode v, string what, string expected) =>
        v as YamlMappingNode ?? throw Fail(v, $"{what}: expected {expected}, got {Describe(v)}");

    // An empty value (`children:` with nothing after it) counts as an empty list.
    private YamlSequenceNode Sequence(YamlNode v, string what, string expected)
    {
        if (v is YamlSequenceNode seq) return seq;
        // The tag test keeps a tagged empty value from passing as an empty list.
        if (IsNull(v) && v.Tag.IsEmpty) return new YamlSequenceNode();
        throw Fail(v, $"{what}: expected {expected}, got {Describe(v)}");
    }

    /// <summary>
    /// Looks at the style as well as the text: ~ or null in plain style is null, while the same
    /// text in quotes is an ordinary string.
    /// </summary>
    private static bool IsNull(YamlNode v) =>
        v is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any, Value: null or "" or "~" or "null" or "Null" or "NULL" };

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(sbyte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(byte);

    /// <summary>
    /// Words the expected form of a type for error messages. An enum with up to 12 names has them
    /// listed; a larger one gives just its type name, to keep the message short.
    /// </summary>
    private static string Shape(Type type)
    {
        if (type == typeof(bool)) return "true or false";
        if (type.IsEnum)
        {
            var names = Enum.GetNames(type);
            return names.Length <= 12 ? "one of " + string.Join(", ", names) : $"a {type.Name} name";
        }
        if (type == typeof(Color)) return "a colour \"#rrggbb\" or \"#rrggbbaa\"";
        if (IsInteger(type)) return "a whole number";
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return "a number";
        if (type == typeof(Vector2)) return "[x, y]";
        if (type == typeof(Vector3)) return "[x, y] or [x, y, z]";
        if (type == typeof(Vector4)) return "[x, y, z, w]";
        return $"a {TypeLabel(type)}";
    }

    /// <summary>
    /// Gives the runtime name, so an int field is reported as Int32.
    /// </summary>
    private static string TypeLabel(Type t) => t.Name;

    /// <summary>
    /// The null arm must stand before the scalar one, since a null is a scalar too and would
    /// otherwise be shown as an empty quoted text.
    /// </summary>
    private static string Describe(YamlNode v) => v switch
    {
        YamlMappingNode => "a mapping",
        YamlSequenceNode => "a list",
        _ when IsNull(v) => "null",
        YamlScalarNode s => $"'{Shorten(s.Value)}'",
        _ => "something else",
    };

    // A value pasted whole into a message could be megabytes long; its start shows what it is.
    private static string? Shorten(string? s) => s is { Length: > 60 } ? s[..60] + "…" : s;

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write 'throw Fail(...)', which
    /// also works after ?? and in a switch arm and lets the compiler see that the path ends there.
    /// </summary>
    private AssetFormatException Fail(YamlNode at, string what) =>
        new(file, (int)at.Start.Line, (int)at.Start.Column, what);
}
