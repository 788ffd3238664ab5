using Vandra.Game.Content;

namespace Vandra.Game.Camera;

/// <summary>
/// The keyboard and mouse: every frame, right after the input is read, it hands the named axes and buttons
/// (<see cref="GameInput"/>, whose keys are the default binding) to the local player's character, so the
/// same frame's physics moves it. Look and fire work only while the pointer is locked. Does nothing on a
/// device flagged as mobile, where the touch controls drive the character. Escape, the map and the
/// scoreboard keys are the HUD's.
/// </summary>
public sealed class PlayerInputController : Component
{
    /// <summary>The click that took the pointer again does not also fire.</summary>
    private bool _fireHeldSinceLock;

    protected override void EarlyUpdate()
    {
        if (Vandra.IsMobile) return;
        var input = World.Input;
        var gm = Vandra.gameManager;
        // The HUD answers Escape (its in-match menu) and keeps the pointer lock; a level without one lets
        // Escape free the pointer and a click on the game take it again.
        bool hud = Vandra.Hud != null;
        if (!hud && gm != null && gm.IsPlaying && input.GetButtonDown(GameInput.Cancel)) MouseLock.MouseLocked = !MouseLock.mouseLocked;

        var controls = PlayerControls.Of();
        if (controls == null) return;
        controls.MoveCommand(new Vector3(input.GetAxis(GameInput.Horizontal), 0, input.GetAxis(GameInput.Vertical)), input.GetButton(GameInput.Jump));
        if (input.GetButtonDown(GameInput.Crouch)) controls.Sit();
        bool use = input.GetButtonDown(GameInput.Use);
        if (use) controls.OutVehicle();
        controls.Sprint(input.GetButton(GameInput.Sprint));
        if (MouseLock.mouseLocked)
        {
            controls.Aim(new Vector2(input.GetAxis(GameInput.MouseX), input.GetAxis(GameInput.MouseY)));
            bool fire = input.GetButton(GameInput.Fire1);
            if (!fire) _fireHeldSinceLock = false;
            controls.Trigger1(fire && !_fireHeldSinceLock);
            controls.Trigger2(input.GetButtonDown(GameInput.Fire2));
        }
        else
        {
            // A free pointer neither looks nor fires: no look is left over and no trigger stays pulled.
            controls.Aim(Vector2.Zero);
            controls.Trigger1(false);
            if (!hud && input.GetMouseButtonDown(MouseButton.Left) && !World.UI.PointerOverUI)
            {
                MouseLock.MouseLocked = true;
                _fireHeldSinceLock = true;
            }
        }
        // Leaving a vehicle comes first, then using what is looked at, in the same frame.
        if (use) controls.Interactive();
        if (input.GetButtonDown(GameInput.SwitchView)) controls.SwithView();
        if (input.GetButtonDown(GameInput.SwitchShoulder)) controls.SwithSideView();
        if (input.GetButtonDown(GameInput.Reload)) controls.Reload();
        if (input.GetButtonDown(GameInput.Inventory)) PlayerControls.TogglePanel("Inventory");
        if (input.GetButtonDown(GameInput.Craft)) PlayerControls.TogglePanel("Craft");
        controls.Checking();
    }
}
