using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game.Player;
using Vandra.Game.Vehicles;

namespace Vandra.Game.Content;

/// <summary>One kind of car: its shape, engine, gears, wheels and seats. The body's origin is on the ground under it.</summary>
public sealed record CarModel
{
    public required string Key { get; init; }
    public required string Name { get; init; }
    public required CarModelKind Model { get; init; }
    public MortorType Drive { get; init; } = MortorType.Rear;
    public float Mass { get; init; } = 1300;
    public byte Health { get; init; } = 200;
    public float EngineTorque { get; init; } = 600;
    public float[] GearRatio { get; init; } = [];
    public float MaxEngineRPM { get; init; } = 3000;
    public float MinEngineRPM { get; init; } = 1000;
    public float SteerAngle { get; init; } = 10;
    public float MaxSpeed { get; init; } = 150;
    public float WheelRadius { get; init; } = 0.4f;
    public float WheelWidth { get; init; } = 0.3f;
    public float Travel { get; init; } = 0.3f;
    public float Spring { get; init; } = 40000;
    public float Damper { get; init; } = 5000;
    /// <summary>Half the track (x) and half the wheelbase (z).</summary>
    public Vector2 WheelBase { get; init; } = new(0.85f, 1.35f);
    /// <summary>Solid boxes of the body (centre, size) in the car's axes.</summary>
    public (Vector3 Center, Vector3 Size)[] Solids { get; init; } = [];
    public Vector3 CenterOfMass { get; init; }
    /// <summary>Seat positions (the rider's feet); the first is the driver's.</summary>
    public Vector3[] Seats { get; init; } = [];
    public byte ClashDamage { get; init; } = 8;

    /// <summary>Height of a wheel's suspension mount above the ground when the car rests on its springs.</summary>
    public float MountHeight => WheelRadius + Travel - Mass * 9.81f / 4f / Spring;
}

/// <summary>The networked car templates ("car/…") and their wrecks ("wreck/…").</summary>
public static class VehicleTemplates
{
    public const string Prefix = "car/";
    public const string WreckPrefix = "wreck/";
    public static readonly string[] WheelNames = ["FL", "FR", "RL", "RR"];

    public static readonly CarModel[] Cars =
    [
        new()
        {
            Key = "jeep", Name = "吉普车", Model = CarModelKind.Jeep, Drive = MortorType.FourWheel,
            Mass = 1300, EngineTorque = 3000, GearRatio = [8f, 6f, 4.5f, 3.5f], MaxEngineRPM = 2400, MinEngineRPM = 800,
            SteerAngle = 26, WheelRadius = 0.42f, WheelWidth = 0.32f, Travel = 0.32f, Spring = 40000, Damper = 5200,
            WheelBase = new(0.86f, 1.35f),
            Solids = [(new(0, 0.92f, 0.05f), new(1.9f, 0.62f, 4.0f)), (new(0, 1.5f, -0.4f), new(1.8f, 0.55f, 2.4f))],
            CenterOfMass = new(0, 0.72f, 0.1f),
            Seats = [new(-0.42f, 0.95f, 0.15f), new(0.42f, 0.95f, 0.15f), new(-0.45f, 0.95f, -1.05f), new(0.45f, 0.95f, -1.05f)],
        },
        new()
        {
            Key = "pickup", Name = "皮卡", Model = CarModelKind.Pickup, Drive = MortorType.Rear,
            Mass = 1500, EngineTorque = 5000, GearRatio = [7f, 5f, 3.8f, 3f], MaxEngineRPM = 2400, MinEngineRPM = 800,
            SteerAngle = 24, WheelRadius = 0.4f, WheelWidth = 0.3f, Travel = 0.3f, Spring = 45000, Damper = 5600,
            WheelBase = new(0.86f, 1.5f),
            Solids = [(new(0, 0.9f, 0.1f), new(1.92f, 0.58f, 4.7f)), (new(0, 1.58f, 0.35f), new(1.82f, 0.76f, 1.5f))],
            CenterOfMass = new(0, 0.7f, 0.2f),
            Seats = [new(-0.42f, 0.95f, 0.3f), new(0.42f, 0.95f, 0.3f), new(-0.45f, 1.25f, -1.4f), new(0.45f, 1.25f, -1.4f)],
        },
    ];

    public static string TemplateName(CarModel car) => Prefix + car.Key;

    public static void Register(World world)
    {
        if (world.Templates.Get(TemplateName(Cars[0])) != null) return;
        foreach (var car in Cars)
        {
            var s = car;
            world.Templates.Register(WreckPrefix + s.Key, w => BuildWreck(w, s));
            world.Templates.Register(TemplateName(s), w => BuildCar(w, s));
        }
    }

    /// <summary>
    /// A car: the body on the car layer with its solid boxes, rigid body, hit mark and car parts; children
    /// for the drawn body, four wheel colliders at their mounts and four drawn wheels, the seats, the centre
    /// of mass and the ramming trigger.
    /// </summary>
    public static GameObject BuildCar(World w, CarModel s)
    {
        CombatLayers.Setup(w);
        var root = new GameObject(w, "Car(" + s.Name + ")") { Tag = "Vehicle", Layer = CombatLayers.Vehicle };
        root.SetActive(false);
        root.AddComponent<NetworkIdentity>();
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = s.Mass;
        foreach (var (center, size) in s.Solids)
        {
            var box = root.AddComponent<BoxCollider>();
            box.Center = center;
            box.Size = size;
        }
        var mark = root.AddComponent<HitMark>();
        mark.HitboxPhysicLayer = CombatLayers.Vehicle;
        var engine = root.AddComponent<AudioSource>();
        engine.Clip = SoundBank.Get("car_engine");
        engine.Loop = true;
        engine.Volume = 0.6f;

        var body = new GameObject(w, "Body", root.Transform);
        Meshes.Render(body, VehicleModels.Body(s.Model), Color32.White);

        var com = new GameObject(w, "COM", root.Transform);
        com.Transform.LocalPosition = s.CenterOfMass;

        // The car before its control: each frame the car hands over the driver's input, then the control uses it.
        var car = root.AddComponent<Car>();
        var control = root.AddComponent<CarControl>();
        control.Type = s.Drive;
        control.GearRatio = (float[])s.GearRatio.Clone();
        control.EngineTorque = s.EngineTorque;
        control.MaxEngineRPM = s.MaxEngineRPM;
        control.MinEngineRPM = s.MinEngineRPM;
        control.SteerAngle = s.SteerAngle;
        control.maxSpeed = s.MaxSpeed;
        control.COM = com.Transform;
        control.engineAudio = engine;

        var colliders = new WheelCollider[4];
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -1 : 1) * s.WheelBase.X, z = (i < 2 ? 1 : -1) * s.WheelBase.Y;
            var mount = new GameObject(w, "Wheel_" + WheelNames[i], root.Transform);
            mount.Transform.LocalPosition = new Vector3(x, s.MountHeight, z);
            var wc = mount.AddComponent<WheelCollider>();
            wc.Radius = s.WheelRadius;
            wc.SuspensionDistance = s.Travel;
            wc.Spring = s.Spring;
            wc.Damper = s.Damper;
            wc.GroundMask = CombatLayers.WheelMask;
            colliders[i] = wc;

            var model = new GameObject(w, "WheelModel_" + WheelNames[i], root.Transform);
            model.Transform.LocalPosition = new Vector3(x, s.WheelRadius, z);
            Meshes.Render(model, VehicleModels.Wheel(s.WheelRadius, s.WheelWidth), Color32.White);
            model.AddComponent<WheelAlignment>().CorrespondingCollider = wc;
        }
        control.Wheel_FL = colliders[0];
        control.Wheel_FR = colliders[1];
        control.Wheel_RL = colliders[2];
        control.Wheel_RR = colliders[3];
        var skid = new GameObject(w, "Skid", colliders[3].Transform);
        var skidAudio = skid.AddComponent<AudioSource>();
        skidAudio.Clip = SoundBank.Get("skid");
        skidAudio.Loop = true;
        skidAudio.PlayOnEnable = true;
        skidAudio.Enabled = false;
        control.skidAudio = skidAudio;

        for (int i = 0; i < s.Seats.Length; i++)
        {
            var go = new GameObject(w, "Seat" + i.ToString(CultureInfo.InvariantCulture), root.Transform);
            go.Transform.LocalPosition = s.Seats[i];
            var seat = go.AddComponent<Seat>();
            seat.SeatID = "S" + (i + 1).ToString(CultureInfo.InvariantCulture);
            seat.IsDriver = i == 0;
            seat.FixRotation = true;
            seat.ViewDistance = 8;
        }

        // The ramming trigger: a little larger than the body all round.
        var bumper = new GameObject(w, "Bumper", root.Transform) { Layer = CombatLayers.VehicleTrigger };
        var (lo, hi) = Extent(s);
        var trigger = bumper.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.FollowTransform = true;
        trigger.Center = (lo + hi) / 2;
        trigger.Size = hi - lo + new Vector3(0.3f, 0.1f, 0.4f);
        bumper.AddComponent<AudioSource>();
        var ram = bumper.AddComponent<CarDamage>();
        ram.ClashDamage = s.ClashDamage;
        ram.ClashSound = SoundBank.Get("clash");

        car.VehicleName = s.Name;
        car.HP = car.HPmax = s.Health;
        car.DeadReplacement = w.Templates.Get(WreckPrefix + s.Key);
        car.DeadReplaceLifeTime = 120;
        car.SoundPain = [SoundBank.Get("clash")];
        car.Audiosource = engine;
        root.SetActive(true);
        return root;
    }

    /// <summary>The burnt-out shell left by a destroyed car: the body and wheels in soot, solid where the body was.</summary>
    public static GameObject BuildWreck(World w, CarModel s)
    {
        var root = new GameObject(w, "Wreck(" + s.Name + ")");
        root.SetActive(false);
        var soot = new Color32(70, 64, 58);
        var body = new GameObject(w, "Body", root.Transform) { Tag = CombatLayers.SceneTag };
        Meshes.Render(body, VehicleModels.Body(s.Model), soot);
        foreach (var (center, size) in s.Solids)
        {
            var box = body.AddComponent<BoxCollider>();
            box.Center = center - new Vector3(0, 0.15f, 0);
            box.Size = size;
        }
        for (int i = 0; i < 4; i++)
        {
            var model = new GameObject(w, "WheelModel_" + WheelNames[i], root.Transform);
            model.Transform.LocalPosition = new Vector3((i % 2 == 0 ? -1 : 1) * s.WheelBase.X, s.WheelRadius, (i < 2 ? 1 : -1) * s.WheelBase.Y);
            Meshes.Render(model, VehicleModels.Wheel(s.WheelRadius, s.WheelWidth), soot);
        }
        root.SetActive(true);
        return root;
    }

    private static (Vector3 Min, Vector3 Max) Extent(CarModel s)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var (c, size) in s.Solids)
        {
            lo = Vector3.Min(lo, c - size / 2);
            hi = Vector3.Max(hi, c + size / 2);
        }
        return (lo, hi);
    }
}
