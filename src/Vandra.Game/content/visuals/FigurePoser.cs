namespace Vandra.Game.Content;

/// <summary>
/// Poses a jointed figure (see <see cref="Figures"/>) from its <see cref="Animator"/> parameters every late
/// update: breathing idle, walk and run, crouch and prone, jump, shooting, melee, throwing, reloading and
/// lying dead. Joints ease towards their targets with the frame time; nothing is allocated per frame.
/// </summary>
/// <remarks>
/// Parameters: "Velocity" (forward speed, m/s, negative backwards), "SideVelocity" (strafe, + right),
/// "BodyState" (0 standing, 1 crouching, 2 prone), "Jump" trigger, "Shoot" trigger with "Shoot_Type"
/// (0 pistol, 1 rifle, 2 melee, 3 throw; also the stance the arms hold), "Reload" trigger, "Dead" bool,
/// and two optional ones: "Aim" bool (raise the weapon) and "AimPitch" (degrees, + up).
/// Melee and throw clips send "OnAction" at the hit or release; the reload clip sends "ReloadComplete" at its end.
/// </remarks>
public sealed class FigurePoser : Component
{
    public const string Velocity = "Velocity", SideVelocity = "SideVelocity", BodyState = "BodyState",
        Jump = "Jump", Shoot = "Shoot", ShootType = "Shoot_Type", Reload = "Reload", Dead = "Dead",
        Aim = "Aim", AimPitch = "AimPitch";

    public const int Standing = 0, Crouching = 1, Prone = 2;
    public const int Pistol = 0, Rifle = 1, Melee = 2, Throw = 3;

    private const int JHips = 0, JSpine = 1, JNeck = 2, JShL = 3, JElL = 4, JShR = 5, JElR = 6, JHipL = 7, JKnL = 8, JHipR = 9, JKnR = 10, JCount = 11;
    private static readonly string[] JointNames = ["Hips", "Spine", "Neck", "Shoulder.L", "Elbow.L", "Shoulder.R", "Elbow.R", "Hip.L", "Knee.L", "Hip.R", "Knee.R"];

    private readonly Transform?[] _joint = new Transform?[JCount];
    private readonly Quaternion[] _target = new Quaternion[JCount];
    private Transform? _handR, _gripR, _gripL;
    private Animator? _animator;
    private Vector3 _hipsRest, _spineRest, _hipsTarget;
    private float _thigh = 0.44f, _shin = 0.47f, _upperArm = 0.3f, _foreArm = 0.27f;
    private bool _bound, _snap = true;

    private float _v, _sv, _phase, _jumpT = -1, _recoilT = -1, _aimHold, _aimW, _twoHandW;
    private int _recoilType;

    /// <summary>
    /// The integer parameter read as the arms' stance. "Shoot_Type" by default; characters whose gameplay code
    /// writes its own weapon codes into "Shoot_Type" point this at a parameter of the poser's own.
    /// </summary>
    public string StanceParameter = ShootType;
    /// <summary>How fast joints follow their targets (1/s).</summary>
    public float Sharpness = 14f;
    /// <summary>Phase offset of the breathing, so several figures do not move in step.</summary>
    public float Phase;
    /// <summary>
    /// A still figure is posed once, at rest and without breathing, and then holds that pose exactly (a preview
    /// whose picture should not change while nothing happens).
    /// </summary>
    public bool Still
    {
        get => _still;
        set
        {
            if (value == _still) return;
            _still = value;
            _snap = true;
            _heldStill = false;
        }
    }
    private bool _still, _heldStill;

    /// <summary>The grip under the right hand, where <see cref="ItemModels.Attach"/> mounts held items.</summary>
    public Transform? RightGrip => _gripR;
    public Transform? LeftGrip => _gripL;
    /// <summary>0..1: how far the weapon is raised to aim.</summary>
    public float AimWeight => _aimW;
    /// <summary>Progress through the walk cycle, radians.</summary>
    public float GaitPhase => _phase;
    public bool IsBound => _bound;

    protected override void Awake() => Bind();

    /// <summary>
    /// Puts an item in the right hand and sets the stance parameter (<see cref="StanceParameter"/>) to its stance; null empties the hand
    /// (the melee stance: a shot is a punch). Returns the item object, or null.
    /// </summary>
    public GameObject? Hold(ItemModelKind? kind)
    {
        _animator ??= GetComponent<Animator>();
        if (kind == null)
        {
            ItemModels.Detach(GameObject);
            _animator?.SetInteger(StanceParameter, Melee);
            return null;
        }
        _animator?.SetInteger(StanceParameter, ItemModels.StanceOf(kind.Value));
        return ItemModels.Attach(GameObject, kind.Value);
    }

    /// <summary>
    /// Where the muzzle of <paramref name="kind"/> is when the figure aims along <paramref name="direction"/>,
    /// as the shooting pose holds it (the figure itself eases into that pose over the next frames); null before binding.
    /// </summary>
    public Vector3? AimedMuzzle(Vector3 direction, ItemModelKind kind)
    {
        if (!_bound || !float.IsFinite(direction.X + direction.Y + direction.Z) || direction.LengthSquared() < 1e-8f) return null;
        var d = Vector3.Normalize(direction);
        var rot = MathUtil.LookRotation(d, MathF.Abs(d.Y) > 0.95f ? Transform.Forward : Vector3.UnitY);
        var pivot = (_joint[JShL]!.Position + _joint[JShR]!.Position) * 0.5f;
        _animator ??= GetComponent<Animator>();
        bool prone = (_animator?.GetInteger(BodyState) ?? Standing) == Prone;
        var grip = ItemModels.StanceOf(kind) == Pistol ? new Vector3(0.09f, -0.02f, 0.5f) : new Vector3(0.1f, prone ? -0.02f : -0.1f, 0.26f);
        return pivot + Vector3.Transform(grip + ItemModels.MuzzleOffset(kind), rot);
    }

    protected override void OnEnable()
    {
        var idle = GetComponent<FigurePose>();
        if (idle != null) idle.Enabled = false;
        _snap = true;
        _heldStill = false;
    }

    protected override void OnDisable()
    {
        var idle = GetComponent<FigurePose>();
        if (idle != null && !idle.IsDestroyed) idle.Enabled = true;
    }

    /// <summary>Finds the joints by name under this object (done once on wake).</summary>
    public void Bind()
    {
        _bound = true;
        for (int i = 0; i < JCount; i++)
        {
            _joint[i] = Transform.FindDeep(JointNames[i]);
            if (_joint[i] == null) _bound = false;
        }
        _handR = Transform.FindDeep("Hand.R");
        _gripR = Transform.FindDeep("Grip.R");
        _gripL = Transform.FindDeep("Grip.L");
        if (!_bound) return;
        _hipsRest = _joint[JHips]!.LocalPosition;
        _spineRest = _joint[JSpine]!.LocalPosition;
        _thigh = _joint[JKnL]!.LocalPosition.Length();
        _shin = MathF.Max(0.1f, _hipsRest.Y + _joint[JHipL]!.LocalPosition.Y - _thigh);
        _upperArm = _joint[JElR]!.LocalPosition.Length();
        _foreArm = _handR != null ? _handR.LocalPosition.Length() : 0.27f;
        _snap = true;
        _heldStill = false;
    }

    protected override void LateUpdate() => Step(Time.deltaTime);

    /// <summary>Poses the figure for a frame of <paramref name="dt"/> seconds (called by the late update).</summary>
    public void Step(float dt)
    {
        if (!_bound) return;
        if (_heldStill) return;
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        _animator ??= GetComponent<Animator>();
        var a = _animator;

        float vel = Math.Clamp(a?.GetFloat(Velocity) ?? 0, -12, 12);
        float side = Math.Clamp(a?.GetFloat(SideVelocity) ?? 0, -12, 12);
        int body = Math.Clamp(a?.GetInteger(BodyState) ?? 0, Standing, Prone);
        int stance = Math.Clamp(a?.GetInteger(StanceParameter) ?? 0, Pistol, Throw);
        bool dead = a?.GetBool(Dead) ?? false;
        bool aim = a?.GetBool(Aim) ?? false;
        float pitch = Math.Clamp(a?.GetFloat(AimPitch) ?? 0, -80, 80) * MathUtil.Deg2Rad;

        float follow = 1 - MathF.Exp(-8f * dt);
        _v += (vel - _v) * follow;
        _sv += (side - _sv) * follow;

        if (a != null) ReadTriggers(a, stance, dead);
        if (_jumpT >= 0) { _jumpT += dt; if (_jumpT >= PoseClips.Length(PoseClipKind.Jump)) _jumpT = -1; }
        if (_recoilT >= 0) { _recoilT += dt; if (_recoilT >= RecoilLength) _recoilT = -1; }
        _aimHold = MathF.Max(0, _aimHold - dt);

        float t = Time.time + Phase;
        float breathe = _still ? 0 : MathF.Sin(t * 1.8f);
        float speed = MathF.Sqrt(_v * _v + _sv * _sv);
        float move = MathUtil.Clamp01(speed / 0.8f);
        float run = body == Standing ? MathUtil.Clamp01((speed - 3f) / 2.5f) : 0;
        float amp = body == Prone ? 0.12f : MathF.Min(0.42f, 0.18f + 0.05f * speed) * (body == Crouching ? 0.6f : 1f);
        if (speed > 0.05f) _phase = (_phase + dt * MathF.PI * speed / (2 * amp)) % (MathF.Tau * 64);

        if (dead) PoseDead();
        else
        {
            PoseBody(body, speed, move, run, amp, breathe, pitch);
            if (_jumpT >= 0 && body != Prone) PoseJump();
        }
        float gaitK = 1 + 2 * move;
        ApplyBody(dt, gaitK);

        // Arms: weapon stance, actions and the aim frame, in the space of the body just posed.
        var clip = a?.CurrentClip;
        float clipP = a?.ClipProgress ?? 0;
        bool reloading = clip == PoseClips.Clip(PoseClipKind.Reload);
        bool meleeing = clip == PoseClips.Clip(PoseClipKind.Melee);
        bool throwing = clip == PoseClips.Clip(PoseClipKind.Throw);
        bool raise = !dead && !meleeing && !throwing && (stance == Rifle || ((aim || _aimHold > 0 || reloading) && stance == Pistol));
        _aimW += ((raise ? 1 : 0) - _aimW) * (1 - MathF.Exp(-12f * dt));
        bool twoHands = !dead && (stance == Rifle || reloading) && !meleeing && !throwing;
        _twoHandW += ((twoHands ? 1 : 0) - _twoHandW) * (1 - MathF.Exp(-12f * dt));
        if (_snap) { _aimW = raise ? 1 : 0; _twoHandW = twoHands ? 1 : 0; }

        PoseArms(body, move, run, breathe, dead);
        if (meleeing) PoseMelee(clipP);
        if (throwing) PoseThrow(clipP);

        float weaponPitch = stance == Rifle && !aim && _aimHold <= 0 && !reloading ? -0.55f : pitch;
        if (reloading) weaponPitch = -0.35f;
        float kick = _recoilT >= 0 ? Sq(1 - _recoilT / RecoilLength) : 0;
        weaponPitch += kick * (_recoilType == Pistol ? 0.35f : 0.14f);
        var weaponRot = Transform.Rotation * Quaternion.CreateFromYawPitchRoll(0, -weaponPitch, reloading ? ReloadTilt(clipP) : 0);
        var pivot = (_joint[JShL]!.Position + _joint[JShR]!.Position) * 0.5f;
        var gripOffset = stance == Pistol && !reloading
            ? new Vector3(0.09f, -0.02f, 0.5f)
            : new Vector3(0.1f, body == Prone ? -0.02f : -0.1f, reloading ? 0.3f : 0.26f);
        gripOffset.Z -= kick * 0.05f;
        var grip = pivot + Vector3.Transform(gripOffset, weaponRot);
        var weaponFwd = Vector3.Transform(Vector3.UnitZ, weaponRot);
        var weaponUp = Vector3.Transform(Vector3.UnitY, weaponRot);
        var foreGrip = grip + weaponFwd * 0.22f + weaponUp * 0.01f;
        if (reloading) foreGrip = ReloadHand(clipP, grip, foreGrip, weaponFwd, weaponUp, pivot + Vector3.Transform(new Vector3(-0.16f, -0.52f, 0.1f), Transform.Rotation));
        if (_aimW > 0.001f || _twoHandW > 0.001f)
        {
            Matrix4x4.Invert(_joint[JSpine]!.LocalToWorld, out var inv);
            if (_aimW > 0.001f) ReachArm(JShR, JElR, Vector3.Transform(grip, inv), new Vector3(0.6f, -1, -0.3f), _aimW);
            if (_twoHandW > 0.001f) ReachArm(JShL, JElL, Vector3.Transform(foreGrip, inv), new Vector3(-0.6f, -1, -0.3f), _twoHandW);
        }
        ApplyArms(dt, gaitK);

        // The held item points along the aim while raised, and follows the hand otherwise.
        if (_gripR != null && _handR != null)
        {
            var held = _handR.Rotation * HoldRotation(stance);
            _gripR.Rotation = Quaternion.Slerp(held, weaponRot, dead ? 0 : _aimW);
        }
        _heldStill = _still && _snap;
        _snap = false;
    }

    private float RecoilLength => PoseClips.Length(_recoilType == Pistol ? PoseClipKind.ShootPistol : PoseClipKind.ShootRifle);

    private void ReadTriggers(Animator a, int stance, bool dead)
    {
        bool jump = a.ConsumeTrigger(Jump), shoot = a.ConsumeTrigger(Shoot), reload = a.ConsumeTrigger(Reload);
        if (dead)
        {
            var c = a.CurrentClip;
            if (c == PoseClips.Clip(PoseClipKind.Reload) || c == PoseClips.Clip(PoseClipKind.Melee) || c == PoseClips.Clip(PoseClipKind.Throw)) a.StopClip();
            _jumpT = -1; _recoilT = -1;
            return;
        }
        if (jump) _jumpT = 0;
        if (reload) a.Play(PoseClips.Clip(PoseClipKind.Reload));
        if (shoot)
        {
            switch (stance)
            {
                case Melee: a.Play(PoseClips.Clip(PoseClipKind.Melee)); break;
                case Throw: a.Play(PoseClips.Clip(PoseClipKind.Throw)); break;
                default: _recoilType = stance; _recoilT = 0; _aimHold = 0.8f; break;
            }
        }
    }

    private static float Sq(float x) => x * x;
    private static float Smooth(float x) { x = MathUtil.Clamp01(x); return x * x * (3 - 2 * x); }
    private static Quaternion Ypr(float yaw, float pitch, float roll) => Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll);

    private static Quaternion HoldRotation(int stance) => stance switch
    {
        Melee => Ypr(0, 0.45f, 0),
        Throw => Quaternion.Identity,
        _ => Ypr(0, MathF.PI / 2, 0),
    };

    // Body ------------------------------------------------------------------------

    private void PoseBody(int body, float speed, float move, float run, float amp, float breathe, float aimPitch)
    {
        float full = _thigh + _shin;
        float s = MathF.Sin(_phase), c = MathF.Cos(_phase);
        float dirX = speed > 1e-3f ? _sv / speed : 0, dirZ = speed > 1e-3f ? _v / speed : 1;
        float stride = amp * s * move;
        float liftH = (0.06f + 0.1f * run) * move;
        float liftL = MathF.Max(0, c) * liftH, liftR = MathF.Max(0, -c) * liftH;

        if (body == Prone)
        {
            _hipsTarget = new Vector3(_hipsRest.X, 0.14f, _hipsRest.Z);
            _target[JHips] = Ypr(0, MathF.PI / 2, 0);
            _target[JSpine] = Ypr(0.06f * s * move, -0.05f - 0.02f * breathe, 0);
            _target[JNeck] = Ypr(0, -1.05f - aimPitch * 0.4f, 0);
            float crawlL = MathF.Max(0, s) * move, crawlR = MathF.Max(0, -s) * move;
            _target[JHipL] = Ypr(0, -0.05f, -0.14f - 0.35f * crawlL);
            _target[JKnL] = Ypr(0, 0.15f + 1.1f * crawlL, 0);
            _target[JHipR] = Ypr(0, -0.05f, 0.14f + 0.35f * crawlR);
            _target[JKnR] = Ypr(0, 0.15f + 1.1f * crawlR, 0);
            return;
        }

        float drop, lean, footL, footR;
        if (body == Crouching)
        {
            drop = 0.5f - 0.02f * MathF.Abs(MathF.Sin(2 * _phase)) * move;
            lean = 0.38f;
            footL = 0.12f; footR = -0.08f;
        }
        else
        {
            drop = full * (0.995f - 0.03f * move - 0.05f * run) - (0.015f + 0.03f * run) * MathF.Abs(c) * move;
            lean = 0.04f * move + 0.28f * run * MathF.Max(0, dirZ);
            footL = 0; footR = 0;
        }
        _hipsTarget = new Vector3(_hipsRest.X, _hipsRest.Y - (full - drop), _hipsRest.Z);
        _target[JHips] = Ypr(0.12f * s * move * (1 - run * 0.5f), 0, 0);
        _target[JSpine] = Ypr(-0.2f * s * move, lean + 0.015f * breathe - aimPitch * 0.25f, 0.02f * MathF.Sin(_phase * 0.5f) * (1 - move));
        _target[JNeck] = Ypr(0, -lean * 0.8f - 0.02f * breathe - aimPitch * 0.45f, 0);
        Leg(JHipL, JKnL, footL + stride * dirZ, stride * dirX - 0.02f, drop - liftL);
        Leg(JHipR, JKnR, footR - stride * dirZ, -stride * dirX + 0.02f, drop - liftR);
    }

    private void PoseJump()
    {
        float w = MathF.Sin(MathF.PI * MathUtil.Clamp01(_jumpT / PoseClips.Length(PoseClipKind.Jump)));
        float full = _thigh + _shin;
        Leg(JHipL, JKnL, 0.1f * w, -0.03f, full * (1 - 0.3f * w));
        Leg(JHipR, JKnR, -0.04f * w, 0.03f, full * (1 - 0.22f * w));
        _target[JSpine] *= Ypr(0, 0.12f * w, 0);
    }

    private void PoseDead()
    {
        _hipsTarget = new Vector3(_hipsRest.X, 0.14f, _hipsRest.Z);
        _target[JHips] = Ypr(0, -MathF.PI / 2, 0);
        _target[JSpine] = Ypr(0, 0, 0.05f);
        _target[JNeck] = Ypr(0.5f, 0.15f, 0);
        _target[JHipL] = Ypr(0, -0.05f, -0.18f);
        _target[JKnL] = Ypr(0, 0.1f, 0);
        _target[JHipR] = Ypr(0, -0.3f, 0.12f);
        _target[JKnR] = Ypr(0, 0.5f, 0);
    }

    /// <summary>Two-bone leg in the hips' frame: the foot <paramref name="fwd"/> ahead, <paramref name="side"/> out, <paramref name="drop"/> below the hip joint.</summary>
    private void Leg(int hip, int knee, float fwd, float side, float drop)
    {
        float l1 = _thigh, l2 = _shin;
        drop = MathF.Max(0.05f, drop);
        float d = Math.Clamp(MathF.Sqrt(fwd * fwd + drop * drop), 0.1f, 0.999f * (l1 + l2));
        float phi = MathF.Atan2(fwd, drop);
        float a = phi + MathF.Acos(Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2 * l1 * d), -1, 1));
        float k = MathF.PI - MathF.Acos(Math.Clamp((l1 * l1 + l2 * l2 - d * d) / (2 * l1 * l2), -1, 1));
        _target[hip] = Ypr(0, -a, MathF.Atan2(side, drop));
        _target[knee] = Ypr(0, k, 0);
    }

    // Arms ------------------------------------------------------------------------

    private void PoseArms(int body, float move, float run, float breathe, bool dead)
    {
        if (dead)
        {
            _target[JShL] = Ypr(0, -0.3f, -1.2f); _target[JElL] = Ypr(0, -0.4f, 0);
            _target[JShR] = Ypr(0, 0.1f, 1.0f); _target[JElR] = Ypr(0, -0.2f, 0);
            return;
        }
        if (body == Prone)
        {
            _target[JShL] = Ypr(0.2f, -2.5f, -0.35f); _target[JElL] = Ypr(0, -1.3f, 0);
            _target[JShR] = Ypr(-0.2f, -2.5f, 0.35f); _target[JElR] = Ypr(0, -1.3f, 0);
            return;
        }
        float s = MathF.Sin(_phase);
        float swing = (0.35f + 0.4f * run) * move;
        float elbow = -0.25f - 0.25f * move - 0.95f * run;
        _target[JShL] = Ypr(0, 0.06f + swing * s, -0.1f - 0.02f * breathe);
        _target[JShR] = Ypr(0, 0.06f - swing * s, 0.1f + 0.02f * breathe);
        _target[JElL] = Ypr(0, elbow, 0);
        _target[JElR] = Ypr(0, elbow, 0);
        if (_jumpT >= 0)
        {
            float w = MathF.Sin(MathF.PI * MathUtil.Clamp01(_jumpT / PoseClips.Length(PoseClipKind.Jump)));
            _target[JShL] = Quaternion.Slerp(_target[JShL], Ypr(0, -0.5f, -0.6f), w);
            _target[JShR] = Quaternion.Slerp(_target[JShR], Ypr(0, -0.5f, 0.6f), w);
        }
    }

    private void PoseMelee(float p)
    {
        // Wind up over the shoulder, strike down and across, recover.
        float wind = Smooth(p / 0.3f), strike = Smooth((p - 0.32f) / 0.18f), back = Smooth((p - 0.65f) / 0.35f);
        var up = Ypr(0.3f, -2.5f, 0.5f); var hit = Ypr(-0.9f, -0.7f, 0);
        var sh = Quaternion.Slerp(Quaternion.Slerp(Quaternion.Slerp(_target[JShR], up, wind), hit, strike), _target[JShR], back);
        var el = Quaternion.Slerp(Quaternion.Slerp(Quaternion.Slerp(_target[JElR], Ypr(0, -1.3f, 0), wind), Ypr(0, -0.2f, 0), strike), _target[JElR], back);
        _target[JShR] = sh; _target[JElR] = el;
        float twist = (0.35f * wind - 0.75f * strike) * (1 - back);
        _target[JSpine] = Ypr(twist, 0, 0) * _target[JSpine];
    }

    private void PoseThrow(float p)
    {
        // Arm back overhead, release forward at the event, follow through.
        float wind = Smooth(p / 0.45f), release = Smooth((p - 0.45f) / 0.15f), back = Smooth((p - 0.65f) / 0.35f);
        var sh = Quaternion.Slerp(Quaternion.Slerp(Quaternion.Slerp(_target[JShR], Ypr(0, -2.9f, 0.35f), wind), Ypr(-0.2f, -1.3f, 0.1f), release), _target[JShR], back);
        var el = Quaternion.Slerp(Quaternion.Slerp(Quaternion.Slerp(_target[JElR], Ypr(0, -1.7f, 0), wind), Ypr(0, -0.1f, 0), release), _target[JElR], back);
        _target[JShR] = sh; _target[JElR] = el;
        _target[JShL] = Quaternion.Slerp(_target[JShL], Ypr(0.3f, -1.3f, -0.2f), wind * (1 - back));
        float twist = (-0.4f * wind + 0.8f * release) * (1 - back);
        _target[JSpine] = Ypr(-twist * 0.5f, 0, 0) * _target[JSpine];
    }

    private static float ReloadTilt(float p) => 0.45f * Smooth(p / 0.15f) * (1 - Smooth((p - 0.85f) / 0.15f));

    /// <summary>The left hand during a reload: to the magazine, down to the belt, back, and onto the fore grip.</summary>
    private static Vector3 ReloadHand(float p, Vector3 grip, Vector3 foreGrip, Vector3 fwd, Vector3 up, Vector3 belt)
    {
        var mag = grip + fwd * 0.08f - up * 0.12f;
        if (p < 0.15f) return Vector3.Lerp(foreGrip, mag, Smooth(p / 0.15f));
        if (p < 0.45f) return Vector3.Lerp(mag, belt, Smooth((p - 0.15f) / 0.3f));
        if (p < 0.75f) return Vector3.Lerp(belt, mag, Smooth((p - 0.45f) / 0.3f));
        if (p < 0.85f) return mag;
        return Vector3.Lerp(mag, foreGrip, Smooth((p - 0.85f) / 0.15f));
    }

    /// <summary>Two-bone arm: turns shoulder and elbow so the hand reaches <paramref name="targetInSpine"/>, blended by <paramref name="w"/>.</summary>
    private void ReachArm(int shoulder, int elbow, Vector3 targetInSpine, Vector3 pole, float w)
    {
        var p = targetInSpine - _joint[shoulder]!.LocalPosition;
        float l1 = _upperArm, l2 = _foreArm;
        float d = p.Length();
        if (d < 1e-4f) return;
        var dir = p / d;
        d = Math.Clamp(d, 0.05f, 0.999f * (l1 + l2));
        float a = MathF.Acos(Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2 * l1 * d), -1, 1));
        var perp = pole - dir * Vector3.Dot(pole, dir);
        if (perp.LengthSquared() < 1e-6f) perp = Vector3.Cross(dir, Vector3.UnitX);
        perp = Vector3.Normalize(perp);
        var u = dir * MathF.Cos(a) + perp * MathF.Sin(a);
        var y = -u;
        var z = dir - u * Vector3.Dot(dir, u);
        z = z.LengthSquared() < 1e-8f ? -perp : Vector3.Normalize(z);
        var x = Vector3.Cross(y, z);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        float bend = MathF.PI - MathF.Acos(Math.Clamp((l1 * l1 + l2 * l2 - d * d) / (2 * l1 * l2), -1, 1));
        _target[shoulder] = Quaternion.Slerp(_target[shoulder], q, w);
        _target[elbow] = Quaternion.Slerp(_target[elbow], Ypr(0, -bend, 0), w);
    }

    // Applying ----------------------------------------------------------------------

    // While moving the joints follow faster, so the smoothing does not flatten the gait.
    private void ApplyBody(float dt, float gaitK)
    {
        float k = _snap ? 1 : 1 - MathF.Exp(-Sharpness * gaitK * dt);
        var hips = _joint[JHips]!;
        hips.LocalPosition = Vector3.Lerp(hips.LocalPosition, _hipsTarget, _snap ? 1 : 1 - MathF.Exp(-10f * dt));
        _joint[JSpine]!.LocalPosition = _spineRest;
        Ease(JHips, k); Ease(JSpine, k); Ease(JNeck, k);
        Ease(JHipL, k); Ease(JKnL, k); Ease(JHipR, k); Ease(JKnR, k);
    }

    private void ApplyArms(float dt, float gaitK)
    {
        float k = _snap ? 1 : 1 - MathF.Exp(-Sharpness * 1.4f * gaitK * dt);
        Ease(JShL, k); Ease(JElL, k); Ease(JShR, k); Ease(JElR, k);
    }

    private void Ease(int j, float k)
    {
        var t = _joint[j]!;
        t.LocalRotation = k >= 1 ? _target[j] : Quaternion.Slerp(t.LocalRotation, _target[j], k);
    }
}
