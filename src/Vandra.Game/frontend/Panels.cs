using System.Collections;

namespace Vandra.Game.Frontend;

/// <summary>One page of a panel manager; its name is its object's name.</summary>
public sealed class PanelInstance : Component
{
    public PanelInstance? PanelBefore;
    public PanelAnimator? runtimeAnim;
    public bool LockMouse;
    /// <summary>The page covers the middle of the screen: the menu hides its 3D character while it is open.</summary>
    public bool CoversScene;
    public bool isClosed;
    public bool hasAnimator;
    /// <summary>The page's way back ("返回", "取消", "离开房间"); Escape presses it. None on a page with nowhere to go back to.</summary>
    public Button? BackButton;

    /// <summary>True while the closing animation plays.</summary>
    public bool IsClosing { get; private set; }

    /// <summary>Shown and not closing.</summary>
    public bool IsShown => GameObject.ActiveInHierarchy && !IsClosing;

    public void OpenPanel(bool active)
    {
        isClosed = !active;
        if (active)
        {
            IsClosing = false;
            // A page opened again while still shown (or fading out) is re-enabled, so it refreshes.
            if (GameObject.ActiveSelf) GameObject.SetActive(false);
            GameObject.SetActive(true);
            if (AnimatorOn) runtimeAnim!.PlayOpen();
            return;
        }
        if (!GameObject.ActiveSelf) return;
        if (AnimatorOn && GameObject.ActiveInHierarchy)
        {
            IsClosing = true;
            runtimeAnim!.PlayClose(this);
        }
        else GameObject.SetActive(false);
    }

    /// <summary>Called by the closing animation when it ends.</summary>
    public void Closed() => isClosed = true;

    internal bool AnimatorOn => hasAnimator && runtimeAnim != null && runtimeAnim && runtimeAnim.Enabled;

    internal void Deactivate()
    {
        IsClosing = false;
        GameObject.SetActive(false);
    }
}

/// <summary>
/// Fades a page in and out on unscaled time; a closing page takes no pointer input and its group is
/// marked leaving, so its texts no longer count as shown while it fades.
/// </summary>
public sealed class PanelAnimator : Component
{
    public float Duration = 0.18f;
    private CanvasGroup? _group;
    private PanelInstance? _closing;
    private float _alpha = 1, _target = 1;

    public bool IsPlaying => _alpha != _target;

    protected override void Awake() => _group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    public void PlayOpen()
    {
        _closing = null;
        _target = 1;
        if (_alpha >= 1) _alpha = 0.25f;
        Apply(true);
    }

    public void PlayClose(PanelInstance page)
    {
        _closing = page;
        _target = 0;
        Apply(false);
    }

    protected override void Update()
    {
        if (_alpha == _target) return;
        float step = Duration > 0 ? Time.unscaledDeltaTime / Duration : 1;
        _alpha = MathUtil.MoveTowards(_alpha, _target, step);
        Apply(_target > 0);
        if (_alpha <= 0 && _closing != null)
        {
            var page = _closing;
            _closing = null;
            page.Closed();
        }
    }

    protected override void OnDisable()
    {
        _alpha = _target = 1;
        _closing = null;
        Apply(true);
    }

    private void Apply(bool interactive)
    {
        if (_group == null) return;
        _group.Alpha = _alpha;
        _group.Interactable = interactive;
        _group.BlocksRaycasts = interactive;
        _group.Leaving = !interactive;
    }
}

/// <summary>
/// Shows one page at a time; pages are opened by name and remember the page before them. Opening a
/// page hides the others at once; a page closed on its own (nothing opened instead) fades out.
/// </summary>
public class PanelsManager : Component
{
    public readonly List<PanelInstance> Pages = new();
    public PanelInstance? currentPanel;
    public PanelInstance? setPreviousPanel;
    private readonly Dictionary<PanelInstance, Routine> _closing = new();

    public PanelInstance? FindPanel(string name)
    {
        foreach (var p in Pages) if (p != null && p.Name == name) return p;
        return null;
    }

    public void OpenPanelByName(string name) => OpenPanel(FindPanel(name));

    public void OpenPanel(PanelInstance? page)
    {
        if (page == null) return;
        page.PanelBefore = currentPanel;
        Show(page);
    }

    public void OpenPanelByNameNoPreviousSave(string name)
    {
        var page = FindPanel(name);
        if (page != null) Show(page);
    }

    /// <summary>
    /// Makes <paramref name="page"/> the one page shown. Every other page is hidden at once, one still
    /// fading out included, so two pages are never drawn over each other; the new page fades in.
    /// </summary>
    private void Show(PanelInstance page)
    {
        currentPanel = page;
        foreach (var p in Pages)
        {
            if (p == null || p == page) continue;
            CancelClose(p);
            p.isClosed = true;
            if (p.GameObject.ActiveSelf) p.Deactivate();
        }
        CancelClose(page);
        page.isClosed = false;
        page.OpenPanel(true);
    }

    public bool TogglePanelByName(string name)
    {
        var page = FindPanel(name);
        if (page == null) return false;
        if (page.IsShown) { ClosePanel(page); return false; }
        OpenPanel(page);
        return true;
    }

    public void ClosePanelByName(string name) => ClosePanel(FindPanel(name));

    public void ClosePanel(PanelInstance? page)
    {
        if (page == null) return;
        if (currentPanel == page) currentPanel = null;
        page.OpenPanel(false);
        StartDelayedClose(page);
    }

    public void CloseAllPanels()
    {
        foreach (var p in Pages)
        {
            if (p == null) continue;
            p.OpenPanel(false);
            if (p.IsActiveAndEnabled) StartDelayedClose(p);
        }
    }

    public void DisableAllPanels()
    {
        foreach (var p in Pages) if (p != null) { CancelClose(p); p.Deactivate(); }
    }

    public void CloseAllPanelsInTheScene()
    {
        foreach (var m in World.Objects.FindObjectsOfType<PanelsManager>()) m.CloseAllPanels();
    }

    public bool IsPanelOpened(string name) => FindPanel(name)?.IsShown ?? false;

    public void SetPreviousPanel(PanelInstance? page) => setPreviousPanel = page;

    public void OpenPreviousPanel()
    {
        var target = setPreviousPanel;
        if (target != null) setPreviousPanel = null;
        else target = currentPanel?.PanelBefore;
        if (target == null) return;
        Show(target);
    }

    /// <summary>
    /// Goes back one page exactly as the current page's back button does, and only when that button
    /// could be clicked now (not while something covers it). False when there is nothing to do.
    /// </summary>
    public bool GoBack()
    {
        var page = currentPanel;
        if (page == null || !page || !page.IsShown) return false;
        var back = page.BackButton;
        if (back == null || !back || !World.UI.IsClickable(back)) return false;
        back.Press();
        return true;
    }

    private void StartDelayedClose(PanelInstance page)
    {
        CancelClose(page);
        if (!IsActiveAndEnabled) { if (!page.AnimatorOn) page.Deactivate(); return; }
        var r = StartRoutine(DelayedClose(page));
        if (!r.IsDone) _closing[page] = r;
    }

    private void CancelClose(PanelInstance page)
    {
        if (_closing.Remove(page, out var r)) StopRoutine(r);
    }

    private IEnumerator DelayedClose(PanelInstance page)
    {
        page.isClosed = false;
        // A page already hidden plays no closing animation: waiting for one would never end.
        if (!page.AnimatorOn || !page.GameObject.ActiveInHierarchy)
        {
            page.Deactivate();
            _closing.Remove(page);
            yield break;
        }
        while (page && !page.isClosed) yield return null;
        _closing.Remove(page);
        if (page) page.Deactivate();
    }

    protected override void OnDestroy() => _closing.Clear();
}
