namespace Vandra.Game;

/// <summary>Clears every process-wide static of the game (between tests and when a world is replaced).</summary>
internal static class GameStatics
{
    internal static void ResetAll()
    {
        Vandra.ResetStatics();
        MouseLock.ResetStatics();
        NotificationCenter.ResetStatics();
        Debuger.EnableLog = false;
        MainMenuManager.ResetStatics();
        MessageBox.ResetStatics();
        Popup.ResetStatics();
        ADManager.ResetStatics();
        Effects.ResetStatics();
        NetworkTracer.ResetStatics();
        CombatEvents.ResetStatics();
    }
}
