namespace Quiver.Engine.Tests.Animation;

/// <summary>
/// The characters' animator controllers as the game ships them in content/, read once for every
/// test that wants a body that moves as the game's do.
/// </summary>
internal static class ShippedAnimators
{
    private static readonly Lazy<AnimatorController> _soldier = new(() => Load("soldierAnimator"));
    private static readonly Lazy<AnimatorController> _hostage = new(() => Load("hostageAnimator"));
    private static readonly Lazy<AnimatorController> _archer = new(() => Load("archerAnimator"));

    public static AnimatorController Soldier => _soldier.Value;
    public static AnimatorController Hostage => _hostage.Value;
    public static AnimatorController Archer => _archer.Value;

    /// <summary>A shipped controller by its short name ("soldier"), or null for an empty name.</summary>
    public static AnimatorController? Named(string name) => name switch
    {
        "" => null,
        "soldier" => Soldier,
        "hostage" => Hostage,
        "archer" => Archer,
        _ => throw new ArgumentException($"no shipped animator controller for \"{name}\"", nameof(name)),
    };

    public static string ContentRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quiver.sln"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("repository root not found");
    }

    private static AnimatorController Load(string name)
    {
        // read in a scratch world of its own, so the test's world keeps its own loader and layers
        var previous = World.CurrentOrNull;
        var world = new World(seed: 0);
        try
        {
            var lib = new ContentLibrary(world, ContentRoot()) { Quiet = true };
            return lib.GetAsset<AnimatorController>(name) ?? throw new InvalidOperationException($"content has no animator controller {name}");
        }
        finally
        {
            world.Shutdown();
            previous?.MakeCurrent();
        }
    }
}
