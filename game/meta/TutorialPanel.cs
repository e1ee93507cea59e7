using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Meta;

/// <summary>The first mission's two hints: how to draw, then how to release. Ends for good after the first release, not on a cancel.</summary>
public sealed class TutorialPanel : Component
{
    public SharedBool? aim;
    public IntSignal? levelCreateEvent;
    public SharedBool? canAim;
    /// <summary>The release; the end of aiming alone may be a cancel.</summary>
    public ObjectSignal? throwEvent;
    public SceneObject? aimInfo;
    public SceneObject? releaseInfo;

    private bool _watchingLevels;
    private bool _watchingAim;
    private bool _watchingCanAim;
    private Subscription? _throws;

    protected override void OnCreated()
    {
        if (levelCreateEvent is null) return;
        _watchingLevels = true;
        // replayed: the panel may wake after the mission it belongs to was announced
        levelCreateEvent.RegisterWithReplay(this, OnLevelCreate);
    }

    private void OnLevelCreate(int levelIndex)
    {
        if (levelIndex != 0)
        {
            StopAll();
            gameObject.SetActive(false);
            return;
        }
        // a restart of the first mission creates it again: observe once
        if (!_watchingCanAim && canAim is not null) { canAim.ChangeEvent.Register(this, OnCanAimChange); _watchingCanAim = true; }
        if (!_watchingAim && aim is not null) { aim.ChangeEvent.Register(this, OnAimChange); _watchingAim = true; }
        if (_throws is not { IsRegistered: true } && throwEvent is not null) _throws = throwEvent.Register(this, OnThrow);
        gameObject.SetActive(true);
        aimInfo?.SetActive(false);
        releaseInfo?.SetActive(false);
    }

    // plain handlers read the flags as they are: a change replayed from an earlier mission must not end the hints
    private void OnCanAimChange()
    {
        bool can = canAim!.Value;
        aimInfo?.SetActive(!can);
    }

    private void OnAimChange()
    {
        StopCanAim();
        if (aim!.Value)
        {
            aimInfo?.SetActive(false);
            releaseInfo?.SetActive(true);
        }
        else if (throwEvent is null) End();
        else
        {
            // aiming ended without an arrow yet (a cancel, say): back to the drawing hint; the
            // release that follows at once, if it was one, ends the hints
            releaseInfo?.SetActive(false);
            aimInfo?.SetActive(true);
        }
    }

    private void OnThrow() => End();

    private void End()
    {
        StopAll();
        gameObject.SetActive(false);
    }

    private void StopCanAim()
    {
        if (!_watchingCanAim) return;
        canAim?.ChangeEvent.Unregister(OnCanAimChange);
        _watchingCanAim = false;
    }

    private void StopAll()
    {
        StopCanAim();
        if (_watchingAim) { aim?.ChangeEvent.Unregister(OnAimChange); _watchingAim = false; }
        _throws?.Unregister();
        if (_watchingLevels) { levelCreateEvent?.Unregister(OnLevelCreate); _watchingLevels = false; }
    }
}
