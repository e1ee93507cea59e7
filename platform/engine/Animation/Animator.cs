/*
 * Turns parameter calls from game code into one humanoid pose per frame. OnFrame has EnsureReady
 * build the layers once a controller is there, then Evaluate takes at most one transition per
 * layer, advances the clocks, samples the playing states, stacks the layers into _result and
 * writes that to the rig. The setters only change a parameter table shared by all layers; it takes
 * effect at the next Evaluate, where Holds tests conditions and Consume clears used triggers. Play
 * and CrossFade skip the conditions and enter a state directly. These calls also go into a ring
 * buffer, which TriggerCount and LastValue search.
 */
using System.Numerics;

namespace Quiver.Engine;

/// <summary>
/// The kind decides what a call's Value holds: 1 or 0 for triggers and bools, the number or weight
/// passed in, or the fade in seconds for Play (0) and CrossFade.
/// </summary>
public enum AnimatorCallKind { SetTrigger, ResetTrigger, SetBool, SetFloat, SetInteger, SetLayerWeight, Play, CrossFade }

/// <summary>One thing an animator was told, for tests and tools.</summary>
public readonly record struct AnimatorCall(AnimatorCallKind Kind, string Name, float Value, int Frame);

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the humanoid rig of its object: parameters
/// (triggers, bools, floats, ints), layers with weights and named states blended over short
/// cross-fades. Each frame it works out the pose and hands it to the rig, which sets it
/// on every bone that is not being simulated. What it was told is kept in <see cref="Calls"/>.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>The controller to play: a data asset of the content, or one built in code.</summary>
    public AnimatorController? controller;
    /// <summary>
    /// Scales state clocks and fades alike. If speed times the frame time is negative or not
    /// finite, Evaluate counts it as 0, so the pose holds still instead of running backwards.
    /// </summary>
    public float speed = 1f;

    private HumanoidRig? _rig;
    private LayerRun[] _layers = Array.Empty<LayerRun>();
    /// <summary>
    /// Maps a name to one index that is valid in both lists below; the lists only grow, and always
    /// together, so an index stays good.
    /// </summary>
    private readonly Dictionary<string, int> _paramIndex = new();
    private readonly List<AnimatorParameterType> _paramTypes = new();
    /// <summary>
    /// Every parameter type is stored as a float: a bool or trigger is 0 or 1, and an int is exact
    /// up to 16,777,216 either side of zero.
    /// </summary>
    private readonly List<float> _paramValues = new();
    private readonly CallRecord _calls = new(256);
    private readonly Quaternion[] _result = new Quaternion[HumanBones.Count];
    private bool _ready;

    /// <summary>
    /// The playing state of one layer; its arrays are allocated once and refilled each frame.
    /// </summary>
    private sealed class LayerRun
    {
        public AnimatorLayer Data = null!;
        public float Weight;
        /// <summary>
        /// Index into Data.states, or -1 for a layer without states, which Evaluate skips.
        /// </summary>
        public int Current = -1;
        /// <summary>
        /// Time in the current state, counted in its lengths. It is not wrapped here, so two and a
        /// half passes read 2.5.
        /// </summary>
        public float Normalized;
        /// <summary>
        /// The state being faded out, or -1 when no fade is running.
        /// </summary>
        public int Previous = -1;
        public float PreviousNormalized;
        /// <summary>
        /// Linear progress of the fade from 0 to 1; the easing is applied only when poses are
        /// mixed.
        /// </summary>
        public float Fade = 1f;
        public float FadeDuration;
        public readonly Quaternion[] Pose = new Quaternion[HumanBones.Count];
        public readonly Quaternion[] PreviousPose = new Quaternion[HumanBones.Count];
        /// <summary>
        /// Bones that at least one clip of the layer animates; upper layers leave the others as the
        /// layers below set them.
        /// </summary>
        public readonly bool[] Mask = new bool[HumanBones.Count];
        public Vector3 Hips, PreviousHips;
        public bool SetsHips;
    }

    /// <summary>The rig this animator poses.</summary>
    public HumanoidRig? rig => _rig;
    public int layerCount { get { EnsureReady(); return _layers.Length; } }
    /// <summary>The most recent calls, oldest first (the last 256 are kept).</summary>
    public IReadOnlyList<AnimatorCall> Calls => _calls;

    protected internal override void OnCreated()
    {
        _rig = GetComponent<HumanoidRig>() ?? GetComponentInChildren<HumanoidRig>(includeInactive: true);
        EnsureReady();
    }

    // posed in the frame's own pass, so a character's bones move once a frame together with
    // whatever walks it, and casts later in the frame see the pose
    protected internal override void OnFrame()
    {
        if (!EnsureReady()) return;
        // the rig may be built after the animator came alive
        _rig ??= GetComponent<HumanoidRig>() ?? GetComponentInChildren<HumanoidRig>();
        Evaluate(Time.deltaTime * speed);
    }

    /// <summary>
    /// Sets up parameters and layers once, when a controller is first seen. Without one it returns
    /// false and tries again at the next call, so a controller assigned late still works. Also
    /// false when the controller has no layers.
    /// </summary>
    private bool EnsureReady()
    {
        if (_ready) return _layers.Length > 0;
        var c = controller;
        if (c is null) return false;
        _ready = true;
        // A parameter already set before the controller arrived keeps its value and type, because
        // AddParameter leaves known names alone.
        foreach (var p in c.parameters) AddParameter(p.name, p.type, p.defaultValue);
        _layers = new LayerRun[c.layers.Count];
        for (int i = 0; i < _layers.Length; i++)
        {
            var data = c.layers[i];
            // The first layer is the base and starts at full weight whatever its data says.
            var run = new LayerRun { Data = data, Weight = i == 0 ? 1f : Math.Clamp(data.weight, 0f, 1f) };
            foreach (var s in data.states)
                foreach (var clip in Clips(s))
                {
                    var m = clip.Mask;
                    // Collected over every state, so the set of bones a layer writes stays the
                    // same whichever state is playing.
                    for (int b = 0; b < HumanBones.Count; b++) run.Mask[b] |= m[b];
                    run.SetsHips |= clip.setsHips;
                }
            // An empty default name means the first state. A name that is not found gives -1,
            // which the next line also turns into the first state, or leaves at -1 if there are
            // none.
            run.Current = data.defaultState.Length > 0 ? data.states.FindIndex(s => s.name == data.defaultState) : 0;
            if (run.Current < 0 || run.Current >= data.states.Count) run.Current = data.states.Count > 0 ? 0 : -1;
            _layers[i] = run;
        }
        return _layers.Length > 0;
    }

    private static IEnumerable<PoseClip> Clips(AnimatorState s)
    {
        if (s.clip is not null) yield return s.clip;
        if (s.blend is not null) foreach (var e in s.blend.entries) if (e.clip is not null) yield return e.clip;
    }

    // ---------------------------------------------------------------- parameters

    private int AddParameter(string name, AnimatorParameterType type, float value)
    {
        if (_paramIndex.TryGetValue(name, out int i)) return i;
        i = _paramValues.Count;
        _paramIndex[name] = i;
        _paramTypes.Add(type);
        _paramValues.Add(value);
        return i;
    }

    private int Param(string name, AnimatorParameterType type)
    {
        // Setup must come first so declared types and defaults are in place; only a name still
        // unknown is added with the caller's type.
        EnsureReady();
        return _paramIndex.TryGetValue(name, out int i) ? i : AddParameter(name, type, 0f);
    }

    public void SetTrigger(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        _paramValues[Param(name, AnimatorParameterType.Trigger)] = 1f;
        _calls.Add(new AnimatorCall(AnimatorCallKind.SetTrigger, name, 1f, Time.frameCount));
    }

    public void ResetTrigger(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        _paramValues[Param(name, AnimatorParameterType.Trigger)] = 0f;
        _calls.Add(new AnimatorCall(AnimatorCallKind.ResetTrigger, name, 0f, Time.frameCount));
    }

    /// <summary>Whether a trigger is set and waiting for a transition to take it.</summary>
    public bool IsTriggerSet(string name) => _paramIndex.TryGetValue(name, out int i) && _paramValues[i] != 0f;

    public void SetBool(string name, bool value)
    {
        if (string.IsNullOrEmpty(name)) return;
        _paramValues[Param(name, AnimatorParameterType.Bool)] = value ? 1f : 0f;
        _calls.Add(new AnimatorCall(AnimatorCallKind.SetBool, name, value ? 1f : 0f, Time.frameCount));
    }

    public bool GetBool(string name) => _paramIndex.TryGetValue(name, out int i) && _paramValues[i] != 0f;

    public void SetFloat(string name, float value)
    {
        // NaN and infinity are dropped unrecorded, since they would spoil comparisons and blend
        // factors.
        if (string.IsNullOrEmpty(name) || !float.IsFinite(value)) return;
        _paramValues[Param(name, AnimatorParameterType.Float)] = value;
        _calls.Add(new AnimatorCall(AnimatorCallKind.SetFloat, name, value, Time.frameCount));
    }

    /// <summary>
    /// An unknown name reads as 0, the same value Holds gives it.
    /// </summary>
    public float GetFloat(string name) => _paramIndex.TryGetValue(name, out int i) ? _paramValues[i] : 0f;

    public void SetInteger(string name, int value)
    {
        if (string.IsNullOrEmpty(name)) return;
        _paramValues[Param(name, AnimatorParameterType.Int)] = value;
        _calls.Add(new AnimatorCall(AnimatorCallKind.SetInteger, name, value, Time.frameCount));
    }

    public int GetInteger(string name) => _paramIndex.TryGetValue(name, out int i) ? (int)_paramValues[i] : 0;

    // ---------------------------------------------------------------- layers and states

    /// <summary>-1 when there is no layer of that name.</summary>
    public int GetLayerIndex(string layerName)
    {
        EnsureReady();
        for (int i = 0; i < _layers.Length; i++) if (_layers[i].Data.name == layerName) return i;
        return -1;
    }

    public string GetLayerName(int layer) { EnsureReady(); return (uint)layer < (uint)_layers.Length ? _layers[layer].Data.name : ""; }

    public void SetLayerWeight(int layer, float weight)
    {
        EnsureReady();
        // Recorded before the checks, so a call with a bad layer index still shows up, under an
        // empty name.
        _calls.Add(new AnimatorCall(AnimatorCallKind.SetLayerWeight, GetLayerName(layer), weight, Time.frameCount));
        if ((uint)layer >= (uint)_layers.Length || !float.IsFinite(weight)) return;
        _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    public float GetLayerWeight(int layer) { EnsureReady(); return (uint)layer < (uint)_layers.Length ? _layers[layer].Weight : 0f; }

    /// <summary>Jumps to a state at once (on the first layer that has it when layer is -1).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Go(stateName, layer, 0f, normalizedTime, AnimatorCallKind.Play);

    /// <summary>Blends to a state over the given seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1) => Go(stateName, layer, MathF.Max(0f, duration), 0f, AnimatorCallKind.CrossFade);

    /// <summary>
    /// Records the request even if it cannot be met, then enters the state on the first layer that
    /// has it. A negative layer searches all of them; otherwise only that index is tried, and a
    /// miss logs a warning.
    /// </summary>
    private void Go(string stateName, int layer, float fade, float normalized, AnimatorCallKind kind)
    {
        _calls.Add(new AnimatorCall(kind, stateName, fade, Time.frameCount));
        if (!EnsureReady()) return;
        for (int i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            int s = IndexOf(_layers[i].Data.states, stateName);
            if (s < 0) continue;
            Enter(_layers[i], s, fade, normalized);
            return;
        }
        Log.Warning($"{gameObject.Path}: animator has no state \"{stateName}\"");
    }

    public string GetCurrentStateName(int layer = 0)
    {
        EnsureReady();
        if ((uint)layer >= (uint)_layers.Length) return "";
        var l = _layers[layer];
        return l.Current >= 0 ? l.Data.states[l.Current].name : "";
    }

    public bool IsInState(string stateName, int layer = 0) => GetCurrentStateName(layer) == stateName;

    /// <summary>How far the current state has played: 1 is one full length.</summary>
    public float GetNormalizedTime(int layer = 0) { EnsureReady(); return (uint)layer < (uint)_layers.Length ? _layers[layer].Normalized : 0f; }

    // ---------------------------------------------------------------- the record

    public int TriggerCount(string name)
    {
        // Counts only calls still in the record: those pushed out by newer ones or removed by
        // ClearCalls are gone.
        int n = 0;
        foreach (var c in _calls) if (c.Kind == AnimatorCallKind.SetTrigger && c.Name == name) n++;
        return n;
    }

    public bool WasTriggered(string name) => TriggerCount(name) > 0;

    /// <summary>The last value a float, int, bool or layer weight was set to, or null if never.</summary>
    public float? LastValue(string name)
    {
        // Searched from the newest back, so the first match is the latest value.
        for (int i = _calls.Count - 1; i >= 0; i--)
        {
            var c = _calls[i];
            if (c.Name == name && c.Kind is AnimatorCallKind.SetFloat or AnimatorCallKind.SetInteger or AnimatorCallKind.SetBool or AnimatorCallKind.SetLayerWeight)
                return c.Value;
        }
        return null;
    }

    public void ClearCalls() => _calls.Clear();

    // ---------------------------------------------------------------- evaluation

    private void Enter(LayerRun l, int state, float fade, float normalized)
    {
        // Fading needs a state to fade from. During a running fade the current state becomes the
        // one faded out, and the older one is dropped.
        if (fade > 0f && l.Current >= 0)
        {
            l.Previous = l.Current;
            l.PreviousNormalized = l.Normalized;
            l.Fade = 0f;
            l.FadeDuration = fade;
        }
        else
        {
            l.Previous = -1;
            l.Fade = 1f;
        }
        l.Current = state;
        l.Normalized = normalized;
    }

    /// <summary>Advances every layer by dt seconds and poses the rig.</summary>
    internal void Evaluate(float dt)
    {
        // With dt at 0 the clocks stand still, but transitions are still taken and the pose is
        // still applied.
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            if (l.Current < 0) continue;
            // Must run before the state is read below, as it may change Current. Exit times are
            // therefore judged on last frame's clock, and a state just entered already advances by
            // this frame's dt.
            TakeTransition(l);
            var state = l.Data.states[l.Current];
            // Seconds become lengths: dt 0.05 at speed 1 in a 2 second clip adds 0.025.
            l.Normalized += dt * state.speed / StateLength(state);
            if (l.Previous >= 0)
            {
                var prev = l.Data.states[l.Previous];
                // The outgoing state keeps moving while it fades, so the blend does not start from
                // a frozen pose.
                l.PreviousNormalized += dt * prev.speed / StateLength(prev);
                // With a 0.2 second fade and dt 0.05, Fade goes 0.25, 0.5, 0.75, 1; at 1 the old
                // state is let go.
                l.Fade = l.FadeDuration > 0f ? l.Fade + dt / l.FadeDuration : 1f;
                if (l.Fade >= 1f) { l.Fade = 1f; l.Previous = -1; }
            }
            // a layer at no weight keeps its clock but is not sampled
            if (i > 0 && l.Weight <= 0f) continue;
            SampleState(state, l.Normalized, l.Pose, ref l.Hips);
            if (l.Previous >= 0)
            {
                SampleState(l.Data.states[l.Previous], l.PreviousNormalized, l.PreviousPose, ref l.PreviousHips);
                // Smoothstep eases both ends of the fade: 0.25 gives about 0.16, 0.5 stays 0.5.
                float f = l.Fade * l.Fade * (3f - 2f * l.Fade);
                for (int b = 0; b < HumanBones.Count; b++) l.Pose[b] = Quaternion.Lerp(l.PreviousPose[b], l.Pose[b], f);
                l.Hips = Vector3.Lerp(l.PreviousHips, l.Hips, f);
            }
        }

        // layers over the base, each on the bones it animates, by its weight
        var hips = Vector3.Zero;
        Array.Fill(_result, Quaternion.Identity);
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            if (l.Current < 0) continue;
            // The base layer always counts in full here, whatever weight is stored for it.
            float w = i == 0 ? 1f : l.Weight;
            if (w <= 0f) continue;
            for (int b = 0; b < HumanBones.Count; b++)
            {
                if (i > 0 && !l.Mask[b]) continue;
                // Order matters: each layer blends over the result of those before it, so a later
                // layer at full weight replaces them on its bones.
                _result[b] = w >= 1f ? l.Pose[b] : Quaternion.Lerp(_result[b], l.Pose[b], w);
            }
            // Upper layers move the hips offset only if one of their clips sets it; otherwise an
            // arm layer would pull the hips toward zero.
            if (i == 0 || l.SetsHips) hips = w >= 1f ? l.Hips : Vector3.Lerp(hips, l.Hips, w);
        }

        // Without a rig, clocks and triggers have still moved on; only the posing is left out.
        if (_rig is null) return;
        // ApplyTargetPose takes no arguments, so the pose and hips offset are put into the rig's
        // fields first.
        _result.CopyTo(_rig._targetLocal, 0);
        _rig._targetHipsOffset = hips;
        _rig.ApplyTargetPose();
    }

    /// <summary>
    /// A blend is timed by its first entry, whichever entries are being mixed. A state with neither
    /// clip nor blend counts as 1 second long.
    /// </summary>
    private static float StateLength(AnimatorState s)
    {
        if (s.clip is not null) return s.clip.Length;
        if (s.blend is { entries.Count: > 0 } bt) return bt.entries[0].clip.Length;
        return 1f;
    }

    private void SampleState(AnimatorState s, float normalized, Quaternion[] pose, ref Vector3 hips)
    {
        // Cleared first because the buffer still holds the last frame's pose; a state with nothing
        // to sample yields this rest value.
        Array.Fill(pose, Quaternion.Identity);
        hips = Vector3.Zero;
        if (s.clip is not null)
        {
            s.clip.Sample(normalized * s.clip.Length, pose, ref hips);
            return;
        }
        if (s.blend is not { entries.Count: > 0 } bt) return;
        float v = GetFloat(bt.parameter);
        var entries = bt.entries;
        // Finds the first entry whose threshold is not below the value, which relies on entries
        // being in rising order. With thresholds 0, 2, 6 and value 3, hi ends at 2, so entries 1
        // and 2 are mixed.
        int hi = 0;
        while (hi < entries.Count && entries[hi].threshold < v) hi++;
        // At or below the first threshold, or above the last, one end entry plays alone; nothing
        // is extrapolated.
        if (hi == 0 || hi == entries.Count)
        {
            var only = entries[hi == 0 ? 0 : entries.Count - 1].clip;
            only.Sample(normalized * only.Length, pose, ref hips);
            return;
        }
        var a = entries[hi - 1];
        var b = entries[hi];
        // For value 3 between thresholds 2 and 6 this gives 0.25. The floor keeps a tiny gap from
        // blowing up the division.
        float f = Math.Clamp((v - a.threshold) / MathF.Max(b.threshold - a.threshold, 1e-5f), 0f, 1f);
        Span<Quaternion> other = stackalloc Quaternion[HumanBones.Count];
        other.Fill(Quaternion.Identity);
        var otherHips = Vector3.Zero;
        // Both clips are sampled at the same fraction of their own length, which keeps steps in
        // time: at 0.5, a 1 second clip is read at 0.5 s and a 0.8 second one at 0.4 s.
        a.clip.Sample(normalized * a.clip.Length, pose, ref hips);
        b.clip.Sample(normalized * b.clip.Length, other, ref otherHips);
        for (int i = 0; i < HumanBones.Count; i++) pose[i] = Quaternion.Lerp(pose[i], other[i], f);
        hips = Vector3.Lerp(hips, otherHips, f);
    }

    /// <summary>
    /// Enters the first transition that passes, in list order within each pass, so the order in the
    /// controller's data is the priority.
    /// </summary>
    private void TakeTransition(LayerRun l)
    {
        var current = l.Data.states[l.Current].name;
        // transitions from any state come first, then those from the current one
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var t in l.Data.transitions)
            {
                bool any = t.from.Length == 0;
                // An empty from means any state: the first pass keeps only those, the second only
                // the ones naming the current state.
                if (pass == 0 ? !any : any || t.from != current) continue;
                // A negative exit time means no waiting. With 0.9 the transition opens once 90%
                // has played and stays open, as the clock does not wrap.
                if (t.exitTime >= 0f && l.Normalized < t.exitTime) continue;
                if (!Holds(t)) continue;
                Consume(t);
                int target = IndexOf(l.Data.states, t.to);
                if (target < 0) continue;
                // a trigger asking for the state already playing is used up without a restart
                if (any && target == l.Current) return;
                Enter(l, target, t.duration, 0f);
                return;
            }
        }
    }

    private static int IndexOf(List<AnimatorState> states, string name)
    {
        for (int i = 0; i < states.Count; i++) if (states[i].name == name) return i;
        return -1;
    }

    /// <summary>
    /// All conditions must hold; a transition with none always passes, leaving only its exit time
    /// to delay it.
    /// </summary>
    private bool Holds(AnimatorTransition t)
    {
        foreach (var c in t.conditions)
        {
            // A parameter nobody has set reads as 0, so IfNot holds for it and If does not.
            float v = _paramIndex.TryGetValue(c.parameter, out int i) ? _paramValues[i] : 0f;
            bool ok = c.mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.threshold,
                ConditionMode.Less => v < c.threshold,
                ConditionMode.Equals => MathF.Abs(v - c.threshold) < 1e-4f,
                _ => MathF.Abs(v - c.threshold) >= 1e-4f,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Clears only triggers; other types keep their value. Layers are evaluated in order on shared
    /// parameters, so a trigger used by one layer is no longer set for the layers after it.
    /// </summary>
    private void Consume(AnimatorTransition t)
    {
        foreach (var c in t.conditions)
            if (_paramIndex.TryGetValue(c.parameter, out int i) && _paramTypes[i] == AnimatorParameterType.Trigger) _paramValues[i] = 0f;
    }

    /// <summary>A fixed-size record of calls that never allocates once full.</summary>
    private sealed class CallRecord(int capacity) : IReadOnlyList<AnimatorCall>
    {
        private readonly AnimatorCall[] _items = new AnimatorCall[capacity];
        /// <summary>
        /// Slot of the oldest call; it stays 0 until the array is full.
        /// </summary>
        private int _start;

        public int Count { get; private set; }

        /// <summary>
        /// Index 0 is the oldest. With 4 slots and 5 calls added, _start is 1, so index 0 reads
        /// slot 1 and index 3 wraps to slot 0, the newest.
        /// </summary>
        public AnimatorCall this[int index] => _items[(_start + index) % _items.Length];

        public void Add(AnimatorCall c)
        {
            // While there is room the call goes after the last one; once full it overwrites the
            // oldest, and the start moves on by one.
            if (Count < _items.Length) { _items[(_start + Count) % _items.Length] = c; Count++; }
            else { _items[_start] = c; _start = (_start + 1) % _items.Length; }
        }

        public void Clear() { Count = 0; _start = 0; }

        /// <summary>
        /// A foreach over the concrete type binds to this struct and allocates nothing; going
        /// through the interface, as users of Calls do, creates an iterator object.
        /// </summary>
        public Enumerator GetEnumerator() => new(this);
        IEnumerator<AnimatorCall> IEnumerable<AnimatorCall>.GetEnumerator() { for (int i = 0; i < Count; i++) yield return this[i]; }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => ((IEnumerable<AnimatorCall>)this).GetEnumerator();

        public struct Enumerator(CallRecord r)
        {
            /// <summary>
            /// Starts before the first item, because MoveNext steps before it checks.
            /// </summary>
            private int _i = -1;
            public readonly AnimatorCall Current => r[_i];
            public bool MoveNext() => ++_i < r.Count;
        }
    }
}
