using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Storage;

namespace Veltrane.Wallpaper.Settings.Actions;

/// <summary>Stores the colour it is given under the variable's name; the variable supplies only the key.</summary>
public sealed class SaveColorAction(KeyValueStore store, Log log) : SaveValueAction<Color>(store, log, StoredKind.Color);
