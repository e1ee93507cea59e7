/*
 * Copies the shipped content to a temporary folder, replaces one speed in the main scene's text,
 * and runs validate on the copy in-process. Standard error is swapped for a writer during the run,
 * and the message is then checked for file, object, field and value. The copy is deleted whatever
 * the outcome.
 */
using Quiver.Engine;

namespace Quiver.App.Tests;

/// <summary>validate on a copy of the shipped content whose coin flight is given a speed it cannot fly at.</summary>
public class FlowSpeedValidateTests
{
    [Theory]
    [InlineData("\"MinSpeed\": 1.3,", "\"MinSpeed\": 0,", "ObjectFlow.MinSpeed", "0")]
    [InlineData("\"MaxSpeed\": 2.2,", "\"MaxSpeed\": -2,", "ObjectFlow.MaxSpeed", "-2")]
    [InlineData("\"ExplosionSpeed\": 4,", "\"ExplosionSpeed\": 0,", "ObjectFlow.ExplosionSpeed", "0")]
    public void A_flow_speed_of_zero_or_less_exits_2_naming_the_field(string shipped, string broken, string field, string value)
    {
        var from = ContentLibrary.FindContentRoot()!;
        var root = Directory.CreateTempSubdirectory("quiver-flow-speed-").FullName;
        try
        {
            foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(root, Path.GetRelativePath(from, f));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(f, target);
            }
            var main = Path.Combine(root, "scenes", "main.json");
            var text = File.ReadAllText(main);
            // The shipped text must occur exactly once. Split gives one piece more than there are
            // matches, so leaving out the first piece counts them: no match leaves 0, two leave 2,
            // and both fail here before a wrong edit can mislead.
            Assert.Single(text.Split(shipped)[1..]);
            File.WriteAllText(main, text.Replace(shipped, broken));

            var err = new StringWriter();
            var old = Console.Error;
            Console.SetError(err);
            int code;
            // Console.Error belongs to the whole process, so it is put back even when the run
            // throws.
            try { code = QuiverCommandLine.Run(["validate", "--content", root]); }
            finally { Console.SetError(old); }

            Assert.Equal(2, code);
            Assert.Contains($"scenes/main.json: object 'Result/Coins', field '{field}': {PositiveAttribute.Message} (it is {value})", err.ToString());
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
