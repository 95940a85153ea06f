using System.Linq.Expressions;
using System.Reflection;

namespace Quarn;

/// <summary>
/// Creates components by their parameterless constructors: through the runtime's activator (a cached pointer to
/// the constructor, no code made per type) until a compiled constructor call, made on a worker, is ready.
/// </summary>
internal static class ComponentFactory
{
    static readonly Dictionary<Type, TieredDelegate<Func<Component>>> Factories = [];
    static readonly object Gate = new();

    public static Component Create(Type type)
    {
        TieredDelegate<Func<Component>>? factory;
        lock (Gate)
        {
            if (!Factories.TryGetValue(type, out factory))
            {
                var ctor = Constructor(type) ?? throw new ArgumentException(type.Name + " needs a parameterless constructor");
                Factories[type] = factory = new(() => Activate(type), () => Compile(ctor));
            }
        }
        return factory.Current();
    }

    /// <summary>Compiles the constructor call of a component type ahead of its first creation (on the caller's thread).</summary>
    public static void Prepare(Type type)
    {
        lock (Gate)
            if (Factories.ContainsKey(type)) return;
        if (Constructor(type) is not { } ctor) return;
        var compiled = Compile(ctor);
        lock (Gate) Factories.TryAdd(type, new(compiled));
    }

    static ConstructorInfo? Constructor(Type type) =>
        type.IsAbstract || type.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(type) ? null
            : type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);

    static Func<Component> Compile(ConstructorInfo ctor) =>
        Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();

    static Component Activate(Type type)
    {
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // What the constructor threw, as the compiled call throws it.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }
}

/// <summary>Finds methods by name for delayed calls, messages and animation events.</summary>
internal static class MethodCache
{
    // What a name resolves to on a type: the method, its parameter type if it takes one, and for one that takes
    // none a compiled call, so the animation events and delayed calls of every frame allocate nothing.
    sealed class Target(MethodInfo method)
    {
        public readonly MethodInfo Method = method;
        public readonly Type? Parameter = method.GetParameters() is [var p] ? p.ParameterType : null;
        public readonly Action<Behaviour>? Call = method.GetParameters().Length == 0 ? Compile(method) : null;

        static Action<Behaviour> Compile(MethodInfo method)
        {
            var b = Expression.Parameter(typeof(Behaviour), "b");
            return Expression.Lambda<Action<Behaviour>>(Expression.Call(Expression.Convert(b, method.DeclaringType!), method), b).Compile();
        }
    }

    static readonly Dictionary<(Type, string), Target?> Cache = [];
    static readonly object Gate = new();

    static Target? Find(Type type, string name)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue((type, name), out var found)) return found;
            MethodInfo? m = null;
            for (var t = type; t != null && m == null; t = t.BaseType)
            {
                foreach (var candidate in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (candidate.Name != name || candidate.GetParameters().Length > 1 || candidate.IsGenericMethodDefinition) continue;
                    m = candidate;
                    if (candidate.GetParameters().Length == 0) break;
                }
            }
            found = m == null ? null : new Target(m);
            Cache[(type, name)] = found;
            return found;
        }
    }

    public static bool Has(Type type, string name) => Find(type, name) != null;

    /// <summary>Calls the method if the behaviour has it; errors inside are logged, not thrown.</summary>
    public static bool TryCall(Behaviour target, string name, object? argument)
    {
        var found = Find(target.GetType(), name);
        if (found == null) return false;
        try
        {
            if (found.Call != null) found.Call(target);
            else found.Method.Invoke(target, [ConvertArgument(argument, found.Parameter!)]);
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
