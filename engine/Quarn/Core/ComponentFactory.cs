using System.Linq.Expressions;
using System.Reflection;

namespace Quarn;

/// <summary>Creates components through cached compiled constructors.</summary>
internal static class ComponentFactory
{
    static readonly Dictionary<Type, Func<Component>> Factories = [];
    static readonly object Gate = new();

    public static Component Create(Type type)
    {
        Func<Component>? factory;
        lock (Gate)
        {
            if (!Factories.TryGetValue(type, out factory))
            {
                var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                    ?? throw new ArgumentException(type.Name + " needs a parameterless constructor");
                factory = Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();
                Factories[type] = factory;
            }
        }
        return factory();
    }
}

/// <summary>Finds methods by name for delayed calls, messages and animation events.</summary>
internal static class MethodCache
{
    static readonly Dictionary<(Type, string), MethodInfo?> Cache = [];
    static readonly object Gate = new();
    static readonly object?[] NoArgs = [];

    static MethodInfo? Find(Type type, string name)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue((type, name), out var m)) return m;
            m = null;
            for (var t = type; t != null && m == null; t = t.BaseType)
            {
                foreach (var candidate in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (candidate.Name != name || candidate.GetParameters().Length > 1 || candidate.IsGenericMethodDefinition) continue;
                    m = candidate;
                    if (candidate.GetParameters().Length == 0) break;
                }
            }
            Cache[(type, name)] = m;
            return m;
        }
    }

    public static bool Has(Type type, string name) => Find(type, name) != null;

    /// <summary>Calls the method if the behaviour has it; errors inside are logged, not thrown.</summary>
    public static bool TryCall(Behaviour target, string name, object? argument)
    {
        var method = Find(target.GetType(), name);
        if (method == null) return false;
        try
        {
            var parameters = method.GetParameters();
            if (parameters.Length == 0) method.Invoke(target, NoArgs);
            else method.Invoke(target, [ConvertArgument(argument, parameters[0].ParameterType)]);
        }
        catch (TargetInvocationException e)
        {
            Log.Exception(e.InnerException ?? e, target.SceneObject.Name + "." + name);
        }
        catch (Exception e)
        {
            Log.Exception(e, target.SceneObject.Name + "." + name);
        }
        return true;
    }

    static object? ConvertArgument(object? argument, Type type)
    {
        if (argument == null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(argument)) return argument;
        return Convert.ChangeType(argument, type, System.Globalization.CultureInfo.InvariantCulture);
    }
}
