using System.Globalization;
using System.Reflection;
using Platform.Assets;
using Platform.Engine;

namespace Platform.UI;

/// <summary>
/// A call a scene file binds to a button's click or a toggle's change: the public method <see cref="method"/>
/// of the component <see cref="target"/>, with no parameter, or one parameter given by <see cref="argument"/>
/// (a string, a whole number, a number or true / false), or a bool a toggle fills with its new state. The
/// loader refuses a method the component does not have, as it refuses an unknown field.
/// </summary>
[Serializable]
public sealed class ClickBinding : ICheckedRecord
{
    private static readonly Type[] ArgumentTypes = [typeof(string), typeof(int), typeof(float), typeof(bool)];

    /// <summary>The component whose method is called.</summary>
    public Component? target;

    /// <summary>The method's name.</summary>
    public string method = "";

    /// <summary>The argument for a method with one parameter, as text; none for a toggle's bool.</summary>
    public string? argument;

    private MethodInfo? found;
    private object?[]? fixedArgs;

    /// <summary>
    /// Calls the method; <paramref name="value"/> is what a toggle passes to a bool parameter without an
    /// argument. False, with a log line, when the binding cannot be called; what the method throws is passed on.
    /// </summary>
    public bool Invoke(bool value = false)
    {
        if (target is null || target.IsDestroyed) return false;
        if (found is null && Problem() is { } problem)
        {
            target.World.Log.Error($"click binding {target.GetType().Name}.{method}: {problem}", target.Node);
            return false;
        }
        var args = fixedArgs ?? (found!.GetParameters().Length == 0 ? [] : [value]);
        try
        {
            found!.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
        return true;
    }

    /// <inheritdoc/>
    string? ICheckedRecord.Problem() => Problem();

    private string? Problem()
    {
        if (string.IsNullOrWhiteSpace(method)) return "the binding names no method";
        if (target is null) return null; // a missing !ref target is already reported and leaves the call out
        var type = target.GetType();
        var candidates = type.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == method && !m.IsGenericMethod).ToArray();
        if (candidates.Length == 0) return $"{type.Name} has no public method '{method}'";
        foreach (var m in candidates.OrderBy(m => m.GetParameters().Length))
        {
            var ps = m.GetParameters();
            if (ps.Length == 0 && argument is null)
            {
                (found, fixedArgs) = (m, []);
                return null;
            }
            if (ps.Length != 1 || !ArgumentTypes.Contains(ps[0].ParameterType)) continue;
            if (argument is null)
            {
                if (ps[0].ParameterType != typeof(bool)) continue;
                (found, fixedArgs) = (m, null);
                return null;
            }
            if (Parse(argument, ps[0].ParameterType) is { } parsed)
            {
                (found, fixedArgs) = (m, [parsed]);
                return null;
            }
        }
        return argument is null
            ? $"{type.Name}.{method} needs an argument (it takes no call without one)"
            : $"{type.Name}.{method} takes no argument '{argument}'";
    }

    private static object? Parse(string text, Type type)
    {
        if (type == typeof(string)) return text;
        if (type == typeof(int)) return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : null;
        if (type == typeof(float))
            return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : null;
        return text switch { "true" => true, "false" => false, _ => null };
    }
}
