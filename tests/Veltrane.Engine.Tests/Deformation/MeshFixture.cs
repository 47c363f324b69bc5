using System.Numerics;
using Veltrane.Engine.Deformation;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Tests.Deformation;

/// <summary>A loaded headless scene with one deformable rounded cube and deformers under it.</summary>
internal sealed class MeshFixture
{
    public MeshFixture(int segments = 8, bool dynamic = true, DeformExecution execution = DeformExecution.SingleThread)
    {
        Host = new HeadlessHost();
        Shape = Host.Scene.CreateObject("Shape");
        Mesh = RoundedCube.Create(segments, dynamic: dynamic);
        Rest = (Vector3[])Mesh.Vertices.Clone();
        RestNormals = (Vector3[])Mesh.Normals.Clone();
        Shape.AddComponent(new MeshRenderer(Mesh, new Material("m", "shape")));
        Deform = Shape.AddComponent(new DeformableMesh { Execution = execution });
    }

    public HeadlessHost Host { get; }

    public SceneObject Shape { get; }

    public Mesh Mesh { get; }

    public Vector3[] Rest { get; }

    public Vector3[] RestNormals { get; }

    public DeformableMesh Deform { get; }

    /// <summary>Puts <paramref name="deformer"/> on an object of its own under the shape and lists it.</summary>
    public DeformerEntry Add(Deformer deformer, bool on = true, bool active = true)
    {
        var o = Shape.AddChild(deformer.GetType().Name);
        o.AddComponent(deformer);
        o.SetActive(active);
        return Deform.Add(deformer, on);
    }

    public MeshFixture Load()
    {
        Host.Load();
        return this;
    }

    /// <summary>Back at the rest positions, up to the last bit by which seam copies are joined.</summary>
    public bool AtRest()
    {
        for (var i = 0; i < Rest.Length; i++)
            if (Vector3.DistanceSquared(Mesh.Vertices[i], Rest[i]) > 1e-12f) return false;
        return true;
    }
}
