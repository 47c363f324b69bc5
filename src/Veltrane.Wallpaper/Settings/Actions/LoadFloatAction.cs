using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;

namespace Veltrane.Wallpaper.Settings.Actions;

/// <summary>Loads one float variable from the entry named after it; its initial value when there is none.</summary>
public sealed class LoadFloatAction(KeyValueStore store, Log log) : LoadValueAction<float>(store, log, StoredKind.Float);
