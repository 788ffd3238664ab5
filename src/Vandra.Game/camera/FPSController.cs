using Vandra.Game.Items;
using Vandra.Game.Player;

namespace Vandra.Game.Camera;

/// <summary>
/// The look and movement front door on a character's root. The input components call its operations; every
/// frame it turns the character (yaw) and the camera rig (pitch) with damping and the weapon's kick, eases the
/// field of view for the scope and scales the look with it, turns stick input into a move in the camera's
/// heading, and hands action buttons to the character, its held item and its seat. Only the local player's own
/// character acts, and only while the pointer is locked or the touch controls run.
/// </summary>
public sealed partial class FPSController : Component, IFPSControls, IWeaponControls
{
    /// <summary>Below this the forward input counts as none (auto-run takes over).</summary>
    public const float StickEpsilon = 1e-7f;
    /// <summary>Share of the field-of-view gap closed each frame.</summary>
    public const float FovEase = 0.5f;
    /// <summary>The kick loses this share of its value each frame.</summary>
    public const float KickDecay = 1f / 20f;

    public CharacterSystem? character;
    public CharacterMotor? motor;
    public Vector3 inputDirection;
    /// <summary>Look input applied every frame (x yaw, y pitch upwards).</summary>
    public Vector2 mouseDirection;
    public PlayerView? PlayerView;
    public float sensitivityXMult = 1, sensitivityYMult = 1;
    public float sensitivityX = 15, sensitivityY = 15;
    private GameSettings? _settings;
    public float DampingSpeed = 300;
    public float minimumX = -360, maximumX = 360;
    public float minimumY = -60, maximumY = 60;
    public float rotationX, rotationY;
    public float rotationXtemp, rotationYtemp;
    public Quaternion originalRotation = Quaternion.Identity;
    public Vector2 kickPower;
    public float fovTemp = 40;
    public float fovTarget = 40;
    public Vector3 aimPosition;
    public bool zooming;
    public int verticalAxis { get; set; }
    public bool run;

    private Quaternion _rigRotation = Quaternion.Identity;
    private FPSItemEquipment? _heldItem;
    private bool _wasAlive = true;
    private float _jumpFixedTime = float.NaN;
    /// <summary>The local rotation this controller gave the character last; null before the first.</summary>
    private Quaternion? _appliedRotation;

    private FPSCamera? Rig => PlayerView?.FPSCamera is { } r && r ? r : null;
    private Engine.Camera? MainCamera => Rig?.MainCamera is { } c && c ? c : null;

    protected override void Start()
    {
        character = GetComponent<CharacterSystem>();
        motor = GetComponent<CharacterMotor>();
        PlayerView = GetComponent<PlayerView>();
        FindRides();
        var rb = GetComponent<Engine.Physics.Rigidbody>();
        if (rb != null) rb.FreezeRotation = true;
        originalRotation = Transform.LocalRotation;
        if (Rig != null) _rigRotation = Rig.Transform.LocalRotation;
        if (MainCamera is { } cam) fovTemp = fovTarget = cam.FieldOfView;
        _wasAlive = character?.IsAlive ?? true;
    }

    protected override void Update()
    {
        if (character == null || !character) return;
        // The local player's own walker steps once a frame, after the frame's input: the move starts in the
        // frame of the key press and the eyes move smoothly at any frame rate. Others keep the physics steps.
        // Under autoplay the brain walks and turns the character, in the physics steps as it does its fighters.
        bool brain = character.IsMine && PlayerControls.DrivenByBrain(character);
        if (motor != null) motor.useFixedUpdate = !character.IsMine || brain;
        WatchResets();
        if (!(MouseLock.mouseLocked || MouseLock.IsMobileControl) || !character.IsMine || brain) return;
        float dt = Time.deltaTime;
        AdoptOutsideTurn();

        // The player's settings: field of view, sensitivity and invert Y apply from the next frame on.
        var settings = _settings ??= World.Services.GetOrAdd<GameSettings>();
        fovTemp = settings.FieldOfView;
        float mult = 1;
        if (zooming && fovTemp > 0) mult = fovTarget / fovTemp;
        else fovTarget = fovTemp;
        mult *= settings.MouseSensitivity;
        float lookY = settings.InvertY ? -mouseDirection.Y : mouseDirection.Y;
        sensitivityXMult = sensitivityYMult = mult;

        if (MainCamera is { } cam) cam.FieldOfView = MathUtil.Lerp(cam.FieldOfView, fovTarget, FovEase);
        if (Rig is { } rig)
        {
            rig.aimOffset = aimPosition;
            rig.zooming = zooming;
        }
        if (motor != null) motor.boostMults += (1 - motor.boostMults) * dt;
        kickPower.Y += (0 - kickPower.Y) * KickDecay;
        kickPower.X += (0 - kickPower.X) * KickDecay;

        rotationXtemp += mouseDirection.X * sensitivityX * sensitivityXMult;
        rotationYtemp += lookY * sensitivityY * sensitivityYMult;
        rotationX = MathUtil.Lerp(rotationX, rotationXtemp, DampingSpeed * dt);
        rotationY = MathUtil.Lerp(rotationY, rotationYtemp, DampingSpeed * dt);
        if (rotationX >= 360 || rotationX <= -360) { rotationX = 0; rotationXtemp = 0; }
        if (character.MovementIndex < character.MovementPreset.Length)
        {
            var stance = character.MovementPreset[character.MovementIndex];
            maximumY = stance.FPSCameraMaxY;
            minimumY = stance.FPSCameraMinY;
        }
        rotationX = MathUtil.ClampAngle(rotationX, minimumX, maximumX);
        rotationY = MathUtil.ClampAngle(rotationY, minimumY, maximumY);
        rotationYtemp = MathUtil.ClampAngle(rotationYtemp, minimumY, maximumY);
        if (!float.IsFinite(rotationXtemp)) rotationXtemp = rotationX;

        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (rotationX + kickPower.X) * MathUtil.Deg2Rad);
        var pitch = Quaternion.CreateFromAxisAngle(-Vector3.UnitX, (rotationY + kickPower.Y) * MathUtil.Deg2Rad);
        if (Rig is { } r)
        {
            r.Transform.LocalRotation = _rigRotation * pitch;
            Transform.LocalRotation = originalRotation * yaw;
        }
        else Transform.LocalRotation = originalRotation * yaw * pitch;
        _appliedRotation = Transform.LocalRotation;
    }

    /// <summary>
    /// Something else turned the character since the last frame (a spawn, a seat, a teleport): the look goes
    /// on from the new heading instead of turning it back.
    /// </summary>
    private void AdoptOutsideTurn()
    {
        var now = Transform.LocalRotation;
        if (_appliedRotation is not { } applied || MathF.Abs(Quaternion.Dot(now, applied)) > 0.999999f) return;
        var forward = Vector3.Transform(Vector3.UnitZ, Quaternion.Inverse(originalRotation) * now);
        float yaw = MathUtil.YawDegrees(forward) - kickPower.X;
        rotationX = rotationXtemp = yaw;
    }

    /// <summary>The zoom ends when the held item changes, at death and at the respawn.</summary>
    private void WatchResets()
    {
        var item = FPSItem();
        if (!ReferenceEquals(item, _heldItem))
        {
            _heldItem = item;
            ResetZoom();
        }
        bool alive = character!.IsAlive;
        if (alive != _wasAlive)
        {
            _wasAlive = alive;
            ResetZoom();
        }
    }

    /// <summary>The message the character sends itself when it comes back.</summary>
    private void Respawn() => ResetZoom();

    // Movement ---------------------------------------------------------------------------------

    public void MoveCommand(Vector3 direction, bool jump)
    {
        if (!MathUtil.IsFinite(direction)) direction = Vector3.Zero;
        if (IsSeated)
        {
            Drive(new Vector2(direction.X, direction.Z), jump);
            return;
        }
        if (direction.Z > -StickEpsilon && direction.Z < StickEpsilon)
        {
            if (run)
            {
                run = false;
                verticalAxis = 0;
                if (character != null) character.Sprint = false;
            }
            else
            {
                direction.Z = verticalAxis;
                if (character != null) character.Sprint = true;
            }
        }
        else if (verticalAxis >= 1)
        {
            direction.Z = verticalAxis;
            run = true;
            if (character != null) character.Sprint = true;
        }
        Move(direction);
        Jump(jump);
    }

    /// <summary>
    /// A local movement vector (x strafe, z forward) into a world move for the character, with a quadratic
    /// response: length 0.5 moves at a quarter of full speed, 1 and more at full speed.
    /// </summary>
    public void Move(Vector3 directionVector)
    {
        if (character == null) return;
        if (!MathUtil.IsFinite(directionVector)) directionVector = Vector3.Zero;
        inputDirection = directionVector;
        float len = directionVector.Length();
        if (len > 0)
        {
            float response = MathF.Min(1, len);
            directionVector = directionVector / len * response * response;
            if (PlayerView is { View: PlayerViewType.FreeView, freeCamera: { } orbit } && orbit)
            {
                // In the free view the character turns to where the orbit camera looks.
                float heading = MathUtil.YawDegrees(orbit.Transform.Forward);
                Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, heading, 0));
                rotationX = rotationXtemp = heading;
                _appliedRotation = Transform.LocalRotation;
            }
        }
        var basis = Rig != null ? Rig.Transform.Forward : Transform.Forward;
        var headingRotation = MathUtil.FromEulerDegrees(new Vector3(0, MathUtil.YawDegrees(basis), 0));
        character.MoveTo(Vector3.Transform(directionVector, headingRotation));
    }

    public void Jump(bool jump)
    {
        if (jump) _jumpFixedTime = Time.fixedTime;
        // A press that no physics step has seen yet stays pressed until one has.
        else if (_jumpFixedTime == Time.fixedTime) jump = true;
        if (motor != null) motor.inputJump = jump;
        if (jump) character?.Jump();
    }

    public void Sprint(bool sprint)
    {
        if (character != null) character.Sprint = sprint;
    }

    public void Sit() => character?.Sit();

    /// <summary>A ladder volume, every physics step the character stays inside: climbs at that speed.</summary>
    public void Climb(float speed)
    {
        if (motor != null && float.IsFinite(speed)) motor.Climb(speed);
    }

    public void Boost(float mult)
    {
        if (motor != null && float.IsFinite(mult) && mult >= 0) motor.boostMults = mult;
    }

    // Look ---------------------------------------------------------------------------------------

    /// <summary>
    /// Look input. In first and third person it turns the character and the rig; in the free view it turns the
    /// orbit camera instead, which then circles this character, and the character's own look stays still.
    /// </summary>
    public void Aim(Vector2 direction)
    {
        if (!float.IsFinite(direction.X) || !float.IsFinite(direction.Y)) direction = Vector2.Zero;
        var view = PlayerView;
        if (view == null || view.View is PlayerViewType.FirstVeiw or PlayerViewType.ThirdView)
        {
            mouseDirection = direction;
            return;
        }
        if (view.freeCamera is { } orbit && orbit && orbit.IsActiveAndEnabled)
        {
            orbit.Aim(direction);
            orbit.Target = Transform.Root.GameObject;
            mouseDirection = Vector2.Zero;
        }
    }

    public void Kick(Vector2 power)
    {
        if (float.IsFinite(power.X) && float.IsFinite(power.Y)) kickPower = power;
    }

    public void Stun(float val)
    {
        if (float.IsFinite(val)) kickPower.Y = val;
    }

    /// <summary>A seated passenger's fixed look: no look input and the angles back to the start.</summary>
    public void FixedRotation()
    {
        mouseDirection = Vector2.Zero;
        rotationX = rotationY = rotationXtemp = rotationYtemp = 0;
    }

    public void HideGun(bool visible)
    {
        if (MainCamera is { } cam) cam.Enabled = visible;
    }

    public void SwithView() => PlayerView?.SwithView();

    public void SwithSideView() => PlayerView?.SwithViewSide();

    // Zoom -----------------------------------------------------------------------------------------

    public void Zoom(float zoom)
    {
        if (!float.IsFinite(zoom) || zoom <= 0) return;
        fovTarget = zoom;
        zooming = !zooming;
    }

    /// <summary>The scope toggle: the field of view to <paramref name="zoom"/>; the view model to <paramref name="offset"/> while zoomed, back when not.</summary>
    public void Zoom(float zoom, Vector3 offset)
    {
        if (!float.IsFinite(zoom) || zoom <= 0) return;
        fovTarget = zoom;
        zooming = !zooming;
        aimPosition = zooming && MathUtil.IsFinite(offset) ? offset : Vector3.Zero;
    }

    public void ResetZoom()
    {
        zooming = false;
        fovTarget = fovTemp;
        aimPosition = Vector3.Zero;
    }

    bool IWeaponControls.IsZooming => zooming;

    void IWeaponControls.SetHideWhenScoping(bool hide)
    {
        if (Rig is { } rig) rig.hideWhenScoping = hide;
    }

    // Actions --------------------------------------------------------------------------------------

    /// <summary>The first-person item in the hands, or null.</summary>
    public FPSItemEquipment? FPSItem() => character?.inventory?.FPSEquipment is { } item && item ? item : null;

    public void Trigger1(bool fire)
    {
        var item = FPSItem();
        if (item == null) return;
        if (fire)
        {
            // The shot goes where the crosshair points.
            item.AimDirection = RayDirection;
            item.Trigger();
        }
        else item.OnTriggerRelease();
    }

    public void Trigger2(bool fire)
    {
        var item = FPSItem();
        if (item == null) return;
        if (fire)
        {
            item.AimDirection = RayDirection;
            item.Trigger2();
        }
        else item.OnTrigger2Release();
    }

    public void Reload() => character?.Reload();

    private Transform RayTransform => Rig?.RayPointer ?? Rig?.Transform ?? Transform;
    private Vector3 RayDirection => MathUtil.SafeNormalize(RayTransform.Forward, Transform.Forward);

    /// <summary>Uses what the player looks at (only a character with an inventory).</summary>
    public void Interactive()
    {
        if (character?.inventory == null) return;
        character.Interactive(RayTransform.Position, RayDirection);
    }

    /// <summary>What the player looks at, for prompts.</summary>
    public void Checking() => character?.rayActive?.CheckingRay(RayTransform.Position, RayDirection);
}
