using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;

namespace Veltrane.Wallpaper.Settings.Actions;

/// <summary>Loads one string variable from the entry named after it; its initial value when there is none.</summary>
public sealed class LoadStringAction(KeyValueStore store, Log log) : LoadValueAction<string>(store, log, StoredKind.String);
