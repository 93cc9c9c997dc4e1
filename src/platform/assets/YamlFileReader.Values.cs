/*
 * Converts a YAML node into a value of a given .NET type, for setting serialised fields. Convert
 * picks the case by type and calls itself for list and array elements, and through Record for
 * nested fields, lengthening the "what" path so that errors name the exact spot. Assets are loaded
 * by path, and node or component references are looked up by FindPath among the roots, so the
 * nodes they name must already be there. Malformed values throw, while a well-formed reference
 * whose target is missing is logged and becomes null.
 */
using System.Collections;
using System.Numerics;
using Platform.Engine;
using YamlDotNet.RepresentationModel;

namespace Platform.Assets;

// Field values: every shape a scene file may give a serialised field.
internal sealed partial class YamlFileReader
{
    /// <summary>
    /// The order of the tests matters: references come first because they handle null and the tag
    /// themselves, and null is settled before any typed reading. The current value is used only by
    /// Record, which fills it in place of a new one.
    /// </summary>
    private object? Convert(YamlNode v, Type type, object? current, string what)
    {
        bool isRef = false;
        // An explicit tag other than RefTag is refused, even a standard one such as !!str.
        if (!v.Tag.IsEmpty && !v.Tag.IsNonSpecific)
        {
            if (v.Tag.Value != RefTag) throw Fail(v, $"{what}: unknown tag '{v.Tag.Value}'");
            isRef = true;
        }
        if (type == typeof(Node) || typeof(Component).IsAssignableFrom(type)) return Reference(v, type, what, isRef);
        if (isRef) throw Fail(v, $"{what}: !ref fits only a node or component field, not {TypeLabel(type)}");

        if (IsNull(v))
        {
            // Classes and nullable value types accept null; a plain int or Vector2 field gets the
            // error below.
            if (!type.IsValueType || Nullable.GetUnderlyingType(type) is not null) return null;
            throw Fail(v, $"{what}: expected {Shape(type)}, got null");
        }
        // Unwrapped only after the null test, so an int? field takes null and otherwise reads as
        // an int.
        type = Nullable.GetUnderlyingType(type) ?? type;

        if (type == typeof(string)) return Text(v, what);
        if (type == typeof(bool)) return Bool(v, what);
        if (type == typeof(char))
        {
            var s = Text(v, what);
            return s.Length == 1 ? s[0] : throw Fail(v, $"{what}: expected one character, got '{s}'");
        }
        if (type.IsEnum) return EnumValue(v, type, what);
        if (IsInteger(type)) return Integer(v, type, what);
        if (type == typeof(float)) return Float(v, what);
        if (type == typeof(double)) return Number(v, what);
        if (type == typeof(decimal)) return Decimal(v, what);
        if (type == typeof(Vector2))
        {
            var n = Numbers(v, what, 2, 2, "[x, y]");
            return new Vector2(n[0], n[1]);
        }
        if (type == typeof(Vector3)) return Vector3Of(v, what, 0f);
        if (type == typeof(Vector4))
        {
            var n = Numbers(v, what, 4, 4, "[x, y, z, w]");
            return new Vector4(n[0], n[1], n[2], n[3]);
        }
        if (type == typeof(Color))
        {
            var s = v is YamlScalarNode ? Text(v, what) : null;
            if (s is not null && Color.TryParse(s, out var color)) return color;
            throw Fail(v, $"{what}: expected {Shape(type)}, got {Describe(v)}");
        }
        // Tested before arrays, lists and serialisable types, so an asset type is always given by
        // path and never written inline.
        if (typeof(IAsset).IsAssignableFrom(type)) return Asset(v, type, what);
        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            var items = Sequence(v, what, "a list").Children;
            var array = Array.CreateInstance(elementType, items.Count);
            // Elements get no current value, so a record in a list starts from a new instance and
            // not from what the field held before. The index goes into the error path, as in
            // "waves[2]".
            for (int i = 0; i < items.Count; i++) array.SetValue(Convert(items[i], elementType, null, $"{what}[{i}]"), i);
            return array;
        }
        // Matches List<T> itself only; a type derived from it falls through to the checks below.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var items = Sequence(v, what, "a list").Children;
            var list = (IList)Activator.CreateInstance(type)!;
            for (int i = 0; i < items.Count; i++) list.Add(Convert(items[i], elementType, null, $"{what}[{i}]"));
            return list;
        }
        if (SerializedFields.IsSerializable(type)) return Record(v, type, current, what);
        throw Fail(v, $"{what}: a {TypeLabel(type)} cannot be set from a file");
    }

    // A [Serializable] class or struct: the listed fields are set on the current value (or a new one).
    private object Record(YamlNode v, Type type, object? current, string what)
    {
        var map = Mapping(v, what, $"a mapping of {TypeLabel(type)} fields");
        // Fields the file does not list keep the values of the current object. Without one, a
        // class needs a public parameterless constructor here.
        var target = current ?? Activator.CreateInstance(type)!;
        foreach (var (k, fv) in map.Children)
        {
            var key = KeyName(k);
            var field = SerializedFields.Find(type, key) ?? throw Fail(k, $"unknown field '{key}' on {TypeLabel(type)}");
            // Passing the field's present value down lets a nested record be changed in part as
            // well.
            field.SetValue(target, Convert(fv, field.FieldType, field.GetValue(target), $"{what}.{key}"));
        }
        // A value whose fields only make sense together (a method named on a component) is checked whole.
        if (target is ICheckedRecord checkedRecord && checkedRecord.Problem() is { } problem) throw Fail(v, $"{what}: {problem}");
        // For a struct, target is a boxed copy, so the changes reach the owner only when the
        // caller stores this result, as the SetValue call above does for nested records.
        return target;
    }

    /// <summary>
    /// Null never arrives here, since Convert has already returned or thrown for it. The path and
    /// the loader are checked first so that those errors carry this node's place.
    /// </summary>
    private IAsset? Asset(YamlNode v, Type type, string what)
    {
        if (v is not YamlScalarNode) throw Fail(v, $"{what}: expected a resource path, got {Describe(v)}");
        var path = Text(v, what);
        if (!Resources.CheckPath(path, out var error)) throw Fail(v, $"{what}: {error}");
        if (!resources.CanLoad(type)) throw Fail(v, $"{what}: no loader for {TypeLabel(type)} assets");
        return resources.Load(type, path);
    }

    /// <summary>
    /// A reference that is written wrongly throws; one that is well formed but finds no node or
    /// component goes through Missing and gives null.
    /// </summary>
    private object? Reference(YamlNode v, Type type, string what, bool isRef)
    {
        string form = type == typeof(Node) ? "!ref Path/To/Node" : "!ref Path/To/Node or !ref Path/To/Node#Type";
        if (!isRef)
        {
            if (IsNull(v)) return null;
            throw Fail(v, $"{what}: expected {form}, got {Describe(v)}");
        }
        if (v is not YamlScalarNode { Value: { } text } || string.IsNullOrWhiteSpace(text))
            throw Fail(v, $"{what}: expected {form}, got an empty !ref");
        text = text.Trim();
        // "Car/Wheel#Spring" splits into the path "Car/Wheel" and the type name "Spring". Without
        // a '#' the type name is null, which the code below tells apart from an empty one.
        int hash = text.IndexOf('#');
        string path = hash < 0 ? text : text[..hash];
        string? typeName = hash < 0 ? null : text[(hash + 1)..];
        var target = FindPath(path);
        if (target is null) return Missing(v, $"{what}: !ref '{text}': no node at '{path}'");

        if (type == typeof(Node))
        {
            if (typeName is not null) throw Fail(v, $"{what}: !ref '{text}': a node field takes no '#Type'");
            return target;
        }
        if (typeName is null)
        {
            return target.GetComponent(type)
                ?? Missing(v, $"{what}: !ref '{text}': no {TypeLabel(type)} on '{path}'");
        }
        var named = resources.Components.FindReferable(typeName) ?? throw Fail(v, $"{what}: !ref '{text}': {UnknownType(typeName)}");
        // Remembers a component that has the named type but does not fit the field, to tell "not
        // there" from "wrong type" after the loop. The search goes on past it because a later
        // component may satisfy both.
        Component? anyNamed = null;
        foreach (var c in target.Components)
        {
            if (!named.IsInstanceOfType(c)) continue;
            if (type.IsInstanceOfType(c)) return c;
            anyNamed ??= c;
        }
        if (anyNamed is null) return Missing(v, $"{what}: !ref '{text}': no {typeName} on '{path}'");
        throw Fail(v, $"{what}: !ref '{text}': the {typeName} on '{path}' is not a {TypeLabel(type)}");
    }

    // A reference whose target is missing leaves the field empty and says so: the rest of the scene still
    // loads, and the component that needed it reports what it does without it.
    private object? Missing(YamlNode at, string what)
    {
        world.Log.Error($"{file}:{at.Start.Line}:{at.Start.Column}: {what}; the field is left empty");
        return null;
    }

    // The first part names a root node (in a template: the template's own root).
    private Node? FindPath(string path)
    {
        var parts = path.Split('/');
        // An empty path, a leading slash or a doubled one matches nothing, so the caller reports a
        // missing node.
        if (parts.Any(p => p.Length == 0)) return null;
        // Roots may share a name: for "Car/Wheel", a first Car without a Wheel is passed over and
        // the next Car is tried.
        foreach (var r in roots)
        {
            if (r.Name != parts[0]) continue;
            // A single part is the root itself; otherwise the rest is joined again and searched
            // below it, so "Car/Wheel/Bolt" asks Car for "Wheel/Bolt".
            var n = parts.Length == 1 ? r : r.Find(string.Join('/', parts, 1, parts.Length - 1));
            if (n is not null) return n;
        }
        return null;
    }
}
