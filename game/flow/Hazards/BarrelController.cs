using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Sound;

namespace Quiver.Game.Flow;

/// <summary>
/// A barrel hurled by a trap: it hurts the targets it lands on and thuds on anything else.
/// A barrel still resting in its trap hurts nobody.
/// </summary>
public sealed class BarrelController : Component, ICollisionHandler
{
    public int damage = 2;

    private bool _playedCrushSound;
    private RigidBody? _body;

    protected override void OnCreated() => _body = GetComponent<RigidBody>();

    public void OnCollisionEnter(Collision collision)
    {
        if (_body is not null && _body.isKinematic) return;
        var other = collision.collider;
        if (other is null || !other.Alive()) return;
        if (!other.gameObject.CompareTag("Target")) return;
        var receiver = other.gameObject.GetComponentInParent<DamageReceiver>();
        if (receiver is null)
        {
            SoundManager.PlaySoundEffect(SoundNames.PlasticDrop);
            return;
        }
        var blood = GameManager.Instance?.blood;
        if (blood.Alive() && collision.contacts.Length > 0)
        {
            var contact = collision.contacts[0];
            blood!.transform.position = contact.point;
            blood.transform.rotation = MathQ.LookRotation(contact.normal, System.Numerics.Vector3.UnitY);
            blood.Emit(10);
        }
        receiver.Hit(damage);
        if (!_playedCrushSound)
        {
            if (Rand.Range(0, 100) > 40) SoundManager.PlaySoundEffect(SoundNames.PlasticCrush);
            _playedCrushSound = true;
        }
    }
}
