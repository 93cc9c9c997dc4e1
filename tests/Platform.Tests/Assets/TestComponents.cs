/*
 * Builds the component catalog that lets test scenes name the fixtures of this namespace beside
 * the platform's own types.
 */
using System.Reflection;
using Platform.Assets;
using Platform.Engine;

namespace Platform.Tests.Assets;

/// <summary>The catalog test scenes use: the platform's types and this folder's fixtures.</summary>
public static class TestComponents
{
    /// <summary>
    /// The namespace must match exactly, so Platform.Tests.Engine.Recorder stays unknown to scenes.
    /// Interfaces are kept because a reference may name one, as in !ref
    /// Suitcase#Platform.Tests.Assets.IMarked.
    /// </summary>
    private static readonly Type[] fixtures = typeof(TestComponents).Assembly.GetTypes()
        .Where(t => t.Namespace == typeof(TestComponents).Namespace && !t.ContainsGenericParameters
                    && (t.IsInterface || typeof(Component).IsAssignableFrom(t))
                    && t.GetCustomAttribute<System.Runtime.CompilerServices.CompilerGeneratedAttribute>() is null)
        .ToArray();

    public static ComponentCatalog Catalog() => new ComponentCatalog().Add(fixtures);
}
