using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;

namespace Quiver.Game.Meta;

/// <summary>
/// The archer's health on the HUD: one heart per point, the lost ones dimmed. It reads the
/// health every frame rather than waiting for a change, because a new mission refills the
/// health without telling anyone.
/// </summary>
public sealed class PlayerHealthView : Component
{
    [Required]
    public SharedInt? health;
    /// <summary>One heart per point of full health, first to last.</summary>
    public List<Image> hearts = new();
    public Color fullColor = Color.Hex("#e5484d");
    public Color emptyColor = Color.Hex("#3a4257aa");

    public const float PunchSeconds = 0.25f;

    private int _shown = int.MinValue;

    /// <summary>The health the hearts show now.</summary>
    public int Shown => _shown;

    protected override void OnFrame()
    {
        int value = health?.Value ?? 0;
        if (value == _shown) return;
        bool lost = _shown != int.MinValue && value < _shown;
        int before = _shown;
        _shown = value;
        for (int i = 0; i < hearts.Count; i++)
        {
            var heart = hearts[i];
            if (!heart.Alive()) continue;
            heart.color = i < value ? fullColor : emptyColor;
            // the heart just lost gives a jolt, in real time so it shows under the death panel too
            if (lost && i >= value && i < before)
            {
                var t = heart.transform;
                Tween.Kill(t);
                t.localScale = System.Numerics.Vector3.One * 1.4f;
                Tween.To(t, () => t.localScale, s => t.localScale = s, System.Numerics.Vector3.One, PunchSeconds).SetEase(Ease.OutBack).SetRealTime().SetLink(this);
            }
        }
    }
}
