using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;

namespace Quiver.Game.Meta;

/// <summary>
/// Gives a level's piece of screen two places: its own in play, and another while the mission
/// waits in the lobby, whose big mission title fills the top of the screen where the heads-up
/// display's small one leaves room.
/// </summary>
public sealed class LobbyPlacement : Component
{
    [Required]
    public SharedBool? isPlaying;
    /// <summary>The piece's anchored position while the mission is not being played.</summary>
    public Vector2 lobbyPosition;

    private Vector2 _playPosition;
    private RectTransform? _rect;

    protected override void OnFirstFrame()
    {
        _rect = RectTransform.Of(gameObject);
        _playPosition = _rect.anchoredPosition;
        if (isPlaying is null) return;
        isPlaying.ChangeEvent.Register(this, OnPlayingChange);
        OnPlayingChange(isPlaying.Value);
    }

    private void OnPlayingChange(bool playing)
    {
        if (_rect is not null) _rect.anchoredPosition = playing ? _playPosition : lobbyPosition;
    }
}
