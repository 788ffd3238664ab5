using Vandra.Engine.Networking;
using Vandra.Game.Camera;
using Vandra.Game.Items;
using Vandra.Game.Player;

namespace Vandra.Game.Content;

/// <summary>
/// Turns the combat events of one world into effects: shots into a muzzle flash and tracers, hits into
/// blood or dust, blasts into explosions, reload starts into the first-person reload. Only worlds that draw
/// show anything (<see cref="ShowsIn"/>): in a headless run or on a dedicated server the hooks return at once
/// and make no object.
/// </summary>
public sealed class CombatVisuals : Component
{
    /// <summary>Range of the tracer of a pellet that hit nothing, when the weapon gives none.</summary>
    public const float DefaultRange = 60f, MaxTracer = 300f;
    private const int Remembered = 32;

    private readonly Vector3[] _hitPoints = new Vector3[Remembered];
    private readonly int[] _hitFrames = new int[Remembered];
    private int _nextHit;
    private DataManager? _data;
    private int _nextDataLook;
    private Func<bool>? _soundOn;

    /// <summary>Tracers, flashes, bursts and blasts started by this world's events (for checks).</summary>
    public int TracersStarted { get; private set; }
    public int FlashesStarted { get; private set; }
    public int BloodBursts { get; private set; }
    public int DustBursts { get; private set; }
    public int ExplosionsStarted { get; private set; }

    /// <summary>The visuals of a world, made on first use; they survive scene loads.</summary>
    public static CombatVisuals For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var v = world.Services.Get<CombatVisuals>();
        if (v != null) return v;
        var go = new GameObject(world, "CombatVisuals");
        go.DontDestroyOnLoad();
        v = go.AddComponent<CombatVisuals>();
        world.Services.Set(v);
        return v;
    }

    /// <summary>
    /// Hooks the combat events of <paramref name="world"/> (once, however often it is called).
    /// Registering the character templates calls it, so every world that can hold a match is covered.
    /// </summary>
    public static void Hook(World world)
    {
        var events = CombatEvents.Of(world);
        events.ShotFired -= ShotStatic;
        events.ShotFired += ShotStatic;
        events.HitAt -= HitStatic;
        events.HitAt += HitStatic;
        events.Exploded -= ExplodedStatic;
        events.Exploded += ExplodedStatic;
        events.ReloadStarted -= ReloadStatic;
        events.ReloadStarted += ReloadStatic;
    }

    /// <summary>True where effects are seen: a world with a renderer that is not a dedicated server.</summary>
    public static bool ShowsIn(World w)
    {
        if (w.Renderer == null) return false;
        var net = w.GetSystem<NetworkManager>();
        return net == null || !net.IsServer || net.IsClient;
    }

    private static void ShotStatic(World w, ShotInfo s) { if (ShowsIn(w)) For(w).OnShot(s); }
    private static void HitStatic(World w, DamagePackage p, HitMark m) { if (ShowsIn(w)) For(w).OnHitAt(p, m); }
    private static void ExplodedStatic(World w, Vector3 c, float r) { if (ShowsIn(w)) For(w).OnExploded(c, r); }
    private static void ReloadStatic(World w, DamageManager who, int item) { if (ShowsIn(w)) For(w).OnReload(who, item); }

    protected override void Update()
    {
        var data = Data();
        if (data != null) Effects.SetSoundEnabled(World, data.AudioOn);
    }

    /// <summary>The profile holder, looked up at most once a second while there is none.</summary>
    private DataManager? Data()
    {
        if (_data != null && !_data.IsDestroyed) return _data;
        _data = null;
        if (Time.frameCount < _nextDataLook) return null;
        _nextDataLook = Time.frameCount + 60;
        _data = World.FindObjectOfType<DataManager>();
        return _data;
    }

    private EffectPool Pool()
    {
        var pool = Effects.Pool(World);
        pool.SoundOn ??= _soundOn ??= () => Data() is not { } d || d.AudioOn;
        return pool;
    }

    private void OnShot(ShotInfo s)
    {
        Pool();
        var dirs = s.Directions;
        var hits = s.HitPoints;
        var aim = dirs.Count > 0 ? dirs[0] : (hits.Count > 0 ? hits[0] - s.Origin : Vector3.UnitZ);
        var look = s.Shooter != null ? s.Shooter.GetComponent<CharacterVisuals>() : null;
        var muzzle = look != null ? look.OnShot(s.Origin, aim, s.ItemIndex) : s.Origin;
        if (Effects.Flash(World, muzzle, aim) != null) FlashesStarted++;
        int frame = Time.frameCount;
        for (int i = 0; i < hits.Count; i++)
        {
            var p = hits[i];
            if (Effects.Trace(World, muzzle, p) != null) TracersStarted++;
            if (!HitThisFrame(p, frame))
            {
                var back = s.Origin - p;
                if (Effects.Hit(World, p, back, false) != null) DustBursts++;
            }
        }
        // Pellets that met nothing still draw a line out to the weapon's range.
        float range = Math.Clamp(ItemManager.GetItem(s.ItemIndex)?.Weapon?.Distance ?? DefaultRange, 1, MaxTracer);
        for (int i = 0; i < dirs.Count; i++)
        {
            var d = dirs[i];
            if (!Effects.Finite(d) || d.LengthSquared() < 1e-10f) continue;
            d = Vector3.Normalize(d);
            if (AnyHitAlong(s.Origin, d, hits)) continue;
            if (Effects.Trace(World, muzzle, s.Origin + d * range) != null) TracersStarted++;
        }
    }

    /// <summary>True when one of <paramref name="hits"/> lies on the ray (the points a pellet's cast returned).</summary>
    internal static bool AnyHitAlong(Vector3 origin, Vector3 dir, IReadOnlyList<Vector3> hits)
    {
        for (int i = 0; i < hits.Count; i++)
        {
            var to = hits[i] - origin;
            float t = Vector3.Dot(to, dir);
            if (t < 0) continue;
            if ((to - dir * t).LengthSquared() < 1e-4f * (1 + t * t * 1e-2f)) return true;
        }
        return false;
    }

    private bool HitThisFrame(Vector3 p, int frame)
    {
        for (int i = 0; i < Remembered; i++)
            if (_hitFrames[i] == frame && (_hitPoints[i] - p).LengthSquared() < 1e-6f) return true;
        return false;
    }

    private void OnHitAt(DamagePackage pack, HitMark mark)
    {
        Pool();
        _hitPoints[_nextHit] = pack.Position;
        _hitFrames[_nextHit] = Time.frameCount;
        _nextHit = (_nextHit + 1) % Remembered;
        bool blood = IsCharacter(mark);
        if (Effects.Hit(World, pack.Position, pack.Normal, blood) == null) return;
        if (blood) BloodBursts++; else DustBursts++;
    }

    /// <summary>Blood for what belongs to a character, dust for anything else that takes hits.</summary>
    internal static bool IsCharacter(HitMark mark)
    {
        var owner = mark.DamageManage;
        if (owner != null && !owner.IsDestroyed) return owner is CharacterSystem;
        return mark.Transform.Root.GameObject.GetComponent<CharacterSystem>() != null;
    }

    private void OnExploded(Vector3 center, float radius)
    {
        Pool();
        // The blast object plays its own sound; the effect is the fireball only.
        if (Effects.Explosion(World, center, Math.Clamp(radius * 0.5f, 1.5f, 8f), sound: false) != null) ExplosionsStarted++;
    }

    private void OnReload(DamageManager who, int itemIndex)
    {
        if (who == null || who.IsDestroyed) return;
        who.GetComponent<CharacterVisuals>()?.PlayReload(itemIndex);
    }

    /// <summary>The length of one reload step of a gun, as the gun itself times it.</summary>
    internal static float ReloadSeconds(int itemIndex)
    {
        var wpn = ItemManager.GetItem(itemIndex)?.Weapon;
        if (wpn == null) return 1f;
        return wpn.ReloadTime * Math.Min(1f, Math.Max(1, wpn.ClipSize) / (float)Math.Max(1, wpn.AmmoMax) * 2f);
    }

    /// <summary>
    /// Dresses a character built from its template: an animator if it has none, the figure poser and the
    /// component that keeps both in step with the character.
    /// </summary>
    public static GameObject Dress(GameObject character)
    {
        ArgumentNullException.ThrowIfNull(character);
        if (character.GetComponent<Animator>() == null) character.AddComponent<Animator>();
        var poser = character.GetComponent<FigurePoser>() ?? character.AddComponent<FigurePoser>();
        poser.StanceParameter = CharacterVisuals.StanceParameter;
        poser.Phase = (character.World.Services.GetOrAdd<DressCount>().Next() % 64) * 0.37f; // figures side by side do not breathe in step
        if (character.GetComponent<CharacterVisuals>() == null) character.AddComponent<CharacterVisuals>();
        return character;
    }
}

/// <summary>
/// The look of one character: the figure poser runs only where the world draws, the right hand holds the
/// model of the held item (followed on every machine from the synchronised inventory), "Dead" follows the
/// character, and the machine's own character gets a first-person rig once it has a first-person camera.
/// </summary>
public sealed class CharacterVisuals : Component
{
    /// <summary>The poser's own stance parameter: "Shoot_Type" carries the gameplay's weapon codes.</summary>
    public const string StanceParameter = "Hold_Stance";
    private const int CameraLookInterval = 30;

    private FigurePoser? _poser;
    private Animator? _animator;
    private CharacterSystem? _character;
    private CharacterInventory? _inventory;
    private CharacterMotor? _motor;
    private ViewModel? _view;
    private FPSCamera? _rig;
    private int _heldIndex = -2;
    private int _nextCameraLook;
    private bool _decided, _shown, _dirty = true;

    /// <summary>The model kind in the hand now (null: bare hands or an item without a model).</summary>
    public ItemModelKind? Held { get; private set; }
    public FigurePoser? Poser => _poser;
    /// <summary>The first-person rig, when this machine's own character has a first-person camera.</summary>
    public ViewModel? View => _view;
    /// <summary>True while the first-person rig is the one that shows shots.</summary>
    public bool FirstPerson => _view != null && _view.Enabled && _character is { IsMine: true }
        && (_rig == null || (_rig.GameObject.ActiveInHierarchy && _rig.FirstPersonNow));

    protected override void Awake()
    {
        _poser = GetComponent<FigurePoser>();
        _animator = GetComponent<Animator>();
        _character = GetComponent<CharacterSystem>();
        _inventory = GetComponent<CharacterInventory>();
        _motor = GetComponent<CharacterMotor>();
    }

    protected override void Start() => CombatVisuals.Hook(World);

    /// <summary>The message "OnEquipChanged": the hands changed; look again this frame.</summary>
    private void OnEquipChanged(object? _) => _dirty = true;

    protected override void Update()
    {
        bool show = CombatVisuals.ShowsIn(World);
        if (!_decided || show != _shown)
        {
            _decided = true;
            _shown = show;
            if (show) CombatVisuals.For(World);
            if (_poser != null) _poser.Enabled = show;
            // Where nothing draws, the idle pose (which the poser's leaving switches on) only costs time.
            if (!show && GetComponent<FigurePose>() is { } idle) idle.Enabled = false;
            if (_view != null) _view.Enabled = show && _character is { IsMine: true };
            _dirty = true;
        }
        if (!show) return;

        var item = _inventory?.HeldItem;
        int index = item?.ItemIndex ?? -1;
        if (_dirty || index != _heldIndex) SetHeld(index);
        if (_animator != null && _character != null) _animator.SetBool(FigurePoser.Dead, !_character.IsAlive);
        UpdateFirstPerson();
    }

    private void SetHeld(int index)
    {
        _dirty = false;
        _heldIndex = index;
        Held = ItemModelTable.KindOf(index);
        _poser?.Hold(Held);
        _view?.SetItem(Held);
    }

    private void UpdateFirstPerson()
    {
        if (_character is not { IsMine: true })
        {
            if (_view != null && _view.Enabled) _view.Enabled = false;
            return;
        }
        if (_view == null)
        {
            if (Time.frameCount < _nextCameraLook) return;
            _nextCameraLook = Time.frameCount + CameraLookInterval;
            // The rig's item holder carries the model (its sway, and nothing in third person); a bare camera will do.
            _rig = GetComponentInChildren<FPSCamera>(true);
            var holder = _rig?.FPSItemView?.GameObject ?? GetComponentInChildren<Engine.Camera>(true)?.GameObject;
            if (holder == null) return;
            _view = holder.AddComponent<ViewModel>();
            _view.SetItem(Held);
        }
        if (!_view.Enabled) _view.Enabled = true;
        if (_motor != null) _view.MoveSpeed = new Vector2(_motor.velocity.X, _motor.velocity.Z).Length();
    }

    /// <summary>
    /// A shot of this character along <paramref name="aim"/>: the figure aims that way (and the first-person rig
    /// kicks); returns where the shot is seen to start: the first-person muzzle, the held model's muzzle in the
    /// shooting pose, or the shot's origin.
    /// </summary>
    public Vector3 OnShot(Vector3 origin, Vector3 aim, int itemIndex)
    {
        if (!Effects.Finite(aim) || aim.LengthSquared() < 1e-10f) aim = Transform.Forward;
        aim = Vector3.Normalize(aim);
        _animator?.SetFloat(FigurePoser.AimPitch, MathF.Asin(Math.Clamp(aim.Y, -1, 1)) * MathUtil.Rad2Deg);
        if (FirstPerson)
        {
            var w = ItemManager.GetItem(itemIndex)?.Weapon;
            _view!.Kick(w == null ? 0.6f : Math.Clamp(w.Damage / 22f, 0.4f, 2.5f));
            if (_view.Muzzle != null && _view.Item.HasValue) return _view.Muzzle.Position;
        }
        if (Held.HasValue && _poser != null && _poser.AimedMuzzle(aim, Held.Value) is { } m) return m;
        return origin;
    }

    /// <summary>The first-person reload of one step of that gun (the third-person pose runs from the "Reload" trigger).</summary>
    public void PlayReload(int itemIndex)
    {
        if (FirstPerson) _view!.PlayReload(CombatVisuals.ReloadSeconds(itemIndex));
    }
}

/// <summary>Shows a ground item as its item model, lying in its ground pose, where the world draws.</summary>
public sealed class GroundItemModel : Component
{
    private GroundItem? _item;
    private string? _shownId;
    private bool _shownBackpack;

    protected override void Awake() => _item = GetComponent<GroundItem>();

    protected override void Update()
    {
        if (_item == null) return;
        if (ReferenceEquals(_shownId, _item.ItemID) && _shownBackpack == _item.IsBackpack) return;
        if (World.Renderer == null) return;
        _shownId = _item.ItemID;
        _shownBackpack = _item.IsBackpack;
        Apply();
    }

    /// <summary>Puts the model of the item on the "Model" child (a plain box until the item is known).</summary>
    public void Apply()
    {
        if (_item == null) return;
        ItemModelKind? kind = _item.IsBackpack ? ItemModelKind.Backpack : ItemModelTable.KindOf(_item.Item);
        if (kind == null) return;
        var model = Transform.Find("Model");
        var r = model?.GameObject.GetComponent<MeshRenderer>();
        if (model == null || r == null) return;
        var (rot, height) = ItemModels.GroundPose(kind.Value);
        model.LocalPosition = new Vector3(0, height, 0);
        model.LocalRotation = rot;
        model.LocalScale = Vector3.One;
        r.Mesh = ItemModels.Build(kind.Value);
        r.Material.Color = Color32.White;
        Kind = kind;
    }

    public ItemModelKind? Kind { get; private set; }
}

/// <summary>Characters dressed so far in a world: staggers their breathing.</summary>
internal sealed class DressCount
{
    private int _n;
    public int Next() => ++_n;
}
