using Veltrane.Engine.Logging;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Variables;

namespace Veltrane.Wallpaper.Settings.Actions;

/// <summary>
/// The value kinds the store keeps, one row each: how the store reads and writes the kind and the words
/// the persistence actions' log lines name it by. Lists of mixed kinds find their row by the value's type.
/// </summary>
internal abstract class StoredKind
{
    public static readonly StoredKind<bool> Bool = new("bool", "c:", "Bool", (s, n, d) => s.Load(n, d), (s, n, v) => s.Save(n, v));
    public static readonly StoredKind<int> Int = new("int", "c:", "Int", (s, n, d) => s.Load(n, d), (s, n, v) => s.Save(n, v));
    public static readonly StoredKind<float> Float = new("Float", "c:", "Float", (s, n, d) => s.Load(n, d), (s, n, v) => s.Save(n, v));
    public static readonly StoredKind<string> String = new("String", "c:", "String", (s, n, d) => s.Load(n, d), (s, n, v) => s.Save(n, v));
    public static readonly StoredKind<Color> Color = new("COLOR", "set :", "COLOR", (s, n, d) => s.Load(n, d), (s, n, v) => s.Save(n, v));

    private static readonly Dictionary<Type, StoredKind> ByType = new()
    {
        [typeof(bool)] = Bool,
        [typeof(int)] = Int,
        [typeof(float)] = Float,
        [typeof(string)] = String,
        [typeof(Color)] = Color,
    };

    /// <summary>The row of <typeparamref name="T"/>; a kind the store does not keep has none.</summary>
    public static StoredKind<T> Of<T>() =>
        ByType.TryGetValue(typeof(T), out var kind) ? (StoredKind<T>)kind
        : throw new NotSupportedException($"The store keeps no {typeof(T).Name} values.");

    /// <summary>The row of the variable's kind; none for an empty entry or a kind the store does not keep.</summary>
    public static StoredKind? Of(ITrackedVariable? variable) =>
        variable is not null && ByType.TryGetValue(variable.ValueType, out var kind) ? kind : null;

    /// <summary>Loads a variable of this kind as an entry of a list ("*LOAD ..." lines).</summary>
    public abstract void LoadListed(ITrackedVariable variable, Engine.Storage.KeyValueStore store, Log log, bool debug, bool force);

    /// <summary>Returns a variable of this kind to its initial value ("*RESET ..." lines).</summary>
    public abstract void Reset(ITrackedVariable variable, Log log, bool debug, bool force);
}
