using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>
/// A component's handle on an int that may be a fixed number, a constant, a shared variable
/// or a per-object copy of a template variable (each target's own health). The components of
/// one target share the copy by binding to the same owner object.
/// </summary>
[Serializable]
public sealed class SharedIntRef
{
    public SharedIntRefUsage usage = SharedIntRefUsage.FixedValue;
    public int fixedValue;
    public SharedIntConstant? constant;
    /// <summary>The shared variable, or the template of the per-object copy.</summary>
    public SharedInt? variable;

    private SharedInt? _copy;

    public SharedIntRef() { }
    public static SharedIntRef Fixed(int value) => new() { usage = SharedIntRefUsage.FixedValue, fixedValue = value };
    public static SharedIntRef Of(SharedIntConstant c) => new() { usage = SharedIntRefUsage.Constant, constant = c };
    public static SharedIntRef Of(SharedInt v) => new() { usage = SharedIntRefUsage.Variable, variable = v };
    public static SharedIntRef PerObject(SharedInt template) => new() { usage = SharedIntRefUsage.PerObjectVariable, variable = template };

    /// <summary>
    /// Ties a per-object reference to the cell of <paramref name="owner"/>: every reference bound
    /// to the same owner and template shares one copy. Unbound, a reference keeps a copy of its own.
    /// </summary>
    public void BindOwner(SceneObject owner)
    {
        if (usage != SharedIntRefUsage.PerObjectVariable || variable is null) return;
        _copy = PerObjectCells.Of(owner.World).CellFor(owner, variable);
    }

    /// <summary>The variable writes and events go to, or none in the fixed and constant modes.</summary>
    public SharedInt? Target => usage switch
    {
        SharedIntRefUsage.Variable => variable,
        SharedIntRefUsage.PerObjectVariable => variable is null ? null : _copy ??= variable.CloneFresh(),
        _ => null,
    };

    /// <summary>The current int; 0 when the referred asset is missing.</summary>
    public int Value
    {
        get => usage switch
        {
            SharedIntRefUsage.FixedValue => fixedValue,
            SharedIntRefUsage.Constant => constant?.value ?? 0,
            _ => Target?.Value ?? 0,
        };
        set => SetValue(value);
    }

    /// <summary>Writes through to the variable (its observers hear it); refused for a constant.</summary>
    public bool SetValue(int value)
    {
        switch (usage)
        {
            case SharedIntRefUsage.FixedValue:
                fixedValue = value;
                return true;
            case SharedIntRefUsage.Constant:
                Log.Error($"a constant reference ({constant?.name ?? "no constant"}) cannot be written");
                return false;
            default:
                var t = Target;
                if (t is null) { Log.Error("a variable reference with no variable cannot be written"); return false; }
                t.SetValue(value);
                return true;
        }
    }

    /// <summary>The change event of the referred variable; none (with an error) for a fixed or constant reference.</summary>
    public IntSignal? ChangeEvent => EventTarget("change event")?.ChangeEvent;

    public IntChangeSignal? ChangeWithHistoryEvent => EventTarget("change-with-history event")?.ChangeWithHistoryEvent;

    private SharedInt? EventTarget(string what)
    {
        var t = Target;
        if (t is null) Log.Error($"a {usage} reference has no {what}");
        return t;
    }

    public override string ToString() => $"{usage} {Value}";
}
