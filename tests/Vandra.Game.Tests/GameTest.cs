using System.Numerics;
using Vandra.Engine;
using Vandra.Engine.Networking;

namespace Vandra.Game.Tests;

/// <summary>A fresh world with an in-memory store, current for the whole test, and its captured log.</summary>
public abstract class GameTest : IDisposable
{
    protected const float Frame = 1f / 60f;
    protected readonly World World;
    protected readonly PreferenceStore Prefs;
    protected readonly List<(string Message, string Stack, LogKind Kind)> Logs = new();
    private readonly World.Scope _scope;

    protected GameTest(PreferenceStore? prefs = null, int? seed = null)
    {
        Log.ToConsole = false;
        Prefs = prefs ?? new PreferenceStore(null);
        World = new World(new WorldOptions { Prefs = Prefs, Seed = seed });
        _scope = World.Enter();
        // Games started by a test listen on loopback only.
        _ = new NetworkManager(World, new NetworkSettings { BindAddress = "127.0.0.1" });
        Log.Received += Capture;
    }

    // Tests run in parallel: keep the lines written inside this test's world only.
    private void Capture(string m, string s, LogKind k)
    {
        if (World.Current != World) return;
        lock (Logs) Logs.Add((m, s, k));
    }

    public void Dispose()
    {
        Log.Received -= Capture;
        World.Dispose();
        _scope.Dispose();
        GC.SuppressFinalize(this);
    }

    protected bool Logged(string message) { lock (Logs) return Logs.Exists(l => l.Message == message); }
    protected bool LoggedContaining(string part) { lock (Logs) return Logs.Exists(l => l.Message.Contains(part, StringComparison.Ordinal)); }

    protected void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Tick(Frame);
    }

    protected void TickSeconds(float seconds) => Tick((int)MathF.Ceiling(seconds / Frame));

    /// <summary>The managers of the boot object, without authored content: game record, hub, profile, saves.</summary>
    protected GameObject CreateCoreManagers(Action<GameObject>? extra = null)
    {
        var go = new GameObject(World, "GameManager");
        go.SetActive(false);
        go.AddComponent<GameManager>();
        go.AddComponent<VandraManager>();
        go.AddComponent<ADManager>();
        go.AddComponent<DataManager>();
        go.AddComponent<PlayerSave>();
        extra?.Invoke(go);
        go.SetActive(true);
        Tick();
        return go;
    }

    /// <summary>Clicks the visible widget with that object name or shown text: pointer down one frame, up the next.</summary>
    protected void Click(string label)
    {
        var hit = World.UI.FindClickable(label) ?? throw new Xunit.Sdk.XunitException($"nothing clickable named or showing '{label}'. Visible: {string.Join(" | ", World.UI.VisibleTexts())}");
        World.Input.InjectMouseMove(hit.point);
        World.Input.InjectMouseButton(MouseButton.Left, true);
        World.Input.InjectFrameBreak();
        Tick();
        World.Input.InjectMouseButton(MouseButton.Left, false);
        World.Input.InjectFrameBreak();
        Tick();
    }

    protected bool CanClick(string label) => World.UI.FindClickable(label) != null;

    protected void Type(string text)
    {
        World.Input.InjectText(text);
        World.Input.InjectFrameBreak();
        Tick();
    }

    /// <summary>Presses and releases a key, with modifier keys held around it.</summary>
    protected void Press(Key key, params Key[] held)
    {
        foreach (var m in held) World.Input.InjectKey(m, true);
        World.Input.InjectKey(key, true);
        World.Input.InjectFrameBreak();
        Tick();
        World.Input.InjectKey(key, false);
        foreach (var m in held) World.Input.InjectKey(m, false);
        World.Input.InjectFrameBreak();
        Tick();
    }

    protected bool Shows(string text) => World.UI.VisibleTexts().Contains(text);

    protected void MoveMouseAway()
    {
        World.Input.InjectMouseMove(new Vector2(-10, -10));
        World.Input.InjectFrameBreak();
    }
}
