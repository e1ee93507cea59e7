/*
 * Checks which strings the content library takes as scene paths, and how a root name before a
 * colon leads to a folder other than the basic one. Tests get a host and its library from Boot,
 * and hold the host in a using variable so that it is disposed when the test ends. Paths are tried
 * both through the library and through the world's scene loader, since the two must agree.
 */
using Quiver.Engine;
using static Quiver.Engine.Tests.Content.ContentFixtures;

namespace Quiver.Engine.Tests.Content;

public class ScenePathTests
{
    [Theory]
    [InlineData("../broken/missing_prefab.json")]
    [InlineData("scenes/../../broken/missing_prefab.json")]
    [InlineData("broken:../basic/scenes/main.json")]
    [InlineData("broken:/etc/passwd.json")]
    [InlineData("nowhere:main.json")]
    [InlineData("scenes/main")]
    [InlineData("scenes/missing.json")]
    public void A_scene_path_cannot_leave_its_folder_or_name_nothing(string path)
    {
        using var log = new LogCapture();
        var (h, lib) = Boot();
        using var host = h;
        Assert.False(lib.Exists(path));
        // No frame is stepped between this call and the check of Failed, so a bad path has to be
        // refused at once and not in a later frame.
        var op = h.World.Scenes.LoadSceneAsync(path);
        Assert.True(op.Failed);
        Assert.Equal(0, h.World.Scenes.SceneCount);
    }

    [Fact]
    public void Scenes_load_from_another_folder_through_its_root_name()
    {
        // The Guid gives each run a folder of its own, so the recursive delete below removes
        // nothing but what this test put there.
        var cache = Path.Combine(Path.GetTempPath(), "quiver-cache-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(cache);
        try
        {
            File.Copy(Path.Combine(Basic, "scenes", "main.json"), Path.Combine(cache, "level6.json"));
            var (h, lib) = Boot();
            using var host = h;
            lib.AddSceneRoot("downloads", cache);

            var scene = LoadScene(h, "downloads:level6.json");
            Assert.Equal("downloads:level6.json", scene.Path);
            Assert.NotNull(Find(scene, "Level/Step1/Guard").GetComponent<TestHealth>());
            // A one-letter root is refused; "C:level6.json" would also read as a path on a Windows
            // drive.
            Assert.Throws<ArgumentException>(() => lib.AddSceneRoot("C", cache));
        }
        finally { Directory.Delete(cache, true); }
    }

    [Fact]
    public void A_file_on_disk_maps_to_a_scene_path()
    {
        var (h, lib) = Boot();
        using var host = h;
        Assert.Equal("scenes/main.json", lib.ScenePathForFile(Path.Combine(Basic, "scenes", "main.json")));
        // The file lies outside the basic folder, so its path needs a root name in front. Just the
        // ending is compared, and Exists then proves that the path leads back to a file.
        var outside = lib.ScenePathForFile(Path.Combine(Broken, "wrong_type.json"));
        Assert.EndsWith(":wrong_type.json", outside);
        Assert.True(lib.Exists(outside));
    }

    [Fact]
    public void A_prefab_file_is_not_a_scene()
    {
        var (h, lib) = Boot();
        using var host = h;
        var faults = new List<ContentFault>();
        Assert.Null(lib.CompileScene("prefabs/soldier.json", faults));
        Assert.Equal("this is a prefab file, not a scene", Assert.Single(faults).Message);
    }
}
