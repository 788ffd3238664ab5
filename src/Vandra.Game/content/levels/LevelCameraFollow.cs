using Vandra.Engine.Physics;
using Vandra.Game.Player;

namespace Vandra.Game.Content;

/// <summary>
/// Keeps the level's overview camera behind and above this machine's own character once it exists, easing
/// after it; until then, or while the character is gone, the camera stays where it is. Walls, floors and the
/// ground between the character and the camera pull the camera in front of them.
/// </summary>
public sealed class LevelCameraFollow : Component
{
    public Vector3 Offset = new(0, 3.2f, -6.5f);
    public float LookHeight = 1.4f;
    public float Sharpness = 5f;
    /// <summary>Radius of the sphere kept clear around the camera.</summary>
    public float Clearance = 0.25f;
    private const int SearchInterval = 30;
    private CharacterSystem? _target;
    private int _nextSearch;
    private bool _snap;

    public CharacterSystem? Target => _target;

    protected override void LateUpdate()
    {
        if (_target == null || _target.IsDestroyed || !_target.GameObject.ActiveInHierarchy)
        {
            _target = null;
            if (Time.frameCount < _nextSearch) return;
            _nextSearch = Time.frameCount + SearchInterval;
            foreach (var c in World.FindObjectsOfType<CharacterSystem>())
                if (c.IsMine) { _target = c; _snap = true; break; }
            if (_target == null) return;
        }
        var t = _target.Transform;
        var fwd = t.Forward;
        fwd.Y = 0;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, fwd);
        var want = t.Position + right * Offset.X + Vector3.UnitY * Offset.Y + fwd * Offset.Z;
        var eye = t.Position + new Vector3(0, LookHeight, 0);
        var toCamera = want - eye;
        float distance = toCamera.Length();
        bool blocked = false;
        if (distance > 1e-3f && PhysicsSystem.Of(World).Physics.SphereCast(eye, Clearance, toCamera / distance, distance,
                CombatLayers.GroundMask, out var hit))
        {
            want = eye + toCamera / distance * MathF.Max(0f, hit.Distance - 0.05f);
            blocked = true;
        }
        // Pulled in by an obstacle the camera jumps there at once; it eases only through open space.
        float k = _snap || blocked ? 1 : 1 - MathF.Exp(-Sharpness * Time.deltaTime);
        _snap = false;
        Transform.Position = Vector3.Lerp(Transform.Position, want, k);
        Transform.LookAt(t.Position + new Vector3(0, LookHeight, 0) + fwd * 2f);
    }
}
