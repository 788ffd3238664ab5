namespace Vandra.Game.Content;

/// <summary>
/// The first-person rig: two forearms and the held item in front of the camera this component sits on
/// (or under). It sways against camera turns, bobs with <see cref="MoveSpeed"/>, kicks back on
/// <see cref="Kick"/> and dips during <see cref="PlayReload"/>. Nothing is allocated per frame.
/// </summary>
public sealed class ViewModel : Component
{
    /// <summary>The rig's rest position in the camera's space.</summary>
    public Vector3 RestOffset = new(0.19f, -0.22f, 0.46f);
    /// <summary>Turn of the rig towards the middle of the view (radians).</summary>
    public float ToeIn = 0.05f;
    public float SwayAmount = 0.6f, MaxSway = 0.06f;

    private Transform? _rig, _item, _muzzle, _armR, _armL;
    private MeshRenderer? _itemR, _sleeveR, _sleeveL, _handR, _handL;
    private Quaternion _lastCam = Quaternion.Identity;
    private Vector2 _sway;
    private float _kick, _bob, _reloadT = -1, _reloadLen = 1;
    private bool _started;

    public ItemModelKind? Item { get; private set; }
    /// <summary>Ground speed of the player (m/s); drives the bob.</summary>
    public float MoveSpeed { get; set; }
    /// <summary>The muzzle point of the shown item, for first-person flashes.</summary>
    public Transform? Muzzle => _muzzle;
    public Transform? Rig => _rig;
    /// <summary>Current recoil, 0 at rest.</summary>
    public float Recoil => _kick;

    protected override void Awake() => BuildRig();

    private void BuildRig()
    {
        if (_rig != null) return;
        var rig = new GameObject(World, "ViewRig", Transform);
        _rig = rig.Transform;
        _rig.LocalPosition = RestOffset;
        var item = new GameObject(World, "ViewItem", _rig);
        _item = item.Transform;
        _itemR = Meshes.Render(item, ItemModels.Build(ItemModelKind.Pistol), Color32.White);
        _itemR.CastShadows = false;
        _muzzle = new GameObject(World, ItemModels.MuzzleName, _item).Transform;
        (_armR, _sleeveR, _handR) = MakeArm("ViewArm.R");
        (_armL, _sleeveL, _handL) = MakeArm("ViewArm.L");
        SetColors(new Color32(232, 190, 158), new Color32(104, 118, 74));
        SetItem(null);
    }

    private (Transform, MeshRenderer, MeshRenderer) MakeArm(string name)
    {
        var arm = new GameObject(World, name, _rig);
        // The arm runs along its +Z to the hand at its origin.
        var sleeve = new GameObject(World, "Sleeve", arm.Transform);
        sleeve.Transform.LocalPosition = new Vector3(0, 0, -0.22f);
        sleeve.Transform.LocalScale = new Vector3(0.07f, 0.07f, 0.34f);
        var hand = new GameObject(World, "Hand", arm.Transform);
        hand.Transform.LocalPosition = new Vector3(0, 0, -0.01f);
        hand.Transform.LocalScale = new Vector3(0.06f, 0.07f, 0.08f);
        return (arm.Transform, Meshes.Render(sleeve, Meshes.UnitCube, Color32.White), Meshes.Render(hand, Meshes.UnitCube, Color32.White));
    }

    public void SetColors(Color32 skin, Color32 sleeve)
    {
        BuildRig();
        _handR!.Material.Color = skin; _handL!.Material.Color = skin;
        _sleeveR!.Material.Color = sleeve; _sleeveL!.Material.Color = sleeve;
    }

    /// <summary>Shows an item (null: empty hands, lowered out of view).</summary>
    public void SetItem(ItemModelKind? kind)
    {
        BuildRig();
        Item = kind;
        _itemR!.Enabled = kind.HasValue;
        if (kind.HasValue)
        {
            _itemR.Mesh = ItemModels.Build(kind.Value);
            _muzzle!.LocalPosition = ItemModels.MuzzleOffset(kind.Value);
        }
        _reloadT = -1;
        PlaceArms();
    }

    /// <summary>Recoil: pushes the rig back and up by <paramref name="amount"/> (1 is a rifle shot); settles by itself.</summary>
    public void Kick(float amount)
    {
        if (!float.IsFinite(amount) || amount <= 0) return;
        _kick = MathF.Min(_kick + amount, 3f);
    }

    /// <summary>Dips and tilts the item for <paramref name="seconds"/> (a reload).</summary>
    public void PlayReload(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0) return;
        _reloadLen = MathF.Min(seconds, 10);
        _reloadT = 0;
    }

    private void PlaceArms()
    {
        if (_armR == null || _armL == null) return;
        var stance = Item.HasValue ? ItemModels.StanceOf(Item.Value) : -1;
        bool two = stance == FigurePoser.Rifle;
        // Right hand on the grip, elbow down and out behind.
        Aim(_armR, new Vector3(0, -0.02f, 0), new Vector3(0.12f, -0.22f, -0.28f));
        var fore = two ? new Vector3(0, 0, 0.26f) : new Vector3(-0.02f, -0.06f, 0.02f);
        Aim(_armL, fore, new Vector3(-0.26f, -0.24f, -0.15f + (two ? 0.12f : 0)));
        _armL.GameObject.SetActive(two || stance == FigurePoser.Pistol);
        _armR.GameObject.SetActive(Item.HasValue);
    }

    private static void Aim(Transform arm, Vector3 hand, Vector3 elbow)
    {
        arm.LocalPosition = hand;
        arm.LocalRotation = MathUtil.LookRotation(Vector3.Normalize(hand - elbow), Vector3.UnitY);
    }

    protected override void Start()
    {
        _started = true;
        _lastCam = Transform.Rotation;
    }

    protected override void LateUpdate() => Step(Time.deltaTime);

    /// <summary>Moves the rig for a frame of <paramref name="dt"/> seconds (called by the late update).</summary>
    public void Step(float dt)
    {
        if (_rig == null || !float.IsFinite(dt) || dt < 0) return;
        var cam = Transform.Rotation;
        if (!_started) { _lastCam = cam; _started = true; }
        // Small-angle turn since the last frame, in camera space.
        var delta = Quaternion.Inverse(_lastCam) * cam;
        if (delta.W < 0) delta = -delta;
        _lastCam = cam;
        var turn = new Vector2(2 * delta.Y, 2 * delta.X);
        _sway -= turn * SwayAmount;
        _sway = Vector2.Clamp(_sway, new Vector2(-MaxSway), new Vector2(MaxSway));
        _sway *= MathF.Exp(-9f * dt);
        _kick *= MathF.Exp(-11f * dt);
        if (_kick < 1e-4f) _kick = 0;

        float speed = float.IsFinite(MoveSpeed) ? Math.Clamp(MoveSpeed, 0, 12) : 0;
        _bob = (_bob + dt * (4f + speed * 1.4f)) % (MathF.Tau * 16);
        float bobAmp = MathUtil.Clamp01(speed / 5f) * 0.012f;

        float dip = 0, tilt = 0;
        if (_reloadT >= 0)
        {
            _reloadT += dt;
            float p = _reloadT / _reloadLen;
            if (p >= 1) _reloadT = -1;
            else { float w = MathF.Sin(MathF.PI * p); dip = 0.12f * w; tilt = 0.7f * w; }
        }
        float lowered = Item.HasValue ? 0 : 0.3f;
        _rig.LocalPosition = RestOffset + new Vector3(
            _sway.X + MathF.Sin(_bob) * bobAmp,
            _sway.Y - MathF.Abs(MathF.Cos(_bob)) * bobAmp * 0.8f + _kick * 0.008f - dip - lowered,
            -_kick * 0.045f);
        _rig.LocalRotation = Quaternion.CreateFromYawPitchRoll(-ToeIn + _sway.X * 2f, -_kick * 0.09f + _sway.Y * -2f + dip * 1.5f, tilt);
    }
}
