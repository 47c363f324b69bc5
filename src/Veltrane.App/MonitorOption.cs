namespace Veltrane.App;

/// <summary><c>--monitor</c>: one monitor by its number (null for the primary), or every monitor.</summary>
internal readonly record struct MonitorOption(int? Index, bool All);
