using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game.Tests.Hud;

/// <summary>The HUD of a single-player match, driven as a player drives it.</summary>
[Collection(IslandMatches.Name)]
public sealed class HudTests : HudMatchTest
{
    private void Hurt(byte damage)
    {
        Match.NetworkIsBattleStart = true;
        Me.ApplyDamage(damage, Vector3.UnitZ, -1, 200);
        Tick();
    }

    /// <summary>Shows no panel, or opens one as its button would, and lets a frame pass.</summary>
    private void ShowOnly(string? panel)
    {
        Hud.CloseAllPanels();
        TickSeconds(0.3f); // closing pages fade out first
        if (panel != null) Hud.OpenPanelByName(panel);
        Tick(2);
    }

    [Fact]
    public void The_hud_is_free_only_for_a_live_character_with_no_panel_that_takes_the_mouse()
    {
        StartSinglePlayer();
        var touch = new GameObject(World, "MobileController");
        Hud.MobileController = touch;
        var rows = new List<string>();
        void Check(bool alive)
        {
            foreach (bool mobile in new[] { false, true })
            {
                Vandra.IsMobile = mobile;
                touch.SetActive(true);
                foreach (var panel in new string?[] { null, PlayerHUDCanvas.ScoreboardPanel, PlayerHUDCanvas.MapPanel })
                {
                    ShowOnly(panel);
                    bool free = alive && panel != PlayerHUDCanvas.MapPanel; // the scoreboard keeps the mouse locked
                    var seen = (Hud.Free, minimap: Hud.MiniMap!.ActiveSelf, locked: World.Input.CursorLocked, touch: touch.ActiveSelf);
                    var want = (free, minimap: free, locked: free, touch: !mobile || free);
                    if (seen != want) rows.Add($"alive {alive}, mobile {mobile}, panel {panel ?? "none"}: {seen}, want {want}");
                }
            }
        }
        Check(alive: true);
        Assert.True(Hud.Canvas!.GameObject.ActiveSelf);
        ShowOnly(null);
        Hurt(255);
        Assert.False(Me.IsAlive);
        Check(alive: false);
        Assert.Empty(rows);
        // The dead see no gauges and no crosshair.
        Assert.False(Hud.Canvas!.GameObject.ActiveSelf);
        Assert.False(Hud.Crosshair!.GameObject.ActiveSelf);
        Assert.False(Hud.CrosshairHit!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_minimap_hides_for_the_scope_for_the_rules_and_for_a_match_without_a_map()
    {
        StartSinglePlayer();
        Assert.True(Hud.MiniMapShown);
        Hud.SetMiniMapVisible(false);
        Tick();
        Assert.False(Hud.MiniMap!.ActiveSelf);
        Hud.SetMiniMapVisible(true);
        Tick();
        Assert.True(Hud.MiniMap!.ActiveSelf);
        Match.MapEnabled = false;
        Tick();
        Assert.False(Hud.MiniMap!.ActiveSelf);
        Match.MapEnabled = true;
        Tick();
        Assert.True(Hud.MiniMap!.ActiveSelf);

        // A scoped gun zooming covers the view with the scope: no crosshair, no minimap.
        var sniper = ItemManager.GetItemDataByName(ItemCatalogue.Sniper)!;
        var inv = Me.inventory!;
        inv.AddItemByItemData(sniper, 1, 5, -1);
        inv.ServerToggleUse(inv.Items.FindIndex(s => s.Item?.ItemID == sniper.ItemID));
        Tick(3);
        var gun = Assert.IsType<FPSWeaponEquipment>(inv.FPSEquipment);
        Assert.True(gun.Stats.HideWhenZoom);
        gun.Trigger2();
        Tick(2);
        Assert.True(Hud.CrosshairScope!.GameObject.ActiveSelf);
        Assert.False(Hud.Crosshair!.GameObject.ActiveSelf);
        Assert.False(Hud.MiniMap!.ActiveSelf);
        Assert.True(Hud.Free);
        gun.OnTrigger2Release();
        Tick(2);
        Assert.False(Hud.CrosshairScope!.GameObject.ActiveSelf);
        Assert.True(Hud.Crosshair!.GameObject.ActiveSelf);
        Assert.True(Hud.MiniMap!.ActiveSelf);
        Assert.Equal(gun.Info, Hud.AmmoText!.text);
    }

    [Fact]
    public void Escape_pauses_a_single_player_game_and_escape_or_resume_goes_on()
    {
        StartSinglePlayer();
        Press(Key.Escape);
        Assert.True((InGameMenu.Current?.IsOpen ?? false));
        Assert.True(Logged("Pause Button Clicked"));
        Assert.Equal(0, World.Time.timeScale);
        Assert.False(Hud.Free);
        Assert.False(World.Input.CursorLocked);
        // Keys of the match do nothing under the menu.
        Press(Key.M);
        Assert.False(Hud.IsPanelOpened(PlayerHUDCanvas.MapPanel));
        Press(Key.Escape);
        Assert.Equal(1, World.Time.timeScale);
        TickSeconds(0.3f);
        Assert.False((InGameMenu.Current?.IsOpen ?? false));
        Assert.True(Hud.Free);

        Press(Key.Escape);
        Assert.Equal(0, World.Time.timeScale);
        Click("Button(Resume)");
        Assert.Equal(1, World.Time.timeScale);
        TickSeconds(0.3f);
        Assert.True(Hud.Free);
        Assert.True(World.Input.CursorLocked);
    }

    [Fact]
    public void M_and_N_open_and_close_the_map_and_the_scoreboard_and_escape_closes_them()
    {
        StartSinglePlayer();
        Press(Key.M);
        Assert.True(Hud.IsPanelOpened(PlayerHUDCanvas.MapPanel));
        Assert.False(Hud.Free);
        Press(Key.M);
        TickSeconds(0.3f);
        Assert.False(Hud.IsPanelOpened(PlayerHUDCanvas.MapPanel));
        Assert.True(Hud.Free);

        Press(Key.N);
        Assert.True(Hud.IsPanelOpened(PlayerHUDCanvas.ScoreboardPanel));
        Assert.True(Hud.Free);
        // One row for the player's team and one for the player.
        var list = World.Objects.Find("ScoreList")!.Transform.Children.Where(c => c.GameObject.ActiveSelf).ToList();
        Assert.Equal(2, list.Count);
        var row = list[1].GameObject.GetComponent<GUIScoreBar>()!;
        Assert.Equal(Me.UserName, row.Name!.text);
        Assert.Equal("0", row.Kills!.text);
        Press(Key.Escape);
        TickSeconds(0.3f);
        Assert.False(Hud.IsPanelOpened(PlayerHUDCanvas.ScoreboardPanel));
        Assert.False((InGameMenu.Current?.IsOpen ?? false)); // escape closed the panel, it did not pause
        Assert.Equal(1, World.Time.timeScale);

        // On a touch device the keyboard does nothing.
        Vandra.IsMobile = true;
        Press(Key.M);
        Press(Key.N);
        Assert.False(Hud.IsPanelOpened(PlayerHUDCanvas.MapPanel));
        Assert.False(Hud.IsPanelOpened(PlayerHUDCanvas.ScoreboardPanel));
    }

    [Fact]
    public void Return_opens_the_chat_sends_what_is_typed_closes_when_empty_and_keys_do_nothing_while_typing()
    {
        StartSinglePlayer();
        var chat = World.Objects.FindObjectOfType<ChatLog>()!;
        Press(Key.Return);
        Assert.True(chat.ActiveChat);
        Assert.True(chat.ChatField!.IsFocused);
        Type("m n <b>你好</b>");
        Press(Key.M);
        Press(Key.N);
        Assert.True(chat.ActiveChat);
        Assert.False(Hud.IsPanelOpened(PlayerHUDCanvas.MapPanel));
        Assert.False(Hud.IsPanelOpened(PlayerHUDCanvas.ScoreboardPanel));
        Press(Key.Return);
        Assert.False(chat.ActiveChat);
        Tick(2);
        Assert.Equal(1, Match.chatLog.LineCount);
        Assert.Equal(Me.UserName + " : m n <b>你好</b>", chat.LogText!.ShownText);
        Assert.True(chat.LogText.GameObject.ActiveSelf);
        Assert.False((InGameMenu.Current?.IsOpen ?? false)); // the Return that sent opened nothing either

        // Return with nothing typed closes without sending; Escape closes without sending and without pausing.
        Press(Key.Return);
        Assert.True(chat.ActiveChat);
        Press(Key.Return);
        Assert.False(chat.ActiveChat);
        Press(Key.Return);
        Type("   ");
        Press(Key.Return);
        Press(Key.Return);
        Type("never sent");
        Press(Key.Escape);
        Assert.False(chat.ActiveChat);
        Assert.False((InGameMenu.Current?.IsOpen ?? false));
        Tick(2);
        Assert.Equal(1, Match.chatLog.LineCount);

        // The log goes after a while and comes back with the next line.
        TickSeconds(chat.ShowTextDuration + 0.1f);
        Assert.False(chat.LogText.GameObject.ActiveSelf);
        Match.AppendChat("<color=yellow>Bob : </color>hi");
        Tick();
        Assert.True(chat.LogText.GameObject.ActiveSelf);

        // Without a playing character there is no chat.
        World.Destroy(Me.GameObject);
        Tick(2);
        Press(Key.Return);
        Assert.False(chat.ActiveChat);
        Assert.False(chat.LogText.GameObject.ActiveSelf);
    }

    [Fact]
    public void GiftHP_on_the_machine_that_serves_the_character_restores_full_health_everywhere_without_a_flash()
    {
        StartSinglePlayer();
        var flash = World.Objects.FindObjectOfType<ScreenDamage>()!;
        Hurt(60);
        Assert.Equal(40, Me.HP);
        Tick();
        Assert.True(flash.DamageSprite!.GameObject.ActiveSelf); // a drop flashes
        Assert.Equal("40", Hud.HPbar!.ValueText!.text);
        TickSeconds(1);
        Assert.False(flash.DamageSprite.GameObject.ActiveSelf);

        Assert.True(World.Host.Deliver("HPBar", "GiftHP"));
        Tick(2);
        Assert.Equal(100, Me.HP);
        Assert.Equal("100", Hud.HPbar.ValueText.text);
        Assert.False(flash.DamageSprite.GameObject.ActiveSelf); // a rise does not

        // Nothing for the dead.
        Hurt(255);
        World.Host.Deliver("HPBar", "GiftHP");
        Tick();
        Assert.Equal(0, Me.HP);
    }

    [Fact]
    public void A_hit_dealt_by_this_player_shows_the_hit_mark_for_a_fifth_of_a_second()
    {
        StartSinglePlayer();
        var cross = World.Objects.FindObjectOfType<Crosshair>()!;
        var mark = Hud.CrosshairHit!.GameObject;
        var net = ((GameNetwork)Vandra.gameNetwork!).Net;
        var victim = PlayerManager.InstantiatePlayer(net, null, -1, "bot", "Bot", "bot", 0, 7, 1)!;
        net.Spawn(victim);
        var box = victim.GetComponentInChildren<HitMark>()!;
        Tick();
        box.GameObject.SendMessage("OnHit", new DamagePackage(box.Transform.Position, Vector3.UnitZ, -Vector3.UnitZ, 1, -1, 7));
        Tick();
        Assert.False(mark.ActiveSelf); // a fighter's hit is not ours
        box.GameObject.SendMessage("OnHit", new DamagePackage(box.Transform.Position, Vector3.UnitZ, -Vector3.UnitZ, 1, Me.NetID, Me.Team));
        Tick();
        Assert.True(mark.ActiveSelf);
        TickSeconds(cross.HitDuration - 2 * Frame);
        Assert.True(mark.ActiveSelf);
        TickSeconds(3 * Frame);
        Assert.False(mark.ActiveSelf);
    }

    [Fact]
    public void The_broadcast_line_shows_for_its_time_and_a_new_one_replaces_it_at_once()
    {
        StartSinglePlayer();
        var line = Hud.BroadcastText!;
        Match.Broadcast("战斗即将开始...", 0.5f);
        Tick();
        Assert.Equal("战斗即将开始...", line.text);
        TickSeconds(0.3f);
        Match.Broadcast("安全区开始缩小", 2);
        Tick();
        Assert.Equal("安全区开始缩小", line.text);
        TickSeconds(1.5f);
        Assert.Equal("安全区开始缩小", line.text);
        TickSeconds(0.6f);
        Assert.Equal("", line.text);
        Match.Broadcast("nothing", 0);
        Tick();
        Assert.Equal("", line.text);
    }

    [Fact]
    public void The_info_label_follows_its_requests_and_goes_a_tenth_of_a_second_after_the_last()
    {
        StartSinglePlayer();
        for (int i = 0; i < 5; i++) { Hud.ShowInfo("按 F 拾取", Me.Transform.Position + Me.Transform.Forward * 3); Tick(); }
        Assert.True(Hud.Info!.GameObject.ActiveSelf);
        Assert.Equal("按 F 拾取", Hud.Info.text);
        Tick(4);
        Assert.True(Hud.Info.GameObject.ActiveSelf);
        Tick(4);
        Assert.False(Hud.Info.GameObject.ActiveSelf);
    }
}
