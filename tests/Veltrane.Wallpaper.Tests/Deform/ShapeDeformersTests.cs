using System.Numerics;
using Veltrane.Engine.Deformation;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;
using Veltrane.Wallpaper.Look;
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
        var mesh = RoundedCube.Create(32);
        shape.AddComponent(new MeshRenderer(mesh, new Material("m", "shape")));
        var dm = shape.AddComponent(new DeformableMesh { MaxRadius = 1.6f, LimitKnee = 1.48f });
        var target = host.Scene.CreateObject("FingerTarget");
        target.Transform.Position = new Vector3(0.3f, 0.8f, -1.6f);
        var objects = ShapeDeformers.Create(shape, dm, target.Transform);
        host.Load();
        var rest = (Vector3[])mesh.Vertices.Clone();
        var sets = new List<int[]>();
        for (var i = 0; i < objects.Length; i++) sets.Add(new[] { i });
        sets.Add(new[] { AppManager.deformGroupDef.d1, AppManager.deformGroupDef.d2, AppManager.deformGroupDef.d3 });
        foreach (var g in AppManager.deformGroupDATA) sets.Add(new[] { g.d1, g.d2, g.d3 });
        foreach (var set in sets)
        {
            foreach (var i in set) { objects[i].SetActive(true); dm.Entries[i].Enabled = true; }
            float maxR = 0, minFold = 1, minArea = 9, minVol = 9, maxVol = 0, meanDisp = 0, maxDisp = 0;
            for (var k = 0; k < 80; k++)
            {
                dm.Apply(k * 0.37);
                var c = ShapeCheck.Of(mesh, rest);
                maxR = MathF.Max(maxR, c.MaxRadius); minFold = MathF.Min(minFold, c.MinFoldDot); minArea = MathF.Min(minArea, c.MinAreaRatio);
                minVol = MathF.Min(minVol, c.VolumeRatio); maxVol = MathF.Max(maxVol, c.VolumeRatio);
                float sum = 0; for (var j = 0; j < rest.Length; j++) { var d = (mesh.Vertices[j] - rest[j]).Length(); sum += d; maxDisp = MathF.Max(maxDisp, d); }
                meanDisp = MathF.Max(meanDisp, sum / rest.Length);
            }
            output.WriteLine($"{string.Join(",", set.Select(i => objects[i].Name)),-32} r {maxR:0.000} fold {minFold:0.000} area {minArea:0.000} vol {minVol:0.00}-{maxVol:0.00} mean {meanDisp:0.000} max {maxDisp:0.000}");
            foreach (var i in set) { objects[i].SetActive(false); dm.Entries[i].Enabled = false; }
        }
    }
}
