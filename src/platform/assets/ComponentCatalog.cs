using Platform.Engine;

namespace Platform.Assets;

/// <summary>
/// The component types scene files of one set of resources may name: the platform's own by short name
/// ("BoxCollider") and full name, every other by full name ("Airport.IOBag"), as its assembly registers
/// them with <see cref="Add"/>. Only non-abstract components with a public parameterless constructor can be
/// added; a <c>!ref</c>'s "#Type" may also name an abstract component or a registered interface.
/// </summary>
public sealed class ComponentCatalog
{
    private readonly Dictionary<string, Type> addable = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> referable = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> byShortName = new(StringComparer.Ordinal);
    private readonly HashSet<Type> types = [];

    /// <summary>A catalog of the platform's own types.</summary>
    public ComponentCatalog()
    {
        foreach (var t in PlatformComponents.All) Register(t, shortName: true);
    }

    /// <summary>Every type registered so far.</summary>
    public IReadOnlyCollection<Type> Types => types;

    /// <summary>Registers an assembly's list of component types and interfaces; returns the catalog.</summary>
    public ComponentCatalog Add(IEnumerable<Type> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (var t in list) Register(t, shortName: false);
        return this;
    }

    /// <summary>The component type a file may add under this name, or null.</summary>
    public Type? FindAddable(string name) => addable.GetValueOrDefault(name);

    /// <summary>The type a !ref may name after '#': a component type (abstract too) or an interface, or null.</summary>
    public Type? FindReferable(string name) => referable.GetValueOrDefault(name);

    /// <summary>Full names of registered non-platform types with this short name, for a hint in an error.</summary>
    public IReadOnlyList<string> FullNamesOf(string shortName) =>
        byShortName.TryGetValue(shortName, out var list) ? list : [];

    private void Register(Type t, bool shortName)
    {
        bool component = typeof(Component).IsAssignableFrom(t) && t != typeof(Component);
        if (t.ContainsGenericParameters || !(component || t.IsInterface) || t.FullName is null)
            throw new ArgumentException($"{t} is neither a component type nor an interface", nameof(t));
        if (!types.Add(t)) return;
        string dotted = t.FullName.Replace('+', '.');
        string[] names = shortName ? [t.Name, t.FullName] : [t.FullName, dotted];
        bool canAdd = component && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null;
        foreach (var n in names)
        {
            if (canAdd) addable.TryAdd(n, t);
            referable.TryAdd(n, t);
        }
        if (shortName) return;
        if (!byShortName.TryGetValue(t.Name, out var same)) byShortName[t.Name] = same = [];
        if (!same.Contains(dotted)) same.Add(dotted);
    }
}
