/*
 * Checks the built meshes for items, vehicles and effects, then the weapon rig that hangs from a
 * camera. AssertSound is the shared geometry check: the per-kind theory, the closed-solid test and
 * the effect test all pass their meshes through it. Those tests rely on the model builder handing
 * back one cached mesh per kind, so a mesh can be recognised by reference. ViewModelTests gets a
 * fresh world from Rig for each test and advances it by hand in steps of a sixtieth of a second,
 * comparing the rig's local position with the rest position read before the disturbance.
 */
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests.Visuals;

public class ItemModelTests
{
    /// <summary>
    /// The cases come from the enum itself, so a kind added there is tested without a change here.
    /// </summary>
    public static TheoryData<ItemModelKind> Kinds() => new(Enum.GetValues<ItemModelKind>());

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Checks a mesh is drawable: finite, indexed in range, normals current for its faces (on the last corner of each
    /// triangle of a flat-shaded mesh, which carries its face's).
    /// </summary>
    internal static void AssertSound(Mesh m)
    {
        // A version of zero fails first, with the message "applied", before the arrays are looked
        // at.
        Assert.True(m.Version > 0, "applied");
        Assert.NotEmpty(m.Indices);
        Assert.Equal(0, m.Indices.Length % 3);
        Assert.Equal(m.Vertices.Length, m.Normals.Length);
        Assert.Equal(m.Vertices.Length, m.Colors.Length);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Vertices.Length - 1));
        Assert.All(m.Vertices, v => Assert.True(Finite(v)));
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Vertices[m.Indices[i]]; var b = m.Vertices[m.Indices[i + 1]]; var c = m.Vertices[m.Indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The cross product is twice the triangle's area long, so this skips slivers with a
            // length under 1e-7. Normalising one would give a direction made of rounding error, or
            // NaN for zero area.
            if (face.LengthSquared() < 1e-14f) continue;
            face = Vector3.Normalize(face);
            // A flat-shaded mesh starts at k = 2 and so checks only the last corner; the other two
            // may carry a neighbour's normal. Otherwise all three corners must lie within about 8
            // degrees of the face (a dot product over 0.99).
            for (int k = m.FlatShaded ? 2 : 0; k < 3; k++)
            {
                var n = m.Normals[m.Indices[i + k]];
                Assert.InRange(n.Length(), 0.999f, 1.001f);
                Assert.True(Vector3.Dot(n, face) > 0.99f, $"{m.Name}: normal of triangle {i / 3} is stale");
            }
        }
        // Aggregate without a seed throws on an empty sequence, but the index checks above have
        // already proved there is a vertex. Min and Max pick components without arithmetic, so the
        // bounds can be compared exactly.
        var mn = m.Vertices.Aggregate(Vector3.Min); var mx = m.Vertices.Aggregate(Vector3.Max);
        Assert.Equal(mn, m.BoundsMin);
        Assert.Equal(mx, m.BoundsMax);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_model_is_sound_cached_and_of_a_believable_size(ItemModelKind kind)
    {
        var m = ItemModels.Build(kind);
        AssertSound(m);
        Assert.Same(m, ItemModels.Build(kind));
        var size = m.BoundsMax - m.BoundsMin;
        float longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        Assert.InRange(longest, 0.06f, 1.3f);
        int stance = ItemModels.StanceOf(kind);
        // Items in these stances have their origin at the grip: they reach more than 0.1 ahead on
        // +Z, less than 0.45 behind, and further ahead than behind.
        if (stance is FigurePoser.Pistol or FigurePoser.Rifle or FigurePoser.Melee)
        {
            // Held at the grip with the business end ahead.
            Assert.True(m.BoundsMax.Z > 0.1f && m.BoundsMin.Z > -0.45f && m.BoundsMax.Z > -m.BoundsMin.Z);
            // The muzzle must lie within 0.02 of the frontmost vertex, so a barrel that changes
            // length needs its muzzle offset changed too. Melee items are exempt.
            if (stance != FigurePoser.Melee) Assert.InRange(ItemModels.MuzzleOffset(kind).Z, m.BoundsMax.Z - 0.02f, m.BoundsMax.Z + 0.02f);
        }
        else if (kind == ItemModelKind.Grenade) Assert.True(m.BoundsMin.Y < 0 && m.BoundsMax.Y > 0, "held at its middle");
        else
        {
            // Whatever is neither held in those stances nor a grenade has its origin at its base,
            // so its lowest vertex sits at about y = 0.
            Assert.InRange(m.BoundsMin.Y, -0.001f, 0.01f);
        }
        // Lying on the ground: the lowest vertex touches it, and flat things stay the right way up.
        var (rot, height) = ItemModels.GroundPose(kind);
        // The height has to cancel the lowest point of the rotated model: if the lowest vertex
        // ends up at -0.03 after the rotation, the height must be 0.03, to within a millimetre.
        float lowest = m.Vertices.Min(v => Vector3.Transform(v, rot).Y) + height;
        Assert.InRange(lowest, -0.001f, 0.001f);
        if (!ItemModels.IsWeapon(kind)) Assert.Equal(Quaternion.Identity, rot);
    }

    [Fact]
    public void The_sniper_rifle_is_the_longest_gun_and_carries_a_scope_above_the_barrel()
    {
        // Length is the extent along Z only, the barrel's direction, so a tall scope or magazine
        // does not count.
        float Length(ItemModelKind k) => ItemModels.Build(k).BoundsMax.Z - ItemModels.Build(k).BoundsMin.Z;
        var guns = new[] { ItemModelKind.Pistol, ItemModelKind.SMG, ItemModelKind.AssaultRifle, ItemModelKind.Shotgun };
        Assert.All(guns, g => Assert.True(Length(ItemModelKind.SniperRifle) > Length(g)));
        Assert.True(Length(ItemModelKind.Pistol) < Length(ItemModelKind.SMG));
        Assert.True(ItemModels.Build(ItemModelKind.SniperRifle).BoundsMax.Y > ItemModels.Build(ItemModelKind.AssaultRifle).BoundsMax.Y + 0.02f);
    }

    [Theory]
    [InlineData(ItemModelKind.Pistol, FigurePoser.Pistol)]
    [InlineData(ItemModelKind.SMG, FigurePoser.Rifle)]
    [InlineData(ItemModelKind.SniperRifle, FigurePoser.Rifle)]
    [InlineData(ItemModelKind.Pan, FigurePoser.Melee)]
    [InlineData(ItemModelKind.Grenade, FigurePoser.Throw)]
    public void Items_say_which_stance_they_need(ItemModelKind kind, int stance) => Assert.Equal(stance, ItemModels.StanceOf(kind));

    [Fact]
    public void Attaching_mounts_on_the_right_grip_and_reuses_the_item_object()
    {
        var world = new World();
        var figure = Figures.Build(world, "F", new FigureColors(Color32.White, Color32.White, Color32.White, Color32.White, Color32.White, Color32.White));
        var item = ItemModels.Attach(figure, ItemModelKind.AssaultRifle);
        Assert.Equal("Grip.R", item.Transform.Parent!.GameObject.Name);
        Assert.Same(ItemModels.Build(ItemModelKind.AssaultRifle), item.GetComponent<MeshRenderer>()!.Mesh);
        // The second call starts from the hand instead of the figure's root. It must still find
        // the object made by the first call and swap its mesh and muzzle position, not add a
        // second item.
        var hand = figure.Transform.FindDeep("Hand.R")!.GameObject;
        var again = ItemModels.Attach(hand, ItemModelKind.Pistol);
        Assert.Same(item, again);
        Assert.Same(ItemModels.Build(ItemModelKind.Pistol), again.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Equal(ItemModels.MuzzleOffset(ItemModelKind.Pistol), again.Transform.Find(ItemModels.MuzzleName)!.LocalPosition);
        ItemModels.Detach(figure);
        // Detach only switches the object off; the next Attach has to switch it on again.
        Assert.False(item.ActiveSelf);
        Assert.True(ItemModels.Attach(figure, ItemModelKind.Machete).ActiveSelf);
    }

    /// <summary>
    /// The models are drawn with the faces turned away from the eye left out: each must be a closed surface facing
    /// out (a gap would show as a hole from behind), with its corners shared. The plane's riders sit inside its hull,
    /// so it is drawn from both sides.
    /// </summary>
    [Fact]
    public void Items_and_vehicles_are_closed_solids_with_shared_corners_and_the_plane_shows_inside_too()
    {
        Assert.False(PlaneModels.Plane.Closed);
        Assert.True(PlaneModels.Plane.FlatShaded);
        // This query is lazy and is run twice, once for the closed check and once by the loop, so
        // Build and Body are called again for each kind on the second pass.
        var meshes = Enum.GetValues<ItemModelKind>().Select(ItemModels.Build)
            .Concat(Enum.GetValues<CarModelKind>().Select(VehicleModels.Body))
            .Append(VehicleModels.Wheel(0.4f, 0.3f))
            .Append(Meshes.UnitCube);
        // Both the Closed flag and the geometry must agree. Names are gathered first so that one
        // run reports each open mesh, not just the first.
        var notClosed = meshes.Where(m => !(m.Closed && MeshBuilder.IsClosed(m))).Select(m => m.Name).ToList();
        Assert.True(notClosed.Count == 0, "not closed: " + string.Join(", ", notClosed));
        foreach (var m in meshes)
        {
            // Without sharing there would be one vertex per index. A cube's 12 triangles have 36
            // indices, so it must manage with fewer than 18 vertices.
            Assert.True(m.FlatShaded && m.Vertices.Length < m.Indices.Length / 2, $"{m.Name} shares no corners");
            AssertSound(m);
        }
    }

    [Fact]
    public void Effect_meshes_are_sound()
    {
        ItemModelTests.AssertSound(EffectMeshes.Flash);
        ItemModelTests.AssertSound(EffectMeshes.Fireball);
        ItemModelTests.AssertSound(EffectMeshes.Smoke);
        Assert.All(EffectMeshes.Fireball.Vertices, v => Assert.InRange(v.Length(), 0.85f, 1.15f));
    }
}

public class ViewModelTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Builds a camera with a view model holding a rifle. The one tick at the end runs before a
    /// test reads the rig, so the position it takes as rest is one the view model has already
    /// updated.
    /// </summary>
    private static (World, GameObject cam, ViewModel vm) Rig()
    {
        var w = new World();
        var cam = w.CreateObject("Camera");
        cam.AddComponent<Engine.Camera>();
        var vm = cam.AddComponent<ViewModel>();
        vm.SetItem(ItemModelKind.AssaultRifle);
        w.Tick(Dt);
        return (w, cam, vm);
    }

    [Fact]
    public void A_kick_pushes_the_weapon_back_and_up_then_it_settles()
    {
        var (w, _, vm) = Rig();
        var rest = vm.Rig!.LocalPosition;
        vm.Kick(1);
        w.Tick(Dt);
        Assert.True(vm.Rig.LocalPosition.Z < rest.Z - 0.02f);
        Assert.True(vm.Rig.Forward.Y > 0.03f, "muzzle climbs");
        for (int i = 0; i < 60; i++) w.Tick(Dt);
        Assert.True(Vector3.Distance(vm.Rig.LocalPosition, rest) < 0.002f);
        // The recoil must come down to exactly zero within the 60 ticks, not merely approach it.
        // The next two kicks, NaN and negative, must then leave it there.
        Assert.Equal(0, vm.Recoil);
        vm.Kick(float.NaN); vm.Kick(-3);
        Assert.Equal(0, vm.Recoil);
    }

    [Fact]
    public void Turning_the_camera_makes_the_weapon_lag_behind()
    {
        var (w, cam, vm) = Rig();
        var rest = vm.Rig!.LocalPosition;
        for (int i = 0; i < 5; i++)
        {
            // Each frame adds 0.05 radians of yaw, 0.25 in the end. Positive yaw swings +Z towards
            // +X, a turn to the right, so the lag shows as a smaller local X.
            cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.05f * (i + 1), 0, 0);
            w.Tick(Dt);
        }
        Assert.True(vm.Rig.LocalPosition.X < rest.X - 0.01f, "a turn right leaves the weapon to the left");
        for (int i = 0; i < 60; i++) w.Tick(Dt);
        Assert.True(MathF.Abs(vm.Rig.LocalPosition.X - rest.X) < 0.002f);
    }

    [Fact]
    public void Two_handed_weapons_show_both_arms_and_the_muzzle_sits_ahead()
    {
        var (w, cam, vm) = Rig();
        Assert.True(vm.Rig!.Find("ViewArm.L")!.GameObject.ActiveSelf);
        Assert.True(cam.Transform.InverseTransformPoint(vm.Muzzle!.Position).Z > 0.7f);
        vm.SetItem(ItemModelKind.Grenade);
        // The left arm must go as soon as the item is set, since no tick runs between the two
        // lines.
        Assert.False(vm.Rig.Find("ViewArm.L")!.GameObject.ActiveSelf);
        vm.SetItem(null);
        // One tick is enough here: the rig must already be more than 0.2 below its rest offset
        // after it.
        w.Tick(Dt);
        Assert.False(vm.Rig.Find("ViewItem")!.GameObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(vm.Rig.LocalPosition.Y < vm.RestOffset.Y - 0.2f, "empty hands drop out of view");
    }
}
