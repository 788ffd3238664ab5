namespace Vandra.Game.Frontend;

/// <summary>
/// The "Show" animation of a card: the card drops into place from a little above and fades in, from the
/// moment it is shown and again whenever its animator's "Show" trigger is set; on unscaled time (a
/// paused game still animates its screens).
/// </summary>
public sealed class PanelPop : Component
{
    public const string ShowTrigger = "Show";

    public Animator? animator;
    public RectTransform? Card;
    public CanvasGroup? Group;
    public float Duration = 0.35f;
    /// <summary>Canvas units the card drops from.</summary>
    public float Drop = 40;

    private Vector2 _home;
    private float _startedAt = float.NaN;

    /// <summary>Whether the animation is running.</summary>
    public bool IsPlaying => !float.IsNaN(_startedAt);

    protected override void Awake()
    {
        if (Card != null) _home = Card.AnchoredPosition;
    }

    protected override void OnEnable()
    {
        _startedAt = Time.unscaledTime;
        Apply(0);
    }

    protected override void OnDisable()
    {
        if (IsPlaying) Apply(1);
        _startedAt = float.NaN;
    }

    protected override void Update()
    {
        if (animator != null && animator.ConsumeTrigger(ShowTrigger)) _startedAt = Time.unscaledTime;
        if (!IsPlaying) return;
        float t = Duration > 0 ? MathUtil.Clamp01((Time.unscaledTime - _startedAt) / Duration) : 1;
        Apply(1 - (1 - t) * (1 - t) * (1 - t));
        if (t >= 1) _startedAt = float.NaN;
    }

    private void Apply(float eased)
    {
        if (Card != null) Card.AnchoredPosition = _home + new Vector2(0, -Drop * (1 - eased));
        if (Group != null) Group.Alpha = eased;
    }
}
