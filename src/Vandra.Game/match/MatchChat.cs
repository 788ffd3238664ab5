using Vandra.Game.Frontend;
namespace Vandra.Game.Match;

/// <summary>
/// The chat of a match. On every machine: the last <see cref="MaxLines"/> lines received, as one text
/// rebuilt only when a line arrives. On the server: the checks a line passes before it is relayed
/// (<see cref="ServerCompose"/>): the body is trimmed to <see cref="MaxBodyLength"/> characters and shown
/// literally, the sender's name as the server knows it goes in front, and a sender gets at most
/// <see cref="BurstLimit"/> lines through in any <see cref="BurstWindow"/> seconds.
/// </summary>
public sealed class MatchChat
{
    public const int MaxLines = 50;
    public const int MaxBodyLength = 120;
    /// <summary>Longest body a client may send; the server trims what it accepts to <see cref="MaxBodyLength"/>.</summary>
    public const int MaxSentLength = 512;
    public const int BurstLimit = 5;
    public const float BurstWindow = 5f;
    /// <summary>Longest name a character carries (its synchronised name's cap, the one name rule's).</summary>
    public const int MaxNameLength = PlayerNames.MaxUnits;
    public const string NamePrefix = "<color=yellow>", NameSuffix = " : </color>";
    /// <summary>Longest relayed line: the tags, then a name and a body with every character escaped (four characters each).</summary>
    public const int MaxLineLength = 14 + 11 + 4 * (MaxNameLength + MaxBodyLength);

    private readonly string[] _lines = new string[MaxLines];
    private int _first, _count;
    private string _log = "";
    private bool _dirty;
    private readonly Dictionary<int, float[]> _sent = new();

    /// <summary>The received lines, oldest first, separated by "\n".</summary>
    public string Log
    {
        get
        {
            if (_dirty)
            {
                _dirty = false;
                var sb = new System.Text.StringBuilder();
                for (int i = 0; i < _count; i++)
                {
                    if (i > 0) sb.Append('\n');
                    sb.Append(_lines[(_first + i) % MaxLines]);
                }
                _log = sb.ToString();
            }
            return _log;
        }
    }

    public int LineCount => _count;
    /// <summary>Lines received since the match began (clearing keeps it).</summary>
    public int Received { get; private set; }
    /// <summary>Grows by one with every line and every clearing: a view redraws when it changes.</summary>
    public int Version { get; private set; }
    /// <summary>Game time of the last line received.</summary>
    public float LastTime { get; private set; } = float.NegativeInfinity;

    public void AddLog(string text, float now)
    {
        if (_count == MaxLines) { _first = (_first + 1) % MaxLines; _count--; }
        _lines[(_first + _count) % MaxLines] = text ?? "";
        _count++;
        _dirty = true;
        LastTime = now;
        Received++;
        Version++;
    }

    public void Clear()
    {
        Array.Clear(_lines);
        _first = _count = 0;
        _log = "";
        _dirty = false;
        Version++;
    }

    /// <summary>
    /// Server: the line to relay for a body sent by <paramref name="sender"/>, or null when nothing is
    /// relayed (an empty body, or the sender's burst is used up). Only lines let through count.
    /// </summary>
    public string? ServerCompose(int sender, string senderName, string? body, float now)
    {
        var clean = CleanBody(body);
        if (clean.Length == 0) return null;
        if (!_sent.TryGetValue(sender, out var times))
        {
            times = new float[BurstLimit];
            Array.Fill(times, float.NegativeInfinity);
            _sent[sender] = times;
        }
        // times holds the last BurstLimit accepted lines, oldest first.
        if (now - times[0] < BurstWindow) return null;
        Array.Copy(times, 1, times, 0, BurstLimit - 1);
        times[^1] = now;
        var name = PlayerNames.Clean(senderName);
        if (name.Length == 0) name = "N/A";
        return NamePrefix + RichText.Escape(name) + NameSuffix + RichText.Escape(clean);
    }

    /// <summary>One line of at most <see cref="MaxBodyLength"/> characters: control characters become spaces, the ends are trimmed, no pair is cut in half.</summary>
    public static string CleanBody(string? body)
    {
        if (string.IsNullOrEmpty(body)) return "";
        var sb = new System.Text.StringBuilder(Math.Min(body.Length, MaxBodyLength));
        for (int i = 0; i < body.Length; i++)
        {
            char ch = body[i];
            if (char.IsSurrogate(ch))
            {
                if (!char.IsHighSurrogate(ch) || i + 1 >= body.Length || !char.IsLowSurrogate(body[i + 1])) continue;
                if (sb.Length + 2 > MaxBodyLength) break;
                sb.Append(ch).Append(body[++i]);
                continue;
            }
            if (sb.Length + 1 > MaxBodyLength) break;
            sb.Append(char.IsControl(ch) ? ' ' : ch);
        }
        return sb.ToString().Trim();
    }
}
