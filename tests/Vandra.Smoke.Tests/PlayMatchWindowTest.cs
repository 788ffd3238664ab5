namespace Vandra.Smoke.Tests;

/// <summary>
/// Plays a single-player match in a window (under Xvfb in ./test) with the scenario steps a person's keys and
/// mouse take: walks, turns, shoots, switches view, opens the map and the scoreboard, boards the plane, jumps
/// and turns the orbit camera of the fall. Each screenshot is checked, by its pixels, for the HUD's parts that
/// must be on screen then (and, in the fall, for the crosshair that must not be).
/// </summary>
public class PlayMatchWindowTest
{
    [SkippableFact]
    public void A_played_match_shows_the_hud_in_every_view()
    {
        SmokeWindow.Need();
        var dir = Directory.CreateTempSubdirectory("vandra-play");
        string Png(string name) => System.IO.Path.Combine(dir.FullName, name + ".png");
        var script = System.IO.Path.Combine(dir.FullName, "play.vs");
        File.WriteAllText(script, $"""
            frames 10
            click Button(EnterHome)
            click Button(NewCharacter)
            click Button(Create)
            frames 20
            click Button(Multiplayer)
            click ViewSelect
            click 第一/第三人称
            click Close
            frames 20
            click 开始游戏
            frames 240
            hold W 1
            frames 10
            screenshot {Png("walked")}
            mouse 500 0
            frames 30
            screenshot {Png("turned")}
            mouse-button left down
            frames 3
            mouse-button left up
            frames 30
            screenshot {Png("shot")}
            key V
            frames 40
            screenshot {Png("third-person")}
            key M
            frames 30
            screenshot {Png("map")}
            key M
            frames 10
            key N
            frames 30
            screenshot {Png("scoreboard")}
            key N
            # The countdown ends and everybody boards the plane: the minimap and its zone countdown come up.
            board
            expect 缩圈
            frames 60
            screenshot {Png("plane")}
            key F
            frames 60
            screenshot {Png("falling")}
            mouse 400 0
            frames 30
            screenshot {Png("orbit-turned")}
            """);
        var (code, output) = RunGame("--prefs", System.IO.Path.Combine(dir.FullName, "prefs.json"), "--script", script, "--seed", "3");
        Assert.True(code == 0, $"the game exited with {code}:\n{output}");

        var walked = new Shot(Png("walked"));
        var turned = new Shot(Png("turned"));
        var shot = new Shot(Png("shot"));
        var third = new Shot(Png("third-person"));
        var map = new Shot(Png("map"));
        var board = new Shot(Png("scoreboard"));
        var plane = new Shot(Png("plane"));
        var falling = new Shot(Png("falling"));
        var orbitTurned = new Shot(Png("orbit-turned"));
        Assert.Equal((1280, 720), (walked.Width, walked.Height));

        foreach (var s in new[] { walked, turned, shot, third })
        {
            Hud.Gauges(s);
            Hud.Compass(s);
            Hud.Ammo(s);
            Assert.True(Hud.Crosshair(s), $"{s}: no crosshair at the centre of an aimed view");
        }
        Assert.True(Hud.CompassBand(walked, turned) > 8, "the compass did not move when the mouse turned the character");
        Assert.True(Hud.AmmoBox(turned, shot) > 3, "the ammunition did not change after a shot");

        Hud.MapPanel(map);
        Hud.Scoreboard(board);

        foreach (var s in new[] { plane, falling, orbitTurned })
        {
            Hud.Gauges(s);
            Hud.Compass(s);
            Hud.MiniMap(s);
        }
        Assert.True(Hud.Crosshair(plane), "plane: no crosshair in the first-person view from the seat");
        Assert.False(Hud.Crosshair(falling), "falling: the crosshair shows over the orbit camera's view");
        Assert.False(Hud.Crosshair(orbitTurned), "orbit-turned: the crosshair shows over the orbit camera's view");
        Assert.True(Hud.CompassBand(falling, orbitTurned) > 8, "the compass did not follow the orbit camera turned by the mouse");

        // Kept for a look when a check fails, or when VANDRA_KEEP_SHOTS is set.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("VANDRA_KEEP_SHOTS"))) dir.Delete(true);
        else Console.WriteLine("screenshots kept in " + dir.FullName);
    }

    /// <summary>Where the HUD draws at 1280 × 720 (the canvas's reference size), and what each part looks like.</summary>
    private static class Hud
    {
        private static readonly (int, int, int) HealthFill = (236, 240, 236), Accent = (242, 150, 54), ArrowGold = (255, 220, 90), ArrowOrange = (242, 170, 54);

        /// <summary>The status panel's health bar, full at the start: its fill left of the number.</summary>
        public static void Gauges(Shot s)
        {
            double fill = s.Share(440, 660, 600, 674, c => Shot.Near(c, HealthFill, 24));
            Assert.True(fill > 0.9, $"{s}: the health bar is not drawn ({fill:P0} of its fill)");
        }

        /// <summary>The compass: its middle mark in the accent colour under the strip, and white ticks in the strip.</summary>
        public static void Compass(Shot s)
        {
            double mark = s.Share(639, 52, 642, 59, c => Shot.Near(c, Accent, 40));
            Assert.True(mark > 0.5, $"{s}: no compass mark ({mark:P0})");
            int ticks = s.Count(402, 38, 878, 50, Shot.White);
            Assert.True(ticks > 40, $"{s}: no compass ticks ({ticks} white pixels)");
            // The HUD's shade is (10, 12, 18) at 59 %: below 115 over white.
            double frame = s.Share(402, 12, 878, 48, c => Shot.Luma(c) < 115);
            Assert.True(frame > 0.5, $"{s}: the compass frame is not drawn ({frame:P0} dark)");
        }

        /// <summary>The ammunition box: dark, with white figures.</summary>
        public static void Ammo(Shot s)
        {
            int figures = s.Count(1140, 660, 1240, 694, Shot.White);
            Assert.True(figures > 60, $"{s}: no ammunition figures ({figures} white pixels)");
            double box = s.Share(1060, 632, 1140, 656, c => Shot.Luma(c) < 115);
            Assert.True(box > 0.6, $"{s}: no ammunition box ({box:P0} dark)");
        }

        public static double CompassBand(Shot a, Shot b) => a.Difference(b, 402, 12, 878, 48);
        public static double AmmoBox(Shot a, Shot b) => a.Difference(b, 1140, 660, 1240, 694);

        /// <summary>
        /// The cross: each of its four arms, 7 to 15 pixels from the centre, is a light grey line about two
        /// pixels wide with its dark outline on both sides, across most of that length.
        /// </summary>
        public static bool Crosshair(Shot s)
        {
            const int cx = 640, cy = 360;
            static bool Light((int r, int g, int b) c) =>
                Math.Min(c.r, Math.Min(c.g, c.b)) >= 170 && Math.Max(c.r, Math.Max(c.g, c.b)) - Math.Min(c.r, Math.Min(c.g, c.b)) <= 30;
            static bool Dark((int r, int g, int b) c) => Shot.Luma(c) < 110;
            // One cross-section of an arm: pixel at(i) for i from -3 to 3 across it.
            static bool Line(Func<int, (int r, int g, int b)> at)
            {
                for (int i = -2; i <= 1; i++)
                    if (Light(at(i)) && Dark(at(i - 1)) && (Dark(at(i + 1)) || (Light(at(i + 1)) && Dark(at(i + 2))))) return true;
                return false;
            }
            int Arm(int dx, int dy)
            {
                int rows = 0;
                for (int d = 7; d <= 15; d++)
                {
                    int x = cx + dx * d, y = cy + dy * d;
                    if (dx == 0 ? Line(i => s.At(x + i, y)) : Line(i => s.At(x, y + i))) rows++;
                }
                return rows;
            }
            return Arm(0, -1) >= 6 && Arm(0, 1) >= 6 && Arm(-1, 0) >= 6 && Arm(1, 0) >= 6;
        }

        /// <summary>The minimap: its dark frame on all four sides and the player's arrow at the centre of its view.</summary>
        public static void MiniMap(Shot s)
        {
            foreach (var (x0, y0, x1, y1) in new[] { (1035, 30, 1038, 230), (1260, 30, 1263, 230), (1050, 17, 1250, 20), (1050, 242, 1250, 245) })
            {
                // The frame is (10, 12, 18) at 78 % over the scene: below 70 over white.
                double dark = s.Share(x0, y0, x1, y1, c => Shot.Luma(c) < 75);
                Assert.True(dark > 0.8, $"{s}: the minimap's frame is missing at ({x0}, {y0}) ({dark:P0} dark)");
            }
            int arrow = s.Count(1138, 120, 1162, 144, c => Shot.Near(c, ArrowGold, 30) || Shot.Near(c, ArrowOrange, 30));
            Assert.True(arrow > 40, $"{s}: no player arrow on the minimap ({arrow} pixels)");
        }

        /// <summary>The map panel: its dark card round the picture, the picture with land and sea, and its title.</summary>
        public static void MapPanel(Shot s)
        {
            foreach (var (x0, y0, x1, y1) in new[] { (214, 100, 230, 600), (890, 300, 1060, 600) })
            {
                double dark = s.Share(x0, y0, x1, y1, c => Shot.Luma(c) < 50); // (16, 20, 28) at 92 %
                Assert.True(dark > 0.9, $"{s}: the map card is missing at ({x0}, {y0}) ({dark:P0} dark)");
            }
            double land = s.Share(238, 40, 878, 680, c => c.g > c.r + 30 && c.g > c.b + 20);
            double sea = s.Share(238, 40, 878, 680, c => c.b > c.r + 40 && c.b > c.g + 10);
            Assert.True(land > 0.05 && sea > 0.05, $"{s}: no map picture ({land:P0} land, {sea:P0} sea)");
            int title = s.Count(930, 30, 1050, 76, Shot.White);
            Assert.True(title > 40, $"{s}: no map title ({title} white pixels)");
        }

        /// <summary>The scoreboard: its dark card, its title and at least one player's row.</summary>
        public static void Scoreboard(Shot s)
        {
            foreach (var (x0, y0, x1, y1) in new[] { (334, 100, 350, 600), (930, 100, 946, 600) })
            {
                double dark = s.Share(x0, y0, x1, y1, c => Shot.Luma(c) < 55); // (16, 20, 28) at 88 %
                Assert.True(dark > 0.9, $"{s}: the scoreboard card is missing at ({x0}, {y0}) ({dark:P0} dark)");
            }
            int title = s.Count(354, 104, 500, 148, Shot.White);
            Assert.True(title > 40, $"{s}: no scoreboard title ({title} white pixels)");
            int rows = s.Count(356, 194, 372, 620, c => Shot.Near(c, (33, 39, 52), 8));
            Assert.True(rows > 100, $"{s}: no player rows ({rows} row pixels)");
        }
    }

    private static (int code, string output) RunGame(params string[] args) => SmokeWindow.Run(args, TimeSpan.FromMinutes(4));
}
