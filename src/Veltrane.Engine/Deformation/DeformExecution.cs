namespace Veltrane.Engine.Deformation;

/// <summary>Where a deformable mesh does its per-frame work.</summary>
public enum DeformExecution
{
    /// <summary>Spread over the worker pool when the mesh is large enough and the machine has the cores.</summary>
    Auto,

    /// <summary>All on the calling thread.</summary>
    SingleThread,

    /// <summary>Always spread over the worker pool.</summary>
    Parallel,
}
