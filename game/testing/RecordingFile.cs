using System.Globalization;
using System.Text;
using Quiver.Engine;

namespace Quiver.Game.Testing;

/// <summary>
/// The recordings as a content file: a TestInputConfig data asset under content/recordings/,
/// one sample a line so that a changed recording reads as a short diff.
/// </summary>
public static class RecordingFile
{
    /// <summary>The asset name the game's recordings go by.</summary>
    public const string AssetName = "testInputConfig";
    public const string Folder = "recordings";

    /// <summary>Where the recordings live in a content folder.</summary>
    public static string PathIn(string contentRoot) => Path.Combine(contentRoot, Folder, AssetName + ".json");

    /// <summary>The shipped recordings, or an empty set when there are none (an error is logged when the file is broken).</summary>
    public static TestInputConfig Load(ContentLibrary? content)
    {
        if (content is not null && File.Exists(PathIn(content.Root)))
        {
            var asset = content.GetAsset<TestInputConfig>(AssetName);
            if (asset is not null) return asset;
        }
        return new TestInputConfig { name = AssetName };
    }

    public static string ToJson(TestInputConfig config)
    {
        var sb = new StringBuilder();
        sb.Append("// Recorded mission input, one entry per level scene: the frame since play began, the pointer\n");
        sb.Append("// in pixels from the bottom left and whether it was held, and the random seed the mission was\n");
        sb.Append("// played from. Written by `quiver --bot --record`.\n");
        sb.Append("{\n  \"kind\": \"asset\",\n  \"type\": \"TestInputConfig\",\n  \"fields\": {\n    \"levelData\": [");
        for (int i = 0; i < config.levelData.Count; i++)
        {
            var entry = config.levelData[i];
            sb.Append(i == 0 ? "\n" : ",\n");
            sb.Append("      { \"sceneName\": ").Append(Quote(entry.sceneName));
            if (entry.seed is int seed) sb.Append(", \"seed\": ").Append(seed.ToString(CultureInfo.InvariantCulture));
            if (entry.screenWidth > 0 && entry.screenHeight > 0)
                sb.Append(", \"screenWidth\": ").Append(entry.screenWidth.ToString(CultureInfo.InvariantCulture))
                  .Append(", \"screenHeight\": ").Append(entry.screenHeight.ToString(CultureInfo.InvariantCulture));
            sb.Append(", \"recordData\": [");
            for (int j = 0; j < entry.recordData.Count; j++)
            {
                var s = entry.recordData[j];
                sb.Append(j == 0 ? "\n" : ",\n");
                sb.Append("        { \"frame\": ").Append(s.frame.ToString(CultureInfo.InvariantCulture))
                  .Append(", \"mousePosition\": [").Append(Num(s.mousePosition.X)).Append(", ").Append(Num(s.mousePosition.Y)).Append(", ").Append(Num(s.mousePosition.Z))
                  .Append("], \"isTouch\": ").Append(s.isTouch ? "true" : "false").Append(" }");
            }
            sb.Append(entry.recordData.Count > 0 ? "\n      ] }" : "] }");
        }
        sb.Append(config.levelData.Count > 0 ? "\n    ]\n  }\n}\n" : "]\n  }\n}\n");
        return sb.ToString();
    }

    /// <summary>Writes the file whole or not at all: a run cut short never leaves half a recording.</summary>
    public static void Write(TestInputConfig config, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        File.WriteAllText(temp, ToJson(config), new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }

    // positions are whole pixels in practice; "R" keeps any fraction exact so a replay reports what was recorded
    private static string Num(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string Quote(string s) => System.Text.Json.JsonSerializer.Serialize(s);
}
