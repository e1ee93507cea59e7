/*
 * Counts the bytes this thread allocates while a tree of seven objects, three levels deep, is
 * switched off and on fifty times through its root. The root and its children carry a component
 * with a per-frame call, so switching affects components as well as bare objects.
 */
using Quiver.Engine;
using Quiver.Engine.Tests.Diagnostics;

namespace Quiver.Engine.Tests.Objects;

/// <summary>Objects are switched on and off all through play (effects, panels, limbs); that makes no garbage.</summary>
public class ActivationAllocationTests
{
    [Fact]
    public void Switching_a_tree_of_objects_off_and_on_again_allocates_nothing()
    {
        using var h = new HeadlessHost();
        h.World.MakeCurrent();
        var root = new SceneObject("Root");
        for (int i = 0; i < 3; i++)
        {
            var child = new SceneObject("Child" + i);
            child.transform.SetParent(root.transform, worldPositionStays: false);
            child.AddComponent<FrameGarbage>();
            new SceneObject("Grandchild" + i).transform.SetParent(child.transform, worldPositionStays: false);
        }
        root.AddComponent<FrameGarbage>();
        h.Step(2);
        // One uncounted round takes the costs of first use out of the measurement.
        root.SetActive(false);
        root.SetActive(true);

        // No frame is stepped between the two readings, so the arrays FrameGarbage makes per frame
        // stay out of the count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            root.SetActive(false);
            root.SetActive(true);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(root.activeInHierarchy);
        Assert.Equal(0, bytes);
    }
}
