namespace Vandra.Game.Content;

/// <summary>The car models of the game.</summary>
public enum CarModelKind { Jeep, Pickup }

/// <summary>
/// Low-poly car meshes made in code, built once and shared: the body stands on its origin at the ground
/// (the wheels' resting contact), +Z forward and +X to the right; a wheel is a tyre around the local X axis.
/// </summary>
public static class VehicleModels
{
    private static readonly Lazy<Mesh>[] Bodies = Enum.GetValues<CarModelKind>().Select(k => new Lazy<Mesh>(() => MakeBody(k))).ToArray();
    private static readonly Dictionary<(int, int), Mesh> Wheels = new();
    private static readonly object Gate = new();

    private static readonly Color32 Tyre = new(34, 34, 36), Rim = new(150, 152, 156), Dark = new(44, 46, 50),
        Glass = new(70, 96, 112), Seat = new(60, 48, 40), Lamp = new(236, 226, 170), Tail = new(170, 40, 36), Chrome = new(190, 192, 196);

    /// <summary>The paint of each kind.</summary>
    public static Color32 Paint(CarModelKind k) => k switch
    {
        CarModelKind.Jeep => new Color32(96, 108, 64),
        _ => new Color32(176, 58, 46),
    };

    public static Mesh Body(CarModelKind kind)
    {
        int i = (int)kind;
        if ((uint)i >= (uint)Bodies.Length) throw new ArgumentOutOfRangeException(nameof(kind));
        return Bodies[i].Value;
    }

    /// <summary>A tyre of that radius and width with its rim, centred on the origin.</summary>
    public static Mesh Wheel(float radius, float width)
    {
        var key = ((int)MathF.Round(radius * 1000), (int)MathF.Round(width * 1000));
        lock (Gate)
        {
            if (Wheels.TryGetValue(key, out var m)) return m;
            var b = new MeshBuilder();
            float h = width / 2;
            ItemModels.Cylinder(b, new Vector3(-h, 0, 0), new Vector3(h, 0, 0), radius, 10, Tyre);
            ItemModels.Cylinder(b, new Vector3(-h - 0.01f, 0, 0), new Vector3(h + 0.01f, 0, 0), radius * 0.55f, 8, Rim);
            ItemModels.Cylinder(b, new Vector3(-h - 0.02f, 0, 0), new Vector3(h + 0.02f, 0, 0), radius * 0.18f, 6, Dark);
            // Tread blocks show the wheel turning.
            for (int s = 0; s < 5; s++)
            {
                float a = s * MathF.Tau / 5;
                var at = new Vector3(0, MathF.Cos(a), MathF.Sin(a)) * (radius + 0.005f);
                b.Box(at, new Vector3(width * 0.9f, 0.04f, 0.05f), MeshBuilder.Shade(Tyre, 1.4f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a));
            }
            m = Meshes.Solid(b.ToMesh("wheel"));
            Wheels[key] = m;
            return m;
        }
    }

    private static Mesh MakeBody(CarModelKind kind)
    {
        var b = new MeshBuilder();
        var paint = Paint(kind);
        var trim = MeshBuilder.Shade(paint, 0.75f);
        switch (kind)
        {
            case CarModelKind.Jeep:
                // Open-top off-roader: a tub on a high frame, a flat hood, a framed windscreen and a spare wheel.
                b.Box(new(0, 0.66f, 0), new(1.7f, 0.16f, 3.9f), Dark);                       // frame
                b.Box(new(0, 0.98f, -0.35f), new(1.86f, 0.5f, 2.7f), paint);                   // tub
                b.Box(new(0, 0.95f, 1.45f), new(1.7f, 0.44f, 1.1f), paint);                    // engine bay
                b.Box(new(0, 1.19f, 1.42f), new(1.72f, 0.06f, 1.16f), trim);                   // hood
                b.Box(new(0, 0.95f, 2.02f), new(1.5f, 0.36f, 0.06f), Dark);                    // grille
                for (int i = -3; i <= 3; i++) b.Box(new(i * 0.18f, 0.95f, 2.055f), new(0.04f, 0.3f, 0.02f), Chrome);
                b.Box(new(-0.62f, 1.02f, 2.05f), new(0.2f, 0.2f, 0.04f), Lamp);
                b.Box(new(0.62f, 1.02f, 2.05f), new(0.2f, 0.2f, 0.04f), Lamp);
                b.Box(new(0, 0.66f, 2.1f), new(2.0f, 0.16f, 0.16f), Dark);                     // bumpers
                b.Box(new(0, 0.66f, -1.98f), new(2.0f, 0.16f, 0.16f), Dark);
                foreach (float z in new[] { 1.35f, -1.35f })                                  // fenders
                    foreach (float x in new[] { -0.93f, 0.93f })
                        b.Box(new(x, 1.12f, z), new(0.3f, 0.06f, 0.95f), Dark);
                // Windscreen: two posts, a top bar and tinted glass.
                b.Box(new(-0.85f, 1.5f, 0.9f), new(0.06f, 0.6f, 0.06f), Dark);
                b.Box(new(0.85f, 1.5f, 0.9f), new(0.06f, 0.6f, 0.06f), Dark);
                b.Box(new(0, 1.8f, 0.9f), new(1.76f, 0.06f, 0.06f), Dark);
                b.Box(new(0, 1.5f, 0.9f), new(1.64f, 0.54f, 0.02f), Glass);
                // Roll bar behind the front seats.
                b.Box(new(-0.82f, 1.55f, -0.35f), new(0.07f, 0.7f, 0.07f), Dark);
                b.Box(new(0.82f, 1.55f, -0.35f), new(0.07f, 0.7f, 0.07f), Dark);
                b.Box(new(0, 1.88f, -0.35f), new(1.71f, 0.07f, 0.07f), Dark);
                // Seats: two in front, a bench behind.
                b.Box(new(-0.42f, 1.3f, 0.15f), new(0.55f, 0.12f, 0.55f), Seat);
                b.Box(new(0.42f, 1.3f, 0.15f), new(0.55f, 0.12f, 0.55f), Seat);
                b.Box(new(-0.42f, 1.6f, -0.12f), new(0.55f, 0.55f, 0.1f), Seat);
                b.Box(new(0.42f, 1.6f, -0.12f), new(0.55f, 0.55f, 0.1f), Seat);
                b.Box(new(0, 1.3f, -1.05f), new(1.5f, 0.12f, 0.55f), Seat);
                b.Box(new(0, 1.6f, -1.32f), new(1.5f, 0.5f, 0.1f), Seat);
                b.Box(new(-0.55f, 1.08f, 0.55f), new(0.35f, 0.12f, 0.12f), Dark);             // wheel and dash
                b.Box(new(0, 1.28f, 0.78f), new(1.6f, 0.16f, 0.22f), Dark);
                ItemModels.Cylinder(b, new(-0.42f, 1.3f, 0.62f), new(-0.42f, 1.36f, 0.66f), 0.17f, 8, Tyre);
                // Spare wheel and tail lamps.
                ItemModels.Cylinder(b, new(0, 1.1f, -1.72f), new(0, 1.1f, -1.98f), 0.38f, 10, Tyre);
                ItemModels.Cylinder(b, new(0, 1.1f, -1.75f), new(0, 1.1f, -2.0f), 0.2f, 8, Rim);
                b.Box(new(-0.82f, 1.05f, -1.71f), new(0.14f, 0.12f, 0.04f), Tail);
                b.Box(new(0.82f, 1.05f, -1.71f), new(0.14f, 0.12f, 0.04f), Tail);
                break;
            default:
                // Pickup: a cab with a roof and windows, a long hood and an open bed.
                b.Box(new(0, 0.62f, 0), new(1.7f, 0.16f, 4.6f), Dark);                       // frame
                b.Box(new(0, 0.95f, 0.35f), new(1.9f, 0.5f, 4.0f), paint);                     // lower body
                b.Box(new(0, 0.93f, 2.15f), new(1.84f, 0.42f, 0.5f), paint);                   // nose
                b.Box(new(0, 1.21f, 1.6f), new(1.86f, 0.06f, 1.45f), trim);                    // hood
                b.Box(new(0, 0.93f, 2.41f), new(1.6f, 0.3f, 0.04f), Dark);                     // grille
                b.Box(new(-0.7f, 1.0f, 2.42f), new(0.26f, 0.14f, 0.04f), Lamp);
                b.Box(new(0.7f, 1.0f, 2.42f), new(0.26f, 0.14f, 0.04f), Lamp);
                b.Box(new(0, 0.64f, 2.45f), new(2.0f, 0.18f, 0.14f), Chrome);                  // bumpers
                b.Box(new(0, 0.64f, -2.32f), new(2.0f, 0.18f, 0.14f), Chrome);
                // Cab with glass on every side.
                b.Box(new(0, 1.56f, 0.35f), new(1.82f, 0.66f, 1.5f), paint);
                b.Box(new(0, 1.92f, 0.35f), new(1.76f, 0.08f, 1.4f), trim);                    // roof
                b.Box(new(0, 1.6f, 1.11f), new(1.62f, 0.5f, 0.04f), Glass, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f));
                b.Box(new(0, 1.62f, -0.41f), new(1.5f, 0.4f, 0.03f), Glass);
                foreach (float x in new[] { -0.915f, 0.915f })
                {
                    b.Box(new(x, 1.62f, 0.55f), new(0.02f, 0.42f, 0.6f), Glass);
                    b.Box(new(x, 1.62f, -0.05f), new(0.02f, 0.42f, 0.5f), Glass);
                    b.Box(new(x, 1.22f, 0.5f), new(0.03f, 0.03f, 0.15f), Chrome);             // door handles
                }
                // Bed: floor, sides and tailgate.
                b.Box(new(0, 1.22f, -1.35f), new(1.8f, 0.05f, 1.85f), Dark);
                b.Box(new(-0.88f, 1.42f, -1.35f), new(0.08f, 0.36f, 1.85f), paint);
                b.Box(new(0.88f, 1.42f, -1.35f), new(0.08f, 0.36f, 1.85f), paint);
                b.Box(new(0, 1.42f, -2.26f), new(1.84f, 0.36f, 0.08f), trim);
                b.Box(new(-0.78f, 1.3f, -2.31f), new(0.16f, 0.12f, 0.03f), Tail);
                b.Box(new(0.78f, 1.3f, -2.31f), new(0.16f, 0.12f, 0.03f), Tail);
                foreach (float z in new[] { 1.55f, -1.45f })                                  // wheel arches
                    foreach (float x in new[] { -0.96f, 0.96f })
                        b.Box(new(x, 1.2f, z), new(0.06f, 0.08f, 1.0f), Dark);
                break;
        }
        return Meshes.Solid(b.ToMesh(kind.ToString().ToLowerInvariant()));
    }
}
