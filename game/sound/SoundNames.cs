using System.Reflection;

namespace Quiver.Game.Sound;

/// <summary>
/// Every sound name the game's code plays, stops or looks up. Code names a sound through these,
/// never by a string of its own, so that <c>quiver validate</c> and the tests can hold each one
/// against the sound library; names that content gives are marked <see cref="SoundNameAttribute"/>.
/// </summary>
public static class SoundNames
{
    public const string Music = "music";
    public const string MissionStart = "mission_start";
    public const string MissionFail = "mission_fail";
    public const string MissionComplete = "mission_complete";
    public const string LevelNext = "level_next";
    public const string LevelBonus = "level_bonus";
    public const string ChestProgress = "chest_progress";
    public const string ChestOpen = "chest_open";
    public const string UiClick = "ui_click";
    public const string UiError = "ui_error";
    public const string WeaponSelect = "weapon_select";
    public const string WeaponEquip = "weapon_equip";
    public const string WeaponUpgradeStability = "weapon_upgrade_stability";
    public const string WeaponUpgradeSpeed = "weapon_upgrade_speed";
    public const string WeaponUpgradeHold = "weapon_upgrade_hold";
    public const string Draw = "draw";
    public const string ReleaseBulletTime = "release_bullettime";
    public const string ReleaseExplosive = "release_explosive";
    public const string Hit = "hit";
    public const string HitGround = "hit_ground";
    public const string HitMetal = "hit_metal";
    public const string Headshot = "headshot";
    public const string PlayerHurt = "player_hurt";
    public const string HitExplosion = "hit_explosion";
    public const string PlasticDrop = "plastic_drop";
    public const string PlasticCrush = "plastic_crush";
    public const string GlassShatter = "glass_shatter";
    public const string Explosion = "explosion";
    public const string Helicopter = "Helicopter";
    public const string Tension = "tension";
    public const string Alarm = "alarm";
    public const string VehicleTankDrive = "vehicle_tank_drive";
    public const string CameraDestroy = "camera_destroy";
    public const string ShootRifleDefault = "shoot_rifle_default";
    public const string ShootRifleBulletTime = "shoot_rifle_bulletTime";
    public const string BulletWhiz = "bullet_whiz";

    /// <summary>Every name above, in declaration order.</summary>
    public static IReadOnlyList<string> All { get; } = typeof(SoundNames)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .OrderBy(f => f.MetadataToken)
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToList();
}
