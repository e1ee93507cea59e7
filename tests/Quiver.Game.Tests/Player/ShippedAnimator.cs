using Quiver.Engine;

namespace Quiver.Game.Tests.Player;

/// <summary>The archer's animator controller as content ships it, read once.</summary>
internal static class ShippedAnimator
{
    private static readonly Lazy<AnimatorController> _archer = new(() => Load("archerAnimator"));

    public static AnimatorController Archer => _archer.Value;

    private static AnimatorController Load(string name)
    {
        // a scratch world of its own, so the test's world keeps its own loader and layers
        var previous = World.CurrentOrNull;
        var world = new World(seed: 0);
        try
        {
            var root = ContentLibrary.FindContentRoot() ?? throw new InvalidOperationException("no content folder");
            return ContentLibrary.Install(world, root).GetAsset<AnimatorController>(name)
                ?? throw new InvalidOperationException($"content has no animator controller {name}");
        }
        finally
        {
            world.Shutdown();
            previous?.MakeCurrent();
        }
    }
}
