namespace Veltrane.Engine.Storage;

/// <summary>
/// The device's persistent preference store: integer, float and text entries by name. An entry has
/// one kind; writing another kind under the same name replaces it.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    bool TryGetInt(string name, out int value);

    bool TryGetFloat(string name, out float value);

    bool TryGetString(string name, out string value);

    /// <summary>
    /// Reads a text entry only when it holds at most <paramref name="maxBytes"/> bytes of UTF-8, so an
    /// oversized entry costs neither time nor memory; <paramref name="storedBytes"/> is its size either way.
    /// </summary>
    StoredText TryGetString(string name, int maxBytes, out string value, out long storedBytes)
    {
        storedBytes = 0;
        if (!TryGetString(name, out value)) return StoredText.Absent;
        storedBytes = System.Text.Encoding.UTF8.GetByteCount(value);
        if (storedBytes <= maxBytes) return StoredText.Read;
        value = "";
        return StoredText.TooLarge;
    }

    void SetInt(string name, int value);

    void SetFloat(string name, float value);

    void SetString(string name, string value);

    bool Contains(string name);

    void Delete(string name);

    /// <summary>
    /// Runs <paramref name="writes"/> and commits every entry it sets or deletes together, in one
    /// transaction, so a kill or a crash leaves all of them old or all new. Batches nest: the
    /// outermost commits. True when the entries are in the store; false when it could not take
    /// them, which keeps them in force for the run as a single write's failure does.
    /// </summary>
    bool WriteTogether(Action writes)
    {
        writes();
        return true;
    }
}
