using Vorn;

namespace Game;

/// <summary>The first screen: body, arena, name, control mode and sound.</summary>
public partial class MenuStart : IState<MenuStart>
{
    public void Show() { }
    public void Hide() { }
}
