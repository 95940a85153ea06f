namespace Game;

// PENDING: replaced by the cross-promotion's start-up once it is on main.
public partial class ADSManager
{
    void StartCrossPromo() { }

    void ShowCrossPromo() { }
}
