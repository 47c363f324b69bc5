using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Interface;

/// <summary>
/// Keeps the keyboard focus inside its object while it is shown: of several shown scopes the last in
/// drawing order (the one on top) holds the focus.
/// </summary>
public sealed class FocusScope : Component
{
}
