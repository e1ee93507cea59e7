using System.Collections;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Player;
using Quiver.Game.Sound;

namespace Quiver.Game.Meta;

/// <summary>
/// The chapter's path on the result screen: one dot per mission, lit up to the one just won,
/// ending in a chest. The chapter's last mission opens the chest, whose prize is the next bow
/// the player has not been offered in this round of offers, or money once every bow is owned.
/// A replayed mission shows no path and opens nothing.
/// </summary>
public sealed class ChapterProgressPanel : Component
{
    /// <summary>Holds the offers made so far and saves them with the rest of the progress.</summary>
    [Required]
    public DataManager? dataManager;
    [Required]
    public SharedBowModelList? bowModels;
    [Required]
    public SharedBowDataList? availableBows;
    [Required]
    public LootPanel? unlockPanel;
    public Image? chapterIconImage;
    public Text? chapterNameText;
    public Color activeColor = Color.Hex("#ffc83d");
    public Color passiveColor = Color.Hex("#4a5672");
    /// <summary>One dot of the path, with a child "HeliIcon" for the helicopter missions.</summary>
    [Required]
    public Prefab? pathDotTemplate;
    [Required]
    public Transform? pathParent;
    public Image? chestImage;
    public ShineEffect? chestShiny;
    public Sprite? chestClosedSprite;
    public Sprite? chestOpenSprite;

    public const string HeliIconName = "HeliIcon";
    public const float ChestScale = 2f;

    private List<Image>? _pathImages;
    private bool _allBowsReceived;
    private ChapterItem? _chapterData;
    private LevelInfo? _levelInfo;
    private bool _chestOpened;

    /// <summary>The dots of the current showing, in mission order.</summary>
    public IReadOnlyList<Image> PathImages => _pathImages ?? (IReadOnlyList<Image>)Array.Empty<Image>();
    /// <summary>The chest opened on this showing.</summary>
    public bool ChestOpened => _chestOpened;

    /// <summary>Whether the chapter's mission at this place is flown in the helicopter, as its catalogue entry says.</summary>
    public static bool IsHelicopterPlace(ChapterItem chapter, int levelIndex) =>
        levelIndex >= 0 && levelIndex < chapter.levels.Count && chapter.levels[levelIndex] is { isHelicopter: true };

    public void Init(bool hasProgression, LevelInfo levelInfo, ChapterItem? chapterData)
    {
        if (chapterIconImage) chapterIconImage!.sprite = chapterData?.icon;
        _chestOpened = false;
        if (!hasProgression || levelInfo is null || chapterData is null)
        {
            gameObject.SetActive(false);
            return;
        }
        gameObject.SetActive(true);
        _levelInfo = levelInfo;
        _chapterData = chapterData;
        if (chestImage)
        {
            chestImage!.transform.KillTweens();
            chestImage.transform.localScale = System.Numerics.Vector3.One;
            if (chestClosedSprite is not null) chestImage.sprite = chestClosedSprite;
        }
        chestShiny?.Stop();

        // the dots of the last result are hidden and serve this one: every result draws a path
        if (_pathImages is not null)
            foreach (var dot in _pathImages)
                if (dot) DotPool().Return(dot.gameObject);
        _pathImages ??= new List<Image>();
        _pathImages.Clear();
        for (int i = 0; i < chapterData.levels.Count; i++)
        {
            var o = pathDotTemplate is null ? null : DotPool().Get();
            if (o is null) break;
            o.name = DotName(i);
            o.transform.Find(HeliIconName)?.gameObject.SetActive(IsHelicopterPlace(chapterData, i));
            var image = o.GetComponent<Image>();
            if (image is null)
            {
                Log.Error($"{this}: the path dot template {pathDotTemplate!.name} has no Image; the path is left out");
                Destroy(o);
                break;
            }
            image.color = i < levelInfo.levelIndex ? activeColor : passiveColor;
            _pathImages.Add(image);
        }
        if (chapterNameText) chapterNameText!.text = chapterData.key ?? "";
    }

    private ObjectPool<SceneObject>? _dotPool;

    private ObjectPool<SceneObject> DotPool() => _dotPool ??= new ObjectPool<SceneObject>(
        () => pathDotTemplate!.Instantiate(pathParent ?? transform),
        onGet: static o =>
        {
            o.transform.SetAsLastSibling();
            o.SetActive(true);
        },
        onReturn: static o => o.SetActive(false));

    private static readonly string[] DotNames = Enumerable.Range(0, 32).Select(static i => $"Dot{i}").ToArray();

    private static string DotName(int i) => i < DotNames.Length ? DotNames[i] : $"Dot{i}";

    /// <summary>Lights the mission's dot and, on the chapter's last mission, opens the chest and waits for its prize to be closed.</summary>
    public IEnumerator Progress()
    {
        if (!gameObject.activeSelf || _levelInfo is null || _chapterData is null) yield break;
        _allBowsReceived = AllBowsReceived();
        yield return Wait.RealSeconds(0.5f);
        SoundManager.PlaySoundEffect(SoundNames.ChestProgress);
        int index = _levelInfo.levelIndex;
        if (_pathImages is not null && index >= 0 && index < _pathImages.Count && _pathImages[index])
            _pathImages[index].color = activeColor;
        if (index + 1 != _chapterData.levels.Count) yield break;

        yield return Wait.RealSeconds(0.2f);
        _chestOpened = true;
        chestShiny?.Play();
        if (chestImage)
        {
            if (chestOpenSprite is not null) chestImage!.sprite = chestOpenSprite;
            chestImage!.transform.ScaleTo(ChestScale, 0.8f).SetRealTime().SetLink(this);
        }
        SoundManager.PlaySoundEffect(SoundNames.ChestOpen);
        yield return Wait.RealSeconds(0.5f);
        yield return Loot();
        if (chestImage)
        {
            chestImage!.transform.KillTweens();
            chestImage.transform.localScale = System.Numerics.Vector3.One;
        }
        chestShiny?.Stop();
    }

    /// <summary>Only the prize, without the path: for tools that want a chest at once.</summary>
    public void SetLoot()
    {
        _allBowsReceived = AllBowsReceived();
        StartSequence(Loot());
    }

    private IEnumerator Loot()
    {
        if (unlockPanel is null) yield break;
        int index = _allBowsReceived ? -1 : GetNextModel();
        // the offer is part of the progress: a crash now must not offer the same bow again first
        dataManager?.SaveToStore();
        if (index < 0) yield return unlockPanel.SetMoneyLoot();
        else yield return unlockPanel.SetBowLoot(bowModels![index], index);
    }

    /// <summary>Every bow of the catalogue is owned: each index has a record, whatever else the list holds.</summary>
    public bool AllBowsReceived()
    {
        int count = bowModels?.Count ?? 0;
        for (int i = 0; i < count; i++)
            if (!Owns(availableBows, i)) return false;
        return true;
    }

    /// <summary>Chooses the bow to offer and records the offer; -1 when there is none to offer.</summary>
    private int GetNextModel()
    {
        if (dataManager is null) return -1;
        dataManager.suggestedBows ??= new List<int>();
        return NextBowIndex(bowModels?.Count ?? 0, availableBows, dataManager.suggestedBows);
    }

    /// <summary>
    /// The next bow of a round of offers, in catalogue order: never one owned, and a declined
    /// one only after every other unowned bow has had its turn. <paramref name="suggested"/>
    /// holds the owned and already offered indices of the round and gets the new one; entries
    /// that are not bows of the catalogue, or repeated, are dropped so they cannot end a round
    /// early or hide a bow. Returns -1, and offers nothing, when every bow is owned.
    /// </summary>
    public static int NextBowIndex(int catalogueCount, IReadOnlyList<BowData>? owned, List<int> suggested)
    {
        var seen = new HashSet<int>();
        suggested.RemoveAll(i => i < 0 || i >= catalogueCount || !seen.Add(i));
        if (owned is not null)
            foreach (var b in owned)
                if (b is not null && b.index >= 0 && b.index < catalogueCount && seen.Add(b.index)) suggested.Add(b.index);

        if (seen.Count >= catalogueCount)
        {
            // every bow was owned or offered: a new round, starting from what is owned
            suggested.Clear();
            seen.Clear();
            if (owned is not null)
                foreach (var b in owned)
                    if (b is not null && b.index >= 0 && b.index < catalogueCount && seen.Add(b.index)) suggested.Add(b.index);
        }
        for (int i = 0; i < catalogueCount; i++)
        {
            if (seen.Contains(i)) continue;
            suggested.Add(i);
            return i;
        }
        return -1;
    }

    internal static bool Owns(IReadOnlyList<BowData>? owned, int index)
    {
        if (owned is null) return false;
        foreach (var b in owned)
            if (b is not null && b.index == index) return true;
        return false;
    }
}
