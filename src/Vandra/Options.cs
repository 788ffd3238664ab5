using System.Globalization;

namespace Vandra.App;

/// <summary>Command-line options of the game executable.</summary>
public sealed class Options
{
    public bool Headless;
    public int? Frames;
    public int Width = 1280;
    public int Height = 720;
    public bool Fullscreen;
    public string? PrefsPath;
    public string? ScreenshotPath;
    public string? ScriptPath;
    public int? Seed;
    public bool Help;
    public bool Host;
    public string? JoinAddress;
    public int? JoinPort;
    public int? Port;
    public string? PlayerName;
    public string? MatchMakerUrl;
    public bool Verbose;
    public bool Autoplay;
    public bool Mobile;
    public bool Single;
    public bool Fast;
    public bool Server;
    public bool Online;
    public string? ServerName;
    public string? Password;
    public int? Level;
    public int? Bots;
    public int? MinPlayers;
    public int? MaxPlayers;
    public float? ZoneTimeScale;

    public const string Usage = """
        Usage: vandra [options]
          (no options)         open a 1280x720 resizable window and run the game
          --headless           no window; the same game runs at 60 frames per second in real time
          --frames N           exit with status 0 after N frames
          --width W --height H window size in pixels (320-7680 x 240-4320)
          --fullscreen         full screen
          --prefs PATH         use this preference file instead of the default one
          --screenshot PATH    with a window: save a PNG of the last frame before exiting
          --script PATH        run a scenario script, then exit (status 3 when a step fails)
          --seed N             seed for the game's random choices (without it a fresh one is taken and logged)
          --host               host a LAN game on the chosen level as soon as the menu is up
          --join ADDRESS[:PORT] join the game at that address as soon as the menu is up
          --port N             the game port (1-65535, default 7777)
          --name NAME          player name for this run
          --matchmaker URL     match-making service (default http://127.0.0.1:7780; stored key "matchmaker_url")
          --autoplay           the fighter brain plays this machine's own character (demos, soak tests)
          --single             start a single-player match of the chosen level at once, skipping the menu
          --fast               with --headless: frames back to back, not paced in real time (1/60 s of game time each)
          --level N            the level for this run or server (0-based place in the level list; 0: the island)
          --bots N             computer fighters (0-99; within what the level takes; --single without it: 49)
          --zone-time-scale F  factor on the zone's stage times of the matches this run hosts (0.01-10, default 1; tests, private servers)
          --server             run a dedicated server that hosts matches one after another (headless or in a window)
            --online             host through the match-making service (without it: on the LAN)
            --server-name NAME   the match's name (1-64 printable characters)
            --password P         the match's password (online)
            --min-players N      players needed besides the server to start (1-99, default 1)
            --max-players N      participants admitted (2-100, default 100)
          --verbose            every log line on the terminal too (by default it shows version, profile, window, audio and errors)
          --mobile             play as on a phone: the touch controls are shown in a match and the mouse works them
          --help               this text
        The profile is kept in $XDG_DATA_HOME/vandra/prefs.json (default ~/.local/share/vandra/prefs.json);
        the log of the last run is vandra.log beside it (the one before: vandra.log.1).
        """;

    /// <summary>Parses the arguments; returns null and an error message on a bad option or value.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        var p = new Parser(args);
        var o = p.Run();
        error = p.Error;
        return o;
    }

    private sealed class Parser(string[] args)
    {
        private int _i;
        public string? Error;

        public Options? Run()
        {
            var o = new Options();
            for (_i = 0; _i < args.Length; _i++)
            {
                var a = args[_i];
                switch (a)
                {
                    case "--help": case "-h": o.Help = true; break;
                    case "--headless": o.Headless = true; break;
                    case "--verbose": o.Verbose = true; break;
                    case "--autoplay": o.Autoplay = true; break;
                    case "--mobile": o.Mobile = true; break;
                    case "--server": o.Server = true; break;
                    case "--online": o.Online = true; break;
                    case "--password": if ((o.Password = Str("a password")) == null) return null; break;
                    case "--level": if (Int(0, 99) is not { } lv) return null; o.Level = lv; break;
                    case "--bots": if (Int(0, 99) is not { } bots) return null; o.Bots = bots; break;
                    case "--min-players": if (Int(1, 99) is not { } mp) return null; o.MinPlayers = mp; break;
                    case "--max-players": if (Int(2, 100) is not { } xp) return null; o.MaxPlayers = xp; break;
                    case "--zone-time-scale":
                    {
                        if (Str("a factor") is not { } v) return null;
                        if (!float.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var zs)
                            || !Vandra.Game.Match.SafeZone.IsTimeScale(zs))
                        {
                            Error = FormattableString.Invariant($"--zone-time-scale: '{v}' is not a number from {Vandra.Game.Match.SafeZone.MinTimeScale} to {Vandra.Game.Match.SafeZone.MaxTimeScale}");
                            return null;
                        }
                        o.ZoneTimeScale = zs;
                        break;
                    }
                    case "--server-name":
                    {
                        if (Str("a name") is not { } sn) return null;
                        sn = sn.Trim();
                        if (sn.Length is 0 or > 64 || sn.Any(char.IsControl))
                        {
                            Error = "--server-name: a name of 1 to 64 printable characters is needed";
                            return null;
                        }
                        o.ServerName = sn;
                        break;
                    }
                    case "--fullscreen": o.Fullscreen = true; break;
                    case "--frames": if (Int(1, int.MaxValue) is not { } f) return null; o.Frames = f; break;
                    case "--width": if (Int(320, 7680) is not { } w) return null; o.Width = w; break;
                    case "--height": if (Int(240, 4320) is not { } h) return null; o.Height = h; break;
                    case "--seed": if (Int(int.MinValue, int.MaxValue) is not { } s) return null; o.Seed = s; break;
                    case "--prefs": if ((o.PrefsPath = Str()) == null) return null; break;
                    case "--screenshot": if ((o.ScreenshotPath = Str()) == null) return null; break;
                    case "--script": if ((o.ScriptPath = Str()) == null) return null; break;
                    case "--host": o.Host = true; break;
                    case "--single": o.Single = true; break;
                    case "--fast": o.Fast = true; break;
                    case "--port": if (Int(1, 65535) is not { } port) return null; o.Port = port; break;
                    case "--join":
                    {
                        if (Str("an address") is not { } addr) return null;
                        if (!Vandra.Game.Network.NetworkHosting.TryParseEndpoint(addr, out var host, out var jp))
                        {
                            Error = Vandra.Game.Network.NetAddress.IsIpv6(addr)
                                ? $"--join: '{addr}' is an IPv6 address; the game connects over IPv4 only (use an IPv4 address or a host name)"
                                : $"--join: '{addr}' is not a valid address (host name or IPv4 address, optionally :PORT with PORT from 1 to 65535)";
                            return null;
                        }
                        o.JoinAddress = host;
                        o.JoinPort = jp;
                        break;
                    }
                    case "--name":
                    {
                        if (Str("a name") is not { } raw) return null;
                        var problem = Vandra.Game.Frontend.PlayerNames.Validate(raw, out var name);
                        if (problem != null) { Error = $"--name: '{raw}' is not a valid player name (1-16 characters, none of ^ , | < >)"; return null; }
                        o.PlayerName = name;
                        break;
                    }
                    case "--matchmaker":
                    {
                        if (Str("a URL") is not { } url) return null;
                        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
                        {
                            Error = $"--matchmaker: '{url}' is not an http or https address";
                            return null;
                        }
                        o.MatchMakerUrl = url;
                        break;
                    }
                    default: Error = $"unknown option '{a}'"; return null;
                }
            }
            if (o.Host && o.JoinAddress != null) { Error = "--host and --join can't be used together"; return null; }
            if (o.Single && (o.Host || o.JoinAddress != null || o.Server)) { Error = "--single can't be used with --host, --join or --server"; return null; }
            if (o.JoinAddress != null && (o.Level != null || o.Bots != null || o.ZoneTimeScale != null))
            { Error = "--level, --bots and --zone-time-scale choose the host's match; they can't be used with --join"; return null; }
            if (o.Fast && !o.Headless) { Error = "--fast needs --headless"; return null; }
            if (o.Server && (o.Host || o.JoinAddress != null)) { Error = "--server can't be used with --host or --join"; return null; }
            if (!o.Server && (o.Online || o.ServerName != null || o.Password != null || o.MinPlayers != null || o.MaxPlayers != null))
            { Error = "--online, --server-name, --password, --min-players and --max-players need --server"; return null; }
            if (o.ScriptPath != null && !File.Exists(o.ScriptPath)) { Error = $"script file not found: {o.ScriptPath}"; return null; }
            return o;
        }

        private int? Int(int min, int max)
        {
            string name = args[_i];
            if (_i + 1 >= args.Length) { Error = $"{name} needs a value"; return null; }
            var v = args[++_i];
            if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            {
                Error = $"{name}: '{v}' is not a whole number from {min} to {max}";
                return null;
            }
            return value;
        }

        private string? Str(string what = "a path")
        {
            string name = args[_i];
            if (_i + 1 >= args.Length || args[_i + 1].Length == 0) { Error = $"{name} needs {what}"; return null; }
            return args[++_i];
        }
    }
}
