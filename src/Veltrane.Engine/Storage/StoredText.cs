namespace Veltrane.Engine.Storage;

/// <summary>What a size-limited read of a text entry found.</summary>
public enum StoredText
{
    /// <summary>No text entry of that name.</summary>
    Absent,

    /// <summary>The text was read.</summary>
    Read,

    /// <summary>The entry holds more than the limit; it was left unread, and stays in the store.</summary>
    TooLarge,
}
