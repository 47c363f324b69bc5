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

    void SetInt(string name, int value);

    void SetFloat(string name, float value);

    void SetString(string name, string value);

    bool Contains(string name);

    void Delete(string name);
}
