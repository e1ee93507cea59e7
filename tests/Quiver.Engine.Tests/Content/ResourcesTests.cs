/*
 * Tests Resources.LoadAsync, which finds prefabs and data assets by path under the content tree's
 * resources folder. With content installed, a request finishes on a later step, so the tests start
 * the operation, step the host and then read it. A missing resource is a normal null result,
 * whereas a broken file or a world without content makes the operation fail.
 */
using Quiver.Engine;
using static Quiver.Engine.Tests.Content.ContentFixtures;

namespace Quiver.Engine.Tests.Content;

public class ResourcesTests
{
    [Fact]
    public void Not_found_is_a_normal_answer_given_on_a_later_frame()
    {
        var (h, _) = Boot();
        using var host = h;
        using var log = new LogCapture();
        var op = Resources.LoadAsync("SoundControllers/nothing");
        // Even a miss is not answered within the call, so callers can rely on the same timing
        // whether or not the resource exists.
        Assert.False(op.IsDone);
        h.Step();
        Assert.True(op.IsDone);
        // Done without failing and with a null result is how a miss differs from a broken
        // resource, and the check below shows that it logs no error either.
        Assert.False(op.Failed);
        Assert.Null(op.Result);
        Assert.DoesNotContain(log.Errors, e => e.Contains("nothing"));
    }

    [Fact]
    public void Resources_are_prefabs_or_assets_by_path_and_shared()
    {
        var (h, lib) = Boot();
        using var host = h;
        var music = Resources.LoadAsync("SoundControllers/music");
        var crate = Resources.LoadAsync("things/crate");
        // Requested while the first load of the same path is still pending, and it must still end
        // up with the same instance.
        var again = Resources.LoadAsync("SoundControllers/music");
        h.Step();

        var item = Assert.IsType<TestSoundItem>(music.Result);
        Assert.Equal("music", item.name);
        // The prefab held by a resource is the one the library returns by name, so both routes
        // share a single cache.
        Assert.Same(lib.GetPrefab("soldier"), Assert.Single(item.items));
        Assert.Same(item, again.Result);
        var o = Assert.IsType<Prefab>(crate.Result).Instantiate();
        Assert.Equal(5, o.GetComponent<TestHealth>()!.createdWithHealth);
        Assert.Equal("Destructible", o.tag);
    }

    [Theory]
    [InlineData("../scenes/main")]
    [InlineData("things/../../prefabs/soldier")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void A_path_that_leaves_resources_finds_nothing(string path)
    {
        var (h, _) = Boot();
        using var host = h;
        // Each path climbs out of the folder, is absolute or is empty. The first two aim at files
        // the fixture tree does have, so a null result shows that the path was refused and not
        // merely missing.
        var op = Resources.LoadAsync(path);
        h.Step();
        Assert.True(op.IsDone);
        Assert.Null(op.Result);
    }

    [Fact]
    public void A_broken_resource_fails_with_its_faults()
    {
        var root = CopyTree(Basic);
        try
        {
            // The root object is cut off after its name, so the file exists but cannot be parsed.
            File.WriteAllText(Path.Combine(root, "resources", "things", "crate.json"), """{ "kind": "prefab", "root": { "name": "Crate", """);
            var (h, _) = Boot(root);
            using var host = h;
            var op = Resources.LoadAsync("things/crate");
            h.Step();
            Assert.True(op.Failed);
            Assert.Null(op.Result);
            Assert.Contains("resources/things/crate.json (line 1): bad JSON", op.Error);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void Without_content_a_resource_load_fails_at_once()
    {
        using var h = new HeadlessHost();
        var op = Resources.LoadAsync("SoundControllers/music");
        // The host was made without Boot, so no library is installed. Nothing is stepped before
        // this check, because the failure must be there as soon as the call returns.
        Assert.True(op.Failed);
    }
}
