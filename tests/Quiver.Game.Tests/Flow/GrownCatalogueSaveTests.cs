using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Tests.Flow;

/// <summary>
/// A save carries the missions reached in order of play. One written while the catalogue was
/// smaller may have gone round it to a mission already played; with a bigger catalogue it goes
/// on to what was added, and everything else of it is read as written.
/// </summary>
public class GrownCatalogueSaveTests
{
    // records as chapter.mission, a star count after a colon when not 3; the last one is current
    [Theory]
    [InlineData("3,2", "0.0 0.1 0.2 0.0:0", "1.0")]      // a chapter added after the one the save finished
    [InlineData("5", "0.0 0.1 0.2 0.0:0", "0.3")]        // missions added to the chapter the save finished
    [InlineData("3,4", "0.0 0.1 0.2 1.0 1.1 0.0:0", "1.2")]
    [InlineData("3,2", "0.0 0.1 0.2 1.0 1.1 0.0:0", "0.0")]  // the whole catalogue played: round it goes
    [InlineData("3,2", "0.0 0.1 0.2 0.0:1", "0.0")]      // the record went round and was played: it stays
    [InlineData("3,2", "0.0 0.1 0.2 1.0:0", "1.0")]      // already where the catalogue leads
    [InlineData("3,2", "0.0 0.1:0", "0.1")]
    public void A_save_that_went_round_a_smaller_catalogue_goes_on_into_what_was_added(string catalogue, string records, string expected)
    {
        using var host = new HeadlessHost();
        var infos = records.Split(' ').Select(r =>
        {
            var parts = r.Split(':');
            var at = parts[0].Split('.').Select(int.Parse).ToArray();
            int stars = parts.Length > 1 ? int.Parse(parts[1]) : 3;
            return $"{{\"chapterIndex\":{at[0]},\"levelIndex\":{at[1]},\"isChallenge1Completed\":{(stars > 0 ? "true" : "false")},\"isChallenge2Completed\":{(stars > 1 ? "true" : "false")},\"isChallenge3Completed\":{(stars > 2 ? "true" : "false")}}}";
        }).ToList();
        int current = infos.Count - 1;
        Prefs.SetInt("game_version", DataManager.DataVersion);
        Prefs.SetString("player_data", $"{{\"money\":777,\"currentLevelIndex\":{current},\"availableBows\":[{{\"index\":0}}],\"levelInfos\":[{string.Join(",", infos)}]}}");
        var b = new TestBoard();
        b.dataManager.chapterConfig = new Catalogue(catalogue.Split(',').Select(int.Parse).ToArray());
        b.dataManager.loadFromStore = true;

        b.dataManager.Init();

        var loaded = b.dataManager.levelInfos;
        Assert.Equal(infos.Count, loaded.Count);
        Assert.Equal(current, b.currentLevelIndex.Value);
        Assert.Equal(777, b.money.Value);
        var e = expected.Split('.').Select(int.Parse).ToArray();
        Assert.Equal((e[0], e[1]), (loaded[^1].chapterIndex, loaded[^1].levelIndex));
        // the records before it are as they were written
        var before = records.Split(' ')[..^1];
        Assert.Equal(before, loaded.Take(current).Select(l => $"{l.chapterIndex}.{l.levelIndex}" + (l.StarCount == 3 ? "" : $":{l.StarCount}")));
    }
}
