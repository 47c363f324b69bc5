namespace Veltrane.Engine.Storage;

/// <summary>The file at the store's path is not a preference store that can be read.</summary>
public sealed class PreferenceStoreUnreadableException : Exception
{
    public PreferenceStoreUnreadableException(string reason, Exception? inner = null) : base(reason, inner) { }
}
