using System.Numerics;
using Quarn;
using Vorn;

namespace Game;

/// <summary>
/// The one message panel of the game: a text, OK and an optional Cancel. A choice is pushed on the screen
/// stack; a confirmation lies over the current screen without touching it.
/// </summary>
public class WarningPanelUI : IState<WarningPanelUI>
{
    public Button? ConfirmBtn;
    public Button? CancelBtn;
    public Text? alertText;
    public bool isShowUp;
    public Action? onConfirm;
    public Action? onCancel;
    public Vector3[] orgPos = [];

    protected override void Start()
    {
        orgPos = [ConfirmBtn?.Transform.LocalPosition ?? Vector3.Zero, CancelBtn?.Transform.LocalPosition ?? Vector3.Zero];
        SetAlert("");
        ConfirmBtn?.OnClick.AddListener(OnConfirmBtn);
        CancelBtn?.OnClick.AddListener(OnCancelBtn);
    }

    public void ShowChoice(string mess, Action? onConfirmBtn, Action? onCancelBtn, string confirmBtnLabel, string cancelBtnLabel)
    {
        ResetButton();
        isShowUp = true;
        SetAlert(mess);
        StateMachine.Instance?.PushState(Instance, true);
        if (onConfirmBtn != null) onConfirm = onConfirmBtn;
        if (onCancelBtn != null) onCancel = onCancelBtn;
        SetLabel(ConfirmBtn, confirmBtnLabel);
        SetLabel(CancelBtn, cancelBtnLabel);
    }

    public void ShowConfirm(string mess, Action? onConfirmBtn, Action? onCancelBtn, bool showCancel)
    {
        guiMain?.SetActive(true);
        ResetButton();
        isShowUp = true;
        if (string.IsNullOrEmpty(mess)) return;
        SetAlert(mess);
        if (onConfirmBtn != null) onConfirm = onConfirmBtn;
        if (onCancelBtn != null) onCancel = onCancelBtn;
        if (showCancel) return;
        CancelBtn?.SceneObject.SetActive(false);
        if (ConfirmBtn != null && orgPos.Length > 0) ConfirmBtn.Transform.LocalPosition = new Vector3(0f, orgPos[0].Y, 0f);
    }

    public void OnConfirmBtn() => Answer(ref onConfirm);

    public void OnCancelBtn() => Answer(ref onCancel);

    void Answer(ref Action? callback)
    {
        isShowUp = false;
        SetAlert("");
        var run = callback;
        if (run != null)
        {
            run();
            callback = null;
        }
        SoundManager.Play_Click();
        // Hidden, not popped: a choice's own callbacks look after the stack.
        guiMain?.SetActive(false);
    }

    public void ResetButton()
    {
        CancelBtn?.SceneObject.SetActive(true);
        onConfirm = null;
        onCancel = null;
        isShowUp = false;
        if (ConfirmBtn != null)
        {
            if (orgPos.Length > 0) ConfirmBtn.Transform.LocalPosition = orgPos[0];
            SetLabel(ConfirmBtn, "OK");
        }
        if (CancelBtn != null && orgPos.Length > 1) CancelBtn.Transform.LocalPosition = orgPos[1];
    }

    /// <summary>The text the button shows: its first text element.</summary>
    public static string LabelOf(Button? button) => button?.GetComponentInChildren<Text>(true)?.Value ?? "";

    void SetAlert(string text)
    {
        if (alertText != null) alertText.Value = text;
    }

    static void SetLabel(Button? button, string text)
    {
        if (button == null) return;
        var label = button.GetComponentInChildren<Text>(true);
        if (label != null) label.Value = text;
        // A button without words shows its icon instead, so a question with empty labels still reads.
        var icon = button.Transform.Find("Icon");
        icon?.SceneObject.SetActive(text.Length == 0);
    }
}
