using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game.Player;

namespace Vandra.Game.Items;

/// <summary>
/// A timed charge (grenade): the server destroys it when the fuse runs out and only then is its payload
/// made, on every machine, with the thrower's identity.
/// </summary>
public sealed class Projectile : DamageBase
{
    public float Duration = 3f;
    /// <summary>Template name of the payload (an explosion).</summary>
    public string Spawn = "";
    public float timeTemp;
    public bool isQuitting;
    private bool _detonated;
    public GameObject? LastPayload { get; private set; }

    protected override void Start() => timeTemp = Time.time;

    /// <summary>Clients only show the server's flight: their body is placed and stops simulating.</summary>
    public override void OnStartClient()
    {
        if (IsServer) return;
        var rb = GetComponent<Rigidbody>();
        if (rb == null) return;
        rb.Teleport(Transform.Position, Transform.Rotation);
        rb.IsKinematic = true;
    }

    protected override void Update()
    {
        if (_detonated || !IsServer || Time.time < timeTemp + Duration) return;
        _detonated = true;
        var pos = Transform.Position; var rot = Transform.Rotation;
        if (!IsClient) MakePayload(pos, rot);
        SendRpc(nameof(RpcDetonate), pos, rot);
        Net?.Destroy(GameObject);
    }

    [ClientRpc]
    private void RpcDetonate(Vector3 position, Quaternion rotation) => MakePayload(position, rotation);

    private void MakePayload(Vector3 position, Quaternion rotation)
    {
        if (isQuitting || World.QuitRequested || Spawn.Length == 0) return;
        var t = World.Templates.Get(Spawn);
        if (t == null) return;
        var go = World.Templates.Instantiate(t, position, rotation);
        LastPayload = go;
        var db = go.GetComponent<DamageBase>();
        if (db != null) { db.OwnerID = OwnerID; db.OwnerTeam = OwnerTeam; }
    }
}

/// <summary>A purely visual object flying straight ahead (tracers).</summary>
public sealed class ProjectileMove : Component
{
    public float Speed = 100;
    public float lifeTime = 1;

    protected override void Start() => World.Destroy(GameObject, lifeTime);
    protected override void Update() => Transform.Position += Transform.Forward * Speed * Time.deltaTime;
}

/// <summary>Plays a bounce sound on every collision when sound is on.</summary>
public sealed class BoundFX : Component, ICollisionHandler
{
    public AudioSource? Audiosource;
    public AudioClip[] Sounds = [];
    private int _pick;

    protected override void Start() => Audiosource ??= GetComponent<AudioSource>();

    public void OnCollisionEnter(ColliderComponent other, Vector3 point, Vector3 normal)
    {
        if (Sounds.Length == 0) return;
        _pick = (_pick + 1) % Sounds.Length;
        SoundGate.Play(Audiosource, Sounds[_pick]);
    }
}
