namespace Quarn;

/// <summary>Animation work done ahead, so that a running scene's first plays cost nothing.</summary>
public static class Animations
{
    /// <summary>
    /// Binds every clip that the animation players and animators on these objects can play (switched off or
    /// not), looks up the methods their events call, and makes room for the animators' triggers. What a
    /// first play would have warned about is still warned about at that play.
    /// </summary>
    public static void Prepare(IReadOnlyList<SceneObject> objects)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj == null || obj.destroyed) continue;
            var components = obj.components;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is Animation animation) animation.Prepare();
                else if (components[c] is Animator animator) animator.Prepare();
            }
        }
    }
}
