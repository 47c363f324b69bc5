namespace Veltrane.Engine.Storage;

/// <summary>The store was written in a later format than this build knows; it is left as it is.</summary>
public sealed class PreferenceStoreTooNewException : Exception
{
    public PreferenceStoreTooNewException(string path, int version)
        : base($"{path} has format {version}; this build reads format {SqlitePreferenceStore.FormatVersion}") =>
        Version = version;

    public int Version { get; }
}
