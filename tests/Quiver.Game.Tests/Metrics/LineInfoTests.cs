/*
 * Checks how long on-screen message lines live and that only one LineInfo stays in a world. The
 * helper builds a LineInfo with a minimal line prefab, messages go through the static Show, and
 * Shown reads the lines present in the scene as the host steps forward.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;

namespace Quiver.Game.Tests.Metrics;

public class LineInfoTests
{
    /// <summary>
    /// The object is built detached and attached last, so the template is already set when the
    /// component joins the world.
    /// </summary>
    private static LineInfo Lines(HeadlessHost host)
    {
        var o = SceneObject.CreateDetached("Lines");
        var lines = o.AddComponent<LineInfo>();
        lines.itemTemplate = new Prefab("line", w =>
        {
            var line = SceneObject.CreateDetached("Line", w);
            var item = line.AddComponent<LineInfoItem>();
            item.canvasGroup = line.AddComponent<CanvasGroup>();
            var text = SceneObject.CreateDetached("Text", w);
            text.transform.SetParentWhileBuilding(line.transform);
            item.messageText = text.AddComponent<Text>();
            return line;
        });
        o.Attach();
        return lines;
    }

    private static List<LineInfoItem> Shown(HeadlessHost host) => host.World.Scenes.FindObjectsOfType<LineInfoItem>();

    [Fact]
    public void TwoLinesInOneFrameKeepTheirOwnTiming()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        host.World.RethrowErrors = true;
        Lines(host);
        LineInfo.Show("No internet Connection!", 1f);
        LineInfo.Show("Not enough money!", 2f);
        var lines = Shown(host);
        Assert.Equal(["No internet Connection!", "Not enough money!"], lines.Select(l => l.Message));
        // Before any step the lines stand at double size, the start of the pop that brings them
        // down to 1.
        Assert.All(lines, l => Assert.Equal(new Vector3(2f), l.transform.localScale));

        host.StepSeconds(0.25f);
        Assert.All(lines, l => Assert.Equal(1f, l.transform.localScale.X, 3));
        // pop 0.2 + stay 1 + fade 0.2: the first is gone, the second stays
        host.StepSeconds(1.25f);
        Assert.Equal(["Not enough money!"], Shown(host).Select(l => l.Message));
        // At 2.55 seconds in total the second line is past its own end: 0.2 + 2 + 0.2 = 2.4.
        host.StepSeconds(1.05f);
        Assert.Empty(Shown(host));
    }

    [Fact]
    public void LinesRunInRealTimeAndASecondLineInfoRemovesItself()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        host.World.RethrowErrors = true;
        var first = Lines(host);
        var second = Lines(host);
        // The second instance needs a step before its removal can be seen.
        host.Step();
        Assert.False(second.gameObject.Alive());
        Assert.True(first.gameObject.Alive());

        // With game time stopped, the line must still finish its 1.4 seconds within the 1.5
        // stepped here.
        host.World.Clock.TimeScale = 0f;
        LineInfo.Show("There is no ad available!", 1f);
        host.StepSeconds(1.5f);
        Assert.Empty(Shown(host));
    }
}
