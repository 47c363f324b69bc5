/*
 * Puts the rounded cube, a deformable mesh and the deformer objects into a headless host, so
 * benchmarks can call `Deform.Apply` without a window. A benchmark constructs it, turns deformers
 * on by name, then applies frames at rising times.
 */
using System.Numerics;
using Veltrane.Engine.Deformation;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.SceneSetup;

namespace Veltrane.Benchmarks;

/// <summary>The wallpaper's default shape with its tuned deformers, none on yet.</summary>
internal sealed class DeformScene
{
    public DeformScene(DeformExecution execution)
    {
        Host = new HeadlessHost();
        var shape = Host.Scene.CreateObject("Shape");
        Mesh = RoundedCube.Create();
        shape.AddComponent(new MeshRenderer(Mesh, new Material("Shape", "shape")));
        Deform = shape.AddComponent(new DeformableMesh { MaxRadius = ShapeDeformers.MaxRadius, LimitKnee = ShapeDeformers.LimitKnee, Execution = execution });
        var target = Host.Scene.CreateObject("FingerTarget");
        target.Transform.Position = new Vector3(0, 6, 0);
        Objects = ShapeDeformers.Create(shape, Deform, target.Transform);
        Host.Load();
    }

    public HeadlessHost Host { get; }

    public Mesh Mesh { get; }

    public DeformableMesh Deform { get; }

    public SceneObject[] Objects { get; }

    public void SwitchOn(params string[] names)
    {
        foreach (var name in names)
        {
            // `Objects[i]` and `Deform.Entries[i]` belong to the same deformer, so one index
            // switches both, and the two lists must keep the same order. An unknown name gives -1
            // and throws at the next line.
            var i = Array.FindIndex(Objects, o => o.Name == name);
            Objects[i].SetActive(true);
            Deform.Entries[i].Enabled = true;
        }
    }
}
