/*
 * Reduces a deformed mesh to four numbers by walking its triangles once and comparing each with
 * the same triangle at rest. The radius shows how far the surface reaches from the origin, the
 * fold and area values show the worst single triangle, and the volume shows the whole.
 */
using System.Numerics;
using Veltrane.Engine.Rendering;

namespace Veltrane.Wallpaper.Tests.Deform;

/// <summary>Measures of a deformed mesh that tell a readable shape from a torn or inverted one.</summary>
internal readonly record struct ShapeCheck(float MaxRadius, float MinFoldDot, float MinAreaRatio, float VolumeRatio)
{
    /// <summary>
    /// The rest array must match the mesh's vertices index for index, since one set of indices
    /// reads both.
    /// </summary>
    public static ShapeCheck Of(Mesh mesh, Vector3[] rest)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        var maxRadius = 0f;
        foreach (var p in v) maxRadius = MathF.Max(maxRadius, p.Length());
        var minFold = 1f;
        var minArea = float.MaxValue;
        double volume = 0, restVolume = 0;
        for (var t = 0; t < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            var cross = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            var restCross = Vector3.Cross(rest[b] - rest[a], rest[c] - rest[a]);
            var restArea = restCross.Length();
            // Triangles with almost no area at rest are left out, as dividing by it would give a
            // meaningless ratio.
            if (restArea > 1e-9f) minArea = MathF.Min(minArea, cross.Length() / restArea);
            // A collapsed triangle has no direction to compare with its normals; it shows in the
            // area ratio instead. The limit is 1e-9 squared.
            if (cross.LengthSquared() > 1e-18f)
            {
                var unit = Vector3.Normalize(cross);
                minFold = MathF.Min(minFold, MathF.Min(Vector3.Dot(unit, n[a]), MathF.Min(Vector3.Dot(unit, n[b]), Vector3.Dot(unit, n[c]))));
            }
            // Signed volume of the tetrahedron from the origin to the triangle. Over a closed
            // surface these add up to the enclosed volume, and a mesh turned inside out gives a
            // negative ratio.
            volume += Vector3.Dot(v[a], Vector3.Cross(v[b], v[c])) / 6.0;
            restVolume += Vector3.Dot(rest[a], Vector3.Cross(rest[b], rest[c])) / 6.0;
        }
        return new ShapeCheck(maxRadius, minFold, minArea, (float)(volume / restVolume));
    }

    public override string ToString() =>
        FormattableString.Invariant($"radius {MaxRadius:0.000}, fold {MinFoldDot:0.000}, area {MinAreaRatio:0.000}, volume {VolumeRatio:0.000}");
}
