namespace Core;

/// <summary>The kept state of one thing: small whole numbers by name ("filled": 1, "map": 2).</summary>
public sealed class KeptState
{
    /// <summary>The most values one thing may keep; a file naming more is not read.</summary>
    public const int MAX_VALUES = 16;

    private readonly List<KeyValuePair<string, int>> values = new(2);

    /// <summary>The values, in the order they were set.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Values => values;

    /// <summary>True when nothing is kept.</summary>
    public bool IsEmpty => values.Count == 0;

    /// <summary>Sets a value (replacing one of the same name).</summary>
    public void Set(string key, int value)
    {
        for (int i = 0; i < values.Count; i++)
        {
            if (values[i].Key != key) continue;
            values[i] = new(key, value);
            return;
        }
        values.Add(new(key, value));
    }

    /// <summary>Sets a yes/no value as 1 or 0.</summary>
    public void Set(string key, bool value) => Set(key, value ? 1 : 0);

    /// <summary>The value of the name, when kept.</summary>
    public bool TryGet(string key, out int value)
    {
        foreach (var (k, v) in values)
        {
            if (k != key) continue;
            value = v;
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>The yes/no value of the name, when kept.</summary>
    public bool TryGet(string key, out bool value)
    {
        bool found = TryGet(key, out int v);
        value = v != 0;
        return found;
    }

    /// <summary>Forgets every value.</summary>
    public void Clear() => values.Clear();
}
