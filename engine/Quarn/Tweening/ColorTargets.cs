using System.Linq.Expressions;
using System.Reflection;

namespace Quarn;

/// <summary>
/// Finds what a colour or alpha tween acts on: an <see cref="IColorable"/> component (interface graphics),
/// or any component with a public read-write <c>Color</c> property of the engine's colour type (sprite
/// renderers and other drawers), reached through a compiled accessor cached per type.
/// </summary>
public static class ColorTargets
{
    sealed class PropertyTarget(Component component, Func<Component, Color> get, Action<Component, Color> set) : IColorable
    {
        public Color Color { get => get(component); set => set(component, value); }
    }

    static readonly Dictionary<Type, (Func<Component, Color> Get, Action<Component, Color> Set)?> Accessors = [];
    static readonly object Gate = new();

    /// <summary>The first colour target on the object, or null.</summary>
    public static IColorable? Find(SceneObject obj)
    {
        // Tweens look their target up on every step: an index loop, not a boxed enumerator.
        var list = obj.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is IColorable colorable && list[i].IsAlive()) return colorable;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is Transform || !c.IsAlive()) continue;
            var accessor = AccessorFor(c.GetType());
            if (accessor is { } a) return new PropertyTarget(c, a.Get, a.Set);
        }
        return null;
    }

    static (Func<Component, Color> Get, Action<Component, Color> Set)? AccessorFor(Type type)
    {
        lock (Gate)
        {
            if (Accessors.TryGetValue(type, out var cached)) return cached;
            (Func<Component, Color>, Action<Component, Color>)? result = null;
            var prop = type.GetProperty("Color", BindingFlags.Instance | BindingFlags.Public);
            if (prop is { CanRead: true, CanWrite: true } && prop.PropertyType == typeof(Color) && prop.GetSetMethod() != null)
            {
                var c = Expression.Parameter(typeof(Component), "c");
                var v = Expression.Parameter(typeof(Color), "v");
                var typed = Expression.Convert(c, type);
                var get = Expression.Lambda<Func<Component, Color>>(Expression.Property(typed, prop), c).Compile();
                var set = Expression.Lambda<Action<Component, Color>>(Expression.Assign(Expression.Property(typed, prop), v), c, v).Compile();
                result = (get, set);
            }
            Accessors[type] = result;
            return result;
        }
    }
}
