using Vandra.Engine.Networking;

namespace Vandra.Game.Hud;

/// <summary>
/// The full-screen fade picture, eased towards its target every frame, and the loading picture shown
/// while this machine is a network client that has not finished loading the match scene.
/// </summary>
public sealed class FadeComponent : Component
{
    public Image? BG;
    public GameObject? LoadingBG;
    public float Alpha;
    public float alphaTarget;
    /// <summary>Easing rate: the share of the remaining way covered per second.</summary>
    public float Delay = 0.5f;
    private bool _fadeAsked;

    public void Fade(float start, float end, float delay)
    {
        Alpha = Finite01(start);
        alphaTarget = Finite01(end);
        Delay = float.IsFinite(delay) ? Math.Max(0, delay) : 1;
        _fadeAsked = true;
    }

    public void Fade(float start, float end) => Fade(start, end, 1);

    private static float Finite01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0, 1) : 0;

    /// <summary>The picture stays as authored, unless a fade was asked for before the start.</summary>
    protected override void Start()
    {
        if (!_fadeAsked) alphaTarget = Alpha;
    }

    protected override void Update()
    {
        Alpha = MathUtil.Lerp(Alpha, alphaTarget, Math.Clamp(Delay * Time.unscaledDeltaTime, 0, 1));
        if (MathF.Abs(Alpha - alphaTarget) < 0.002f) Alpha = alphaTarget;
        if (BG != null)
        {
            bool on = Alpha > 0.01f;
            if (BG.GameObject.ActiveSelf != on) BG.GameObject.SetActive(on);
            byte a = (byte)MathF.Round(Alpha * 255);
            if (on && BG.Color.A != a) BG.Color = BG.Color.WithAlpha(a);
        }
        if (LoadingBG != null)
        {
            var net = World.GetSystem<NetworkManager>();
            bool loading = net != null && net.IsActive && net.IsClient && net.ClientConnection is { IsReady: false };
            if (LoadingBG.ActiveSelf != loading) LoadingBG.SetActive(loading);
        }
    }
}
