using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>Short message lines that pop in, stay a moment and fade ("No internet Connection!").</summary>
public sealed class LineInfo : Component
{
    /// <summary>The template of one line.</summary>
    [Required]
    public Prefab? itemTemplate;
    /// <summary>Where lines are placed.</summary>
    [Required]
    public Transform? parent;

    private static LineInfo? Instance => SingleInstance<LineInfo>.Of(World.CurrentOrNull);

    protected override void OnCreated()
    {
        SingleInstance<LineInfo>.ClaimFirst(this);
    }

    protected override void OnDestroyed()
    {
        SingleInstance<LineInfo>.Release(this);
    }

    /// <summary>Shows a line for <paramref name="duration"/> seconds; the message is logged when no line can be shown.</summary>
    public static void Show(string message, float duration)
    {
        var info = Instance;
        if (!info || info!.itemTemplate is null)
        {
            Log.Info($"info line: {message}");
            return;
        }
        var line = info.itemTemplate.Instantiate(info.parent ?? info.transform);
        var item = line.GetComponent<LineInfoItem>();
        if (item is null)
        {
            Log.Error($"info line template {info.itemTemplate.name} has no LineInfoItem");
            Destroy(line);
            return;
        }
        item.Init(message, duration);
    }
}
