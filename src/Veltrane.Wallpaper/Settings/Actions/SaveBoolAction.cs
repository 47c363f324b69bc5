using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;

namespace Veltrane.Wallpaper.Settings.Actions;

/// <summary>Stores the bool it is given under the variable's name; the variable supplies only the key.</summary>
public sealed class SaveBoolAction(KeyValueStore store, Log log) : SaveValueAction<bool>(store, log, StoredKind.Bool);
