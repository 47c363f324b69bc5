using Xunit;

namespace Veltrane.App.Tests;

/// <summary>
/// The cases that share the display test.sh gives this project: they open raylib's one window in this
/// process, or drive a program's window on that display with keys, clicks and screen reads, so they
/// take turns. Every other case runs beside them (those with an X server of their own included).
/// </summary>
[CollectionDefinition(Name)]
public sealed class SharedDisplay
{
    public const string Name = "shared display";
}
