/*
 * Supplies the meshes of weapons and pick-ups and hangs them on a figure's hand. Attach finds the
 * mount under the hand, creates or reuses one item object there, then sets its mesh and muzzle
 * position for the kind; Detach hides that object again. Both get at the mesh data through Build,
 * which looks in Cache and calls Make when the slot is still empty. Make puts the parts together
 * in a MeshBuilder with the help of Cylinder, Dome, AmmoBox and Tilt. GroundPose reads the bounds
 * of the same mesh to work out how high the origin must sit.
 */
namespace Vandra.Game.Content;

/// <summary>The item models: held weapons first, then things lying on the ground.</summary>
public enum ItemModelKind
{
    /// <summary>
    /// The order carries meaning: IsWeapon counts everything up to Grenade as a weapon, so a new
    /// weapon has to go before Grenade. The values also index Cache and must run from 0 without
    /// gaps.
    /// </summary>
    Pistol, Shotgun, SMG, AssaultRifle, SniperRifle, Machete, Pan, Grenade,
    AmmoPistol, AmmoRifle, AmmoShotgun, AmmoSniper,
    Helmet, Vest, Backpack, Pills, FirstAidKit, Food, Water,
}

/// <summary>
/// Low-poly item meshes made in code, built once and shared. Held items have their origin at the grip,
/// the barrel or blade along +Z and up along +Y; ground items stand on their origin.
/// </summary>
public static class ItemModels
{
    /// <summary>
    /// Attach and Detach find the objects again by these names alone, so another child of the mount
    /// called "HeldItem" would be taken for the item.
    /// </summary>
    public const string HeldItemName = "HeldItem", MuzzleName = "Muzzle";
    /// <summary>
    /// One slot per kind, at the kind's numeric value; a slot stays null until Build is first asked
    /// for that kind.
    /// </summary>
    private static readonly Mesh?[] Cache = new Mesh?[Enum.GetValues<ItemModelKind>().Length];

    private static readonly Color32 Metal = new(58, 60, 66), Dark = new(34, 35, 38), Steel = new(170, 174, 180),
        Wood = new(122, 80, 46), Olive = new(92, 100, 62), Brass = new(196, 160, 70), Black = new(24, 24, 26);

    public static bool IsWeapon(ItemModelKind k) => k <= ItemModelKind.Grenade;

    /// <summary>The "Shoot_Type" stance a held item asks of the figure.</summary>
    public static int StanceOf(ItemModelKind k) => k switch
    {
        ItemModelKind.Pistol => FigurePoser.Pistol,
        ItemModelKind.Shotgun or ItemModelKind.SMG or ItemModelKind.AssaultRifle or ItemModelKind.SniperRifle => FigurePoser.Rifle,
        ItemModelKind.Machete or ItemModelKind.Pan => FigurePoser.Melee,
        _ => FigurePoser.Throw,
    };

    /// <summary>Where shots leave the model, in model space.</summary>
    public static Vector3 MuzzleOffset(ItemModelKind k) => k switch
    {
        ItemModelKind.Pistol => new(0, 0.055f, 0.16f),
        ItemModelKind.SMG => new(0, 0.055f, 0.34f),
        ItemModelKind.AssaultRifle => new(0, 0.06f, 0.58f),
        ItemModelKind.Shotgun => new(0, 0.075f, 0.69f),
        ItemModelKind.SniperRifle => new(0, 0.06f, 0.87f),
        ItemModelKind.Machete => new(0, 0.01f, 0.5f),
        ItemModelKind.Pan => new(0, 0, 0.33f),
        _ => Vector3.Zero,
    };

    /// <summary>
    /// How an item lies on the ground: guns and the machete on their side, everything else as modelled; the height
    /// lifts the origin so the lowest corner touches the ground.
    /// </summary>
    public static (Quaternion Rotation, float Height) GroundPose(ItemModelKind kind)
    {
        // Goes through Build, so a kind outside the enum throws here, and the first call for a
        // kind also creates its mesh.
        var m = Build(kind);
        // The quarter turn about Z carries model +X to world up, so a gun's thin side becomes its
        // height. The Pistol is 0.032 wide, which gives a height of 0.016.
        var rot = IsWeapon(kind) && kind is not (ItemModelKind.Grenade or ItemModelKind.Pan) ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2) : Quaternion.Identity;
        float low = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            // The low three bits of i pick the minimum or maximum on each axis: i = 5 (binary 101)
            // takes max X, min Y, max Z. A quarter turn keeps the box aligned to the axes, so its
            // corners still give the true lowest point.
            var corner = new Vector3((i & 1) == 0 ? m.BoundsMin.X : m.BoundsMax.X, (i & 2) == 0 ? m.BoundsMin.Y : m.BoundsMax.Y, (i & 4) == 0 ? m.BoundsMin.Z : m.BoundsMax.Z);
            low = MathF.Min(low, Vector3.Transform(corner, rot).Y);
        }
        // The Grenade's base plate reaches down to -0.046, so it is raised by 0.046; a Food can
        // starts at 0 and is not raised.
        return (rot, -low);
    }

    /// <summary>The shared mesh of an item.</summary>
    public static Mesh Build(ItemModelKind kind)
    {
        int i = (int)kind;
        // The unsigned cast catches negative values with the same test, since -1 becomes
        // 4294967295.
        if ((uint)i >= (uint)Cache.Length) throw new ArgumentOutOfRangeException(nameof(kind));
        // The same mesh goes to each caller, so changing a returned mesh would alter the item
        // wherever it is shown.
        return Cache[i] ??= Make(kind);
    }

    /// <summary>
    /// Shows <paramref name="kind"/> in a hand (a figure root, its "Hand.R" or a grip joint; the grip under it is
    /// used when there is one). The item object is reused across calls; it has a "Muzzle" child.
    /// </summary>
    public static GameObject Attach(GameObject hand, ItemModelKind kind)
    {
        ArgumentNullException.ThrowIfNull(hand);
        // A hand whose own name starts with "Grip" is the mount itself, a left one included.
        // Otherwise "Grip.R" is searched for at any depth, and without one the item hangs on the
        // object passed in. Detach must resolve the mount by the same rule or it would miss the
        // item.
        var mount = hand.Name.StartsWith("Grip", StringComparison.Ordinal) ? hand.Transform
            : hand.Transform.FindDeep("Grip.R") ?? hand.Transform;
        var itemT = mount.Find(HeldItemName);
        GameObject item;
        if (itemT == null)
        {
            item = new GameObject(hand.World, HeldItemName, mount);
            // The material is made once with the item object; a later change of kind swaps only
            // the mesh.
            item.AddComponent<MeshRenderer>().Material = new Material(Color32.White);
            // The renderer and the muzzle child are made together with the item, and the lines
            // below rely on both being there. An item object created elsewhere under this name
            // would need them too.
            new GameObject(hand.World, MuzzleName, item.Transform);
        }
        else item = itemT.GameObject;
        // The pose is reset on each call, so an offset or turn given to the item since the last
        // Attach is lost and the grip sits on the mount again.
        item.Transform.LocalPosition = Vector3.Zero;
        item.Transform.LocalRotation = Quaternion.Identity;
        item.GetComponent<MeshRenderer>()!.Mesh = Build(kind);
        // Set for kinds without a muzzle as well: their zero offset clears the position left by
        // the gun held before.
        item.Transform.Find(MuzzleName)!.LocalPosition = MuzzleOffset(kind);
        // Brings back an item that Detach has hidden.
        item.SetActive(true);
        return item;
    }

    /// <summary>Hides the held item of a hand, if any.</summary>
    public static void Detach(GameObject hand)
    {
        var mount = hand.Name.StartsWith("Grip", StringComparison.Ordinal) ? hand.Transform
            : hand.Transform.FindDeep("Grip.R") ?? hand.Transform;
        // Hiding keeps the object under the mount for the next Attach; a hand that never held
        // anything is left as it is.
        mount.Find(HeldItemName)?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Runs from Build when a slot is empty. Boxes are given by centre and full size, so a box
    /// centred at z 0.055 with length 0.2 ends at 0.155. There is no default case: a new kind needs
    /// its own, or no parts are added.
    /// </summary>
    private static Mesh Make(ItemModelKind kind)
    {
        var b = new MeshBuilder();
        switch (kind)
        {
            case ItemModelKind.Pistol:
                b.Box(new(0, 0.055f, 0.055f), new(0.032f, 0.034f, 0.2f), Metal);
                b.Box(new(0, 0.03f, 0.045f), new(0.028f, 0.02f, 0.17f), Dark);
                b.Box(new(0, -0.035f, -0.005f), new(0.03f, 0.105f, 0.046f), Dark, Tilt(0.22f));
                b.Box(new(0, 0.006f, 0.04f), new(0.01f, 0.024f, 0.04f), Dark);
                b.Box(new(0, 0.078f, 0.14f), new(0.006f, 0.01f, 0.008f), Black);
                break;
            case ItemModelKind.SMG:
                b.Box(new(0, 0.05f, 0.09f), new(0.046f, 0.07f, 0.3f), Metal);
                // The far end of this barrel is written again in MuzzleOffset, here (0, 0.055,
                // 0.34). The same goes for the barrels of AssaultRifle, Shotgun and SniperRifle,
                // so move both together or shots leave from the wrong spot.
                Cylinder(b, new(0, 0.055f, 0.24f), new(0, 0.055f, 0.34f), 0.012f, 6, Dark);
                b.Box(new(0, -0.06f, 0.14f), new(0.03f, 0.15f, 0.04f), Dark);
                b.Box(new(0, -0.035f, 0), new(0.034f, 0.1f, 0.045f), Dark, Tilt(0.22f));
                b.Box(new(0, 0.045f, -0.14f), new(0.02f, 0.03f, 0.16f), Dark);
                b.Box(new(0, 0.02f, -0.22f), new(0.03f, 0.08f, 0.02f), Dark);
                b.Box(new(0, 0.095f, 0.06f), new(0.016f, 0.02f, 0.05f), Black);
                break;
            case ItemModelKind.AssaultRifle:
                b.Box(new(0, 0.05f, 0.1f), new(0.05f, 0.08f, 0.38f), Metal);
                b.Box(new(0, 0.055f, 0.36f), new(0.052f, 0.06f, 0.18f), Olive);
                Cylinder(b, new(0, 0.06f, 0.44f), new(0, 0.06f, 0.58f), 0.012f, 6, Dark);
                b.Box(new(0, -0.06f, 0.17f), new(0.034f, 0.13f, 0.06f), Dark, Tilt(-0.25f));
                b.Box(new(0, -0.04f, 0), new(0.036f, 0.1f, 0.046f), Dark, Tilt(0.22f));
                b.Box(new(0, 0.035f, -0.2f), new(0.046f, 0.09f, 0.24f), Olive);
                b.Box(new(0, 0.11f, 0.1f), new(0.02f, 0.035f, 0.07f), Black);
                b.Box(new(0, 0.1f, 0.42f), new(0.01f, 0.03f, 0.01f), Black);
                break;
            case ItemModelKind.Shotgun:
                Cylinder(b, new(0, 0.075f, 0.1f), new(0, 0.075f, 0.69f), 0.016f, 6, Metal);
                Cylinder(b, new(0, 0.042f, 0.12f), new(0, 0.042f, 0.6f), 0.016f, 6, Dark);
                b.Box(new(0, 0.045f, 0.36f), new(0.05f, 0.05f, 0.15f), Wood);
                b.Box(new(0, 0.055f, 0.04f), new(0.05f, 0.075f, 0.18f), Metal);
                b.Box(new(0, -0.01f, -0.22f), new(0.046f, 0.1f, 0.34f), Wood, Tilt(0.14f));
                b.Box(new(0, 0.01f, 0.03f), new(0.01f, 0.03f, 0.05f), Dark);
                break;
            case ItemModelKind.SniperRifle:
                b.Box(new(0, 0.05f, 0.1f), new(0.05f, 0.07f, 0.32f), Metal);
                Cylinder(b, new(0, 0.06f, 0.25f), new(0, 0.06f, 0.87f), 0.014f, 6, Dark);
                b.Box(new(0, 0.03f, 0.32f), new(0.056f, 0.05f, 0.3f), Olive);
                b.Box(new(0, 0.02f, -0.22f), new(0.05f, 0.11f, 0.36f), Olive, Tilt(0.08f));
                b.Box(new(0, 0.05f, -0.36f), new(0.04f, 0.06f, 0.08f), Dark);
                b.Box(new(0, -0.03f, 0.1f), new(0.03f, 0.06f, 0.07f), Dark);
                // Scope: tube, bells and mounts.
                Cylinder(b, new(0, 0.135f, 0.0f), new(0, 0.135f, 0.26f), 0.022f, 8, Black);
                Cylinder(b, new(0, 0.135f, 0.22f), new(0, 0.135f, 0.3f), 0.032f, 8, Black);
                Cylinder(b, new(0, 0.135f, -0.04f), new(0, 0.135f, 0.02f), 0.028f, 8, Black);
                // The lens is a disc 0.002 thick starting where the front bell ends at 0.3, so the
                // bell's own end cap does not cover it.
                Cylinder(b, new(0, 0.135f, 0.3f), new(0, 0.135f, 0.302f), 0.026f, 8, new Color32(80, 150, 200));
                b.Box(new(0, 0.1f, 0.04f), new(0.02f, 0.035f, 0.02f), Dark);
                b.Box(new(0, 0.1f, 0.18f), new(0.02f, 0.035f, 0.02f), Dark);
                // The rifle's one part off the centre line. It reaches out to x 0.06, and since
                // GroundPose turns +X upwards, it points up when the rifle lies on the ground.
                b.Box(new(0.04f, 0.06f, 0.0f), new(0.04f, 0.012f, 0.012f), Steel);
                break;
            case ItemModelKind.Machete:
                b.Box(new(0, 0, -0.01f), new(0.028f, 0.036f, 0.13f), new Color32(70, 44, 30));
                b.Box(new(0, 0, 0.06f), new(0.03f, 0.06f, 0.012f), Dark);
                b.Box(new(0, 0.008f, 0.27f), new(0.006f, 0.055f, 0.4f), Steel);
                // The tip carries on from the blade's end at 0.27 + 0.4 / 2 = 0.47, and its sides
                // at x ±0.003 match half the blade's thickness of 0.006. Changing the blade means
                // moving these points too. The last argument is the direction the face looks.
                b.Tri(new(-0.003f, 0.035f, 0.47f), new(-0.003f, -0.02f, 0.47f), new(-0.003f, 0.035f, 0.53f), Steel, -Vector3.UnitX);
                b.Tri(new(0.003f, 0.035f, 0.47f), new(0.003f, -0.02f, 0.47f), new(0.003f, 0.035f, 0.53f), Steel, Vector3.UnitX);
                b.Quad(new(-0.003f, -0.02f, 0.47f), new(0.003f, -0.02f, 0.47f), new(0.003f, 0.035f, 0.53f), new(-0.003f, 0.035f, 0.53f), Steel, new Vector3(0, -1, 1));
                // The tip's spine and its back against the blade's end close the tip.
                b.Quad(new(-0.003f, 0.035f, 0.47f), new(0.003f, 0.035f, 0.47f), new(0.003f, 0.035f, 0.53f), new(-0.003f, 0.035f, 0.53f), Steel, Vector3.UnitY);
                b.Quad(new(-0.003f, -0.02f, 0.47f), new(0.003f, -0.02f, 0.47f), new(0.003f, 0.035f, 0.47f), new(-0.003f, 0.035f, 0.47f), Steel, -Vector3.UnitZ);
                break;
            case ItemModelKind.Pan:
                b.Box(new(0, 0, 0.07f), new(0.026f, 0.02f, 0.2f), Black);
                Cylinder(b, new(0, -0.03f, 0.33f), new(0, 0.01f, 0.33f), 0.13f, 10, Dark);
                // The paler floor rises 0.002 above the body's top so the two surfaces do not
                // coincide, and its smaller radius leaves a dark rim 0.015 wide.
                Cylinder(b, new(0, 0.01f, 0.33f), new(0, 0.012f, 0.33f), 0.115f, 10, new Color32(70, 72, 78));
                break;
            case ItemModelKind.Grenade:
                Cylinder(b, new(0, -0.035f, 0), new(0, 0.035f, 0), 0.036f, 8, Olive);
                b.Cone(new(0, 0.035f, 0), 0.036f, 0.025f, 8, Olive);
                b.Box(new(0, -0.04f, 0), new(0.05f, 0.012f, 0.05f), Olive);
                b.Box(new(0, 0.068f, 0), new(0.018f, 0.02f, 0.018f), Steel);
                b.Box(new(0, 0.045f, 0.03f), new(0.012f, 0.05f, 0.006f), Steel);
                b.Box(new(0.02f, 0.07f, 0), new(0.012f, 0.022f, 0.004f), Steel);
                break;
            case ItemModelKind.AmmoPistol: AmmoBox(b, new(0.16f, 0.09f, 0.1f), new Color32(168, 128, 60), Brass); break;
            case ItemModelKind.AmmoRifle: AmmoBox(b, new(0.24f, 0.12f, 0.13f), new Color32(84, 98, 58), Brass); break;
            case ItemModelKind.AmmoShotgun: AmmoBox(b, new(0.2f, 0.1f, 0.13f), new Color32(160, 44, 36), new Color32(200, 60, 50)); break;
            case ItemModelKind.AmmoSniper: AmmoBox(b, new(0.28f, 0.1f, 0.1f), new Color32(52, 58, 44), Brass); break;
            case ItemModelKind.Helmet:
                Dome(b, new(0, 0.02f, 0), 0.15f, 0.14f, 10, 4, Olive);
                // The brim reaches up to 0.025 while the dome starts at 0.02, so the two overlap
                // and no gap shows between them.
                Cylinder(b, new(0, 0, 0), new(0, 0.025f, 0), 0.165f, 10, MeshBuilder.Shade(Olive, 0.8f));
                b.Box(new(0, 0.05f, 0.15f), new(0.06f, 0.03f, 0.02f), Black);
                break;
            case ItemModelKind.Vest:
                b.Box(new(0, 0.035f, 0), new(0.36f, 0.07f, 0.44f), new Color32(70, 76, 58));
                // The pouch starts at 0.06, inside the slab whose top is at 0.07, so it does not
                // float.
                b.Box(new(-0.1f, 0.08f, 0.08f), new(0.1f, 0.04f, 0.1f), Olive);
                b.Box(new(0.1f, 0.08f, 0.08f), new(0.1f, 0.04f, 0.1f), Olive);
                b.Box(new(0, 0.08f, -0.08f), new(0.22f, 0.035f, 0.12f), Olive);
                b.Box(new(-0.12f, 0.05f, 0.24f), new(0.07f, 0.05f, 0.06f), new Color32(60, 64, 50));
                b.Box(new(0.12f, 0.05f, 0.24f), new(0.07f, 0.05f, 0.06f), new Color32(60, 64, 50));
                break;
            case ItemModelKind.Backpack:
                b.Box(new(0, 0.2f, 0), new(0.32f, 0.4f, 0.18f), new Color32(96, 84, 56));
                b.Box(new(0, 0.39f, 0.01f), new(0.33f, 0.06f, 0.19f), new Color32(80, 70, 46));
                b.Box(new(0, 0.14f, 0.11f), new(0.22f, 0.16f, 0.06f), new Color32(110, 96, 64));
                b.Box(new(-0.18f, 0.15f, 0), new(0.05f, 0.16f, 0.12f), new Color32(110, 96, 64));
                b.Box(new(0.18f, 0.15f, 0), new(0.05f, 0.16f, 0.12f), new Color32(110, 96, 64));
                b.Box(new(-0.09f, 0.2f, -0.1f), new(0.04f, 0.34f, 0.02f), Black);
                b.Box(new(0.09f, 0.2f, -0.1f), new(0.04f, 0.34f, 0.02f), Black);
                break;
            case ItemModelKind.Pills:
                Cylinder(b, new(0, 0, 0), new(0, 0.08f, 0), 0.03f, 8, new Color32(226, 140, 40));
                Cylinder(b, new(0, 0.08f, 0), new(0, 0.1f, 0), 0.032f, 8, Color32.White);
                // The label stands 0.001 outside the bottle, which works because both have 8 sides
                // with corners at the same angles. With turned corners the label's flats, only
                // about 0.0286 from the axis, would sink into the bottle's corners at 0.03. The
                // labels of Food and Water depend on this too.
                Cylinder(b, new(0, 0.025f, 0), new(0, 0.055f, 0), 0.031f, 8, new Color32(240, 240, 236));
                break;
            case ItemModelKind.FirstAidKit:
                b.Box(new(0, 0.05f, 0), new(0.28f, 0.1f, 0.19f), new Color32(236, 236, 230));
                // The two bars of the cross overlap in the middle at the same height; as they
                // share one colour, the overlap does not show.
                b.Box(new(0, 0.102f, 0), new(0.12f, 0.006f, 0.035f), new Color32(210, 40, 40));
                b.Box(new(0, 0.102f, 0), new(0.035f, 0.006f, 0.12f), new Color32(210, 40, 40));
                b.Box(new(0, 0.06f, -0.1f), new(0.09f, 0.02f, 0.02f), Dark);
                break;
            case ItemModelKind.Food:
                Cylinder(b, new(0, 0, 0), new(0, 0.11f, 0), 0.045f, 10, new Color32(200, 60, 40));
                Cylinder(b, new(0, 0.03f, 0), new(0, 0.08f, 0), 0.0465f, 10, new Color32(240, 210, 90));
                Cylinder(b, new(0, 0.11f, 0), new(0, 0.115f, 0), 0.043f, 10, Steel);
                break;
            case ItemModelKind.Water:
                Cylinder(b, new(0, 0, 0), new(0, 0.17f, 0), 0.035f, 8, new Color32(120, 190, 230));
                b.Cone(new(0, 0.17f, 0), 0.035f, 0.03f, 8, new Color32(120, 190, 230));
                // The cap starts at 0.19, below the cone's tip at 0.2, and is wider than the cone
                // there, so it swallows the tip.
                Cylinder(b, new(0, 0.19f, 0), new(0, 0.215f, 0), 0.014f, 8, new Color32(30, 90, 200));
                Cylinder(b, new(0, 0.06f, 0), new(0, 0.11f, 0), 0.036f, 8, Color32.White);
                break;
        }
        return Meshes.Solid(b.ToMesh(kind.ToString()));
    }

    /// <summary>
    /// Turns about X. A positive pitch leans a part's top forward and its lower end back, as on the
    /// grips: 0.22 moves the foot of the Pistol's grip back by about 0.011. The AssaultRifle's
    /// magazine uses a negative pitch to point forward.
    /// </summary>
    private static Quaternion Tilt(float pitch) => Quaternion.CreateFromYawPitchRoll(0, pitch, 0);

    private static void AmmoBox(MeshBuilder b, Vector3 size, Color32 color, Color32 trim)
    {
        // Half the height as centre puts the bottom on the origin, as ground items need.
        b.Box(new(0, size.Y / 2, 0), size, color);
        b.Box(new(0, size.Y - 0.01f, 0), new(size.X + 0.006f, 0.02f, size.Z + 0.006f), MeshBuilder.Shade(color, 0.8f));
        // The label is centred on the front face, so half of its 0.004 thickness stands out.
        b.Box(new(0, size.Y * 0.45f, size.Z / 2), new(size.X * 0.6f, size.Y * 0.35f, 0.004f), trim);
        b.Box(new(0, size.Y + 0.008f, 0), new(size.X * 0.35f, 0.012f, 0.02f), Dark);
    }

    /// <summary>A closed prism of <paramref name="sides"/> sides from <paramref name="a"/> to <paramref name="c"/>.</summary>
    internal static void Cylinder(MeshBuilder b, Vector3 a, Vector3 c, float radius, int sides, Color32 color)
    {
        var axis = c - a;
        float len = axis.Length();
        // Ends that all but coincide add nothing; dividing by a zero length would fill the corners
        // with NaN.
        if (len < 1e-6f) return;
        axis /= len;
        // The helper vector must not be parallel to the axis, or the cross product is zero and
        // cannot be normalised. A barrel along Z takes UnitY, an upright can takes UnitX.
        var u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(axis, u);
        for (int s = 0; s < sides; s++)
        {
            // The last side ends on the first corner itself, so the surface closes exactly.
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) % sides * MathF.Tau / sides;
            var d0 = (u * MathF.Cos(a0) + v * MathF.Sin(a0)) * radius;
            var d1 = (u * MathF.Cos(a1) + v * MathF.Sin(a1)) * radius;
            // Each side gets one fixed shade between 0.8 and 1 from its angle; the first side has
            // 0.8 + 0.2 * cos(0.6), about 0.965. It is part of the mesh colour and turns with the
            // item.
            var shade = MeshBuilder.Shade(color, 0.8f + 0.2f * MathF.Abs(MathF.Cos(a0 + 0.6f)));
            b.Quad(a + d0, a + d1, c + d1, c + d0, shade, (d0 + d1) / 2);
            // The cap at the start is darkened and the one at the end keeps the full colour, so
            // the order of the end points matters: upright parts are passed bottom first.
            b.Tri(a, a + d0, a + d1, MeshBuilder.Shade(color, 0.7f), -axis);
            b.Tri(c, c + d0, c + d1, color, axis);
        }
    }

    /// <summary>A low-poly half sphere standing on <paramref name="center"/>, closed underneath.</summary>
    internal static void Dome(MeshBuilder b, Vector3 center, float radius, float height, int sides, int rings, Color32 color)
    {
        for (int r = 0; r < rings; r++)
        {
            // The angles climb from the rim (0) to the top (90 degrees) in equal steps. With the
            // Helmet's 4 rings, the first ends at 22.5 degrees: radius 0.15 * 0.924 = 0.139,
            // height 0.14 * 0.383 = 0.054.
            float t0 = r * MathF.PI / 2 / rings, t1 = (r + 1) * MathF.PI / 2 / rings;
            float r0 = MathF.Cos(t0) * radius, r1 = MathF.Cos(t1) * radius, y0 = MathF.Sin(t0) * height, y1 = MathF.Sin(t1) * height;
            for (int s = 0; s < sides; s++)
            {
                float a0 = s * MathF.Tau / sides, a1 = (s + 1) % sides * MathF.Tau / sides;
                var p00 = center + new Vector3(MathF.Cos(a0) * r0, y0, MathF.Sin(a0) * r0);
                var p10 = center + new Vector3(MathF.Cos(a1) * r0, y0, MathF.Sin(a1) * r0);
                var p01 = center + new Vector3(MathF.Cos(a0) * r1, y1, MathF.Sin(a0) * r1);
                var p11 = center + new Vector3(MathF.Cos(a1) * r1, y1, MathF.Sin(a1) * r1);
                // Rings grow lighter towards the top: with 4 rings from 0.835 up to the full
                // colour.
                var shade = MeshBuilder.Shade(color, 0.78f + 0.22f * (r + 1) / rings);
                var outward = (p00 + p10 + p01 + p11) / 4 - center;
                // The last ring's upper edge shrinks to a point, so triangles to the exact top
                // replace quads that would have one side of no length.
                if (r == rings - 1) b.Tri(p00, p10, center + new Vector3(0, height, 0), shade, outward);
                else b.Quad(p00, p10, p11, p01, shade, outward);
                // The underside is added during the first ring only, where r0 is still the full
                // radius, so it meets the rim.
                if (r == 0) b.Tri(center, p00, p10, MeshBuilder.Shade(color, 0.6f), -Vector3.UnitY);
            }
        }
    }
}
