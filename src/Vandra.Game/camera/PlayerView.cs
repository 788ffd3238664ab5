using Vandra.Game.Player;

namespace Vandra.Game.Camera;

/// <summary>
/// The view-mode selector on a character's root: which of first person, third person and the free orbit of a
/// fall is shown, the character's own body hidden in first person, the rig and the orbit camera switched on
/// only for the local player's own character, the match's allowed views enforced, and the rig at the stance's
/// eye height. Other players' characters never show a rig or an orbit camera.
/// </summary>
public sealed class PlayerView : Component, ISkydiveView
{
    public FPSCamera? FPSCamera;
    /// <summary>The template of the free orbit camera.</summary>
    public Template? FreeCamera;
    /// <summary>The character's own visible body parts.</summary>
    public GameObject[] PlayerObjects = [];
    public OrbitCamera? freeCamera;
    public float OrbitDistance = 10;
    public PlayerViewType View = PlayerViewType.FirstVeiw;
    public CharacterSystem? character;

    protected override void Awake()
    {
        character = GetComponent<CharacterSystem>();
        FPSCamera = GetComponentInChildren<FPSCamera>(true);
    }

    /// <summary>First person becomes third and third first; the free view and none stay.</summary>
    public void SwithView()
    {
        if (View == PlayerViewType.FirstVeiw) View = PlayerViewType.ThirdView;
        else if (View == PlayerViewType.ThirdView) View = PlayerViewType.FirstVeiw;
    }

    public void SwithViewSide()
    {
        if (FPSCamera != null) FPSCamera.ThirdViewInvert = -FPSCamera.ThirdViewInvert;
    }

    /// <summary>The message from the player connector and the match rules: the character is the local player's.</summary>
    private void OnPlayerAuthorized()
    {
        EnsureFreeCamera();
        ViewUpdate();
    }

    /// <summary>The message of the local character's death: the spectator camera looks at the body that replaced it.</summary>
    private void OnSpectate(GameObject? deadBody)
    {
        if (deadBody != null && character is { IsMine: true }) SpectreCamera.Of(World)?.LookingAtObject(deadBody);
    }

    /// <summary>The orbit camera of this character, made once, circling the character's root.</summary>
    private void EnsureFreeCamera()
    {
        if (freeCamera != null || FreeCamera == null) return;
        var go = World.Templates.Instantiate(FreeCamera, Transform.Position, Quaternion.Identity);
        freeCamera = go.GetComponent<OrbitCamera>();
        if (freeCamera == null) { World.Destroy(go); return; }
        freeCamera.Target = Transform.Root.GameObject;
        go.SetActive(View == PlayerViewType.FreeView);
    }

    protected override void OnDestroy()
    {
        if (freeCamera != null) World.Destroy(freeCamera.GameObject);
    }

    /// <summary>Shows (true) or hides (false) the character's own body parts.</summary>
    public void hidePlayerObjects(bool hide)
    {
        foreach (var part in PlayerObjects) if (part != null) part.SetActive(hide);
    }

    /// <summary>Applies the view: visibility of the body, the rig and the orbit camera, then the match's view restriction.</summary>
    public void ViewUpdate()
    {
        if (character == null) return;
        var rig = FPSCamera != null ? FPSCamera.GameObject : null;
        var free = freeCamera != null ? freeCamera.GameObject : null;
        if (!character.IsMine)
        {
            rig?.SetActive(false);
            free?.SetActive(false);
            hidePlayerObjects(true);
            return;
        }
        switch (View)
        {
            case PlayerViewType.FirstVeiw:
                hidePlayerObjects(false);
                rig?.SetActive(true);
                free?.SetActive(false);
                break;
            case PlayerViewType.FreeView:
                hidePlayerObjects(true);
                rig?.SetActive(false);
                free?.SetActive(true);
                if (freeCamera != null) freeCamera.distance = OrbitDistance;
                break;
            case PlayerViewType.ThirdView:
                hidePlayerObjects(!(FPSCamera != null && FPSCamera.zooming && FPSCamera.hideWhenScoping));
                // Coming back from the free view the rig was off: the third-person camera is the rig's.
                rig?.SetActive(true);
                free?.SetActive(false);
                break;
        }
        switch (Vandra.gameManager?.GameViewType ?? GameView.Both)
        {
            case GameView.FPS when View == PlayerViewType.ThirdView: View = PlayerViewType.FirstVeiw; break;
            case GameView.TPS when View == PlayerViewType.FirstVeiw: View = PlayerViewType.ThirdView; break;
        }
    }

    protected override void LateUpdate()
    {
        if (character == null) return;
        if (freeCamera == null && character.IsMine) EnsureFreeCamera();
        if (!character.IsAlive)
        {
            // The dead see through the spectator camera; their rig went off with the body.
            if (FPSCamera != null) FPSCamera.GameObject.SetActive(false);
            if (freeCamera != null) freeCamera.GameObject.SetActive(false);
            return;
        }
        if (freeCamera != null) freeCamera.GameObject.SetActive(View == PlayerViewType.FreeView);
        ViewUpdate();
        if (FPSCamera == null) return;
        FPSCamera.IsThirdView = View == PlayerViewType.ThirdView;
        var presets = character.Motor?.MotorPresets;
        if (presets != null && character.MovementIndex < presets.Length)
            FPSCamera.Transform.LocalPosition = presets[character.MovementIndex].FPSCamOffset;
        if (FPSCamera.GameObject.ActiveInHierarchy) FPSCamera.Step(Time.deltaTime);
    }

    // The fall from the plane (the skydiving component calls these) ------------------------------

    /// <summary>Pitch of the orbit camera as a fall starts, degrees (looking down on the character).</summary>
    public const float FallViewPitch = 15;

    /// <summary>The jump: the free orbit view at that distance, starting from behind the character, not from wherever the orbit was left.</summary>
    public void OnFreeFall(float orbitDistance)
    {
        if (float.IsFinite(orbitDistance) && orbitDistance > 0) OrbitDistance = orbitDistance;
        if (View != PlayerViewType.FreeView && freeCamera != null)
        {
            // Its own rotation too: the orbit reads its angles from it when it first starts.
            freeCamera.x = MathUtil.YawDegrees(Transform.Forward);
            freeCamera.y = FallViewPitch;
            freeCamera.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(freeCamera.y, freeCamera.x, 0));
        }
        View = PlayerViewType.FreeView;
    }

    /// <summary>Every frame of the fall: keep the orbit distance.</summary>
    public void OnFalling(float orbitDistance)
    {
        if (float.IsFinite(orbitDistance) && orbitDistance > 0) OrbitDistance = orbitDistance;
    }

    /// <summary>The landing: the free view becomes the first-person view (the match's restriction applies on the next pass).</summary>
    public void OnLanded()
    {
        if (View == PlayerViewType.FreeView) View = PlayerViewType.FirstVeiw;
    }
}
