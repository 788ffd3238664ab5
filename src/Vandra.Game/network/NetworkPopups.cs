using Vandra.Game.Frontend;

namespace Vandra.Game.Network;

/// <summary>What the network game shows the player: the HUD's progress pop-up, and messages in the scene's pop-up or message box.</summary>
public sealed class NetworkPopups
{
    private readonly Component _owner;

    public NetworkPopups(Component owner) => _owner = owner;

    /// <summary>The last message shown to the player.</summary>
    public string LastMessage { get; private set; } = "";

    public static void ShowProgress() => (Vandra.Hud as IProgressPopup)?.ShowProcessPopup();
    public static void HideProgress() => (Vandra.Hud as IProgressPopup)?.HideProcessPopup();

    /// <summary>Shows a message in the scene's pop-up (or message box).</summary>
    public void ShowMessage(string text)
    {
        Log.Info("Message: " + text);
        LastMessage = text;
        var pop = FindPopup();
        if (pop != null && pop.PopupObject != null) { pop.Asking(text, null, null); return; }
        var world = _owner.World;
        var box = MessageBox.Instance;
        if (box == null || box.World != world) box = world.Objects.FindObjectOfType<MessageBox>();
        box?.ShowMessage(text, 3f);
    }

    /// <summary>The pop-up manager of this world's scene, if there is one.</summary>
    public Popup? FindPopup()
    {
        var p = Popup.Pop;
        return p != null && p.World == _owner.World ? p : _owner.World.Objects.FindObjectOfType<Popup>();
    }
}
