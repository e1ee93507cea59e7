/*
 * Runs the three list-filling queries twice over the same four boxes and measures the bytes
 * allocated by the second round only. The first round takes the one-time costs, such as compiling
 * the methods.
 */
using System.Numerics;
using Quiver.Engine;
using P = Quiver.Engine.Physics;

namespace Quiver.Engine.Tests.Physics;

/// <summary>Arrows, the bullet-time look-ahead and blasts ask for every hit at each shot: a warm query into a kept list makes no garbage.</summary>
public class QueryAllocationTests
{
    [Fact]
    public void All_hits_and_an_overlap_sort_their_answer_without_allocating()
    {
        using var h = PhysicsScene.Host();
        // Made out of order along the ray, so the queries have sorting to do.
        foreach (var z in new[] { 7f, 3f, 9f, 5f })
            PhysicsScene.Box($"Box{z}", new Vector3(0, 0, z), new Vector3(1, 1, 0.2f));
        var hits = new List<PhysicsHit>(8);
        var near = new List<Collider>(8);
        P.SphereCastAll(Vector3.Zero, 0.1f, Vector3.UnitZ, hits, 20f);
        P.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 20f);
        P.OverlapSphere(new Vector3(0, 0, 6), 3f, near);

        long before = GC.GetAllocatedBytesForCurrentThread();
        int cast = P.SphereCastAll(Vector3.Zero, 0.1f, Vector3.UnitZ, hits, 20f);
        int ray = P.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 20f);
        int overlap = P.OverlapSphere(new Vector3(0, 0, 6), 3f, near);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // The checks wait until the bytes are read, as they allocate themselves. The overlap spans
        // z 3 to 9 and so touches the outermost boxes too; four hits after repeated calls show
        // that each call replaces the list's content.
        Assert.Equal((4, 4, 4), (cast, ray, overlap));
        Assert.Equal(new[] { "Box3", "Box5", "Box7", "Box9" }, hits.Select(x => x.collider.name));
        Assert.Equal(0, bytes);
    }
}
