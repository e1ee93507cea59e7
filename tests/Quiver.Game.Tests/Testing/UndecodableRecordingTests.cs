/*
 * Damages one byte of a saved recording on disk, then proves that loading it through the installed
 * content library yields no levels and logs an error naming the file.
 */
using System.Numerics;
using System.Text;
using Quiver.Engine;
using Quiver.Game.Testing;
using Quiver.Game.Tests.Player;

namespace Quiver.Game.Tests.Testing;

public class UndecodableRecordingTests
{
    [Fact]
    public void A_recording_file_with_a_byte_that_is_not_UTF8_is_named_and_replays_nothing()
    {
        var config = new TestInputConfig { name = RecordingFile.AssetName };
        config.levelData.Add(new LevelInputData { sceneName = "c1_01_sentry", recordData = [new(4, new Vector3(640, 360, 0), true)] });
        var root = Path.Combine(Path.GetTempPath(), "quiver-rec-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(root);
            File.WriteAllText(Path.Combine(root, "layers.json"), "{ \"kind\": \"layers\", \"layers\": { \"0\": \"Default\" } }");
            var path = RecordingFile.PathIn(root);
            RecordingFile.Write(config, path);
            var bytes = File.ReadAllBytes(path);
            // The index found in the decoded string serves as a byte offset only because the text
            // before "sentry" is plain ASCII. The byte 0xFF occurs nowhere in valid UTF-8, so this
            // one change makes the file undecodable.
            bytes[Encoding.UTF8.GetString(bytes).IndexOf("sentry", StringComparison.Ordinal)] = 0xFF;
            File.WriteAllBytes(path, bytes);

            // The capture has to be open before Load runs, or the error line asserted below would
            // be missed.
            using var log = new LogCapture();
            using var host = new HeadlessHost();
            var loaded = RecordingFile.Load(ContentLibrary.Install(host.World, root));
            Assert.Empty(loaded.levelData);
            Assert.Contains(log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal)
                && l.Contains("recordings/testInputConfig.json (line ", StringComparison.Ordinal) && l.Contains("not UTF-8 text", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
