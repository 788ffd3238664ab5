using Vandra.Engine.Physics;
using Vandra.Game.Player;

namespace Vandra.Game.Vehicles;

/// <summary>
/// The ramming trigger of a car: whatever enters it that is not the car itself (people, other cars) gets
/// "DirectDamage" of <see cref="ClashDamage"/> per m/s of the car's speed, saturated at 255, credited
/// to the driver in the first seat. A crash faster than <see cref="VelocityThreshold"/> sounds.
/// </summary>
public sealed class CarDamage : Component, ITriggerHandler
{
    /// <summary>Team of ramming hits: characters of this team are never hurt by cars.</summary>
    public const byte RamTeam = 3;

    public AudioClip? ClashSound;
    public byte ClashDamage = 5;
    public Car? Root;
    public float VelocityThreshold = 3;
    public AudioSource? Audiosource;
    /// <summary>Hits delivered, for tests and effects.</summary>
    public int Rams { get; private set; }

    protected override void Awake()
    {
        Root ??= Transform.Root.GameObject.GetComponent<Car>();
        Audiosource ??= GetComponent<AudioSource>();
    }

    public void OnTriggerEnter(Component other)
    {
        if (Root == null || !Root || other == null || !other) return;
        if (other.Transform.Root == Transform.Root) return; // the car's own body, wheels and riders
        var rb = Root.GetComponent<Rigidbody>();
        if (rb == null) return;
        var v = rb.Velocity;
        float speed = v.Length();
        if (speed > VelocityThreshold) SoundGate.Play(Audiosource, ClashSound);
        byte damage = CombatLayers.ToByte(ClashDamage * speed);
        if (damage == 0) return;
        var pack = new DamagePackage(Transform.Position, v * 2, speed > 1e-4f ? v / speed : Vector3.Zero, damage, Attacker(), RamTeam);
        Rams++;
        other.Transform.Root.GameObject.SendMessage("DirectDamage", pack);
    }

    public void OnTriggerExit(Component other) { }

    /// <summary>The network id of the first seat's rider, or −1 when it is empty.</summary>
    private int Attacker()
    {
        if (Root == null || Root.Seats.Length == 0) return -1;
        var first = Root.Seats[0];
        if (first == null || first.IsEmpty) return -1;
        var rider = first.passenger;
        return rider != null && rider && rider.character != null ? rider.character.NetID : -1;
    }
}
