using Vandra.Engine.Networking;

namespace Vandra.Game.Network;

/// <summary>Traffic meter: bytes sent in total and during the last whole second.</summary>
public sealed class NetworkTracer : Component
{
    public long userbyteTmp;
    public long totalbyteTmp;
    public float timeTmp;
    public long userbytePerSec;
    public long totalbytePerSec;
    public string Detail = "";
    public bool ShowGUI;

    private long _lastUser = -1, _lastTotal = -1;
    private NetworkManager? _net;

    /// <summary>The current world's traffic meter.</summary>
    public static NetworkTracer? instance => World.Current?.Services.Get<NetworkTracer>();

    protected override void Start()
    {
        World.Services.Set(this);
        _net = NetworkManager.For(World);
    }

    protected override void OnDestroy()
    {
        World.Services.Remove(this);
    }

    protected override void Update()
    {
        var net = _net ??= NetworkManager.For(World);
        if (!net.IsActive)
        {
            Detail = "";
            userbyteTmp = totalbyteTmp = 0;
            _lastUser = _lastTotal = -1;
            return;
        }
        long user = net.Stats.UserBytesSent;
        long total = net.Stats.TotalBytesSent;
        float now = Time.unscaledTime;
        bool sampled = now - timeTmp >= 1f;
        if (sampled)
        {
            userbytePerSec = user - userbyteTmp;
            totalbytePerSec = total - totalbyteTmp;
            userbyteTmp = user;
            totalbyteTmp = total;
            timeTmp = now;
        }
        if (!sampled && user == _lastUser && total == _lastTotal && Detail.Length > 0) return;
        _lastUser = user;
        _lastTotal = total;
        Detail = Format(total, totalbytePerSec, user, userbytePerSec);
    }

    public static string Format(long total, long totalPerSec, long user, long userPerSec) =>
        string.Create(CultureInfo.InvariantCulture,
            $"Server Total byte ({total}):{totalPerSec}byte/sec | User total byte ({user}):{userPerSec}byte/sec");

    protected override void OnGUI()
    {
        if (ShowGUI && Detail.Length > 0) World.Gui.Label(new Rect(10, 10, 900, 24), Detail);
    }
}
