/*
 * Runs the game as a separate process and judges it only from outside: its exit code, its printed
 * output and the PNG screenshots it leaves behind. Each test first calls SmokeWindow.Need, then
 * works in its own temporary folder, which holds the prefs, script and screenshots and is deleted
 * in a finally block. Input reaches the game through a script file or command-line switches, and
 * SmokeWindow.Run returns only once the process has exited or timed out, so files are read after
 * the run is over.
 */
namespace Vandra.Smoke.Tests;

/// <summary>Starts the real game in a window (under Xvfb in ./test) and checks what it drew.</summary>
public class WindowSmokeTest
{
    private static string? Exe => SmokeWindow.Exe;

    /// <summary>
    /// SkippableFact rather than Fact, because Need reports a missing game or display by throwing a
    /// skip, which a plain Fact would count as a failure.
    /// </summary>
    [SkippableFact]
    public void HomePageScreenshotIsNotBlank()
    {
        SmokeWindow.Need();
        // Created after Need, so a skipped test leaves no folder behind. The folder starts empty,
        // so the game finds no saved prefs at the path it is given.
        var dir = Directory.CreateTempSubdirectory("vandra-smoke");
        try
        {
            var shot = Path.Combine(dir.FullName, "shots", "home.png");
            var script = Path.Combine(dir.FullName, "home.vs");
            // The raw string drops the indentation of its closing quotes, so each command starts
            // at the beginning of its line in the written script.
            File.WriteAllText(script, $"""
                frames 10
                click Button(EnterHome)
                expect CoinPill = 0
                frames 30
                screenshot {shot}
                """);
            var (code, output) = RunGame("--prefs", Path.Combine(dir.FullName, "prefs.json"), "--script", script);
            // A timeout also lands here, as code -1 with the output "timed out".
            Assert.True(code == 0, $"the game exited with {code}:\n{output}");
            Assert.True(File.Exists(shot), "no screenshot was written:\n" + output);

            var (w, h, rgba) = Png.Read(shot);
            Assert.Equal(1280, w);
            Assert.Equal(720, h);
            // Not blank: many distinct colours and both bright (UI text) and dark (panels) pixels.
            var colours = new HashSet<int>();
            int bright = 0, dark = 0;
            // Four bytes per pixel times seven: every seventh pixel is sampled, about 131,000 of
            // the 921,600.
            for (int i = 0; i < rgba.Length; i += 4 * 7)
            {
                int r = rgba[i], g = rgba[i + 1], b = rgba[i + 2];
                // Keeps the top five bits of each channel, so near-identical shades count as one:
                // red 200 and 207 both give 25, while 208 gives 26.
                colours.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
                // Weighted brightness from 0 to 255, with green counting most; pure green gives
                // 153, neither bright nor dark.
                int l = (r * 3 + g * 6 + b) / 10;
                if (l > 220) bright++;
                if (l < 60) dark++;
            }
            Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours: the frame looks blank");
            Assert.True(bright > 50 && dark > 50, $"bright {bright}, dark {dark}: no visible UI");
        }
        finally { dir.Delete(true); }
    }

    [SkippableFact]
    public void A_menu_left_alone_stops_drawing_and_its_screenshot_still_shows_it()
    {
        SmokeWindow.Need();
        var dir = Directory.CreateTempSubdirectory("vandra-smoke");
        try
        {
            var shot = Path.Combine(dir.FullName, "shots", "still.png");
            var prefs = Path.Combine(dir.FullName, "prefs.json");
            // A profile with a character: Home shows it standing on the beach.
            File.WriteAllText(prefs, """{ "CHARACTERS": ",K-Still", "CHARACTER_K-Still": "Still", "CharacterIndex_K-Still": 0 }""");
            var script = Path.Combine(dir.FullName, "still.vs");
            File.WriteAllText(script, $"""
                frames 10
                click Button(EnterHome)
                expect 开始游戏
                frames 240
                screenshot {shot}
                frames 5
                """);
            // Calls Run directly because RunGame passes no environment variables, and the
            // statistics matched below are requested through one.
            var (code, output) = SmokeWindow.Run(["--prefs", prefs, "--script", script], TimeSpan.FromMinutes(2), ("VANDRA_FRAME_STATS", "1"));
            Assert.True(code == 0, $"the game exited with {code}:\n{output}");
            var m = System.Text.RegularExpressions.Regex.Match(output, @"frame stats: (\d+) frames.*, (\d+) frames unchanged and not drawn again");
            Assert.True(m.Success, "no frame stats:\n" + output);
            int frames = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            int still = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
            // Home with its preview standing still: after the pages settle, nearly every frame is the last one again.
            Assert.True(still > 180, $"{still} of {frames} frames were left undrawn");
            // The screenshot came in a still frame: it is the whole picture all the same.
            var (_, _, rgba) = Png.Read(shot);
            var colours = new HashSet<int>();
            for (int i = 0; i < rgba.Length; i += 4 * 7) colours.Add((rgba[i] >> 3) << 10 | (rgba[i + 1] >> 3) << 5 | (rgba[i + 2] >> 3));
            Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours: the screenshot of a still frame looks blank");
        }
        finally { dir.Delete(true); }
    }

    [SkippableFact]
    public void ExitsAfterTheGivenFrames()
    {
        SmokeWindow.Need();
        var dir = Directory.CreateTempSubdirectory("vandra-smoke");
        try
        {
            // No script here: the frame limit alone must end the run, otherwise it is killed after
            // two minutes and the code is -1.
            var (code, output) = RunGame("--frames", "20", "--width", "800", "--height", "600", "--prefs", Path.Combine(dir.FullName, "p.json"));
            Assert.True(code == 0, $"exit {code}:\n{output}");
        }
        finally { dir.Delete(true); }
    }

    [SkippableFact]
    public void A_resolution_chosen_in_the_settings_resizes_the_window_at_once_and_on_the_next_start()
    {
        SmokeWindow.Need();
        var dir = Directory.CreateTempSubdirectory("vandra-smoke");
        try
        {
            var prefs = Path.Combine(dir.FullName, "prefs.json");
            var shot = Path.Combine(dir.FullName, "shots", "settings.png");
            var script = Path.Combine(dir.FullName, "settings.vs");
            File.WriteAllText(script, $"""
                frames 10
                click Button(EnterHome)
                click Button(Settings)
                click Resolution
                click 1366 × 768
                expect Resolution = 1366 × 768
                frames 10
                screenshot {shot}
                """);
            var (code, output) = RunGame("--prefs", prefs, "--script", script);
            Assert.True(code == 0, $"the game exited with {code}:\n{output}");
            var (w, h, _) = Png.Read(shot);
            Assert.Equal((1366, 768), (w, h));

            // The second start shares only the prefs file with the first and gets no size
            // switches, so 1366 × 768 must come from what the first run saved.
            var again = Path.Combine(dir.FullName, "shots", "again.png");
            (code, output) = RunGame("--frames", "10", "--prefs", prefs, "--screenshot", again);
            Assert.True(code == 0, $"the game exited with {code}:\n{output}");
            (w, h, _) = Png.Read(again);
            Assert.Equal((1366, 768), (w, h));
        }
        finally { dir.Delete(true); }
    }

    private static (int code, string output) RunGame(params string[] args) => SmokeWindow.Run(args, TimeSpan.FromMinutes(2));
}
