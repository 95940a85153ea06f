using Vorn;

namespace Game;

/// <summary>The one message panel of the game.</summary>
public partial class WarningPanelUI : IState<WarningPanelUI>
{
    public void ShowChoice(string mess, Action? onConfirmBtn, Action? onCancelBtn, string confirmBtnLabel, string cancelBtnLabel) { }
    public void ShowConfirm(string mess, Action? onConfirmBtn, Action? onCancelBtn, bool showCancel) { }
}
