using System.Numerics;
using Quiver.Desktop.Rendering;
using Quiver.Desktop.Tests.Gallery;
using Quiver.Engine;

namespace Quiver.Desktop.Tests;

/// <summary>
/// The lit batch lights each face at its corners: triangles of one flat face may share
/// corners, but a corner never carries another face's direction.
/// </summary>
public class FaceCornerTests
{
    // corners a shape needs when only faces of one direction share: a box's six sides four each,
    // a ground plane in cells one flat face; round shapes fewer than three a triangle
    [Theory]
    [InlineData(PrimitiveShape.Box, 1f, 1f, 1f, 24)]
    [InlineData(PrimitiveShape.Box, 40f, 2f, 60f, -1)]
    [InlineData(PrimitiveShape.Plane, 40f, 1f, 60f, -1)]
    [InlineData(PrimitiveShape.Cylinder, 1f, 2f, 1f, -1)]
    [InlineData(PrimitiveShape.Cone, 3f, 4f, 3f, -1)]
    [InlineData(PrimitiveShape.Sphere, 1f, 1f, 1f, -1)]
    [InlineData(PrimitiveShape.Capsule, 0.5f, 2f, 0.5f, -1)]
    public void Every_corner_carries_its_own_faces_direction_and_flat_faces_share_them(PrimitiveShape shape, float sx, float sy, float sz, int expectCorners)
    {
        using var host = new HeadlessHost();
        var r = GalleryScene.Mesh("thing", shape, new Vector3(3, 1, 7), new Vector3(sx, sy, sz), "#808080");
        r.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, -0.3f);
        using var meshes = new PrimitiveMeshes();
        var (pos, nrm, count, idx) = new FaceVertexCache(meshes).Get(r);

        Assert.Equal(0, idx.Length % 3);
        for (int k = 0; k < idx.Length; k += 3)
        {
            Vector3 a = pos[idx[k]], b = pos[idx[k + 1]], c = pos[idx[k + 2]];
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) continue;
            n = Vector3.Normalize(n);
            for (int j = 0; j < 3; j++)
                Assert.True(Vector3.Dot(nrm[idx[k + j]], n) > 0.9999f, $"triangle {k / 3} corner {j}: {nrm[idx[k + j]]} on a face facing {n}");
        }
        Assert.InRange(count, 1, idx.Length);
        if (expectCorners > 0) Assert.Equal(expectCorners, count);
        else Assert.True(count < idx.Length, $"{count} corners for {idx.Length / 3} triangles: no face shares any");
        // a plane in cells is one face: its corners are the grid's
        if (shape == PrimitiveShape.Plane) Assert.True(count * 3 < idx.Length, $"{count} corners for {idx.Length / 3} triangles");
    }
}
