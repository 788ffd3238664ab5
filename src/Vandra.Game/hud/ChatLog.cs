using Vandra.Game.Content;
using Vandra.Game.Match;

namespace Vandra.Game.Hud;

/// <summary>
/// The chat of the HUD: the match's log in a corner, shown for <see cref="ShowTextDuration"/> seconds
/// after each line and while typing, and the one-line field "Chattext". Return is one handler: with the
/// field closed it opens it; with text typed it sends and closes; with nothing typed it closes. Only
/// the body is sent: the server puts the sender's name in front. Chat works while there is a playing
/// character.
/// </summary>
public sealed class ChatLog : Component
{
    public Text? LogText;
    public InputField? ChatField;
    public Color32 TextColor = Color32.White;
    public bool ActiveChat;
    public float ShowTextDuration = 5;
    /// <summary>Time (unscaled) of the last activity.</summary>
    public float timeTemp = float.NegativeInfinity;
    public bool showLog;
    public string chattext = "";
    private int _version = -1, _received;
    private bool _closing;
    private bool _wired;

    private static NetworkGameplayManager? Match => Vandra.NetworkGameplay as NetworkGameplayManager;

    /// <summary>The lines received, oldest first, separated by "\n".</summary>
    public string Log => Match?.chatLog.Log ?? "";

    /// <summary>Appends a line as received; without a match manager it is dropped.</summary>
    public void AddLog(string text) => Match?.AppendChat(text);

    public void Clear() => Match?.ClearChatLog();

    protected override void Start()
    {
        if (LogText != null) LogText.Color = TextColor;
        if (ChatField != null && !_wired)
        {
            _wired = true;
            ChatField.CharacterLimit = MatchChat.MaxBodyLength;
            ChatField.OnValueChanged.AddListener(v => chattext = v);
            ChatField.OnEndEdit.AddListener(_ => EndEdit());
        }
    }

    protected override void Update()
    {
        float now = Time.unscaledTime;
        var match = Match;
        var character = PlayerHUDCanvas.PlayingCharacter(World);
        if (match == null || character == null)
        {
            if (ActiveChat) Close();
            Show(LogText?.GameObject, false);
            return;
        }
        if (!ActiveChat && !Vandra.IsMobile && World.Input.GetButtonDown(GameInput.Chat)) OnReturn();
        var chat = match.chatLog;
        if (chat.Version != _version)
        {
            _version = chat.Version;
            if (LogText != null) LogText.text = chat.Log;
        }
        if (chat.Received != _received)
        {
            _received = chat.Received;
            timeTemp = now;
            showLog = true;
        }
        if (ActiveChat) timeTemp = now;
        if (showLog && now >= timeTemp + ShowTextDuration) showLog = false;
        Show(LogText?.GameObject, showLog && chat.LineCount > 0);
    }

    /// <summary>Return: opens the field; or sends what is typed and closes; or, with nothing typed, closes.</summary>
    public void OnReturn()
    {
        if (!ActiveChat)
        {
            if (PlayerHUDCanvas.PlayingCharacter(World) == null) return;
            ActiveChat = true;
            timeTemp = Time.unscaledTime;
            showLog = true;
            if (ChatField != null)
            {
                ChatField.GameObject.SetActive(true);
                ChatField.text = "";
                World.UI.SetFocus(ChatField);
            }
            chattext = "";
            return;
        }
        var body = chattext.Trim();
        if (body.Length > 0) PlayerHUDCanvas.PlayingCharacter(World)?.SendChat(body);
        Close();
    }

    /// <summary>The field lost its focus: Return goes through <see cref="OnReturn"/>; Escape or a click elsewhere closes it unsent.</summary>
    private void EndEdit()
    {
        if (_closing || !ActiveChat) return;
        if (World.Input.GetKeyDownRaw(Key.Return)) OnReturn();
        else Close();
    }

    private void Close()
    {
        _closing = true;
        try
        {
            ActiveChat = false;
            chattext = "";
            if (ChatField != null)
            {
                if (ChatField.IsFocused) World.UI.SetFocus(null);
                ChatField.SetTextWithoutNotify("");
                ChatField.GameObject.SetActive(false);
            }
        }
        finally { _closing = false; }
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go != null && go && go.ActiveSelf != on) go.SetActive(on);
    }
}
