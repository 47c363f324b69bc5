using Xunit;

namespace Veltrane.App.Tests;

/// <summary>
/// The cases that take turns: those that share the display test.sh gives this project (they open
/// raylib's one window in this process, or drive a program's window on that display with keys, clicks
/// and screen reads), and those that time a wallpaper process of their own (its CPU while paused, its
/// first frame after a wake), which a busy neighbour would slow. Every other case runs beside them.
/// The packaging tests take turns too, their publish and packing being such a neighbour, and share
/// one published program.
/// </summary>
[CollectionDefinition(Name)]
public sealed class OneAtATime : ICollectionFixture<Packaging.PublishedProgram>
{
    public const string Name = "one at a time";
}
