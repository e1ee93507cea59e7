using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Player;

/// <summary>
/// A hint marker in a level ("shoot here"): its display keeps turning toward the archer, and it
/// goes once the mission is won.
/// </summary>
public sealed class TargetTutorial : Component
{
    /// <summary>The marker's display.</summary>
    public Transform? canvas;
    public bool shouldLookAtCamera = true;
    public Signal? levelCompletedEvent;

    protected override void OnFirstFrame() =>
        (levelCompletedEvent ?? GlobalBinder.Instance?.levelCompletedEvent)?.Register(this, DisableTutorial);

    public void DisableTutorial() => gameObject.SetActive(false);

    protected override void OnFrame()
    {
        if (!shouldLookAtCamera || canvas is null) return;
        var player = Player.Instance;
        if (!player.Alive()) return;
        // upright, and facing as world displays do: forward runs from the viewer through the display,
        // so its face is what the archer sees; tilting toward the archer's feet would only skew the text
        var away = canvas.position - player!.transform.position;
        away.Y = 0f;
        if (away.LengthSquared() > 1e-8f) canvas.forward = Vector3.Normalize(away);
    }
}
