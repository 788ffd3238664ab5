namespace Vandra.Game.Player;

/// <summary>
/// Moves a character's hit boxes with its body state (standing, crouching, prone) on every machine, the
/// server included, so that shots and blasts meet the body where it is. The poses are data of the
/// character template: one list per body state, each pose naming a hit box child.
/// </summary>
public sealed class BodyStateHitBoxes : Component, ICharacterGameplayPart
{
    public readonly record struct Pose(string Box, Vector3 Position, Quaternion Rotation);

    /// <summary>The hit box poses of each body state (index = the character's <c>MovementIndex</c>).</summary>
    public Pose[][] States = [];
    private CharacterSystem? _character;
    private int _applied = -1;

    /// <summary>The body state whose poses the hit boxes are in now (-1 before the first frame).</summary>
    public int Applied => _applied;

    protected override void Awake() => _character = GetComponent<CharacterSystem>();

    protected override void Update()
    {
        _character ??= GetComponent<CharacterSystem>();
        if (_character == null || States.Length == 0) return;
        int state = Math.Clamp(_character.ClampedMovementIndex(), 0, States.Length - 1);
        if (state == _applied) return;
        _applied = state;
        foreach (var p in States[state])
        {
            var box = Transform.Find(p.Box);
            if (box == null) continue;
            box.LocalPosition = p.Position;
            box.LocalRotation = p.Rotation;
        }
    }
}
