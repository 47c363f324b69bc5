using Veltrane.Engine.Logging;
using Veltrane.Engine.Storage;

namespace Veltrane.Wallpaper.Settings.Actions;

/// <summary>Stores the float it is given under the variable's name; the variable supplies only the key.</summary>
public sealed class SaveFloatAction(KeyValueStore store, Log log) : SaveValueAction<float>(store, log, StoredKind.Float);
