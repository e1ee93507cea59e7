using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>
/// What a mission's path in the chapter catalogue may be: a scene file inside the content
/// folder, named relative to it; a downloadable mission's path is a catalogue address instead.
/// The loader refuses anything else before touching a file, and validate reports it.
/// </summary>
public static partial class MissionPath
{
    /// <summary>Null when the mission's path is well formed; otherwise why it is not.</summary>
    public static string? Problem(LevelConfig mission) =>
        mission.isDownloadable ? AddressProblem(mission.path) : SceneProblem(mission.path);

    public static string? SceneProblem(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "is empty";
        // "name:file.json" is a scene of a folder the game added beside content/ (tools, tests)
        var root = SceneRoot().Match(path);
        if (root.Success) path = path[root.Length..];
        if (path.Contains('\0') || path.Contains('\\')) return "has characters that are not allowed ('\\' or NUL)";
        if (path.StartsWith('/') || Path.IsPathRooted(path) || path.Contains(':'))
            return "is absolute; mission scenes are named relative to the content folder";
        foreach (var part in path.Split('/'))
        {
            if (part == "..") return "climbs out of the content folder with '..'";
            if (part is "" or ".") return "has an empty or '.' part";
        }
        if (!path.EndsWith(".json", StringComparison.Ordinal)) return "does not name a scene file (.json)";
        return null;
    }

    [System.Text.RegularExpressions.GeneratedRegex("^[a-z0-9_-]{2,}:")]
    private static partial System.Text.RegularExpressions.Regex SceneRoot();

    public static string? AddressProblem(string? address)
    {
        var p = ContentAddress.Problem(address);
        return p is null ? null : $"is not a download address: it {p}";
    }
}
