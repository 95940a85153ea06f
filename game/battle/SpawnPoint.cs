using Quarn;

namespace Game;

/// <summary>The spawn positions of both teams; each team needs at least three.</summary>
public class SpawnPoint : Behaviour
{
    public Transform[] team1 = [];
    public Transform[] team2 = [];
}
