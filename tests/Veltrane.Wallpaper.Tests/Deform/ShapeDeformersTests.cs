using System.Numerics;
using Veltrane.Engine.Deformation;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Scene;
using Xunit.Abstractions;

namespace Veltrane.Wallpaper.Tests.Deform;

public class ShapeDeformersTests(ITestOutputHelper output)
{
    [Fact]
    public void Report()
    {
        var host = new HeadlessHost();
        var shape = host.Scene.CreateObject("Shape");
        var mesh = RoundedCube.Create(24);
        shape.AddComponent(new MeshRenderer(mesh, new Material("m", "shape")));
        var dm = shape.AddComponent(new DeformableMesh { MaxRadius = 1.6f, LimitKnee = 1.48f, Execution = DeformExecution.SingleThread });
        var target = host.Scene.CreateObject("FingerTarget");
        target.Transform.Position = new Vector3(0.3f, 0.8f, -1.6f);
        var objects = ShapeDeformers.Create(shape, dm, target.Transform);
        host.Load();
        var rest = (Vector3[])mesh.Vertices.Clone();
        for (var i = 0; i < objects.Length; i++)
        {
            objects[i].SetActive(true);
            dm.Entries[i].Enabled = true;
            var worst = new ShapeCheck(0, 1, float.MaxValue, 1);
            float minVol = 9, maxVol = 0, meanDisp = 0, maxDisp = 0;
            for (var k = 0; k < 60; k++)
            {
                dm.Apply(k * 0.37);
                var c = ShapeCheck.Of(mesh, rest);
                worst = new ShapeCheck(MathF.Max(worst.MaxRadius, c.MaxRadius), MathF.Min(worst.MinFoldDot, c.MinFoldDot), MathF.Min(worst.MinAreaRatio, c.MinAreaRatio), 1);
                minVol = MathF.Min(minVol, c.VolumeRatio); maxVol = MathF.Max(maxVol, c.VolumeRatio);
                float sum = 0; for (var j = 0; j < rest.Length; j++) { var d = (mesh.Vertices[j] - rest[j]).Length(); sum += d; maxDisp = MathF.Max(maxDisp, d); }
                meanDisp = MathF.Max(meanDisp, sum / rest.Length);
            }
            output.WriteLine($"{i,2} {objects[i].Name,-12} {worst} vol {minVol:0.00}-{maxVol:0.00} mean {meanDisp:0.000} max {maxDisp:0.000}");
            objects[i].SetActive(false);
            dm.Entries[i].Enabled = false;
        }
    }
}
