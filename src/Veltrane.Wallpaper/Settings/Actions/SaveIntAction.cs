using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;

namespace Veltrane.Wallpaper.Settings.Actions;

/// <summary>Stores the int it is given under the variable's name; the variable supplies only the key.</summary>
public sealed class SaveIntAction(KeyValueStore store, Log log) : SaveValueAction<int>(store, log, StoredKind.Int);
