using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;

namespace Quiver.Game.Meta;

/// <summary>
/// Gives a level's piece of screen two places: one while the mission waits in the lobby, whose
/// big mission title fills the top of the screen, and its own from the moment play starts, where
/// the heads-up display's small title leaves room. A mission never goes back to its lobby (a
/// restart loads it again), so the piece stays put once play has begun, through the end screens.
/// </summary>
public sealed class LobbyPlacement : Component
{
    [Required]
    public SharedBool? isPlaying;
    /// <summary>The piece's anchored position until the mission is played.</summary>
    public Vector2 lobbyPosition;

    private Vector2 _playPosition;
    private RectTransform? _rect;
    private Subscription? _observed;

    protected override void OnFirstFrame()
    {
        _rect = RectTransform.Of(gameObject);
        _playPosition = _rect.anchoredPosition;
        if (isPlaying is null) return;
        if (isPlaying.Value) return;
        _rect.anchoredPosition = lobbyPosition;
        _observed = isPlaying.ChangeEvent.Register(this, OnPlayingChange);
    }

    private void OnPlayingChange(bool playing)
    {
        if (!playing || _rect is null) return;
        _rect.anchoredPosition = _playPosition;
        _observed?.Unregister();
        _observed = null;
    }
}
