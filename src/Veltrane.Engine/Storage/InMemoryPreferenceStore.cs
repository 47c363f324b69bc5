/*
 * Keeps all kinds of entry boxed in one dictionary, so a name holds a single value and a write of
 * another kind replaces it. The typed getters share TryGet, which checks the kind on reading.
 */
namespace Veltrane.Engine.Storage;

/// <summary>A preference store that lives as long as the process, for tests and for a store that cannot be opened.</summary>
public sealed class InMemoryPreferenceStore : IPreferenceStore
{
    /// <summary>
    /// Ordinal comparison: "Volume" and "volume" are two entries.
    /// </summary>
    private readonly Dictionary<string, object> _entries = new(StringComparer.Ordinal);

    public bool TryGetInt(string name, out int value) => TryGet(name, out value);

    public bool TryGetFloat(string name, out float value) => TryGet(name, out value);

    public bool TryGetString(string name, out string value) => TryGet(name, out value!);

    public void SetInt(string name, int value) => _entries[name] = value;

    public void SetFloat(string name, float value) => _entries[name] = value;

    public void SetString(string name, string value) => _entries[name] = value;

    public bool Contains(string name) => _entries.ContainsKey(name);

    public void Delete(string name) => _entries.Remove(name);

    public void Dispose() { }

    private bool TryGet<T>(string name, out T value)
    {
        // Unboxing needs the exact type: after SetInt("a", 5), TryGetFloat("a") returns false with
        // 0, without converting, though Contains("a") is true.
        if (_entries.TryGetValue(name, out var boxed) && boxed is T t)
        {
            value = t;
            return true;
        }
        value = default!;
        return false;
    }
}
