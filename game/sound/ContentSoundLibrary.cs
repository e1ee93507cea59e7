using Quiver.Engine;

namespace Quiver.Game.Sound;

/// <summary>The library as the world's content resources: entries load through <see cref="Resources"/> like any other resource.</summary>
public sealed class ContentSoundLibrary(ContentLibrary content) : ISoundLibrary
{
    public AsyncOp Load(string path) => Resources.LoadAsync(path);

    public IReadOnlyList<string> Names
    {
        get
        {
            var folder = Path.Combine(content.Root, ContentLibrary.ResourcesFolder, SoundLibrary.Folder);
            return Directory.Exists(folder)
                ? Directory.GetFiles(folder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToList()
                : [];
        }
    }
}
