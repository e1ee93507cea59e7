/*
 * Checks the ways a SharedIntRef can get its number: a fixed value, a constant asset, a shared
 * variable or a cell per owning object. The first test goes through the modes that need no owner
 * and counts the errors logged for refused requests. The last one binds references to scene
 * objects in a HeadlessHost and follows their cells until an owner is destroyed.
 */
using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Tests.Flow;

public class SharedIntRefTests
{
    /// <summary>
    /// Keeps errors only; the caller removes the returned sink in a finally block.
    /// </summary>
    private static List<string> CaptureErrors(out Action<LogLevel, string> sink)
    {
        var errors = new List<string>();
        sink = (l, m) => { if (l == LogLevel.Error) errors.Add(m); };
        Log.AddSink(sink);
        return errors;
    }

    [Fact]
    public void Each_mode_reads_writes_and_exposes_events_as_it_should()
    {
        var errors = CaptureErrors(out var sink);
        try
        {
            var fixedRef = SharedIntRef.Fixed(7);
            Assert.Equal(7, fixedRef.Value);
            // A fixed reference accepts writes to its own number but has no event to offer; asking
            // for one returns null and logs an error.
            Assert.True(fixedRef.SetValue(3));
            Assert.Equal(3, fixedRef.Value);
            Assert.Null(fixedRef.ChangeEvent);

            var constRef = SharedIntRef.Of(new SharedIntConstant { name = "levelRewardConst", value = 50 });
            Assert.Equal(50, constRef.Value);
            // A refused write returns false, logs an error and leaves 50 in place.
            Assert.False(constRef.SetValue(1));
            Assert.Equal(50, constRef.Value);
            Assert.Null(constRef.ChangeWithHistoryEvent);

            var shared = new SharedInt { name = "playerHealth", initialValue = 3 };
            var sharedRef = SharedIntRef.Of(shared);
            var heard = new List<int>();
            sharedRef.ChangeEvent!.Register(heard.Add);
            sharedRef.Value = 2;
            Assert.Equal(2, shared.Value);
            Assert.Equal(new[] { 2 }, heard);

            Assert.Equal(3, errors.Count); // the constant write and the two event requests were refused
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Missing_assets_read_as_0()
    {
        Assert.Equal(0, new SharedIntRef { usage = SharedIntRefUsage.Constant }.Value);
        Assert.Equal(0, new SharedIntRef { usage = SharedIntRefUsage.Variable }.Value);
    }

    [Fact]
    public void Per_object_references_share_one_cell_per_owner_and_targets_stay_apart()
    {
        using var host = new HeadlessHost();
        var template = new SharedInt { name = "soldierHealth", initialValue = 3 };
        var soldierA = new SceneObject("SoldierA");
        var soldierB = new SceneObject("SoldierB");

        var receiverA = SharedIntRef.PerObject(template);
        var enemyA = SharedIntRef.PerObject(template);
        var receiverB = SharedIntRef.PerObject(template);
        // Binding comes before any use of Value or ChangeEvent, because the owner decides which
        // cell is meant.
        receiverA.BindOwner(soldierA);
        enemyA.BindOwner(soldierA);
        receiverB.BindOwner(soldierB);

        var deaths = new List<int>();
        enemyA.ChangeEvent!.Register(v => { if (v <= 0) deaths.Add(v); });
        // From 3 the first hit leaves 1, which is no death, and the second leaves -1. The listener
        // on enemyA hears it because both references share soldierA's cell.
        receiverA.Value -= 2;
        receiverA.Value -= 2;
        Assert.Equal(-1, enemyA.Value);           // health is not clamped
        Assert.Equal(new[] { -1 }, deaths);
        Assert.Equal(3, receiverB.Value);
        Assert.Equal(3, template.Value);          // the template itself is untouched
        // Three references but two owners, so two entries.
        Assert.Equal(2, PerObjectCells.Of(host.World).OwnerCount);

        SceneObject.Destroy(soldierA);
        // The count is read after a step, by which time the destroyed owner's cells must be gone.
        host.Step();
        Assert.Equal(1, PerObjectCells.Of(host.World).OwnerCount);
    }
}
