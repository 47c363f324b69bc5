using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;

namespace Veltrane.Wallpaper.Settings.Actions;

/// <summary>Loads one bool variable from the entry named after it; its initial value when there is none.</summary>
public sealed class LoadBoolAction(KeyValueStore store, Log log) : LoadValueAction<bool>(store, log, StoredKind.Bool);
