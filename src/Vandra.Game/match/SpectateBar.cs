namespace Vandra.Game.Match;

/// <summary>The bar shown while this machine's player spectates: once the match is decided it brings the results back.</summary>
public sealed class SpectateBar : Component
{
    public EndMatchHUD? Results;

    protected override void Update()
    {
        if (Results == null || !Results) return;
        if (Vandra.NetworkGameplay is NetworkGameplayManager m && m && m.IsMatchOver) Results.EnableSpectre(false);
    }
}
