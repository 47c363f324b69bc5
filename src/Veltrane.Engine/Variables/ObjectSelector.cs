using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Variables;

/// <summary>A function asset mapping a scene object to a scene object.</summary>
public sealed class ObjectSelector
{
    private readonly Func<SceneObject, SceneObject> _select;

    public ObjectSelector(Func<SceneObject, SceneObject> select) => _select = select;

    public SceneObject Select(SceneObject source) => _select(source);

    /// <summary>The object's parent, or the object itself at the top.</summary>
    public static ObjectSelector Parent { get; } = new(o => o.Parent ?? o);
}
