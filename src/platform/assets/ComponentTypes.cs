using System.Reflection;
using Platform.Engine;

namespace Platform.Assets;

/// <summary>
/// Component type names as scene files write them: the platform's own by short name ("BoxCollider"),
/// every other by full name ("Airport.IOBag"), looked up in the loaded assemblies. Only non-abstract
/// components with a public parameterless constructor can be added; reference types ("#Type" after a
/// <c>!ref</c>) may also be abstract components or interfaces.
/// </summary>
internal static class ComponentTypes
{
    private static readonly Lock gate = new();
    private static readonly Assembly platform = typeof(Component).Assembly;
    private static Dictionary<string, Type> addable = [];
    private static Dictionary<string, Type> referable = [];
    private static Dictionary<string, List<string>> byShortName = [];
    private static int scannedAssemblies = -1;
    private static bool referencesLoaded;

    /// <summary>The component type a file may add under this name, or null.</summary>
    public static Type? FindAddable(string name) => Find(name, () => addable);

    /// <summary>The type a !ref may name after '#': a component type (abstract too) or an interface, or null.</summary>
    public static Type? FindReferable(string name) => Find(name, () => referable);

    /// <summary>Full names of non-platform types with this short name, for a hint in an error.</summary>
    public static IReadOnlyList<string> FullNamesOf(string shortName)
    {
        lock (gate)
        {
            Rescan();
            return byShortName.TryGetValue(shortName, out var list) ? list : [];
        }
    }

    private static Type? Find(string name, Func<Dictionary<string, Type>> table)
    {
        lock (gate)
        {
            Rescan();
            if (table().TryGetValue(name, out var t)) return t;
            // Referenced assemblies load lazily: game code may not have been touched yet.
            if (referencesLoaded) return null;
            referencesLoaded = true;
            LoadReferencedAssemblies();
            Rescan();
            return table().TryGetValue(name, out t) ? t : null;
        }
    }

    private static void Rescan()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (assemblies.Length == scannedAssemblies) return;
        var add = new Dictionary<string, Type>(StringComparer.Ordinal);
        var refs = new Dictionary<string, Type>(StringComparer.Ordinal);
        var shorts = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var a in assemblies)
        {
            if (a.IsDynamic || IsFramework(a.GetName())) continue;
            foreach (var t in TypesOf(a))
            {
                bool component = typeof(Component).IsAssignableFrom(t) && t != typeof(Component);
                if (t.ContainsGenericParameters || !(component || t.IsInterface) || t.FullName is null) continue;
                bool own = a == platform;
                var names = own ? new[] { t.Name, t.FullName } : new[] { t.FullName, t.FullName.Replace('+', '.') };
                bool canAdd = component && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null;
                foreach (var n in names)
                {
                    if (canAdd) add.TryAdd(n, t);
                    refs.TryAdd(n, t);
                }
                if (!own)
                {
                    if (!shorts.TryGetValue(t.Name, out var list)) shorts[t.Name] = list = [];
                    list.Add(t.FullName.Replace('+', '.'));
                }
            }
        }
        addable = add;
        referable = refs;
        byShortName = shorts;
        scannedAssemblies = assemblies.Length;
    }

    private static IEnumerable<Type> TypesOf(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }

    private static void LoadReferencedAssemblies()
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic));
        foreach (var a in queue) seen.Add(a.GetName().Name ?? "");
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            if (IsFramework(a.GetName())) continue;
            foreach (var r in a.GetReferencedAssemblies())
            {
                if (IsFramework(r) || !seen.Add(r.Name ?? "")) continue;
                try { queue.Enqueue(Assembly.Load(r)); }
                catch (Exception e) when (e is IOException or BadImageFormatException) { }
            }
        }
    }

    private static bool IsFramework(AssemblyName name)
    {
        var n = name.Name ?? "";
        return n is "System" or "mscorlib" or "netstandard" or "YamlDotNet"
            || n.StartsWith("System.", StringComparison.Ordinal)
            || n.StartsWith("Microsoft.", StringComparison.Ordinal)
            || n.StartsWith("xunit", StringComparison.OrdinalIgnoreCase)
            || n.StartsWith("testhost", StringComparison.OrdinalIgnoreCase);
    }
}
