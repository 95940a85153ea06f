namespace Game;

public partial class GameControl
{
    // The leaderboard screen posts best scores; until it is in the scene a new best is only saved.
    static partial void PostBestScore(int value);
}
