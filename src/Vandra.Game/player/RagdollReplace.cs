namespace Vandra.Game.Player;

/// <summary>Marks the body that replaces a dead character; <see cref="RootRagdoll"/> is the part that lies where the body is (the hips).</summary>
public sealed class RagdollReplace : Component
{
    public Transform? RootRagdoll;

    protected override void Awake() => RootRagdoll ??= Transform.FindDeep("Hips") ?? Transform;
}
