using System.Collections;

namespace Vandra.Game.Network;

/// <summary>
/// The server's start of a match: the ready check of the lobby, the one-second countdown sent to every
/// lobby player, message 49, then the level for every peer once the progress bar is full.
/// </summary>
public sealed class MatchCountdown
{
    private readonly GameNetwork _gn;
    private Routine? _countdown;

    public MatchCountdown(GameNetwork gn) => _gn = gn;

    /// <summary>Server: raised with each countdown second sent to the lobby players.</summary>
    public event Action<int>? CountdownSent;

    /// <summary>Starts the countdown when every lobby player is ready; returns whether all were.</summary>
    public bool StartServerGame()
    {
        bool all = true;
        foreach (var lp in _gn.LobbySlots)
        {
            if (!lp) continue;
            if (!lp!.ReadyToBegin) { Log.Info("Can't Start!, Someone is not ready"); all = false; }
        }
        if (all && !_gn.startingServer && _gn.Net.IsServer)
        {
            _countdown = _gn.StartRoutine(ServerCountDown());
            if (Vandra.Hud != null) NetworkPopups.ShowProgress();
        }
        return all;
    }

    /// <summary>Starts the countdown without the ready check (the dedicated server's forced start).</summary>
    public void ForceStart()
    {
        if (!_gn.startingServer && _gn.Net.IsServer) _countdown = _gn.StartRoutine(ServerCountDown());
    }

    /// <summary>The server stopped: the countdown ends where it is.</summary>
    public void Stop()
    {
        if (_countdown != null) { _gn.StopRoutine(_countdown); _countdown = null; }
        _gn.startingServer = false;
    }

    private IEnumerator ServerCountDown()
    {
        var time = _gn.World.Time;
        _gn.startingServer = true;
        float remaining = 1f;
        int last = 1;
        yield return null;
        while (true)
        {
            remaining -= time.unscaledDeltaTime;
            int second = (int)MathF.Floor(remaining);
            if (second != last)
            {
                last = second;
                _gn.ServerLog?.Invoke("Starting match.." + second.ToString(CultureInfo.InvariantCulture));
                SendCountdown(second);
            }
            if (remaining > 0) { yield return null; continue; }
            break;
        }
        SendCountdown(0);
        foreach (var lp in _gn.LobbySlots)
            if (lp && lp!.Owner is { } conn) _gn.Begin(conn);
        _gn.startingServer = false;
        if (!_gn.Net.IsServer) yield break;

        // The level loads when the progress bar is full, after at most MaxLoadWait seconds.
        var popup = Vandra.Hud as IProgressPopup;
        float waited = 0;
        while (waited < _gn.MaxLoadWait && popup != null && !popup.ProcessComplete)
        {
            yield return null;
            waited += time.unscaledDeltaTime;
        }
        NetworkPopups.HideProgress();
        if (_gn.Net.IsServer && _gn.PlayScene.Length > 0) _gn.ServerChangeScene(_gn.PlayScene);
    }

    private void SendCountdown(int second)
    {
        CountdownSent?.Invoke(second);
        foreach (var lp in _gn.LobbySlots)
            if (lp && lp is PlayerLobby pl) pl.SendCountdown(second);
    }
}
