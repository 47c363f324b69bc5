using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Storage;

namespace Veltrane.Wallpaper.Settings.Actions;

/// <summary>Loads one colour variable from the entry named after it; its initial value when there is none.</summary>
public sealed class LoadColorAction(KeyValueStore store, Log log) : LoadValueAction<Color>(store, log, StoredKind.Color);
