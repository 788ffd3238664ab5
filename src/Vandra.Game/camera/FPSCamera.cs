using Vandra.Engine.Physics;

namespace Vandra.Game.Camera;

/// <summary>
/// The camera rig of a character: places the rendering camera at the eyes in first person or behind the
/// shoulder in third person, keeps it in front of walls, shows the first-person item holder only in first
/// person and sways it against turns, and says "OnViewChanged" upwards when the view changes. The rig's object
/// is a child of the character at the stance's eye height; the character's <see cref="PlayerView"/> steps it
/// after every per-frame update (without one, the rig steps itself in its own late update).
/// </summary>
public sealed class FPSCamera : Component
{
    /// <summary>Distance kept between the camera and a wall that pulled it in.</summary>
    public const float WallMargin = 0.2f;
    /// <summary>Rates of the camera's easing into place, the sway's smoothing and the item holder's easing, per second.</summary>
    public const float PlaceRate = 30f, SwayRate = 10f, HolderRate = 5f;

    public Vector3 ThirdViewOffset = new(1, 0, -2);
    public Vector3 FreeViewOffset = new(0, 0, -10);
    public float ThirdViewZoomMult = 1;
    /// <summary>Shoulder side, +1 or -1: multiplies the sideways offsets.</summary>
    public int ThirdViewInvert = 1;
    public Engine.Camera? MainCamera;
    /// <summary>Holder of the first-person item model.</summary>
    public Transform? FPSItemView;
    /// <summary>Origin and direction of the use and look-at rays.</summary>
    public Transform? RayPointer;
    public float HorizonSway = 0.4f;
    public float VerticalSway = 0.4f;
    /// <summary>Extra item-holder offset while aiming down the sights.</summary>
    public Vector3 aimOffset;
    public bool IsThirdView;
    public bool IsFreeView;
    public bool zooming;
    public bool hideWhenScoping;
    public Vector3 swayOffset;
    public Vector3 positionTmpOffset;
    public Vector3 rootDirTmp = Vector3.UnitZ;
    public Vector3 fpsDirTmp = Vector3.UnitZ;
    public float rootDirHDot;
    public float rootDirVDot;
    public bool isThirdViewTmp;

    private readonly List<RaycastHit> _hits = new();
    private Transform? _body;
    private bool _driven;

    /// <summary>The collider that held the camera in front of it on the last step; null when nothing did.</summary>
    public Collider? Blocker { get; private set; }

    /// <summary>True when the camera renders from the eyes: first person, or third person through a scope that hides the view.</summary>
    public bool FirstPersonNow => !IsThirdView || (zooming && hideWhenScoping);

    protected override void Awake()
    {
        var view = GetComponentInParent<PlayerView>();
        _driven = view != null;
        _body = view?.Transform ?? Transform.Root;
    }

    protected override void Start()
    {
        if (FPSItemView != null) positionTmpOffset = FPSItemView.LocalPosition;
        // Seeded now, so the first frame's sway compares two real directions.
        rootDirTmp = MathUtil.SafeNormalize((_body ?? Transform.Root).Forward, Vector3.UnitZ);
        fpsDirTmp = MathUtil.SafeNormalize(Transform.Forward, Vector3.UnitZ);
    }

    protected override void LateUpdate()
    {
        if (!_driven) Step(Time.deltaTime);
    }

    public void Aim(Vector3 offset) => aimOffset = MathUtil.IsFinite(offset) ? offset : Vector3.Zero;

    /// <summary>One frame of the rig: camera placement, view announcement and sway.</summary>
    public void Step(float dt)
    {
        if (FPSItemView == null || !float.IsFinite(dt) || dt < 0) return;
        var cam = MainCamera != null && MainCamera ? MainCamera : null;
        Blocker = null;
        if (FirstPersonNow)
        {
            if (cam != null) cam.Transform.LocalPosition = Vector3.Zero;
            // A scope that hides the view hides the first-person model with it.
            FPSItemView.LocalScale = zooming && hideWhenScoping ? Vector3.Zero : Vector3.One;
            if (RayPointer != null) RayPointer.Rotation = Transform.Rotation;
        }
        else
        {
            var third = new Vector3(ThirdViewOffset.X * ThirdViewInvert, ThirdViewOffset.Y, ThirdViewOffset.Z * ThirdViewZoomMult);
            var free = new Vector3(FreeViewOffset.X * ThirdViewInvert, FreeViewOffset.Y, FreeViewOffset.Z);
            if (cam != null) PlaceBehind(cam.Transform, third, dt);
            FPSItemView.LocalScale = Vector3.Zero;
            if (IsFreeView && cam != null)
                cam.Transform.LocalPosition = MathUtil.Lerp(cam.Transform.LocalPosition, free, dt * PlaceRate);
        }

        if (IsThirdView != isThirdViewTmp)
        {
            isThirdViewTmp = IsThirdView;
            // From the rig upwards: a seated character's inventory still hears it.
            GameObject.SendMessageUpwards("OnViewChanged", IsThirdView);
        }

        Sway(dt);
    }

    /// <summary>
    /// The third-person camera: eased towards its place behind the shoulder, or put in front of the nearest
    /// solid wall between the eyes and that place (first sideways to the shoulder, then back to the camera).
    /// Trigger volumes and the character's own colliders never count.
    /// </summary>
    private void PlaceBehind(Transform cam, Vector3 third, float dt)
    {
        var eye = Transform.Position;
        var shoulder = Transform.TransformPoint(new Vector3(third.X, 0, 0));
        var target = Transform.TransformPoint(third);
        var root = Transform.Root;
        var physics = PhysicsSystem.Of(World).Physics;
        bool blocked = false;
        if (Blocked(physics, eye, shoulder, root, out var pulled))
        {
            // A wall at the side: the camera goes back from where the shoulder can be.
            target += pulled - shoulder;
            shoulder = pulled;
            blocked = true;
        }
        if (Blocked(physics, shoulder, target, root, out pulled))
        {
            target = pulled;
            blocked = true;
        }
        if (blocked) cam.Position = target;
        else cam.LocalPosition = MathUtil.Lerp(cam.LocalPosition, third, dt * PlaceRate);
    }

    private bool Blocked(PhysicsWorld physics, Vector3 from, Vector3 to, Transform root, out Vector3 pulled)
    {
        pulled = to;
        var d = to - from;
        float len = d.Length();
        if (len < 1e-4f || !float.IsFinite(len)) return false;
        var dir = d / len;
        physics.RaycastAll(from, dir, len + WallMargin, LayerMask.All, _hits);
        foreach (var h in _hits)
        {
            var c = h.Collider;
            if (c == null || (c.Owner is Component owner && owner.Transform.Root == root)) continue;
            Blocker = c;
            pulled = from + dir * MathF.Max(0, MathF.Min(len, h.Distance - WallMargin));
            return true;
        }
        return false;
    }

    private void Sway(float dt)
    {
        var body = _body != null && _body.GameObject ? _body : Transform.Root;
        float h = Vector3.Dot(MathUtil.SafeNormalize(body.Right, Vector3.UnitX), MathUtil.SafeNormalize(rootDirTmp, Vector3.UnitZ));
        float v = Vector3.Dot(MathUtil.SafeNormalize(Transform.Up, Vector3.UnitY), MathUtil.SafeNormalize(fpsDirTmp, Vector3.UnitZ));
        bool aiming = aimOffset != Vector3.Zero;
        rootDirHDot = MathUtil.Lerp(rootDirHDot, aiming ? 0 : h * HorizonSway, dt * SwayRate);
        rootDirVDot = MathUtil.Lerp(rootDirVDot, aiming ? 0 : v * VerticalSway, dt * SwayRate);
        swayOffset.X = rootDirHDot;
        swayOffset.Y = rootDirVDot;
        FPSItemView!.LocalPosition = MathUtil.Lerp(FPSItemView.LocalPosition, positionTmpOffset - swayOffset + aimOffset, dt * HolderRate);
        rootDirTmp = body.Forward;
        fpsDirTmp = Transform.Forward;
    }
}
