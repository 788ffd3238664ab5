using Vandra.Engine.Networking;

namespace Vandra.Game.Player;

/// <summary>The character's animation values: move speed and side speed, attack triggers and the held item's attack type.</summary>
public partial class CharacterSystem
{
    private void UpdateMoveAnimation(float dt)
    {
        if (Motor != null && Motor.isEnabled) MoveVelocity = Motor.velocity;
        else if (dt > 0) MoveVelocity = MathUtil.Lerp(MoveVelocity, (Transform.Position - previousPosition) / dt, dt * 30);
        previousPosition = Transform.Position;

        if (Transform.Parent != null)
        {
            MoveVelocity = Vector3.Zero;
            PlayMoveAnimation(0, 0);
        }
        else if (Motor == null || Motor.IsGrounded())
        {
            float f = Vector3.Dot(MoveVelocity, Transform.Forward);
            float sign = f < 0 ? -1 : 1;
            float magnitude = sign * MoveVelocity.Length();
            sidevel = MathUtil.Lerp(sidevel, Vector3.Dot(MoveVelocity, Transform.Right), dt * 20);
            PlayMoveAnimation(magnitude, sidevel);
        }
    }

    public void AttackAnimation(int attacktype) { AttackType = attacktype; SendCommand(nameof(CmdAttackAnimation), attacktype); }
    public void AttackAnimation() => SendCommand(nameof(CmdAttackAnimation), AttackType);

    private float _lastAttackAnimation = float.NegativeInfinity;

    [Command]
    private void CmdAttackAnimation(int attacktype)
    {
        if (Time.time - _lastAttackAnimation < 0.05f) return;
        _lastAttackAnimation = Time.time;
        SendRpcIn(NetEventArea.At(Transform.Position, Net?.Interest is ViewInterest v ? v.ViewRadius : 150, Identity), nameof(RpcAttackAnimation), Math.Clamp(attacktype, 0, 64));
    }

    [ClientRpc]
    private void RpcAttackAnimation(int attacktype) => PlayAttackAnimation(true, attacktype);

    public virtual void PlayAttackAnimation(bool attacking, int attacktype)
    {
        if (animator == null) return;
        if (attacking) animator.SetTrigger("Shoot");
        animator.SetInteger("Shoot_Type", attacktype);
    }

    public virtual void PlayMoveAnimation(float magnitude, float side)
    {
        if (animator == null) return;
        animator.SetFloat("Velocity", magnitude);
        animator.SetFloat("SideVelocity", side);
    }

    private void OnEquipChanged(object? type)
    {
        if (type is int t) { AttackType = t; animator?.SetInteger("Shoot_Type", t); }
    }
}
