using static Vandra.Game.Content.UiKit;
using Vandra.Game.Frontend;

namespace Vandra.Game.Content;

/// <summary>Builds the settings page ("设置") on a canvas: view and sound on the left, keys on the right.</summary>
internal static class SettingsPage
{
    public static readonly string[] WindowModes = ["窗口", "无边框窗口", "全屏"];

    private const float CardW = 1000, CardH = 620, Col = 420, Row = 54;

    /// <summary>The page named <see cref="SettingsPanel.PageName"/>; <paramref name="back"/> is its "返回".</summary>
    public static PanelInstance Build(Transform canvas, Action back)
    {
        var instance = Page<SettingsPanel>(canvas, SettingsPanel.PageName, out var page);
        instance.CoversScene = true;
        var t = page.Transform;
        UIFactory.Panel(t, "Dim", Dim).RectTransform!.Stretch();
        var card = Panel(t, "SettingsCard", Center, 0, 0, CardW, CardH, new Color32(22, 26, 36, 245)).Transform;
        Label(card, "SettingsTitle", "设置", 34, TopCenter, 0, 16, 300, 48, TextAnchor.MiddleCenter, bold: true);

        float x = 32, y = 80;
        page.FieldOfView = SliderRow(card, "FieldOfView", "视野", x, ref y, GameSettings.MinFieldOfView, GameSettings.MaxFieldOfView, page.SetFieldOfView, out page.FieldOfViewValue);
        page.Sensitivity = SliderRow(card, "MouseSensitivity", "鼠标灵敏度", x, ref y, GameSettings.MinSensitivityPercent, GameSettings.MaxSensitivityPercent, page.SetSensitivity, out page.SensitivityValue);
        Label(card, "InvertYCaption", "反转Y轴", 22, TopLeft, x, y, 150, Row - 10);
        var toggle = UIFactory.Toggle(card, "InvertY", Secondary);
        toggle.GetComponent<Image>()!.CornerRadius = 8;
        At(toggle, TopLeft, x + 170, y + 7, 30, 30);
        var check = UIFactory.Panel(toggle.Transform, "Checkmark", Accent, ImageShape.RoundedRectangle);
        check.CornerRadius = 5;
        check.RaycastTarget = false;
        check.RectTransform!.Stretch(6, 6, 6, 6);
        toggle.Checkmark = check.GameObject;
        toggle.OnValueChanged.AddListener(page.SetInvertY);
        page.InvertY = toggle;
        y += Row;
        page.Master = SliderRow(card, "MasterVolume", "主音量", x, ref y, 0, GameSettings.MaxVolume, page.SetMaster, out page.MasterValue);
        page.Effects = SliderRow(card, "EffectsVolume", "音效", x, ref y, 0, GameSettings.MaxVolume, page.SetEffects, out page.EffectsValue);
        page.Music = SliderRow(card, "MusicVolume", "音乐", x, ref y, 0, GameSettings.MaxVolume, page.SetMusic, out page.MusicValue);

        var resolutions = new List<string>();
        for (int i = 0; i < GameSettings.Resolutions.Count; i++)
        {
            var (w, h) = GameSettings.Resolutions[i];
            resolutions.Add(string.Create(CultureInfo.InvariantCulture, $"{w} × {h}"));
        }
        // The lower dropdown first, so the upper one's open list is drawn over it.
        float windowY = y, resolutionY = y + Row;
        page.Resolution = DropdownRow(card, "Resolution", "分辨率", x, resolutionY, resolutions, page.SetResolution);
        page.WindowMode = DropdownRow(card, "WindowMode", "窗口模式", x, windowY, WindowModes, page.SetWindowMode);

        // Keys.
        float kx = CardW - 32 - Col, ky = 80;
        Label(card, "KeysCaption", "按键设置", 24, TopLeft, kx, ky, Col, 40, bold: true);
        ky += 46;
        foreach (var a in GameInput.Actions)
        {
            Label(card, "KeyCaption(" + a.Id + ")", a.Caption, 22, TopLeft, kx, ky, 200, 44);
            var id = a.Id;
            var b = Button(card, "Key(" + a.Id + ")", GameInput.KeyCaption(a.Default), TopLeft, kx + Col - 200, ky, 200, 44, () => page.BeginRebind(id), fontSize: 22);
            page.KeyLabels[a.Id] = b.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
            ky += 52;
        }
        page.Hint = Label(card, "SettingsHint", "", 18, TopLeft, kx, ky + 4, Col, 30, color: Muted);

        Button(card, "Button(RestoreDefaults)", "恢复默认", BottomRight, -32 - 190, -24, 170, 56, page.RestoreDefaults);
        Back(page, Button(card, "Button(SettingsBack)", "返回", BottomRight, -32, -24, 170, 56, back, primary: true));

        // The swap question, over the whole card.
        var confirm = UIFactory.Panel(card, "SwapConfirm", new Color32(0, 0, 0, 170), ImageShape.RoundedRectangle);
        confirm.CornerRadius = 14;
        confirm.RectTransform!.Stretch();
        var box = Panel(confirm.Transform, "SwapCard", Center, 0, 0, 520, 220, CardColor).Transform;
        page.ConfirmText = Label(box, "SwapText", "", 22, TopCenter, 0, 24, 460, 90, TextAnchor.MiddleCenter);
        Button(box, "Button(Swap)", "交换", BottomCenter, -110, -24, 190, 58, page.ConfirmSwap, primary: true);
        Button(box, "Button(SwapCancel)", "取消", BottomCenter, 110, -24, 190, 58, page.CancelSwap);
        confirm.GameObject.SetActive(false);
        page.ConfirmBox = confirm.GameObject;
        return instance;
    }

    private static Slider SliderRow(Transform card, string name, string caption, float x, ref float y, int min, int max, Action<float> set, out Text value)
    {
        Label(card, name + "Caption", caption, 22, TopLeft, x, y, 150, Row - 10);
        var s = UIFactory.Slider(card, name, new Color32(255, 255, 255, 40), Accent, max);
        s.MinValue = min;
        s.WholeNumbers = true;
        s.GetComponent<Image>()!.CornerRadius = 8;
        At(s, TopLeft, x + 170, y + 12, Col - 170 - 80, 20);
        s.OnValueChanged.AddListener(v => set(v));
        value = Label(card, name + "Value", "", 22, TopLeft, x + Col - 70, y, 70, Row - 10, TextAnchor.MiddleRight, Gold, bold: true);
        y += Row;
        return s;
    }

    private static Dropdown DropdownRow(Transform card, string name, string caption, float x, float y, IEnumerable<string> options, Action<int> set)
    {
        Label(card, name + "Caption", caption, 22, TopLeft, x, y, 150, Row - 10);
        var d = UIFactory.Dropdown(card, name, options, Secondary);
        d.GetComponent<Image>()!.CornerRadius = 10;
        At(d, TopLeft, x + 170, y + 2, Col - 170, 40);
        d.OnValueChanged.AddListener(i => set(i));
        return d;
    }
}
