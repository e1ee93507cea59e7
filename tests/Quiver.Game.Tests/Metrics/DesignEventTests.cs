/*
 * Guards the analytics event names and the way they are sent. One test reads the constants of
 * DesignEvents by reflection and checks their form, another searches the game's source text for
 * calls that go round that class, and a third sends real events to a file and measures memory. The
 * first two depend only on the compiled constants and the source tree, so they need no running
 * game.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Quiver.Game.Flow;

namespace Quiver.Game.Tests.Metrics;

/// <summary>Design event names live in one typed place, and each is a well-formed name.</summary>
public class DesignEventTests
{
    /// <summary>
    /// IsLiteral keeps only const fields, whose values can be read without running the class; a
    /// static readonly string would not be included.
    /// </summary>
    private static IEnumerable<(string field, string template)> Templates() =>
        typeof(DesignEvents).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (f.Name, (string)f.GetRawConstantValue()!));

    [Fact]
    public void Every_name_is_colon_separated_fields_with_placeholders_numbered_from_zero_and_used_once()
    {
        var all = Templates().ToList();
        // Without a minimum, the loop would pass on an empty list if the reflection filter stopped
        // matching.
        Assert.True(all.Count >= 10);
        foreach (var (field, template) in all)
        {
            // An empty field fails too, because the pattern wants at least one character: "A::B"
            // is refused.
            Assert.All(template.Split(':'), part => Assert.Matches(@"^[A-Za-z0-9_{}]+$", part));
            var numbers = Regex.Matches(template, @"\{(\d+)\}").Select(m => int.Parse(m.Groups[1].Value)).Distinct().Order().ToList();
            // Numbers 0 and 2 fail here, because two distinct numbers must be exactly 0 and 1.
            Assert.True(numbers.SequenceEqual(Enumerable.Range(0, numbers.Count)), $"{field}: placeholders {string.Join(",", numbers)} in \"{template}\"");
            // Catches a repeated placeholder: "{0}:{0}" has one distinct number but four braces,
            // which make two pairs.
            Assert.Equal(numbers.Count, Regex.Matches(template, @"[{}]").Count / 2);
        }
        Assert.Equal(all.Count, all.Select(t => t.template).Distinct().Count());
    }

    [Fact]
    public void The_code_sends_design_events_only_through_the_typed_calls()
    {
        // The tests run from a build output folder, so the search climbs until it finds the folder
        // with the solution.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Quiver.sln"))) repo = repo.Parent;
        Assert.NotNull(repo);
        var offenders = new List<string>();
        int files = 0;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(repo!.FullName, "game"), "*.cs", SearchOption.AllDirectories))
        {
            if (Path.GetFileName(file) == "DesignEvents.cs" || file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            files++;
            var lines = File.ReadAllLines(file);
            // This is a plain text match, so a mention in a comment or string counts as an
            // offender as well.
            for (int i = 0; i < lines.Length; i++)
                if (lines[i].Contains(".DesignEvent("))
                    offenders.Add($"{Path.GetRelativePath(repo.FullName, file)}:{i + 1}: {lines[i].Trim()}");
        }
        // Shows that the search really reached the source tree, since an empty one would have no
        // offenders either.
        Assert.True(files > 50, $"only {files} source files found");
        Assert.True(offenders.Count == 0, "design events sent around DesignEvents:\n" + string.Join("\n", offenders));
    }

    /// <summary>An arrow's hit sends its event to the analytics file: once warm, a repeated event makes no garbage.</summary>
    [Fact]
    public void A_repeated_event_reaches_the_file_with_its_own_name_and_allocates_nothing()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quiver-tests", Guid.NewGuid().ToString("N"));
        using var host = new Quiver.Engine.HeadlessHost();
        using var file = new Quiver.Engine.FileAnalytics(dir);
        host.World.InstallService<Quiver.Engine.IAnalytics>(file);
        try
        {
            // The first two sends warm up both names; only the identical pair after the reading is
            // measured. The counter covers the current thread alone.
            DesignEvents.SendArrowHit(7);
            DesignEvents.SendArrowHit(8);
            long before = GC.GetAllocatedBytesForCurrentThread();
            DesignEvents.SendArrowHit(7);
            DesignEvents.SendArrowHit(8);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(0, bytes);
            var names = File.ReadAllLines(file.Path).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToList();
            Assert.Equal(["Arrow_Hit:7", "Arrow_Hit:8", "Arrow_Hit:7", "Arrow_Hit:8"], names);
            Assert.All(File.ReadAllLines(file.Path), l => Assert.Matches("\"time\":\"\\d{4}-\\d\\d-\\d\\dT\\d\\d:\\d\\d:\\d\\d\\.\\d{3}Z\"", l));
        }
        finally
        {
            // This runs before the using declarations close the analytics file, so a delete
            // refused because the file is open is ignored.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
