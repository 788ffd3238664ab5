namespace Vandra.Game.Match;

/// <summary>
/// The rules of a level whose battle is on from the first moment: no countdown, plane, zone or winner.
/// Only this machine's game record says the battle has started; the synchronised flag stays false.
/// </summary>
public sealed class SandboxGamePlay : NetworkGameplayManager
{
    public override bool BattleOn => true;

    protected override void Start()
    {
        var gm = Vandra.gameManager;
        if (gm != null) gm.IsBattleStart = true;
        base.Start();
    }
}
