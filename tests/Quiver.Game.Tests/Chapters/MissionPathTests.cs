/*
 * Pins down which mission paths MissionPath accepts, for scenes inside the content folder and for
 * downloadable missions, using strings alone with no host or files.
 */
using Quiver.Game.Flow;

namespace Quiver.Game.Tests.Chapters;

public class MissionPathTests
{
    /// <summary>
    /// A null problem means the path is accepted; otherwise only a fragment of the message is
    /// matched. A root prefix such as hitsfixtures: is allowed, but climbing out behind it is not,
    /// and a drive letter counts as absolute.
    /// </summary>
    [Theory]
    [InlineData("scenes/levels/chapter1/c1_01_sentry.json", null)]
    [InlineData("hitsfixtures:test_level.json", null)]
    [InlineData("", "is empty")]
    [InlineData("../outside.json", "climbs out")]
    [InlineData("scenes/../../outside.json", "climbs out")]
    [InlineData("hitsfixtures:../outside.json", "climbs out")]
    [InlineData("/etc/level.json", "is absolute")]
    [InlineData("C:/levels/level.json", "is absolute")]
    [InlineData("scenes\\levels\\a.json", "not allowed")]
    [InlineData("scenes//a.json", "empty or '.' part")]
    [InlineData("./a.json", "empty or '.' part")]
    [InlineData("scenes/levels/a.txt", "scene file")]
    public void AMissionSceneIsNamedInsideTheContentFolder(string path, string? problem)
    {
        var p = MissionPath.SceneProblem(path);
        if (problem is null) Assert.Null(p);
        else Assert.Contains(problem, p);
    }

    [Theory]
    [InlineData("levels/c1_07_gate.json", false)]
    [InlineData("../levels/c1_07_gate.json", true)]
    [InlineData("/levels/c1_07_gate.json", true)]
    public void ADownloadableMissionIsACatalogueAddress(string address, bool refused)
    {
        var mission = new LevelConfig { path = address, isDownloadable = true };
        Assert.Equal(refused, MissionPath.Problem(mission) is not null);
    }
}
