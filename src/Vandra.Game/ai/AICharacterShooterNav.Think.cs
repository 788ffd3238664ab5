using Vandra.Game.Player;

namespace Vandra.Game.Ai;

/// <summary>One think of the brain: the held target's plans, the search for one, then where to go.</summary>
public sealed partial class AICharacterShooterNav
{
    private DamageManager? _targetHealth;

    /// <summary>Combat plans drawn so far (for tests and figures).</summary>
    public int Plans { get; private set; }

    /// <summary>The target's health, once per target (a target without one is not taken).</summary>
    private DamageManager? TargetHealth
    {
        get
        {
            if (ObjectTarget == null) return null;
            if (_targetHealth == null || _targetHealth.GameObject != ObjectTarget) _targetHealth = ObjectTarget.GetComponent<DamageManager>();
            return _targetHealth;
        }
    }

    private void Think(float now)
    {
        // A target destroyed since the last think (removed, left the match) is dropped before anything reads it.
        if (ObjectTarget is not null && !ObjectTarget) DropTarget();
        ReviewGear(now);
        var pos = Transform.Position;
        float distance = Vector3.Distance(PositionTarget, pos);
        float step = ThinkInterval;

        bool found = false;
        if (ObjectTarget != null) HoldTarget(now, pos, distance, step);
        else
        {
            StopShooting();
            if (character?.inventory?.FPSEquipment is { } eq) eq.AimDirection = null;
            if (Fighting) found = Acquire(findTarget(), now);
            if (!found) Roam(step);
        }

        // Without a locked target the choice is made again on every think (a target just found stands).
        if (!LockTarget && !found)
        {
            var choice = findTarget();
            if (choice == null) DropTarget();
            else Acquire(choice, now);
        }

        if (ObjectTarget == null) Loot(now, pos);
        ReturnToZone(pos);
        Unstick(now, pos);
        Go(PositionMove);
    }

    /// <summary>Fighting the held target: aim, the plan, then shoot, chase or let it go.</summary>
    private void HoldTarget(float now, Vector3 pos, float distance, float step)
    {
        var rng = World.Random;
        var target = ObjectTarget!;
        PositionTarget = target.Transform.Position;
        float spread = Accuracy - 1f;
        var jitter = new Vector3(rng.Range(-100, 100), rng.Range(-100, 100), rng.Range(-100, 100)) / 100f * spread;
        _aimPoint = PositionTarget + jitter + Vector3.UnitY * (rng.Range(0, 100) / 100f);
        if (HasPointer) FacePointer(_aimPoint);

        if (aiTime <= 0)
        {
            aiState = rng.Range(0, 4);
            aiTime = rng.Range(1f, MathF.Max(1f, CombatTime));
            if (distance < DistanceKill) aiState = rng.Range(0, 2);
            Plans++;
            if (aiState == 0) PositionMove = pos;
            else if (aiState is 1 or 2) PositionMove = getRandomGo();
        }
        else aiTime -= step;

        if (distance <= currentDistanceWeapon)
        {
            if (canSeeTarget(PointerPosition, target))
            {
                switch (aiState)
                {
                    case 0: Attack(); PositionMove = pos; FaceTarget(); break;
                    case 1: Attack(); PositionMove = positionMoveTmp; FaceTarget(); break;
                    case 2: StopShooting(); PositionMove = positionMoveTmp; FaceVelocity(); break;
                }
                timeTmpLoseTarget = now;
            }
            else
            {
                if (aiState != 2) PositionMove = PositionTarget;
                FaceVelocity();
                StopShooting();
                if (now >= timeTmpLoseTarget + TimeLoseTarget)
                {
                    DropTarget();
                    return;
                }
            }
        }
        else if (distance <= DistanceMoveTo)
        {
            switch (aiState)
            {
                case 0: Attack(); PositionMove = pos; FaceTarget(); break;
                case 1: PositionMove = PositionTarget; FaceTarget(); break;
                case 2: PositionMove = positionMoveTmp; FaceVelocity(); break;
            }
        }
        else
        {
            DropTarget();
            aiState = 0;
            return;
        }

        if (TargetHealth is { } health && (!health.IsAlive || health.HP == 0))
        {
            DropTarget();
            aiState = 0;
        }
    }

    /// <summary>Takes a target found by the search (the first plan: stand and shoot); the time it was last in sight starts now.</summary>
    private bool Acquire(GameObject? found, float now)
    {
        if (found == null) return false;
        if (found == ObjectTarget) return true;
        ObjectTarget = found;
        _targetHealth = null;
        timeTmpLoseTarget = now;
        aiState = 0;
        return true;
    }

    /// <summary>Lets the target go; a running burst is stopped by the next think, which finds no target.</summary>
    private void DropTarget()
    {
        ObjectTarget = null;
        _targetHealth = null;
    }

    /// <summary>Roaming without a target: a new goal when the plan runs out; towards the next safe circle it keeps going.</summary>
    private void Roam(float step)
    {
        if (aiState == 0)
        {
            aiState = 1;
            aiTime = World.Random.Range(1f, MathF.Max(1f, IdleTime));
            PositionTarget = PositionMove = getRandomGo();
        }
        if (aiTime <= 0) aiState = 0;
        else if (!HeadingIntoZone()) aiTime -= step;
        FaceVelocity();
    }
}
