using System.Collections;
using Vandra.Game.Bridge;
using Vandra.Game.Content;
using Vandra.Game.Match;
using Vandra.Game.Player;

namespace Vandra.Game.Camera;

/// <summary>
/// The touch layer on the in-match HUD: on a device flagged as mobile (<see cref="Vandra.IsMobile"/>) it shows
/// the on-screen controls while a character is played and hands the stick, the look pad and the fire and jump
/// buttons to that character every frame, right after the input is read; its button operations are bound to
/// the on-screen buttons. On any other device it stays hidden and does nothing.
/// </summary>
public sealed class MobileController : Component
{
    /// <summary>The default multiplier on the look pad's axes.</summary>
    public const float DefaultAimSensitivity = 0.1f;
    /// <summary>Seconds from boarding the plane to the get-out button.</summary>
    public const float OutPlaneDelay = 2f;

    public float AimSensitivity = DefaultAimSensitivity;
    public GameObject[] controls = [];
    public GameObject? OutPlaneButton;
    public Toggle? RunToggle;

    private IFPSControls? _driven;
    private bool _wasInPlane;
    private IFPSControls? _skyOf;
    private CharacterSkyDriving? _sky;
    private bool? _visible;

    private static IFPSControls? Controls() => PlayerControls.Of();

    protected override void EarlyUpdate()
    {
        if (!Vandra.IsMobile)
        {
            if (_driven != null) Release();
            if (_visible != false) SetVisible(false);
            return;
        }
        var pm = Vandra.playerManager as PlayerManager;
        if (pm?.PlayingCharacter == null || !pm.PlayingCharacter)
        {
            Release();
            SetVisible(false);
            return;
        }
        SetVisible(true);
        var c = Controls();
        if (c == null) return;
        _driven = c;
        MouseLock.IsMobileControl = true;
        // The pointer taps the on-screen controls: a lock taken before the touch layer ran is let go.
        if (MouseLock.mouseLocked || World.Input.CursorLocked) MouseLock.MouseLocked = false;
        var input = World.Input;
        c.MoveCommand(new Vector3(input.GetAxis(GameInput.Horizontal), 0, input.GetAxis(GameInput.Vertical)), input.GetButton(GameInput.Jump));
        c.Aim(new Vector2(input.GetAxis(GameInput.TouchX) * AimSensitivity, input.GetAxis(GameInput.TouchY) * AimSensitivity));
        c.Trigger1(input.GetButton(GameInput.TouchFire1));
        c.Checking();
        if (c.verticalAxis == 0 && RunToggle != null && RunToggle && RunToggle.IsOn) RunToggle.SetIsOnWithoutNotify(false);
        WatchRide(c);
    }

    protected override void OnDisable() => Release();

    /// <summary>Leaves the character standing still: auto-run off, no move, the trigger let go.</summary>
    private void Release()
    {
        var c = _driven;
        _driven = null;
        if (RunToggle != null && RunToggle && RunToggle.IsOn) RunToggle.SetIsOnWithoutNotify(false);
        if (c == null || c is Component comp && !comp) return;
        c.verticalAxis = 0;
        c.MoveCommand(Vector3.Zero, false);
        c.Trigger1(false);
    }

    /// <summary>What the character rides: boarding the plane brings the get-out button, an open parachute takes it away.</summary>
    private void WatchRide(IFPSControls c)
    {
        if (!ReferenceEquals(_skyOf, c)) { _skyOf = c; _sky = (c as Component)?.GetComponent<CharacterSkyDriving>(); }
        var sky = _sky;
        bool inPlane = sky != null && sky && sky.InPlane;
        if (inPlane && !_wasInPlane) ShowOutPlaneButton1();
        _wasInPlane = inPlane;
        if (sky != null && sky && sky.Released) OutPlaneButton?.SetActive(false);
    }

    public void SetVisible(bool visible)
    {
        if (_visible == visible) return;
        _visible = visible;
        foreach (var g in controls) if (g != null) g.SetActive(visible);
        if (!visible) OutPlaneButton?.SetActive(false);
    }

    // Button operations ----------------------------------------------------------------------------

    public void SwithView() => Controls()?.SwithView();

    public void SwithSideView() => Controls()?.SwithSideView();

    public void OpenMap() => PlayerControls.TogglePanel("Map");

    public void OpenInventory()
    {
        ADManager.Instance?.ShowCtrl();
        PlayerControls.TogglePanel("Inventory");
    }

    /// <summary>The held item's secondary action: for a gun, the scope toggle.</summary>
    public void Zoom()
    {
        ADManager.Instance?.ShowCtrl();
        Controls()?.Trigger2(true);
    }

    /// <summary>Open the parachute or leave the vehicle or plane, then use what is looked at; the get-out button goes.</summary>
    public void Interactive()
    {
        var ad = ADManager.Instance;
        ad?.ShowYS();
        ad?.ShowBanner();
        ad?.ShowCtrl();
        var c = Controls();
        if (c != null)
        {
            c.OutVehicle();
            c.Interactive();
        }
        OutPlaneButton?.SetActive(false);
    }

    public void Reload()
    {
        ADManager.Instance?.ShowCtrl();
        Controls()?.Reload();
    }

    /// <summary>The auto-run toggle: on runs forward until the stick takes over and lets go.</summary>
    public void RunBtnToggle(bool on)
    {
        ADManager.Instance?.ShowCtrl();
        var c = Controls();
        if (c != null) c.verticalAxis = on ? 1 : 0;
    }

    /// <summary>Boarding the plane: the get-out button shows <see cref="OutPlaneDelay"/> seconds later.</summary>
    public void ShowOutPlaneButton1() => StartRoutine(ShowOutPlaneButtonLater());

    private IEnumerator ShowOutPlaneButtonLater()
    {
        yield return new WaitForSeconds(OutPlaneDelay);
        OutPlaneButton?.SetActive(true);
    }
}
