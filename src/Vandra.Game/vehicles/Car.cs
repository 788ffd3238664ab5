namespace Vandra.Game.Vehicles;

/// <summary>
/// A vehicle driven by its <see cref="CarControl"/>. The driver's last input is held and re-applied every
/// frame while someone steers; zero input without the brake lets go, and the car coasts. The controls
/// send input every frame: a driver silent for <see cref="InputTimeout"/> (a lost connection) lets go too.
/// </summary>
public class Car : Vehicle
{
    public const float InputTimeout = 0.5f;

    public CarControl? car;
    public Vector2 inputTemp;
    public bool brakeTemp;
    private float _lastInput = float.NegativeInfinity;

    protected override void Awake()
    {
        car = GetComponent<CarControl>();
        base.Awake();
    }

    public override void Drive(Vector2 input, bool brake)
    {
        inputTemp = input;
        brakeTemp = brake;
        incontrol = input != Vector2.Zero || brake;
        _lastInput = Time.time;
    }

    protected override void Update()
    {
        if (car != null && (IsServer || Identity is not { IsSpawned: true }))
        {
            if (incontrol && Time.time - _lastInput > InputTimeout) incontrol = false;
            if (incontrol)
            {
                car.inputAxis = inputTemp;
                car.inputBrake = brakeTemp;
            }
            car.IsEngineStarted = hasDriver;
        }
        base.Update();
    }
}
