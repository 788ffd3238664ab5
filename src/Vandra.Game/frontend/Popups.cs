namespace Vandra.Game.Frontend;

/// <summary>The scene's timed message box. Timers run on unscaled time so it works while paused.</summary>
public sealed class MessageBox : Component
{
    public GameObject? Panel;
    public Text? Content;
    public float duration;
    private ScheduledCall? _hide;

    /// <summary>The current world's message box.</summary>
    public static MessageBox? Instance => World.Current?.Services.Get<MessageBox>();

    protected override void Awake()
    {
        World.Services.Set(this);
        Panel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        World.Services.Remove(this);
    }

    /// <summary>Shows <paramref name="msg"/> for <paramref name="duration"/> seconds; ignored while a message is showing.</summary>
    public static void Show(string msg, float duration)
    {
        var box = Instance;
        if (box == null) { Debuger.Log("MessageBox: " + msg); return; }
        box.ShowMessage(msg, duration);
    }

    /// <summary>How long a message shows when the caller's duration is not a number or infinite.</summary>
    public const float DefaultDuration = 3f;

    public void ShowMessage(string msg, float seconds)
    {
        if (Panel == null || Panel.ActiveSelf) return;
        if (!float.IsFinite(seconds)) seconds = DefaultDuration; // it would never hide and would drop every later message
        duration = seconds;
        if (Content != null) Content.text = msg;
        Panel.SetActive(true);
        _hide?.Cancel();
        _hide = Invoke(DeactiveSelf, seconds, unscaled: true);
    }

    public void DeactiveSelf() => Panel?.SetActive(false);
}

/// <summary>The scene's confirmation pop-up and password prompt with their pending callbacks.</summary>
public sealed class Popup : Component
{
    public PopUpInfo? PopupObject;
    public PopUpPassword? PopupPasswordObject;
    public Action? callBack1Tmp;
    public Action? callBack2Tmp;

    /// <summary>The current world's pop-up.</summary>
    public static Popup? Pop => World.Current?.Services.Get<Popup>();

    protected override void Awake()
    {
        World.Services.Set(this);
        PopupObject?.GameObject.SetActive(false);
        PopupPasswordObject?.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        World.Services.Remove(this);
    }

    public void ShowPopup(string text)
    {
        if (PopupObject == null) return;
        PopupObject.GameObject.SetActive(true);
        if (PopupObject.ContentText != null) PopupObject.ContentText.text = text;
    }

    public void ShowPopupPassword()
    {
        Log.Info("Showpassword");
        PopupPasswordObject?.GameObject.SetActive(true);
    }

    /// <summary>Asks with OK and cancel; a message with nothing to accept or cancel shows its OK button alone.</summary>
    public void Asking(string header, Action? ok, Action? cancel)
    {
        ShowPopup(header);
        PopupObject?.ShowChoice(ok != null || cancel != null);
        callBack1Tmp = ok;
        callBack2Tmp = cancel;
    }

    public void AskingPassword(string header, Action? ok, Action? cancel)
    {
        ShowPopupPassword();
        callBack1Tmp = ok;
        callBack2Tmp = cancel;
    }

    /// <summary>Runs the OK callback; both callbacks are cleared first, so a callback may ask again.</summary>
    public void Option1()
    {
        var ok = callBack1Tmp;
        callBack1Tmp = callBack2Tmp = null;
        ok?.Invoke();
    }

    /// <summary>Runs the cancel callback; both callbacks are cleared first.</summary>
    public void Option2()
    {
        var cancel = callBack2Tmp;
        callBack1Tmp = callBack2Tmp = null;
        cancel?.Invoke();
    }

    /// <summary>
    /// Escape: closes the topmost pop-up shown, as its cancel button does. The loading bar cannot be
    /// closed but still takes the key. False when no pop-up is shown.
    /// </summary>
    public bool CloseTop()
    {
        var t = Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var go = t.GetChild(i).GameObject;
            if (!go.ActiveInHierarchy) continue;
            if (go.GetComponent<PopUpInfo>() is { } info) info.Close();
            else if (go.GetComponent<PopUpPassword>() is { } password)
            {
                password.Close();
                // Its cancel callback hides it; with none set it closes all the same.
                if (go.ActiveSelf) go.SetActive(false);
            }
            return true;
        }
        return false;
    }
}

/// <summary>The confirmation pop-up.</summary>
public sealed class PopUpInfo : Component
{
    public Text? ContentText;
    public Popup? popup;
    public Button? OkButton;
    public Button? CancelButton;
    private float? _okX;

    /// <summary>Shows OK and cancel side by side for a choice, or OK alone in the middle for a message.</summary>
    public void ShowChoice(bool choice)
    {
        if (CancelButton != null && CancelButton) CancelButton.GameObject.SetActive(choice);
        var rt = OkButton != null && OkButton ? OkButton.GetComponent<RectTransform>() : null;
        if (rt == null) return;
        _okX ??= rt.AnchoredPosition.X;
        rt.AnchoredPosition = rt.AnchoredPosition with { X = choice ? _okX.Value : 0 };
    }

    public void Ok()
    {
        GameObject.SetActive(false);
        popup?.Option1();
    }

    public void Close()
    {
        GameObject.SetActive(false);
        popup?.Option2();
    }
}

/// <summary>The password prompt. The typed password is never logged or shown.</summary>
public sealed class PopUpPassword : Component
{
    public InputField? ServerNameText;
    public string Password = "";
    public Popup? popup;

    protected override void OnEnable()
    {
        Password = "";
        ServerNameText?.SetTextWithoutNotify("");
    }

    public void SetPassword(InputField? field) => Password = field?.text ?? "";

    public void Ok() => popup?.Option1();
    public void Close() => popup?.Option2();
}

/// <summary>Progress bar: fills at <see cref="speed"/> units per second (unscaled) and reports <see cref="Complete"/> when full.</summary>
public sealed class PopProcess : Component
{
    public bool Complete;
    public Slider? slider;
    public float speed = 150;

    protected override void OnEnable()
    {
        Complete = false;
        if (slider == null || !slider || speed <= 0 || !float.IsFinite(speed)) { Complete = true; return; }
        slider.Value = slider.MinValue;
    }

    protected override void Update()
    {
        if (Complete) return;
        if (slider == null || !slider) { Complete = true; return; }
        slider.Value += Time.unscaledDeltaTime * speed;
        if (slider.Value >= slider.MaxValue) Complete = true;
    }
}
