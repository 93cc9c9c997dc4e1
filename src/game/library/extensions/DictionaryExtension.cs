namespace Library.Extensions;

/// <summary>Add-or-replace and get-or-default on maps.</summary>
public static class DictionaryExtension
{
    /// <summary>Sets the value under the key, replacing one that is there.</summary>
    public static void AddSafe<TKey, TValue>(this IDictionary<TKey, TValue> map, TKey key, TValue value) => map[key] = value;

    /// <summary>The value under the key, or <paramref name="defValue"/> when absent (nothing is added).</summary>
    public static TValue GetSafe<TKey, TValue>(this IDictionary<TKey, TValue> map, TKey key, TValue defValue) =>
        map.TryGetValue(key, out var v) ? v : defValue;
}
