using Vandra.Game.Match;
using Vandra.Game.Player;

namespace Vandra.Game.Camera;

/// <summary>
/// The level's spectator camera. While the local player's character lives the camera is off and waits at its
/// eyes; once it is dead the camera comes on and, given a dead body with a ragdoll, looks at the body from a
/// fixed offset. In the player manager's spectator mode it stops following and lets the free-fly camera on the
/// same object move it. Before there is a character the camera is the level's overview.
/// </summary>
public sealed class SpectreCamera : Component
{
    /// <summary>Rate of turning towards what is looked at, per second.</summary>
    public const float TurnRate = 10f;

    public Vector3 LookAtPosition;
    public Vector3 PositionOffset = new(0, 2, 3);
    public GameObject? LookAtObject;
    public bool useragdoll;
    public bool lookAtSomething;
    public Engine.Camera? camera;
    /// <summary>The camera's own ear: on and off with the camera, so what is heard comes from where the view is.</summary>
    public AudioListener? audioList;
    public FPSFlyCamera? flyCamera;
    private CharacterSystem? _eyeOf;
    private Engine.Camera? _eye;

    /// <summary>The spectator camera of the current world, if its level has one.</summary>
    public static SpectreCamera? Of(World world) => world.Services.Get<SpectreCamera>() is { } s && s ? s : null;

    protected override void Awake()
    {
        camera ??= GetComponent<Engine.Camera>();
        audioList ??= GetComponent<AudioListener>();
        flyCamera ??= GetComponent<FPSFlyCamera>();
        World.Services.Set(this);
    }

    protected override void Start() => LookAtPosition = Transform.Position + Transform.Forward * 10;

    protected override void OnDestroy() => World.Services.Remove(this);

    /// <summary>Switches the camera and its listener on or off.</summary>
    public void Active(bool active)
    {
        if (camera != null) camera.Enabled = active;
        if (audioList != null) audioList.Enabled = active;
    }

    public void LookingAtObject(GameObject? obj)
    {
        LookAtObject = obj;
        useragdoll = false;
    }

    public void LookingAt(Vector3 position)
    {
        if (MathUtil.IsFinite(position)) LookAtPosition = position;
    }

    protected override void Update()
    {
        var pm = Vandra.playerManager as PlayerManager;
        bool spectating = pm != null && pm.spectreMode;
        if (flyCamera != null) flyCamera.Enabled = spectating;
        FollowPlayer(pm?.PlayingCharacter);
        if (spectating) return;

        lookAtSomething = false;
        if (LookAtObject != null)
        {
            if (!useragdoll) LookAtPosition = LookAtObject.Transform.Position;
            var ragdoll = LookAtObject.GetComponent<RagdollReplace>();
            if (ragdoll != null && ragdoll.RootRagdoll != null)
            {
                useragdoll = true;
                lookAtSomething = true;
                LookAtPosition = ragdoll.RootRagdoll.Position;
            }
        }
        if (!lookAtSomething) return;
        var to = LookAtPosition - Transform.Position;
        if (to.LengthSquared() > 1e-8f)
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathUtil.LookRotation(to, Vector3.UnitY), MathUtil.Clamp01(Time.deltaTime * TurnRate));
        Transform.Position = LookAtPosition + PositionOffset;
    }

    /// <summary>
    /// The player manager's side: off while the local character lives, kept at its eyes so a death without a
    /// ragdoll goes on from there, marking the character as the one to spectate; on once it is dead.
    /// </summary>
    private void FollowPlayer(CharacterSystem? c)
    {
        if (c == null || !c) return;
        if (c.IsAlive)
        {
            Active(false);
            if (_eyeOf != c) { _eyeOf = c; _eye = c.GetComponentInChildren<FPSCamera>(true)?.MainCamera; }
            var eye = _eye;
            if (eye != null && eye && eye.GameObject.ActiveInHierarchy) Transform.SetPositionAndRotation(eye.Transform.Position, eye.Transform.Rotation);
            else Transform.Position = c.EyePosition;
            if (LookAtObject != c.GameObject) LookingAtObject(c.GameObject);
        }
        else Active(true);
    }
}
