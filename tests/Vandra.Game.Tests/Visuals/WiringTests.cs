/*
 * Checks that combat, inventory and profile settings reach the figures, effects and sounds, mostly
 * on networked worlds made by CombatFixture. A peer draws only if Drawing has given its world a
 * renderer, and the tests do that before they spawn characters there. The usual path is to spawn a
 * character on the server, put an item in its hands with Hold, run frames until the peers have
 * caught up, then look at the visuals. The shooting tests start from HostShooter and fire through
 * FireOnce, and compare the effect counters before and after, since those only add up.
 */
using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;
using Vandra.Engine.Physics;
using Vandra.Game.Tests.Combat;

namespace Vandra.Game.Tests.Visuals;

/// <summary>Stands in for the window's renderer: a world with one shows effects.</summary>
internal sealed class DrawingStub : IFrameRenderer
{
    public void DrawScene(World world) { }
    public void DrawGui(World world) { }
}

public sealed class WiringTests
{
    private static ItemData Item(string n) => ItemManager.GetItemDataByName(n)!;

    /// <summary>
    /// Returns the manager it was given, so that it can wrap the call that makes the peer.
    /// </summary>
    private static NetworkManager Drawing(NetworkManager net) { net.World.Renderer = new DrawingStub(); return net; }

    private static NetworkConnection LocalOf(NetworkManager host) => host.Connections.Single(c => c.IsLocal);

    /// <summary>Gives a character a gun (or any item) in its hands, on the server.</summary>
    private static void Hold(CharacterSystem c, string item, int ammo = 30)
    {
        var inv = c.inventory!;
        // The slot is looked up by name after adding, since the inventory decides where the item
        // goes. The use call is made only if another slot is in use, so an item already in hand is
        // not toggled again.
        inv.AddItemByItemData(Item(item), 1, ammo, -1);
        int i = inv.Items.FindIndex(s => s.Item?.ItemName == item);
        if (inv.HeldIndex != i) inv.ServerToggleUse(i);
    }

    private static GameObject Wall(World w, Vector3 center, Vector3 size)
    {
        var go = new GameObject(w, "Wall") { Tag = CombatLayers.SceneTag };
        // The object stays inactive until its position and size are set, so the collider first
        // becomes active in its final shape. The size is centred: a centre at z = 5 with a depth
        // of 1 puts the near face at z = 4.5.
        go.SetActive(false);
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
        go.SetActive(true);
        return go;
    }

    [Fact]
    public void Every_catalogue_item_has_a_model_and_held_guns_stand_in_their_stance()
    {
        foreach (var item in ItemManager.ItemsList)
            Assert.True(ItemModelTable.KindOf(item).HasValue, item.ItemName + " has no model");
        Assert.Equal(ItemModelKind.AssaultRifle, ItemModelTable.KindOf(Item(ItemCatalogue.Rifle)));
        // Indexes just below the first item and just past the last give null instead of throwing.
        Assert.Null(ItemModelTable.KindOf(-1));
        Assert.Null(ItemModelTable.KindOf(ItemManager.itemCount));
    }

    [Fact]
    public void Equip_changes_the_held_model_on_the_server_and_on_a_client_and_bare_hands_hide_it()
    {
        using var f = new CombatFixture();
        var host = Drawing(f.Server());
        var a = Drawing(f.Client(host));
        var sa = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, a), "A", 0);
        Hold(sa, ItemCatalogue.Rifle);
        // Finds the peer's own copy of the server's character. It is null until the copy has
        // arrived, hence the null checks in the waits.
        CharacterVisuals? Look(NetworkManager peer) => CombatFixture.CopyOn<CharacterVisuals>(peer, sa);
        Assert.True(f.RunUntil(() => Look(host)?.Held == ItemModelKind.AssaultRifle && Look(a)?.Held == ItemModelKind.AssaultRifle));
        foreach (var peer in new[] { host, a })
        {
            var look = Look(peer)!;
            var held = look.Transform.FindDeep("Grip.R")!.Find(ItemModels.HeldItemName)!;
            // On its owner's machine the body (and the model in its hand) is hidden in first person; the model itself is on.
            Assert.True(held.GameObject.ActiveSelf);
            Assert.Equal(peer == host, held.GameObject.ActiveInHierarchy);
            Assert.Same(ItemModels.Build(ItemModelKind.AssaultRifle), held.GameObject.GetComponent<MeshRenderer>()!.Mesh);
            var animator = look.GetComponent<Animator>()!;
            Assert.Equal(FigurePoser.Rifle, animator.GetInteger(CharacterVisuals.StanceParameter));
            Assert.True(look.Poser!.Enabled);
        }

        Hold(sa, ItemCatalogue.Pistol);
        Assert.True(f.RunUntil(() => Look(a)?.Held == ItemModelKind.Pistol));
        Assert.Equal(FigurePoser.Pistol, Look(a)!.GetComponent<Animator>()!.GetInteger(CharacterVisuals.StanceParameter));

        sa.inventory!.ServerToggleUse(-1);
        // The pattern needs the copy to exist and to hold nothing. A plain comparison of
        // Look(a)?.Held with null would also pass if the copy were missing.
        Assert.True(f.RunUntil(() => Look(a) is { Held: null } && Look(host) is { Held: null }));
        // The client is asked for ActiveSelf because the owner's body is already hidden there,
        // which would make ActiveInHierarchy false even with a gun still showing.
        Assert.False(Look(a)!.Transform.FindDeep("Grip.R")!.Find(ItemModels.HeldItemName)!.GameObject.ActiveSelf);
        Assert.False(Look(host)!.Transform.FindDeep("Grip.R")!.Find(ItemModels.HeldItemName)!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_server_that_draws_nothing_poses_no_figure()
    {
        using var f = new CombatFixture();
        var host = f.Server();
        var a = Drawing(f.Client(host));
        var sa = f.SpawnPlayer(host, CombatFixture.ServerSideOf(host, a), "A", 0);
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<CharacterVisuals>(a, sa) != null));
        f.Frames(5);
        var onServer = sa.GetComponent<CharacterVisuals>()!;
        Assert.False(onServer.Poser!.Enabled);
        // The idle pose has to be off as well as the poser, or it would go on moving the joints of
        // a figure that nobody sees.
        Assert.False(onServer.GetComponent<FigurePose>()!.Enabled);
        var spine = onServer.Transform.FindDeep("Spine")!;
        // Copies the spine's local pose. After 30 frames it must be equal to the last bit, so even
        // a slight breathing motion would be caught.
        var (at, turn) = (spine.LocalPosition, spine.LocalRotation);
        f.Frames(30);
        Assert.Equal(at, spine.LocalPosition);
        Assert.Equal(turn, spine.LocalRotation);

        // The client that draws poses the same character.
        var onClient = CombatFixture.CopyOn<CharacterVisuals>(a, sa)!;
        Assert.True(onClient.Poser!.Enabled);
        Assert.False(onClient.GetComponent<FigurePose>()!.Enabled);
    }

    [Fact]
    public void Ground_items_show_their_model_lying_in_its_ground_pose()
    {
        using var f = new CombatFixture();
        var host = Drawing(f.Server());
        var go = GroundItem.RequestSpawnItem(host, Item(ItemCatalogue.Shotgun), 0, 1, new Vector3(3, 0, 3), Quaternion.Identity)!;
        f.Frames(2);
        var model = go.GetComponent<GroundItemModel>()!;
        Assert.Equal(ItemModelKind.Shotgun, model.Kind);
        var vis = go.Transform.Find("Model")!;
        var (rot, height) = ItemModels.GroundPose(ItemModelKind.Shotgun);
        Assert.Equal(height, vis.LocalPosition.Y, 4);
        // A quaternion and its negative are the same rotation, so only the size of the dot product
        // matters.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, vis.LocalRotation)) > 0.9999f);
        Assert.Equal(Vector3.One, vis.LocalScale);
        Assert.Same(ItemModels.Build(ItemModelKind.Shotgun), vis.GameObject.GetComponent<MeshRenderer>()!.Mesh);
    }

    /// <summary>The host's own character at the first spawn, facing +Z, holding <paramref name="gun"/>.</summary>
    private static (CombatFixture f, NetworkManager host, PlayerCharacter me, FPSWeaponEquipment gun, CombatVisuals fx) HostShooter(string gun)
    {
        var f = new CombatFixture();
        var host = Drawing(f.Server());
        var me = f.SpawnPlayer(host, LocalOf(host), "Me", 0);
        Hold(me, gun);
        // Waits until the equipment object belongs to the wanted gun. Checking its type alone
        // could accept equipment of another item.
        Assert.True(f.RunUntil(() => me.inventory!.FPSEquipment is FPSWeaponEquipment g && g.ItemID == Item(gun).ItemID));
        f.Frames(10);
        return (f, host, me, (FPSWeaponEquipment)me.inventory!.FPSEquipment!, CombatVisuals.For(host.World));
    }

    /// <summary>
    /// Fires until the world reports a shot and returns that shot. The trigger is pulled again at
    /// each check, as the gun may not be ready at the first pull. After the release two more frames
    /// run, so the effects have started when the caller counts them. The handler is removed even if
    /// an assertion fails.
    /// </summary>
    private static ShotInfo FireOnce(CombatFixture f, World world, FPSWeaponEquipment gun, Vector3 aim)
    {
        ShotInfo? seen = null;
        void Capture(World w, ShotInfo s) { if (w == world) seen = s; }
        CombatEvents.Of(world).ShotFired += Capture;
        try
        {
            gun.AimDirection = aim;
            Assert.True(f.RunUntil(() => { gun.Trigger(); return seen != null; }));
            gun.OnTriggerRelease();
            f.Frames(2);
            return seen!;
        }
        finally { CombatEvents.Of(world).ShotFired -= Capture; }
    }

    [Theory]
    [InlineData(ItemCatalogue.Shotgun, false, false)] // eight pellets into the open: eight lines to the range
    [InlineData(ItemCatalogue.Shotgun, true, false)]  // eight pellets into a wall: one line and one puff of dust each
    [InlineData(ItemCatalogue.Rifle, true, false)]
    [InlineData(ItemCatalogue.Pistol, false, false)]
    [InlineData(ItemCatalogue.Rifle, false, true)]
    [InlineData(ItemCatalogue.Pistol, true, true)]
    public void A_shot_on_a_host_draws_one_tracer_per_pellet_or_hit_point_and_one_flash(string gun, bool wall, bool firstPerson)
    {
        var (f, host, me, g, fx) = HostShooter(gun);
        using var _ = f;
        if (!firstPerson)
        {
            // Both the match's allowed view and the player's own view are set, then two frames
            // pass so that the figure is showing before the shot.
            CombatFixture.Match(host)!.NetworkView = GameView.Both;
            me.GetComponent<PlayerView>()!.View = PlayerViewType.ThirdView;
            f.Frames(2);
        }
        if (wall) Wall(host.World, new Vector3(0, 1.5f, 5), new Vector3(20, 8, 1));
        f.Frames(2);
        // The counters run on for the life of the world, so the checks below use the difference
        // from here.
        int tracers = fx.TracersStarted, flashes = fx.FlashesStarted, dust = fx.DustBursts;
        // Into the open the gun points up a little, so no pellet comes down on the field within its range.
        var shot = FireOnce(f, host.World, g, wall ? Vector3.UnitZ : Vector3.Normalize(new Vector3(0, 0.15f, 1)));
        // An item whose BulletNum is below one still counts as firing a single pellet.
        int pellets = Math.Max(1, (int)Item(gun).Weapon!.BulletNum);
        Assert.Equal(pellets, shot.Directions.Count);
        Assert.Equal(wall ? pellets : 0, shot.HitPoints.Count);
        Assert.Equal(pellets, fx.TracersStarted - tracers);
        Assert.Equal(1, fx.FlashesStarted - flashes);
        Assert.Equal(wall ? pellets : 0, fx.DustBursts - dust);
        Assert.Equal(0, fx.BloodBursts);

        // The lines end on the wall or out at the range, and start at the gun, ahead of the eyes.
        var lines = Effects.Pool(host.World).Tracers.Where(t => t.IsPlaying).ToList();
        Assert.Equal(pellets, lines.Count);
        var aim = Vector3.Normalize(shot.Directions[0]);
        foreach (var t in lines)
        {
            // Measured along the aim, so a line that starts behind the eyes gives a negative
            // number and fails. The next check bounds the whole distance and so catches a start
            // too far to the side.
            Assert.InRange(Vector3.Dot(t.From - me.EyePosition, aim), 0.3f, 1.6f);
            Assert.InRange(Vector3.Distance(t.From, me.EyePosition), 0.3f, 1.6f);
            // The wall's near face is at z = 4.5, its centre at 5 less half its depth of 1.
            if (wall) Assert.InRange(t.To.Z, 4.4f, 4.6f);
            else Assert.InRange(Vector3.Distance(t.To, shot.Origin), Item(gun).Weapon!.Distance - 0.5f, Item(gun).Weapon!.Distance + 0.5f);
        }
        // In third person the lines begin at the figure's muzzle once it has raised the gun for the shot; in
        // first person at the muzzle of the first-person model.
        var from = lines[0].From;
        // The start point was copied beforehand and stays as it was at the shot, while the figure
        // moves on for these frames.
        f.Frames(20);
        var muzzle = firstPerson
            ? me.GetComponent<CharacterVisuals>()!.View!.Muzzle!
            : me.Transform.FindDeep("Grip.R")!.Find(ItemModels.HeldItemName)!.Find(ItemModels.MuzzleName)!;
        Assert.Equal(firstPerson, me.GetComponent<CharacterVisuals>()!.FirstPerson);
        Assert.True(Vector3.Distance(from, muzzle.Position) < 0.15f, "tracer starts " + from + ", muzzle at " + muzzle.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hits_on_characters_spill_blood_and_hits_on_walls_raise_dust(bool character)
    {
        var (f, host, me, g, fx) = HostShooter(ItemCatalogue.Pistol);
        using var _ = f;
        // The host's own connection already has a character, so the target belongs to a client
        // that joins for it.
        var target = f.SpawnPlayer(host, LocalOfOther(f, host), "T", 1); // at (6, 0, 0)
        Assert.True(f.RunUntil(() => target.GetComponent<CharacterVisuals>() != null));
        // The body is aimed at 1.27 above its feet. The other point lies on the near face of the
        // wall built next: its centre at x = -6.5 plus half its width of 1 gives -6.
        var aimAt = character ? target.Transform.Position + new Vector3(0, 1.27f, 0) : new Vector3(-6, 1.5f, 0);
        if (!character) Wall(host.World, new Vector3(-6.5f, 1.5f, 0), new Vector3(1, 6, 6));
        f.Frames(2);
        int blood = fx.BloodBursts, dust = fx.DustBursts;
        var shot = FireOnce(f, host.World, g, Vector3.Normalize(aimAt - me.EyePosition));
        Assert.NotEmpty(shot.HitPoints);
        if (character)
        {
            Assert.True(target.HP < 100, "the pistol shot missed the body");
            // One burst is expected per hit point, and none of the other kind, so a hit that
            // raised both blood and dust would fail.
            Assert.Equal(shot.HitPoints.Count, fx.BloodBursts - blood);
            Assert.Equal(0, fx.DustBursts - dust);
            Assert.Contains(Effects.Pool(host.World).Hits, h => h.IsPlaying && h.IsBlood);
        }
        else
        {
            Assert.Equal(0, fx.BloodBursts - blood);
            Assert.Equal(shot.HitPoints.Count, fx.DustBursts - dust);
            Assert.DoesNotContain(Effects.Pool(host.World).Hits, h => h.IsPlaying && h.IsBlood);
        }
    }

    /// <summary>A second connection for a target on the host: a client joining it.</summary>
    private static NetworkConnection LocalOfOther(CombatFixture f, NetworkManager host) => CombatFixture.ServerSideOf(host, f.Client(host));

    [Fact]
    public void The_dedicated_servers_grenade_blast_reaches_the_clients_as_an_explosion_and_the_server_draws_nothing()
    {
        using var f = new CombatFixture();
        // The dedicated server is given a renderer on purpose here. That it still has no effect
        // pool at the end therefore comes from its being dedicated, not from a missing renderer.
        var server = Drawing(f.Server(host: false));
        var a = Drawing(f.Client(server));
        var sa = f.SpawnPlayer(server, CombatFixture.ServerSideOf(server, a), "A", 0);
        Assert.True(f.RunUntil(() => CombatFixture.CopyOn<PlayerCharacter>(a, sa) != null));
        var grenade = server.Spawn(server.World.Templates.Get(ItemCatalogue.GrenadeProjectile)!, new Vector3(0, 0.3f, 8), Quaternion.Identity);
        // A short duration makes the grenade go off well inside the limit of 5 given to RunUntil
        // below.
        grenade.GetComponent<Projectile>()!.Duration = 0.5f;
        int blasts = 0;
        var center = Vector3.Zero;
        var serverGrenade = grenade.Transform;
        var lastOnServer = Vector3.Zero;
        void Count(World w, Vector3 c, float r) { if (w == a.World) { blasts++; center = c; } }
        CombatEvents.Of(a.World).Exploded += Count;
        // The condition does two jobs: it notes the grenade's position for as long as it exists on
        // the server, and it ends the wait at the client's first blast. The noted position is what
        // the blast's centre is compared with.
        Assert.True(f.RunUntil(() => { if (!grenade.IsDestroyed) lastOnServer = serverGrenade.Position; return blasts > 0; }, 5), "no blast on the client");
        CombatEvents.Of(a.World).Exploded -= Count;
        Assert.Equal(1, CombatVisuals.For(a.World).ExplosionsStarted);
        var blast = Effects.Pool(a.World).Explosions.Single(e => e.IsPlaying);
        Assert.True(Vector3.Distance(center, lastOnServer) < 0.5f, "blast at " + center + ", grenade last at " + lastOnServer);
        Assert.True(Vector3.Distance(blast.Transform.Position, center) < 0.5f, "effect at " + blast.Transform.Position + ", blast at " + center);
        f.Frames(10);
        Assert.Equal(1, CombatVisuals.For(a.World).ExplosionsStarted); // once, not again per frame
        Assert.Null(server.World.Find("EffectPool"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sound_switch_follows_the_profiles_audio_setting(bool audioOn)
    {
        using var world = new World(new WorldOptions { Prefs = new PreferenceStore(null) });
        try
        {
            world.Renderer = new DrawingStub();
            var gm = new GameObject(world, "GameManager");
            var data = gm.AddComponent<DataManager>();
            // This tick lets the data manager start before its setting is changed.
            world.Tick(1 / 60f);
            // Begins with the opposite setting, so that the second assignment is a real change in
            // both cases. With audioOn true the switch must first read false and then true, which
            // fails if the setting is read only once.
            data.AudioOn = !audioOn;
            var fx = CombatVisuals.For(world);
            world.Tick(1 / 60f);
            Assert.Equal(!audioOn, Effects.SoundEnabled(world));
            data.AudioOn = audioOn;
            world.Tick(1 / 60f);
            Assert.Equal(audioOn, Effects.SoundEnabled(world));
            var pool = Effects.Pool(world);
            // Sums the play counts over the voices, because the test does not know which voice the
            // pool will pick.
            int before = pool.Voices.Sum(v => v.PlayCount);
            Effects.Sound(world, "explosion", Vector3.Zero);
            Assert.Equal(audioOn ? 1 : 0, pool.Voices.Sum(v => v.PlayCount) - before);
            Assert.NotNull(fx);
        }
        finally { }
    }

    [Fact]
    public void A_reload_completes_on_the_guns_own_time_not_on_the_figures_clip()
    {
        var (f, host, me, g, _) = HostShooter(ItemCatalogue.Rifle);
        using var _f = f;
        me.inventory!.AddItemByItemData(Item(ItemCatalogue.Ammo556), 60, -1, -1);
        f.Frames(5);
        // Ten rounds left makes a reload possible and gives a number that must still stand when
        // the clip ends.
        g.Ammo = 10;
        Assert.True(g.Reload());
        float seconds = CombatVisuals.ReloadSeconds(g.ItemIndex);
        // The test needs a gap between the end of the clip and the end of the reload. Lengthening
        // the clip or shortening the rifle's reload closes that gap and fails here.
        Assert.True(seconds > PoseClips.Length(PoseClipKind.Reload) + 0.3f, "the rifle reloads longer than the clip");
        // The clip ends and sends "ReloadComplete" to the figure; the magazine must not fill yet.
        var animator = me.GetComponent<Animator>()!;
        bool clipEvent = false;
        animator.EventFired += n => { if (n == PoseClips.ReloadComplete) clipEvent = true; };
        // At this moment the clip has ended but the gun is still reloading: the ammunition must be
        // untouched, and it fills only in the wait further down.
        Assert.True(f.RunUntil(() => clipEvent, 3));
        Assert.Equal(10, g.Ammo);
        Assert.True(g.reloading);
        Assert.True(f.RunUntil(() => g.Ammo == g.Stats.AmmoMax, 3));
    }

    [Theory]
    [InlineData(false)] // a headless dedicated server: no effect object at all, figures not posed
    [InlineData(true)]  // a host that draws: effects come from the pool, which stops growing at its cap
    public void Fifty_characters_walking_and_shooting_make_no_objects_per_frame(bool drawingHost)
    {
        using var f = new CombatFixture();
        var server = f.Server(host: drawingHost);
        if (drawingHost) Drawing(server);
        var bots = new List<PlayerCharacter>();
        for (int i = 0; i < 50; i++)
        {
            // Lays the characters out in rows of ten, 3 apart: number 23 stands at x = 9, z = 6.
            // The templates are taken in turn, so the looks are mixed.
            var go = server.Instantiate(server.World.Templates.Get(Presets.TemplateName(i % Presets.CharacterCount))!, new Vector3(i % 10 * 3, 0, i / 10 * 3), Quaternion.Identity);
            var bot = go.GetComponent<PlayerCharacter>()!;
            // Set before the spawn, so the character is already under server control when it
            // enters the network.
            bot.isServerControl = true;
            server.Spawn(go);
            bots.Add(bot);
        }
        // Far ahead a wall takes the shots, fired up over the heads of the rows in front.
        Wall(server.World, new Vector3(15, 10, 60), new Vector3(80, 30, 1));
        f.Frames(5);
        foreach (var b in bots) Hold(b, ItemCatalogue.Smg, 30);
        f.Frames(10);
        Assert.All(bots, b => Assert.IsType<FPSWeaponEquipment>(b.inventory!.FPSEquipment));
        int shots = 0;
        void Count(World w, ShotInfo s) { if (w == server.World) shots++; }
        CombatEvents.Of(server.World).ShotFired += Count;
        try
        {
            void Step(int frame)
            {
                foreach (var b in bots)
                {
                    // Turns round every 60 frames, so the characters walk the whole time and yet
                    // stay near their places, in front of the wall.
                    b.MoveTo(frame % 120 < 60 ? Vector3.UnitX : -Vector3.UnitX);
                    if (b.inventory!.FPSEquipment is not FPSWeaponEquipment gun) continue;
                    gun.AimDirection = Vector3.Normalize(new Vector3(0, 0.3f, 1));
                    // The trigger is pulled on even frames and let go on odd ones, so each pull is
                    // a new one.
                    if (frame % 2 == 0) gun.Trigger(); else gun.OnTriggerRelease();
                }
                f.Tick();
            }
            // These 60 frames let the pools grow and the first shots create what they need. Only
            // after them is the object count taken, and the next 120 frames must not change it.
            for (int i = 0; i < 60; i++) Step(i);
            int objects = server.World.Objects.ObjectCount;
            int before = shots;
            for (int i = 60; i < 180; i++) Step(i);
            // Guards against an empty success: if hardly anyone fired, a steady object count would
            // prove nothing. On average each of the 50 characters has to fire ten times.
            Assert.True(shots - before >= 50 * 10, "only " + (shots - before) + " shots");
            Assert.Equal(objects, server.World.Objects.ObjectCount);
        }
        finally { CombatEvents.Of(server.World).ShotFired -= Count; }
        if (drawingHost)
        {
            var pool = Effects.Pool(server.World);
            // The pool may grow past its starting size, but to no more than four times that,
            // however many shots were fired.
            Assert.InRange(pool.Tracers.Count, EffectPool.WarmTracers, EffectPool.WarmTracers * 4);
            var fx = CombatVisuals.For(server.World);
            Assert.True(fx.TracersStarted >= 500);
            Assert.True(fx.DustBursts >= 500);
            Assert.All(bots, b => Assert.True(b.GetComponent<FigurePoser>()!.Enabled));
        }
        else
        {
            // Without drawing, not even the holder objects for the effects may exist, and the
            // posers must be off.
            Assert.Null(server.World.Find("EffectPool"));
            Assert.Null(server.World.Find("CombatVisuals"));
            Assert.All(bots, b => Assert.False(b.GetComponent<FigurePoser>()!.Enabled));
        }
    }
}
