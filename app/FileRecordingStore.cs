using Quiver.Engine;
using Quiver.Game.Testing;

namespace Quiver.App;

/// <summary>
/// Recordings the test menu takes in the window go where <c>--bot --record</c> puts them: the
/// repository's content folder when the game runs from a build inside it, else the content it runs on.
/// </summary>
public sealed class FileRecordingStore : IRecordingStore
{
    private readonly ContentLibrary _content;
    private TestInputConfig? _config;

    public FileRecordingStore(ContentLibrary content, string path)
    {
        _content = content;
        Where = path;
    }

    public string Where { get; }

    public TestInputConfig Load()
    {
        if (_config is not null) return _config;
        // the shipped recordings are kept: a new one replaces only its own scene's
        return _config = File.Exists(Where) ? RecordingFile.Load(_content) : new TestInputConfig { name = RecordingFile.AssetName };
    }

    public bool Save(TestInputConfig config, out string? error)
    {
        try
        {
            RecordingFile.Write(config, Where);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }
}
