/*
 * Checks which of two copies of a component holds the single-instance place in a world: the first
 * to arrive or the latest. Kinds pairs each type with its rule, the theory closes the generic
 * Check over that type by reflection, and Check adds both copies to a fresh host and compares the
 * holder after one step.
 */
using System.Reflection;
using System.Runtime.ExceptionServices;
using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Sound;
using Archer = Quiver.Game.Player.Player;
using BowManager = Quiver.Game.Player.BowManager;

namespace Quiver.Game.Tests.Flow;

/// <summary>Two copies of each of the game's single instances, as when a scene holding one loads beside another.</summary>
public class SingleInstanceTests
{
    /// <summary>
    /// True means the first copy stays; false means the latest takes over.
    /// </summary>
    public static TheoryData<Type, bool> Kinds => new()
    {
        { typeof(ChapterManager), true },
        { typeof(BowManager), true },
        { typeof(LineInfo), true },
        { typeof(FingerAnimation), true },
        { typeof(GameManager), false },
        { typeof(GlobalBinder), false },
        { typeof(Archer), false },
        { typeof(UpgradeSystem), false },
        { typeof(DeadPanel), false },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_copy_that_keeps_the_place_is_the_first_or_the_latest_as_each_kind_wants(Type kind, bool firstStays)
    {
        var check = typeof(SingleInstanceTests).GetMethod(nameof(Check), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(kind);
        // Reflection wraps a failed assert in TargetInvocationException. Throwing the inner
        // exception with its stack kept makes the test report show the real failure.
        try { check.Invoke(null, [firstStays]); }
        catch (TargetInvocationException e) { ExceptionDispatchInfo.Throw(e.InnerException!); }
    }

    private static void Check<T>(bool firstStays) where T : Component, new()
    {
        using var host = new HeadlessHost();
        host.World.RethrowErrors = true;
        RecordingServices.Install(host.World);
        SoundLibrary.Install(host.World, new MemorySoundLibrary());
        var first = new SceneObject("Main").AddComponent<T>();
        var later = new SceneObject("Level").AddComponent<T>();
        host.Step();

        Assert.Same(firstStays ? first : later, SingleInstance<T>.Of(host.World));
        Assert.True(first.gameObject.Alive());
        // a later copy of a first-wins kind removes its own object; otherwise both stay
        Assert.Equal(!firstStays, later.gameObject.Alive());
    }
}
