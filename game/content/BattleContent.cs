namespace Game.Content;

/// <summary>The battle's content: projectile templates, the throw marker, the bonus airplane, the aim input.</summary>
public static class BattleContent
{
    public static void RegisterResources() { }

    public static void BuildScene(SceneContext context) { }
}
