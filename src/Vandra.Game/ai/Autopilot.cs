using Vandra.Game.Player;

namespace Vandra.Game.Ai;

/// <summary>
/// Autoplay: the fighter brain plays the character this machine owns, through the owner's own paths
/// (its motor, the trigger of its held item, the inventory's commands), so a demo or a soak test runs a
/// whole match unattended. Lives on the boot object; each character this machine comes to own gets a brain.
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>Frames between two looks for a newly owned character.</summary>
    private const int LookEvery = 30;
    private int _nextLook;

    /// <summary>The brain driving this machine's character, once there is one.</summary>
    public AICharacterShooterNav? Brain { get; private set; }

    protected override void Update()
    {
        if (Brain != null && Brain.character is { IsMine: true }) return;
        int frame = Time.frameCount;
        if (frame < _nextLook) return;
        _nextLook = frame + LookEvery;
        var all = CharacterSystem.All(World);
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsMine) continue;
            var brain = c.GetComponent<AICharacterShooterNav>();
            if (brain == null)
            {
                brain = FighterBrains.Attach(c.GameObject);
                brain.DrivesOwnCharacter = true;
                Log.Info("Autoplay drives " + c.GameObject.Name);
            }
            Brain = brain;
            return;
        }
    }
}
