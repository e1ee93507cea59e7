/*
 * Damages one byte of a saved prefs.json, 300 times over, and checks that each start still loads
 * the same progress. WriteGoodSaves makes the main file and its backup once. Each round then
 * writes a damaged copy and the intact backup to a folder of its own, starts a host on that folder
 * and compares what was loaded with PlayedSave. Results are tallied rather than asserted inside
 * the loop, so one run lists every loss before the asserts at the end decide.
 */
using Quiver.Engine;
using Quiver.Game.Flow;
using Xunit.Abstractions;

namespace Quiver.Game.Tests.Flow;

/// <summary>
/// Random single-byte damage to a good prefs.json, with the backup of the same progress beside
/// it: every start keeps the player's progress, and none of them throws.
/// </summary>
public sealed class SaveCorruptionTests(ITestOutputHelper output)
{
    /// <summary>
    /// Compared as a string with what SaveFormat.Write returns, so key order, spacing and number
    /// form must match the writer exactly. A new saved field has to be added here too.
    /// </summary>
    private const string PlayedSave =
        "{\"money\":1250,\"currentBowIndex\":2,\"completedLevelCount\":3,\"currentLevelIndex\":1,\"playTime\":17," +
        "\"availableBows\":[{\"index\":0,\"upgradeData\":{\"stabilityLevel\":1,\"arrowSpeedLevel\":0,\"focusLevel\":2}},{\"index\":2,\"upgradeData\":{\"stabilityLevel\":0,\"arrowSpeedLevel\":3,\"focusLevel\":0}}]," +
        "\"levelInfos\":[{\"chapterIndex\":0,\"levelIndex\":0,\"isChallenge1Completed\":true,\"isChallenge2Completed\":true,\"isChallenge3Completed\":false},{\"chapterIndex\":0,\"levelIndex\":1,\"isChallenge1Completed\":false,\"isChallenge2Completed\":false,\"isChallenge3Completed\":false}]," +
        "\"suggestedBows\":[2,4],\"isTutorialSeen\":true,\"isUpgradePageEnabled\":true}";

    public const int Corruptions = 300;

    /// <summary>The good save as the game writes it, saved twice (a setting changed between) so the backup holds the same progress.</summary>
    private static void WriteGoodSaves(string dir)
    {
        using var host = new HeadlessHost();
        host.World.InstallService<IPrefsStore>(new FilePrefsStore(dir));
        Prefs.SetFloat("music_volume", 0.8f);
        var b = new TestBoard();
        // Init loads player_data only beside layout version 4; without this line it would start
        // fresh and the check at the end would fail.
        Prefs.SetInt("game_version", 4);
        Prefs.SetString("player_data", PlayedSave);
        b.dataManager.Init();
        Assert.True(b.dataManager.SaveToStore());
        Prefs.SetFloat("music_volume", 0.7f);
        Assert.True(b.dataManager.SaveToStore());
        Assert.Equal(PlayedSave, SaveFormat.Write(b.dataManager.ToPlayerData()));
    }

    [Fact]
    public void Every_random_single_byte_corruption_of_a_good_save_keeps_the_progress_and_none_throws()
    {
        var root = Directory.CreateTempSubdirectory("quiver-corrupt-").FullName;
        try
        {
            var good = Path.Combine(root, "good");
            WriteGoodSaves(good);
            var main = File.ReadAllBytes(Path.Combine(good, "prefs.json"));
            var backup = File.ReadAllBytes(Path.Combine(good, "prefs.json.bak"));
            // The fixed seed makes a failing run repeatable. Positions also depend on the file's
            // length, so a longer save gives different damage.
            var random = new Random(25);
            int kept = 0, crashed = 0, changed = 0;
            var lost = new List<string>();
            for (int i = 0; i < Corruptions; i++)
            {
                var bytes = (byte[])main.Clone();
                int at = random.Next(bytes.Length);
                byte was = bytes[at];
                // Drawn again while the byte equals its old value, so each round really changes
                // the file.
                do bytes[at] = (byte)random.Next(256); while (bytes[at] == was);
                changed++;

                var dir = Path.Combine(root, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Directory.CreateDirectory(dir);
                File.WriteAllBytes(Path.Combine(dir, "prefs.json"), bytes);
                File.WriteAllBytes(Path.Combine(dir, "prefs.json.bak"), backup);
                var what = $"byte {at} 0x{was:X2} -> 0x{bytes[at]:X2}";
                try
                {
                    using var host = new HeadlessHost();
                    host.World.InstallService<IPrefsStore>(new FilePrefsStore(dir));
                    var b = new TestBoard();
                    b.dataManager.Init();
                    // Progress counts as kept only if it writes back to the identical text; a
                    // fresh start or one altered field counts as lost.
                    if (SaveFormat.Write(b.dataManager.ToPlayerData()) == PlayedSave) kept++;
                    else lost.Add(what);
                }
                catch (Exception e)
                {
                    // A throw is recorded and the loop goes on, so the remaining rounds still run.
                    crashed++;
                    lost.Add($"{what}: {e.GetType().Name} {e.Message}");
                }
            }
            output.WriteLine($"{Corruptions} single-byte corruptions of a {main.Length}-byte prefs.json with its backup beside it: {kept} kept the progress, {crashed} threw");
            foreach (var l in lost) output.WriteLine("  lost: " + l);
            Assert.Equal(Corruptions, changed);
            Assert.Equal(0, crashed);
            Assert.True(kept == Corruptions, string.Join("\n", lost));
        }
        finally
        {
            // A folder that is still in use must not replace the test's own result with a cleanup
            // error.
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }
}
