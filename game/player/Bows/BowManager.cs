using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Player;

/// <summary>
/// Keeps the equipped bow's model in the archer's hands: follows the equipped index and lets
/// the store and the bonus mission show another bow for a while.
/// </summary>
public sealed class BowManager : Component
{
    /// <summary>The first bow manager of the run; a later copy removes itself.</summary>
    public static BowManager? Instance => SingleInstance<BowManager>.Of(World.CurrentOrNull);

    /// <summary>Where the bow model sits in the hands.</summary>
    [Required]
    public Transform? pivot;
    public BowModelSignal? equipBowEvent;
    [Required]
    public SharedInt? currentBowIndex;
    [Required]
    public SharedBowModelList? bowModels;

    /// <summary>The bow model in the hands now.</summary>
    public BowController? CurrentBow { get; private set; }

    private SceneObject? _bowObject;

    protected override void OnCreated()
    {
        SingleInstance<BowManager>.ClaimFirst(this);
    }

    protected override void OnFirstFrame()
    {
        if (Instance != this) return;
        if (currentBowIndex is not null)
        {
            // a late observer must not be handed the index the save wrote before it started
            currentBowIndex.ChangeEvent.SetReplayCapacity(0);
            currentBowIndex.ChangeEvent.Register(this, OnCurrentBowIndexChange);
        }
        Reset();
    }

    protected override void OnDestroyed()
    {
        SingleInstance<BowManager>.Release(this);
    }

    private void OnCurrentBowIndexChange(int index) => EquipBow(index);

    /// <summary>Puts catalogue entry <paramref name="bowIndex"/> in the hands, replacing the bow there.</summary>
    public void EquipBow(int bowIndex)
    {
        if (bowModels is null || (uint)bowIndex >= (uint)bowModels.Count)
        {
            Log.Warning($"{this}: there is no bow {bowIndex} in the catalogue ({bowModels?.Count ?? 0} bows); the bow in the hands stays");
            return;
        }
        var model = bowModels[bowIndex];
        if (model.bowTemplate is null)
        {
            Log.Warning($"{this}: bow {bowIndex} ({model.bowName}) has no model; the bow in the hands stays");
            return;
        }
        if (_bowObject)
        {
            // hidden at once: the old model would otherwise show beside the new one until the frame ends
            _bowObject!.SetActive(false);
            Destroy(_bowObject);
        }
        _bowObject = model.bowTemplate.Instantiate(pivot ?? transform);
        CurrentBow = _bowObject.GetComponent<BowController>();
        if (CurrentBow is null) Log.Warning($"{this}: the model of bow {bowIndex} ({model.bowName}) has no BowController at its root");
        CurrentBow?.Init();
        equipBowEvent?.Raise(model);
    }

    /// <summary>Equips the saved bow again (after a preview in the store or a bonus mission).</summary>
    public void Reset()
    {
        if (currentBowIndex is not null) EquipBow(currentBowIndex.Value);
    }
}
