using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Platform.Engine;

/// <summary>
/// Which fields of a component scene files may set and clones copy: public instance fields and fields
/// marked <see cref="SerializeFieldAttribute"/>, declared below <see cref="Component"/>, whose type is
/// serialisable (numbers, bool, string, enums, vectors, colours, assets, nodes, components, arrays and
/// lists of these, and [Serializable] classes of such fields). Other fields keep what the constructor made.
/// </summary>
public static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> cache = new();

    /// <summary>The serialised fields of a type, base class fields first.</summary>
    public static FieldInfo[] Of(Type type) => cache.GetOrAdd(type, Collect);

    /// <summary>The serialised field with the name, or null.</summary>
    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in Of(type))
            if (f.Name == name) return f;
        return null;
    }

    /// <summary>
    /// The field with the name inside one of the type's [InlineFields] fields, and that holder; null when the
    /// type has no such field.
    /// </summary>
    public static FieldInfo? FindInline(Type type, string name, out FieldInfo? holder)
    {
        foreach (var f in Of(type))
        {
            if (f.GetCustomAttribute<InlineFieldsAttribute>() is null) continue;
            if (Find(f.FieldType, name) is { } inner)
            {
                holder = f;
                return inner;
            }
        }
        holder = null;
        return null;
    }

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var result = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<')) continue;
                bool marked = f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() is not null;
                if (marked && IsSerializable(f.FieldType)) result.Add(f);
            }
        }
        return [.. result];
    }

    /// <summary>True when values of the type are kept in scene files and copied with clones.</summary>
    public static bool IsSerializable(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Color)) return true;
        if (typeof(IAsset).IsAssignableFrom(t) || t == typeof(Node) || typeof(Component).IsAssignableFrom(t)) return true;
        if (t.IsArray) return t.GetArrayRank() == 1 && IsSerializable(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsSerializable(t.GetGenericArguments()[0]);
#pragma warning disable SYSLIB0050 // [Serializable] is only read as a marker here, nothing is formatted
        bool marked = (t.Attributes & TypeAttributes.Serializable) != 0;
#pragma warning restore SYSLIB0050
        return marked && (t.IsValueType || t.IsClass && !typeof(Delegate).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null);
    }

    /// <summary>
    /// Copies a serialised value for a clone: node and component references found in <paramref name="map"/>
    /// are replaced by their copies, collections and [Serializable] objects are copied, assets are shared.
    /// </summary>
    public static object? CopyValue(object? value, Type type, IReadOnlyDictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case Node or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case IAsset or string:
                return value;
        }
        if (type.IsPrimitive || type.IsEnum || type.IsValueType && value.GetType().IsPrimitive) return value;
        if (value is Array array)
        {
            var elementType = type.IsArray ? type.GetElementType()! : array.GetType().GetElementType()!;
            var copy = Array.CreateInstance(elementType, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), elementType, map), i);
            return copy;
        }
        if (value is IList list && type.IsGenericType)
        {
            var elementType = type.GetGenericArguments()[0];
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (var item in list) copy.Add(CopyValue(item, elementType, map));
            return copy;
        }
        if (type.IsValueType) return value;
        var clone = Activator.CreateInstance(value.GetType())!;
        foreach (var f in Of(value.GetType())) f.SetValue(clone, CopyValue(f.GetValue(value), f.FieldType, map));
        return clone;
    }
}
