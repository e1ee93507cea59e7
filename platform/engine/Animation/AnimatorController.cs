using System.Numerics;

namespace Quiver.Engine;

/// <summary>One bone's local rotation in a key: Euler degrees applied z, then x, then y, from the rest pose.</summary>
public struct BoneAngles
{
    public HumanBone bone;
    public Vector3 degrees;

    public BoneAngles(HumanBone bone, Vector3 degrees)
    {
        this.bone = bone;
        this.degrees = degrees;
    }
}

/// <summary>A key of a pose clip: the bones it sets at a time, and how far the hips sit from rest.</summary>
public sealed class PoseKey
{
    public float time;
    public List<BoneAngles> bones = new();
    public Vector3 hipsOffset;
}

/// <summary>
/// A procedural animation: keyed local rotations of some bones, blended key to key. Bones no
/// key mentions are left to the layers below (or rest on the base layer).
/// </summary>
public sealed class PoseClip
{
    public string name = "";
    public List<PoseKey> keys = new();
    public bool loop = true;
    /// <summary>Length in seconds; 0 means the last key's time.</summary>
    public float length;
    /// <summary>Whether the keys move the hips (a crouch does; most clips leave them to lower layers).</summary>
    public bool setsHips;

    private Quaternion[][]? _rot;
    private bool[]? _mask;

    public float Length => length > 0f ? length : keys.Count > 0 ? MathF.Max(keys[^1].time, 1e-3f) : 1f;

    internal bool[] Mask { get { Compile(); return _mask!; } }

    internal void Compile()
    {
        if (_rot is not null) return;
        lock (keys) CompileLocked();
    }

    private void CompileLocked()
    {
        if (_rot is not null) return;
        keys.Sort((a, b) => a.time.CompareTo(b.time));
        var mask = new bool[HumanBones.Count];
        var rot = new Quaternion[keys.Count][];
        for (int k = 0; k < keys.Count; k++)
        {
            rot[k] = new Quaternion[HumanBones.Count];
            Array.Fill(rot[k], Quaternion.Identity);
            foreach (var b in keys[k].bones)
            {
                int i = (int)b.bone;
                if ((uint)i >= HumanBones.Count) continue;
                rot[k][i] = MathQ.Euler(b.degrees);
                mask[i] = true;
            }
        }
        // a bone keyed anywhere holds its nearest keyed value in keys that leave it out
        for (int i = 0; i < HumanBones.Count; i++)
        {
            if (!mask[i]) continue;
            for (int k = 0; k < keys.Count; k++)
            {
                if (keys[k].bones.Exists(b => (int)b.bone == i)) continue;
                int prev = k - 1;
                while (prev >= 0 && !keys[prev].bones.Exists(b => (int)b.bone == i)) prev--;
                int next = k + 1;
                while (next < keys.Count && !keys[next].bones.Exists(b => (int)b.bone == i)) next++;
                rot[k][i] = prev >= 0 ? rot[prev][i] : next < keys.Count ? rot[next][i] : Quaternion.Identity;
            }
        }
        _mask = mask;
        _rot = rot;
    }

    /// <summary>A clip built in code.</summary>
    public static PoseClip Make(string name, bool loop, params PoseKey[] keys) => new() { name = name, loop = loop, keys = keys.ToList() };

    /// <summary>Writes the pose at a time into the bones this clip sets.</summary>
    internal void Sample(float time, Span<Quaternion> pose, ref Vector3 hips)
    {
        Compile();
        int n = keys.Count;
        if (n == 0) return;
        float len = Length;
        float t = loop ? Wrap(time, len) : Math.Clamp(time, 0f, len);
        int k1 = 0;
        while (k1 < n && keys[k1].time <= t) k1++;
        int k0 = k1 - 1;
        float f;
        if (k0 < 0)
        {
            // before the first key: blend in from the last key when looping
            k0 = loop ? n - 1 : 0;
            float span = loop ? keys[0].time + (len - keys[n - 1].time) : 1f;
            f = loop && span > 1e-6f ? (t + len - keys[n - 1].time) / span : 0f;
            k1 = 0;
        }
        else if (k1 >= n)
        {
            k1 = loop ? 0 : n - 1;
            float span = loop ? len - keys[n - 1].time + keys[0].time : 1f;
            f = loop && span > 1e-6f ? (t - keys[n - 1].time) / span : 0f;
        }
        else
        {
            float span = keys[k1].time - keys[k0].time;
            f = span > 1e-6f ? (t - keys[k0].time) / span : 0f;
        }
        f = Math.Clamp(f, 0f, 1f);
        // ease between keys so the motion does not look mechanical
        f = f * f * (3f - 2f * f);
        var a = _rot![k0];
        var b = _rot[k1];
        var mask = _mask!;
        for (int i = 0; i < HumanBones.Count; i++)
            if (mask[i]) pose[i] = Quaternion.Lerp(a[i], b[i], f);
        if (setsHips) hips = Vector3.Lerp(keys[k0].hipsOffset, keys[k1].hipsOffset, f);
    }

    private static float Wrap(float t, float len)
    {
        if (len <= 0f) return 0f;
        t %= len;
        return t < 0f ? t + len : t;
    }
}

/// <summary>A state whose pose blends clips along one float parameter (speed: idle, walk, run).</summary>
public sealed class BlendTree1D
{
    public string parameter = "";
    public List<BlendEntry> entries = new();
}

public struct BlendEntry
{
    public float threshold;
    public PoseClip clip;

    public BlendEntry(float threshold, PoseClip clip)
    {
        this.threshold = threshold;
        this.clip = clip;
    }
}

public sealed class AnimatorState
{
    public string name = "";
    /// <summary>The state's clip, or null when it is a blend.</summary>
    public PoseClip? clip;
    public BlendTree1D? blend;
    public float speed = 1f;
}

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A test on a parameter: a trigger or bool with If/IfNot, a number against a threshold.</summary>
public struct AnimatorCondition
{
    public string parameter;
    public ConditionMode mode;
    public float threshold;

    public AnimatorCondition(string parameter, ConditionMode mode = ConditionMode.If, float threshold = 0f)
    {
        this.parameter = parameter;
        this.mode = mode;
        this.threshold = threshold;
    }
}

/// <summary>
/// A way from one state (or, with an empty <see cref="from"/>, from any state) to another:
/// taken when every condition holds and, with an exit time, once the state has played that
/// far (1 = one full length). Triggers it tests are used up when it is taken.
/// </summary>
public sealed class AnimatorTransition
{
    public string from = "";
    public string to = "";
    public List<AnimatorCondition> conditions = new();
    /// <summary>Cross-fade length in seconds.</summary>
    public float duration = 0.15f;
    /// <summary>Normalized time the source state must reach first; below 0 for none.</summary>
    public float exitTime = -1f;
}

public sealed class AnimatorLayer
{
    public string name = "Base";
    public float weight = 1f;
    public string defaultState = "";
    public List<AnimatorState> states = new();
    public List<AnimatorTransition> transitions = new();
}

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public struct AnimatorParameter
{
    public string name;
    public AnimatorParameterType type;
    public float defaultValue;

    public AnimatorParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        this.name = name;
        this.type = type;
        this.defaultValue = defaultValue;
    }
}

/// <summary>The states, layers and parameters an animator plays, as data.</summary>
public sealed class AnimatorController : DataAsset
{
    public List<AnimatorParameter> parameters = new();
    public List<AnimatorLayer> layers = new();

    /// <summary>Problems a person can fix: unknown states in transitions, empty layers.</summary>
    public IEnumerable<string> Validate()
    {
        if (layers.Count == 0) yield return $"animator controller {name}: no layers";
        foreach (var l in layers)
        {
            if (l.states.Count == 0) yield return $"animator controller {name}, layer {l.name}: no states";
            foreach (var t in l.transitions)
            {
                if (t.from.Length > 0 && !l.states.Exists(s => s.name == t.from))
                    yield return $"animator controller {name}, layer {l.name}: transition from unknown state \"{t.from}\"";
                if (!l.states.Exists(s => s.name == t.to))
                    yield return $"animator controller {name}, layer {l.name}: transition to unknown state \"{t.to}\"";
            }
            if (l.defaultState.Length > 0 && !l.states.Exists(s => s.name == l.defaultState))
                yield return $"animator controller {name}, layer {l.name}: unknown default state \"{l.defaultState}\"";
        }
    }
}
