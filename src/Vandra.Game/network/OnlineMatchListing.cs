using Vandra.Engine.Networking;

namespace Vandra.Game.Network;

/// <summary>What a host registered with the match-making service, to register it again.</summary>
public sealed record MatchRegistration(string Name, int MaxSize, string Password, int Port);

/// <summary>
/// Keeps a hosted online match listed. A heartbeat goes out every <see cref="Interval"/>; one that
/// fails (no answer, a server error) is retried after <see cref="RetryDelay"/>, doubling up to the
/// interval. When the service no longer knows the match (403: the id is not ours; 404: it expired,
/// or the store lost it) the match is registered again under a new id. When that fails too, the
/// host is told once and the registration is tried again every <see cref="RelistInterval"/>. The
/// host never stops for any of this: its connected players play on.
/// </summary>
public sealed class OnlineMatchListing
{
    private readonly GameNetwork _host;
    private readonly Func<MatchMakerClient?> _client;
    private readonly MatchRegistration _registration;
    private readonly Action<CreatedMatch> _registered;
    private ScheduledCall? _next;
    private float _retry;
    private bool _busy, _stopped, _told;

    /// <param name="client">the host's current match-making client (it may be stopped meanwhile)</param>
    /// <param name="registered">called with every new registration, to answer probes and check join tokens under it</param>
    public OnlineMatchListing(GameNetwork host, Func<MatchMakerClient?> client, MatchRegistration registration,
        CreatedMatch created, float interval, Action<CreatedMatch> registered)
    {
        _host = host;
        _client = client;
        _registration = registration;
        _registered = registered;
        Interval = interval;
        _retry = Math.Min(RetryDelay, Interval);
        MatchId = created.networkId;
        HostToken = created.hostToken;
        Schedule(Interval, Beat);
    }

    public float Interval { get; }
    /// <summary>First wait before a failed heartbeat is sent again.</summary>
    public float RetryDelay { get; set; } = 1f;
    /// <summary>Wait between two attempts to register the match again after one failed.</summary>
    public float RelistInterval { get; set; } = 30f;

    public ulong MatchId { get; private set; }
    public string HostToken { get; private set; }

    /// <summary>False from a failed registration until a later one succeeds.</summary>
    public bool Listed { get; private set; } = true;

    /// <summary>Times the match was registered again under a new id.</summary>
    public int Reregistrations { get; private set; }

    /// <summary>Heartbeats that failed and were retried.</summary>
    public int Retries { get; private set; }

    public void Stop()
    {
        _stopped = true;
        _next?.Cancel();
        _next = null;
    }

    private void Schedule(float delay, Action action)
    {
        _next?.Cancel();
        _next = _host.Invoke(action, delay, unscaled: true);
    }

    private void Beat()
    {
        if (_stopped || _busy) return;
        if (!_host.Net.IsServer || _client() is not { } mm) { Stop(); return; }
        _busy = true;
        mm.Heartbeat(MatchId, HostToken, _host.Net.Connections.Count, OnBeat);
    }

    private void OnBeat(int status)
    {
        _busy = false;
        if (_stopped) return;
        switch (status)
        {
            case >= 200 and < 300:
                _retry = Math.Min(RetryDelay, Interval);
                Schedule(Interval, Beat);
                break;
            case 403 or 404:
                Log.Warning(string.Create(CultureInfo.InvariantCulture,
                    $"Match {MatchId} is no longer known to the match maker ({status}); registering it again"));
                Register();
                break;
            case 429:
                // Over the service's heartbeat budget: the match is still there.
                Schedule(Interval, Beat);
                break;
            default:
                Retries++;
                Log.Warning(string.Create(CultureInfo.InvariantCulture,
                    $"Heartbeat of match {MatchId} failed ({(status == 0 ? "no answer" : status.ToString(CultureInfo.InvariantCulture))}); retrying in {_retry:0.#} s"));
                Schedule(_retry, Beat);
                _retry = Math.Min(_retry * 2, Interval);
                break;
        }
    }

    private void Register()
    {
        if (_stopped || _busy) return;
        if (!_host.Net.IsServer || _client() is not { } mm) { Stop(); return; }
        _busy = true;
        var r = _registration;
        mm.CreateMatch(r.Name, r.MaxSize, r.Password, r.Port, OnRegistered);
    }

    private void OnRegistered(CreatedMatch? created)
    {
        _busy = false;
        if (_stopped)
        {
            // Hosting ended while the answer was on its way: take the new entry down again.
            if (created != null) _client()?.DestroyMatch(created.networkId, created.hostToken);
            return;
        }
        if (created == null)
        {
            Log.Warning("Couldn't register the match again: " + (_client()?.LastError ?? "no match maker"));
            Listed = false;
            if (!_told)
            {
                _told = true;
                Tell(NetTexts.MatchUnlisted);
            }
            Schedule(RelistInterval, Register);
            return;
        }
        MatchId = created.networkId;
        HostToken = created.hostToken;
        Reregistrations++;
        Listed = true;
        _told = false;
        _retry = Math.Min(RetryDelay, Interval);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Match registered again as {MatchId}"));
        _registered(created);
        Schedule(Interval, Beat);
    }

    /// <summary>On the menu through its message box; in a level (which has none) as a notice over the scene.</summary>
    private void Tell(string text)
    {
        _host.ShowMessage(text);
        if (_host.Menu == null) HostNotice.Show(_host.GameObject, text, 8f);
    }
}

/// <summary>A message drawn over whatever scene runs, for a few seconds.</summary>
public sealed class HostNotice : Component
{
    public string Text = "";
    public float Until;

    public static void Show(GameObject on, string text, float seconds)
    {
        var n = on.GetComponent<HostNotice>() ?? on.AddComponent<HostNotice>();
        n.Text = text;
        n.Until = n.Time.unscaledTime + seconds;
    }

    /// <summary>The notice is on screen now.</summary>
    public bool Showing => Text.Length > 0 && Time.unscaledTime < Until;

    protected override void OnGUI()
    {
        if (!Showing) return;
        var gui = World.Gui;
        var screen = gui.ScreenSize;
        var r = new Rect(screen.X / 2 - 320, 80, 640, 56);
        gui.Color = new Color32(12, 14, 20, 230);
        gui.Box(r);
        gui.Color = Color32.White;
        gui.FontSize = 24;
        gui.Label(new Rect(r.X + 16, r.Y + 12, r.Width - 32, 32), Text);
    }
}
