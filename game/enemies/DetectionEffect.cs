using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Sound;

namespace Quiver.Game.Enemies;

/// <summary>
/// The mark over an enemy's head while it makes up its mind: half a second after it is shown it
/// fills yellow to the tension tune, and when full it turns red, shakes and the alarm sounds.
/// It only shows what the enemy's own sequences do; it raises nothing itself. The tune stops
/// with the mark, whether the enemy dies, the mark goes away or the mission ends.
/// </summary>
public sealed class DetectionEffect : Component
{
    [Required] public Image? detectionImage;
    /// <summary>The mark's backdrop; showing its object shows the whole mark.</summary>
    [Required] public Image? backgroundImage;
    public SharedIntRef? health;

    public static readonly Color Filling = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color Full = new(1f, 0f, 0f, 1f);
    public const float ShowDelay = 0.5f;
    public const float ShakeSeconds = 3f;
    /// <summary>How far the full mark's size shakes, as a share of its own size.</summary>
    public const float ShakeStrength = 0.5f;

    private TweenSequence? _sequence;
    private bool _tension;
    private bool _dead;

    /// <summary>Whether the mark is up.</summary>
    public bool IsShown => backgroundImage is not null && backgroundImage.gameObject.activeSelf;
    /// <summary>Whether this mark has the tension tune playing.</summary>
    public bool PlaysTension => _tension;

    protected override void OnCreated() => HealthCell.Bind(this, health);

    protected override void OnFirstFrame()
    {
        if (backgroundImage is not null) backgroundImage.gameObject.SetActive(false);
        if (health is not null && health.usage is SharedIntRefUsage.Variable or SharedIntRefUsage.PerObjectVariable)
        {
            health.ChangeEvent?.Register(this, OnHealthChange);
            // dead before it ever looked: the mark never shows
            if (health.Value <= 0) _dead = true;
        }
        GlobalBinder.Instance?.levelEndEvent?.Register(this, Hide);
    }

    /// <summary>Starts filling the mark over <paramref name="duration"/> seconds of game time, half a second from now.</summary>
    public void Show(float duration)
    {
        if (_dead || detectionImage is null || backgroundImage is null) return;
        // a second call starts over: two fills racing would turn it red twice and sound two alarms
        KillSequence();
        var fill = detectionImage;
        var back = backgroundImage;
        var s = Tween.Sequence(this).SetLink(gameObject);
        s.AppendInterval(ShowDelay);
        s.AppendCallback(() =>
        {
            fill.fillAmount = 0f;
            fill.color = Filling;
            back.gameObject.SetActive(true);
            FaceCamera();
            SoundManager.PlayMusic(SoundNames.Tension);
            _tension = true;
        });
        // an even fill reads as time running out
        s.Append(fill.FillTo(1f, MathF.Max(0f, duration)).SetEase(Ease.Linear));
        s.AppendCallback(() =>
        {
            fill.color = Full;
            // the shake is as strong as the mark is big: a world mark is a hundredth of a unit to the pixel
            back.transform.ShakeScale(ShakeSeconds, back.transform.localScale * ShakeStrength, 10, 90f, fadeOut: true).SetLink(gameObject);
            StopTension();
            SoundManager.PlaySoundEffect(SoundNames.Alarm);
        });
        _sequence = s;
    }

    /// <summary>Takes the mark down and stops its fill and its tune.</summary>
    public void Hide()
    {
        KillSequence();
        if (backgroundImage is not null && backgroundImage)
        {
            backgroundImage.transform.KillTweens();
            backgroundImage.gameObject.SetActive(false);
        }
        StopTension();
    }

    private void OnHealthChange(int value)
    {
        if (value > 0) return;
        _dead = true;
        Hide();
    }

    private void KillSequence()
    {
        if (_sequence is { IsActive: true }) _sequence.Kill(complete: false);
        _sequence = null;
    }

    private void StopTension()
    {
        if (!_tension) return;
        _tension = false;
        SoundManager.StopSound(SoundNames.Tension);
    }

    protected override void OnLateFrame()
    {
        if (!IsShown) return;
        FaceCamera();
    }

    private void FaceCamera()
    {
        if (backgroundImage is null) return;
        var cam = CameraBrain.Of(World).MainPose.position;
        var t = backgroundImage.transform;
        var dir = t.position - cam;
        if (dir.LengthSquared() < 1e-8f) return;
        // a world canvas shows its face to a camera looking along its forward axis
        t.rotation = MathQ.LookRotation(dir, System.Numerics.Vector3.UnitY);
    }

    protected override void OnDisabled() => Hide();

    protected override void OnDestroyed()
    {
        KillSequence();
        StopTension();
    }
}
