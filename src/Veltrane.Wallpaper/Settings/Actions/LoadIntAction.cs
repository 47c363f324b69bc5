using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;

namespace Veltrane.Wallpaper.Settings.Actions;

/// <summary>Loads one int variable from the entry named after it; its initial value when there is none.</summary>
public sealed class LoadIntAction(KeyValueStore store, Log log) : LoadValueAction<int>(store, log, StoredKind.Int);
