using Vandra.Game.Player;

namespace Vandra.Game.Camera;

/// <summary>
/// Puts the look and view parts on a character: the view selector and the look controller on its root, and
/// the camera rig (camera, first-person item holder, ray pointer) at the eyes, off until the character is the
/// local player's. Registers the free orbit camera's template, and builds the level's player controls and
/// spectator camera.
/// </summary>
public static class CameraRig
{
    public const string OrbitTemplate = "camera/orbit";
    public const string RigName = "FPSCamera";
    /// <summary>Field of view of the first-person camera.</summary>
    public const float FieldOfView = 65;
    /// <summary>The template's look damping (the rate the applied angles follow the target angles, per second).</summary>
    public const float DampingSpeed = 25;
    /// <summary>The template's third-person camera: over the right shoulder, a little above the eyes.</summary>
    public static readonly Vector3 ThirdViewOffset = new(0.7f, 0.35f, -2.6f);

    /// <summary>Registers the orbit camera's template (once per world).</summary>
    public static Template RegisterTemplates(World world) =>
        world.Templates.Get(OrbitTemplate) ?? world.Templates.Register(OrbitTemplate, w =>
        {
            var go = new GameObject(w, "FreeCamera");
            go.SetActive(false);
            var cam = go.AddComponent<Engine.Camera>();
            cam.FieldOfView = FieldOfView;
            cam.FarClip = 2000;
            go.AddComponent<AudioListener>();
            var orbit = go.AddComponent<OrbitCamera>();
            orbit.distance = 10;
            return go;
        });

    /// <summary>Adds the view, the controller and the rig to a character built at the origin; <paramref name="body"/> are its visible parts.</summary>
    public static void Attach(GameObject character, params GameObject[] body)
    {
        var world = character.World;
        var rig = new GameObject(world, RigName, character.Transform);
        rig.SetActive(false);
        var motor = character.GetComponent<CharacterMotor>();
        rig.Transform.LocalPosition = motor?.MotorPresets is { Length: > 0 } p ? p[0].FPSCamOffset : new Vector3(0, 1.5f, 0);
        var cameraObject = new GameObject(world, "MainCamera", rig.Transform);
        var cam = cameraObject.AddComponent<Engine.Camera>();
        cam.FieldOfView = FieldOfView;
        cam.NearClip = 0.05f;
        cam.FarClip = 2000;
        cameraObject.AddComponent<AudioListener>();
        var holder = new GameObject(world, "FPSItemView", rig.Transform);
        var pointer = new GameObject(world, "RayPointer", rig.Transform);
        var fps = rig.AddComponent<FPSCamera>();
        fps.MainCamera = cam;
        fps.FPSItemView = holder.Transform;
        fps.RayPointer = pointer.Transform;
        fps.ThirdViewOffset = ThirdViewOffset;

        var view = character.AddComponent<PlayerView>();
        view.FPSCamera = fps;
        view.FreeCamera = RegisterTemplates(world);
        view.PlayerObjects = body;
        var controller = character.AddComponent<FPSController>();
        controller.DampingSpeed = DampingSpeed;
    }

    /// <summary>The level's input components and its spectator camera (the level's overview camera until a character plays).</summary>
    /// <returns>The touch layer (hidden unless the device is flagged as mobile).</returns>
    public static MobileController BuildLevel(World world, GameObject levelCamera)
    {
        world.CreateObject("PlayerInput").AddComponent<PlayerInputController>();
        var touch = TouchLayout.Build(world);
        var fly = levelCamera.AddComponent<FPSFlyCamera>();
        fly.Enabled = false;
        if (levelCamera.GetComponent<AudioListener>() == null) levelCamera.AddComponent<AudioListener>();
        levelCamera.AddComponent<SpectreCamera>();
        return touch;
    }
}
