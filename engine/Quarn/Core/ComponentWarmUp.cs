using System.Reflection;

namespace Quarn;

/// <summary>
/// Compiles, on worker threads, the constructors and copy plans of every component type in some assemblies,
/// so that the first creations and template copies of a run (a start screen copies its screens and pools in
/// its first frame) call compiled code rather than the runtime's activator and interpreted plans. Nothing is
/// created or copied here; a type not reached in time is made ready at its first use, as without a warm-up.
/// </summary>
public static class ComponentWarmUp
{
    /// <summary>Starts preparing the component types of the assemblies; the task ends when all are ready.</summary>
    public static Task Start(params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        return Task.Run(() =>
        {
            var types = assemblies.Distinct().SelectMany(ComponentTypes).ToArray();
            // Half the cores: the window opens and pictures are made beside this.
            var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
            Parallel.ForEach(types, options, Prepare);
            StartupTrace.Mark("component warm-up " + types.Length);
        });
    }

    static void Prepare(Type type)
    {
        try
        {
            ComponentFactory.Prepare(type);
            ComponentPlan.Prepare(type);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or MemberAccessException)
        {
            // The type's first use builds it again, and reports what is wrong there.
        }
    }

    static IEnumerable<Type> ComponentTypes(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        return types.Where(t => t is { IsAbstract: false, ContainsGenericParameters: false } && t.IsSubclassOf(typeof(Component)))!;
    }
}
