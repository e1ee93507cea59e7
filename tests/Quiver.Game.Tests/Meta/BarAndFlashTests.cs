/*
 * Checks two displays fed by a shared health value: a bar whose front image follows a write at
 * once while its back image catches up over time, and a panel that flashes on a loss. A headless
 * host with 0.05 s frames stands in for the game loop, so time passes when a test steps it.
 * Components are wired on a detached object, attached, then stepped once before health is written.
 * FlashRig keeps that set-up for the flash tests.
 */
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Meta;

namespace Quiver.Game.Tests.Meta;

public class BarAndFlashTests
{
    [Fact]
    public void AHealthBarDropsAtOnceInFrontAndDrainsBehind()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        host.World.RethrowErrors = true;
        var cell = new SharedInt { name = "health", initialValue = 4 };
        var o = SceneObject.CreateDetached("Bar");
        var bar = o.AddComponent<HealthBar>();
        bar.health = SharedIntRef.Of(cell);
        bar.frontScrollbar = o.AddComponent<Image>();
        var back = SceneObject.CreateDetached("Back");
        back.transform.SetParentWhileBuilding(o.transform);
        bar.backScrollbar = back.AddComponent<Image>();
        o.Attach();
        host.Step();
        Assert.Equal(1f, bar.frontScrollbar.fill);

        // 1 of the initial 4 is a fill of 0.25. No step runs between the write and the check, so
        // the write itself must move the front image.
        cell.Value = 1;
        Assert.Equal(0.25f, bar.frontScrollbar.fill);
        cell.Value = 0;
        Assert.Equal(0f, bar.frontScrollbar.fill);
        host.StepSeconds(0.3f);
        Assert.True(bar.backScrollbar.fill > 0f, "the back bar drains, it does not jump");
        host.StepSeconds(1.1f);
        Assert.Equal(0f, bar.backScrollbar.fill, 3);
    }

    private sealed class FlashRig : IDisposable
    {
        public readonly HeadlessHost host = new(frameTime: 0.05f);
        public readonly ShippedBoard board = new(withBinder: false);
        public readonly SharedInt health;
        public readonly Signal levelEnd;
        public readonly IntSignal levelCreate;
        public readonly CanvasGroup panel;

        public FlashRig(bool everyMission)
        {
            health = board.Int("playerHealth", initial: 3);
            levelEnd = board.Asset<Signal>("levelEndEvent");
            levelCreate = board.Asset<IntSignal>("levelCreateEvent");
            host.World.RethrowErrors = true;
            health.historyReplayCapacity = 0;
            var o = SceneObject.CreateDetached("Flash");
            panel = o.AddComponent<CanvasGroup>();
            var flash = o.AddComponent<DamageEffect>();
            flash.damagePanel = panel;
            flash.playerHealth = SharedIntRef.Of(health);
            flash.levelEndEvent = levelEnd;
            if (everyMission) flash.levelCreateEvent = levelCreate;
            o.Attach();
            host.Step();
        }

        /// <summary>
        /// Call it straight after the write: alpha is sampled before time moves. It then steps 0.3
        /// s and returns true when the panel was lit and has faded again, so a panel stuck on
        /// counts as false too.
        /// </summary>
        public bool Flashed()
        {
            bool on = panel.alpha > 0.5f;
            host.StepSeconds(0.3f);
            return on && panel.alpha < 0.01f;
        }

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void OnlyALossOfHealthFlashesAndOnlyUntilTheMissionEnds()
    {
        using var rig = new FlashRig(everyMission: false);
        rig.health.Value = 2;
        Assert.True(rig.Flashed());
        rig.health.Value = 3;
        Assert.False(rig.Flashed());
        rig.levelEnd.Raise();
        rig.health.Value = 1;
        Assert.False(rig.Flashed());
        // The flash was not given this signal in this rig, so raising it does not wake the display
        // and the loss from 1 to 0 stays dark.
        rig.levelCreate.Raise(1);
        rig.health.Value = 0;
        Assert.False(rig.Flashed());
    }

    [Fact]
    public void WatchedAgainForEveryMissionWhenToldOfLevelCreation()
    {
        using var rig = new FlashRig(everyMission: true);
        rig.levelEnd.Raise();
        rig.health.Reset(); // the next mission starts at full health, silently
        rig.levelCreate.Raise(1);
        rig.health.Value = 2;
        Assert.True(rig.Flashed());
    }
}
