namespace Vandra.Game.Bridge;

/// <summary>Whether an application host answers calls (the desktop has none: calls are only logged).</summary>
public static class HostInfo
{
    public static bool HasHost(World world) => world.Host.IsPresent;
}

/// <summary>
/// Asks the application host for adverts by method name. Placed on the boot object, kept across
/// scene loads; without a host every call is logged by name and does nothing else.
/// </summary>
public sealed class ADManager : Component, IAdverts
{
    public float time;
    public float timee;

    /// <summary>The current world's advert manager (the first one made).</summary>
    public static ADManager? Instance => World.Current?.Services.Get<IAdverts>() as ADManager;

    protected override void Awake()
    {
        if (World.Services.Get<IAdverts>() == null) World.Services.Set<IAdverts>(this);
    }

    protected override void Start()
    {
        GameObject.DontDestroyOnLoad();
        Log.Info("不可删除单例广告类生成完毕");
    }

    protected override void OnDestroy()
    {
        World.Services.Remove<IAdverts>(this);
    }

    /// <summary>The single host call: logs the name and calls the host method with no arguments.</summary>
    public void ShowAD(string str)
    {
        Log.Info(str);
        try { World.Host.Call(str); }
        catch (Exception ex) { Log.Warning("host call " + str + " failed: " + ex.Message); }
    }

    public void ShowBanner() => ShowAD("ShowBanner");
    public void ShowYS() => ShowAD("ShowYS");
    public void ShowIcon() => ShowAD("ShowIcon");
    public void ShowAttack() => ShowAD("ShowAttack");
    public void ShowCtrl() { ShowAD("ShowCtrl"); Log.Info("原生调用成功"); }
    public void ShowPause() { ShowAD("ShowPause"); Log.Info("原生调用成功"); }
    public void ShowKP() => ShowAD("ShowKP");
    public void ShowStartGame() { ShowAD("ShowStartGame"); Log.Info("原生调用成功"); }
    public void ShowLose() { ShowAD("ShowLose"); Log.Info("原生调用成功"); }
    public void Other() { ShowAD("Other"); Log.Info("Other"); }
    public void ExitGame() { ShowAD("Exit"); Log.Info("退出游戏调用成功"); }

    /// <summary>Rewarded advert: only <paramref name="name"/> goes to the host; the other two name the receiver and its reward method.</summary>
    public void ShowVideo(string name, string receiverObject, string rewardMethod)
    {
        ShowAD(name);
        Log.Info(name + "激励调用成功");
    }
}

/// <summary>Every 60 seconds of play shows the pause object and asks the host for a tip (only when a host exists).</summary>
public sealed class TimeGame : Component
{
    public float time;
    public GameObject? Puse;
    public float timee;

    protected override void Start() => time = Time.time;

    protected override void FixedUpdate()
    {
        timee = Time.time;
        if (timee - time < 60f || !HostInfo.HasHost(World)) return;
        time = timee;
        Puse?.SetActive(true);
        try { World.Host.Call("ShowTip"); }
        catch (Exception ex) { Log.Warning("host call ShowTip failed: " + ex.Message); }
    }
}

/// <summary>Base of the widgets whose content the host configures; without a host they hide as if it answered "-1".</summary>
public abstract class HostConfiguredWidget : Component
{
    public string TestValue = "-1";

    protected abstract string SetterHostMethod { get; }
    protected abstract string AnswerMethod { get; }

    protected override void OnEnable()
    {
        try { World.Host.Call(SetterHostMethod, Name, AnswerMethod, TestValue); }
        catch (Exception ex) { Log.Warning("host call " + SetterHostMethod + " failed: " + ex.Message); }
        AfterAsk();
        if (!HostInfo.HasHost(World)) Answer("-1");
    }

    protected virtual void AfterAsk() { }

    /// <summary>A host call from a button: a failing host is logged, never thrown into the UI.</summary>
    protected void CallHost(string method)
    {
        try { World.Host.Call(method); }
        catch (Exception ex) { Log.Warning("host call " + method + " failed: " + ex.Message); }
    }
    protected abstract void Answer(string value);

    protected bool HideOnMinusOne(string? value)
    {
        if (value != "-1") return false;
        Log.Info("隐藏" + Name);
        GameObject.SetActive(false);
        return true;
    }
}

public sealed class EmailManager : HostConfiguredWidget
{
    public Text? EmailNum;
    /// <summary>Domain of the customer-service address.</summary>
    public string MailDomain = "vandra.games";

    protected override string SetterHostMethod => "SetEmail";
    protected override string AnswerMethod => "setEmail";

    protected override void AfterAsk()
    {
        var b = GetComponent<Button>();
        if (b != null) b.Enabled = false;
    }

    protected override void Answer(string value) => setEmail(value);

    public void setEmail(string value)
    {
        if (HideOnMinusOne(value)) return;
        if (EmailNum != null) EmailNum.text = "客服邮箱：" + value + "@" + MailDomain;
    }
}

public sealed class MoreGameManager : HostConfiguredWidget
{
    public bool FirstEnable = true;

    protected override string SetterHostMethod => "SetMoreGame";
    protected override string AnswerMethod => "setMoreGame";

    protected override void AfterAsk()
    {
        if (!FirstEnable) return;
        FirstEnable = false;
        GetComponent<Button>()?.OnClick.AddListener(() => CallHost("MoreGame"));
    }

    protected override void Answer(string value) => setMoreGame(value);
    public void setMoreGame(string value) => HideOnMinusOne(value);
}

public sealed class PolicyManager : HostConfiguredWidget
{
    public bool FirstEnable = true;

    protected override string SetterHostMethod => "SetPolicy";
    protected override string AnswerMethod => "setPolicy";

    protected override void AfterAsk()
    {
        if (!FirstEnable) return;
        FirstEnable = false;
        GetComponent<Button>()?.OnClick.AddListener(() => CallHost("Policy"));
    }

    protected override void Answer(string value) => setPolicy(value);
    public void setPolicy(string value) => HideOnMinusOne(value);
}
