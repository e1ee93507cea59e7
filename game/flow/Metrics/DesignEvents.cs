using System.Globalization;
using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>
/// Every design event the game sends to analytics, in one place: the name templates (fields
/// separated by ':', numbered placeholders) and one typed call per event, so that a caller
/// cannot misspell a name or put a field in the wrong place. Numbers are formatted with the
/// invariant culture; a mission is its number as players see it (the first is 1).
/// </summary>
public static class DesignEvents
{
    public const string NoArrow = "No_Arrow:{0}";
    public const string ChallengeCompleted = "Challenge_Completed:{0}";
    public const string ArrowsSpent = "Arrows_Spent:{0}";
    public const string ChapterFinished = "Chapters:{0}";
    public const string GameCompleted = "Game_Completed";
    public const string CustomLevel = "Custom_Level:{0}";
    public const string PlaytimeMinutes = "PlaytimeMinutes:{0}";
    public const string Duration = "Duration:{0}";
    public const string Fps = "FPS:{0}";
    public const string ArrowHit = "Arrow_Hit:{0}";
    public const string MoneySpentOnUpgrade = "Money_Spent:{0}:Upgrade";
    public const string StabilityUpgrade = "Weapon_Upgrade:bow_{0}:stability:{1}";
    public const string ArrowSpeedUpgrade = "Weapon_Upgrade:bow_{0}:arrow_speed:{1}";
    public const string FocusUpgrade = "Weapon_Upgrade:bow_{0}:focus:{1}";
    public const string WeaponStoreOpened = "Panel_Open:weapon_store";
    public const string WeaponBought = "Weapon:{0}";
    public const string MoneySpentOnBow = "Money_Spent:{0}:bow";
    public const string WeaponEquipped = "Equip:{0}";
    public const string HoldCancel = "GamePlay:Hold_Cancel";
    public const string HoldRelease = "GamePlay:Hold_Release";
    public const string Damage = "Damage:{0}";
    public const string Death = "Death:{0}";
    public const string CashPickedBonus = "Cash_Picked:{0}:bonus_reward";
    public const string CashPickedDouble = "Cash_Picked:{0}:double_reward";
    public const string RewardedSuggestedDoubleCash = "rewarded:suggested:double_cash";
    public const string RewardedTakenDoubleCash = "rewarded:taken:double_cash";
    public const string HostageKill = "Hostage_Kill:{0}";
    public const string CameraDestroyed = "Camera_Destroyed:{0}";
    public const string RewardedSuggestedWeapon = "rewarded:suggested:weapon:bow_{0}";
    public const string RewardedTakenWeapon = "rewarded:taken:weapon:bow_{0}";
    public const string CashPickedChest = "Cash_Picked:{0}:chest_reward";
    public const string RewardMoney = "Reward:{0}:money";
    public const string UpgradePageOpened = "Panel_Open:upgrade";
    /// <summary>The bow index and the mission number run together, as the dashboards read them.</summary>
    public const string RewardedSuggestedUpgrade = "rewarded:suggested:upgrade:{0}:bow_{1}{2}";
    public const string RewardedTakenStability = "rewarded:taken:upgrade:stability:bow_{0}";
    public const string RewardedTakenArrowSpeed = "rewarded:taken:upgrade:arrow_speed:bow_{0}";
    public const string RewardedTakenFocus = "rewarded:taken:upgrade:focus:bow_{0}";

    /// <summary>The last arrow of the mission's budget was drawn; the value is the budget.</summary>
    public static void SendNoArrow(int mission, float budget) => Send(NoArrow, mission, budget);

    /// <summary>Stars of the mission's challenges once it is won.</summary>
    public static void SendChallengeCompleted(int mission, int stars) => Send(ChallengeCompleted, mission, stars);

    public static void SendHostageKill(int mission) => Send(HostageKill, mission, 0);

    public static void SendCameraDestroyed(int mission) => Send(CameraDestroyed, mission, 0);

    public static void SendArrowsSpent(int mission, int spent) => Send(ArrowsSpent, mission, spent);

    /// <summary>The last mission of a chapter (numbered from 1) was won; the value is the stars of the whole game.</summary>
    public static void SendChapterFinished(int chapter, int totalStars) => Send(ChapterFinished, chapter, totalStars);

    public static void SendGameCompleted() => Services.Analytics.DesignEvent(GameCompleted, 0);

    /// <summary>A mission whose first challenge is already won is played again.</summary>
    public static void SendCustomLevel(int mission) => Send(CustomLevel, mission, 0);

    /// <summary>One more minute of play, counted over every run.</summary>
    public static void SendPlaytimeMinutes(int minutes) => Send(PlaytimeMinutes, minutes, 0);

    public static void SendDuration(int mission, float seconds) => Send(Duration, mission, seconds);

    public static void SendFps(int mission, float framesPerSecond) => Send(Fps, mission, framesPerSecond);

    /// <summary>An arrow struck a target it had not struck yet.</summary>
    public static void SendArrowHit(int mission) => Send(ArrowHit, mission, 0);

    public static void SendMoneySpentOnUpgrade(int mission, int price) => Send(MoneySpentOnUpgrade, mission, price);

    /// <summary>A stat of a bow went up; <paramref name="template"/> is one of the three upgrade names.</summary>
    public static void SendUpgrade(string template, int bowIndex, int level) =>
        Services.Analytics.DesignEvent(string.Format(CultureInfo.InvariantCulture, template, bowIndex, level), 0f);

    public static void SendWeaponStoreOpened() => Services.Analytics.DesignEvent(WeaponStoreOpened, 0f);

    /// <summary>A bow of the catalogue was bought in the store.</summary>
    public static void SendWeaponBought(int bowIndex) => Send(WeaponBought, bowIndex, 0);

    public static void SendMoneySpentOnBow(int mission, int price) => Send(MoneySpentOnBow, mission, price);

    /// <summary>A bow was made the equipped one in the store.</summary>
    public static void SendWeaponEquipped(int bowIndex) => Send(WeaponEquipped, bowIndex, 0);

    public static void SendHoldCancel() => Services.Analytics.DesignEvent(HoldCancel, 0f);

    /// <summary>An arrow was released; the value is how long the bow was held drawn, in seconds.</summary>
    public static void SendHoldRelease(float heldSeconds) => Services.Analytics.DesignEvent(HoldRelease, heldSeconds);

    /// <summary>The archer lost health in the mission.</summary>
    public static void SendDamage(int mission) => Send(Damage, mission, 0);

    /// <summary>The archer's health ran out and the mission was lost.</summary>
    public static void SendDeath(int mission) => Send(Death, mission, 0);

    /// <summary>The result screen paid a mission's rewards; the value is their total, the mission's own reward included.</summary>
    public static void SendBonusCashPicked(int mission, int total) => Send(CashPickedBonus, mission, total);

    /// <summary>A watched ad paid the result's total a second time; the value is that total.</summary>
    public static void SendDoubleCashPicked(int mission, int total) => Send(CashPickedDouble, mission, total);

    /// <summary>The result screen offered to double the reward through an ad.</summary>
    public static void SendDoubleCashSuggested() => Services.Analytics.DesignEvent(RewardedSuggestedDoubleCash, 0f);

    /// <summary>The doubled reward was taken.</summary>
    public static void SendDoubleCashTaken() => Services.Analytics.DesignEvent(RewardedTakenDoubleCash, 0f);

    /// <summary>A chest offered its bow through a rewarded ad.</summary>
    public static void SendWeaponRewardSuggested(int bowIndex) => Send(RewardedSuggestedWeapon, bowIndex, 0);

    /// <summary>A chest's bow was taken after its ad.</summary>
    public static void SendWeaponRewardTaken(int bowIndex) => Send(RewardedTakenWeapon, bowIndex, 0);

    /// <summary>A chest paid its money; the value is the sum.</summary>
    public static void SendChestCashPicked(int mission, int amount) => Send(CashPickedChest, mission, amount);

    /// <summary>A chest's prize was money.</summary>
    public static void SendMoneyReward(int mission) => Send(RewardMoney, mission, 0);

    /// <summary>The upgrade page opened.</summary>
    public static void SendUpgradePageOpened() => Services.Analytics.DesignEvent(UpgradePageOpened, 0f);

    /// <summary>An upgrade row offers its level for an ad: the money falls short of its price.</summary>
    public static void SendUpgradeRewardSuggested(string stat, int bowIndex, int mission) =>
        Services.Analytics.DesignEvent(string.Format(CultureInfo.InvariantCulture, RewardedSuggestedUpgrade, stat, bowIndex, mission), 0f);

    /// <summary>An upgrade level was granted after its ad; the template is one of the three rewarded-taken names.</summary>
    public static void SendUpgradeRewardTaken(string template, int bowIndex) => Send(template, bowIndex, 0);

    private static void Send(string template, int field, float value) =>
        Services.Analytics.DesignEvent(Name(template, field), value);

    // a mission sends the same few names again and again (every arrow that hits): each is formatted
    // once. Per thread, as each world runs on its own; the names are few (templates by missions).
    [ThreadStatic] private static Dictionary<(string template, int field), string>? _names;

    private static string Name(string template, int field)
    {
        var names = _names ??= new Dictionary<(string, int), string>();
        if (names.TryGetValue((template, field), out var name)) return name;
        name = string.Format(CultureInfo.InvariantCulture, template, field);
        // a value that runs on without end (seconds, frames a second) would only fill the table
        if (names.Count < MaxNames) names[(template, field)] = name;
        return name;
    }

    private const int MaxNames = 4096;
}
