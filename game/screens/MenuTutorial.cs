using Quarn;
using Vorn;

namespace Game;

/// <summary>The help screen: a few pages on driving, aiming, firing, crates and the arena's edge.</summary>
public class MenuTutorial : IState<MenuTutorial>
{
    public SceneObject[] buttons = [];

    /// <summary>The pages, shown one at a time.</summary>
    public SceneObject[] pages = [];

    /// <summary>One marker per page; the current one is lit.</summary>
    public Image[] pageDots = [];

    public Text? textPage;
    public int curPage;

    public void StartGame()
    {
        ScreenButtons.Wire(buttons, ClickButton);
        ShowPage(0);
    }

    public void ClickButton(string button)
    {
        SoundManager.Play_Click();
        switch (button)
        {
            case "ButClose":
                StateMachine.Instance?.PopState();
                break;
            case "ButNext":
                ShowPage(curPage + 1);
                break;
            case "ButPrev":
                ShowPage(curPage - 1);
                break;
        }
    }

    /// <summary>Every visit starts at the first page.</summary>
    public override void onEnter()
    {
        ShowPage(0);
        base.onEnter();
    }

    public void ShowPage(int index)
    {
        if (pages.Length == 0) return;
        curPage = Math.Clamp(index, 0, pages.Length - 1);
        for (int i = 0; i < pages.Length; i++) pages[i]?.SetActive(i == curPage);
        for (int i = 0; i < pageDots.Length; i++)
            if (pageDots[i] != null) pageDots[i].Color = i == curPage ? new Color(0.96f, 0.71f, 0.18f, 1f) : new Color(1f, 1f, 1f, 0.3f);
        if (textPage != null) textPage.Value = (curPage + 1) + " / " + pages.Length;
        SetUsable("ButPrev", curPage > 0);
        SetUsable("ButNext", curPage < pages.Length - 1);
    }

    void SetUsable(string name, bool usable)
    {
        foreach (var b in buttons)
            if (b != null && b.Name == name && b.GetComponent<Button>() is { } button) button.Interactable = usable;
    }
}
