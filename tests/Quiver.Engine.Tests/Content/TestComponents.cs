/*
 * Gives content tests something to fill: public fields holding numbers, enums, strings, lists,
 * dictionaries, nested objects and references to objects, components, prefabs and assets.
 * TestHealth and BindProbe copy field values in OnCreated, and TestCounter counts its OnLoaded
 * calls. A test compares such a copy with the field itself, because the field alone shows its
 * present value and not whether it was set before the hook ran.
 */
using System.Numerics;
using Quiver.Engine;

namespace Quiver.Engine.Tests.Content;

// Components and assets that the fixture content names. Each remembers what it saw when
// it was created, so tests can tell whether references were bound before the first hook.

public enum Stance { Stand, Crouch, Prone }

public sealed class TestHealth : Component
{
    public int health = 100;
    public Stance stance;
    public TestHitZone? head;
    /// <summary>
    /// Stays -1 until OnCreated runs. If content set health to 40 only after the hook, this would
    /// hold the default 100 instead of 40.
    /// </summary>
    public int createdWithHealth = -1;

    protected internal override void OnCreated() => createdWithHealth = health;
}

public sealed class TestHitZone : Component
{
    public float multiplier = 1f;
    /// <summary>
    /// Together with TestHealth.head this lets two components point at each other, so neither can
    /// be fully bound before the other exists.
    /// </summary>
    public TestHealth? owner;
}

public sealed class TestSquad : Component
{
    public TestHealth? leader;
    public List<TestHealth> members = new();
}

public sealed class Settings
{
    public float speed;
    public string label = "";
    public List<string> tags = new();
}

public sealed class TestLevel : Component
{
    public SceneObject? spawn;
    public Transform? target;
    public TestHealth? boss;
    public TestCounter? index;
    public Prefab? enemyPrefab;
    public Quaternion facing;
    public int mask;
    public string[] names = Array.Empty<string>();
    public Color tint;
    public Color fade;
    public Stance mode;
    public List<Transform> points = new();
    public float ratio;
    public long big;
    public Settings settings = new();
    public Dictionary<string, int> lookup = new();
    public TestLevel? self;
}

/// <summary>Notes, in its first hook, what its reference fields held.</summary>
public sealed class BindProbe : Component
{
    public SceneObject? other;
    public DataAsset? asset;
    /// <summary>
    /// Null both before the hook and when other was null during it; createdCalls tells the two
    /// apart.
    /// </summary>
    public string? sawOther;
    public string? sawAsset;
    public int createdCalls;

    protected internal override void OnCreated()
    {
        createdCalls++;
        sawOther = other?.name;
        sawAsset = asset?.name;
    }
}

public sealed class TestCounter : DataAsset
{
    public int initialValue;
    public int loadedCalls;
    public override void OnLoaded() => loadedCalls++;
}

public sealed class LevelEntry
{
    public string path = "";
    public bool isDownloadable;
    public Vector3 spawn;
}

public sealed class TestCatalogue : DataAsset
{
    public TestCounter? index;
    public Prefab? soldier;
    public List<LevelEntry> levels = new();
    public Dictionary<string, int> prices = new();
    public string[] tags = Array.Empty<string>();
}

public sealed class TestLink : DataAsset
{
    public int value;
    /// <summary>
    /// Refers to its own type, so links can form a chain or a ring.
    /// </summary>
    public TestLink? other;
}

public sealed class TestSoundItem : DataAsset
{
    public List<Prefab> items = new();
}
