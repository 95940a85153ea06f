using System.Collections.Concurrent;
using System.Reflection;

namespace Quarn.Bridge;

/// <summary>What a call across the Java bridge raises: an unknown class or method, a wrong result type, or the callee's own failure.</summary>
public sealed class JavaException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The classes the Java bridge can reach, by fully qualified Java name: a host service.</summary>
public interface IJavaClassRegistry
{
    void Register(string className, Type type);
    void Unregister(string className);
    bool TryResolve(string className, out Type type);
    /// <summary>The Java name a C# type stands for, or null.</summary>
    string? NameOf(Type type);
}

/// <summary>
/// The desktop's registry: each Java name stands for a C# type that does the native side's work. On a device
/// the names resolve in the Java runtime instead.
/// </summary>
public sealed class JavaClassRegistry : IJavaClassRegistry
{
    readonly ConcurrentDictionary<string, Type> classes = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<Type, string> names = new();

    /// <summary>The registry of the running host, made and plugged in on first use.</summary>
    public static IJavaClassRegistry Current
    {
        get
        {
            lock (Gate)
            {
                if (Engine.Host.Get<IJavaClassRegistry>() is { } registry) return registry;
                var made = new JavaClassRegistry();
                Engine.Host.Set<IJavaClassRegistry>(made);
                return made;
            }
        }
    }

    static readonly object Gate = new();

    /// <summary>Makes <paramref name="className"/> resolve to <paramref name="type"/> (a later registration replaces it).</summary>
    public void Register(string className, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(type);
        classes[className] = type;
        names[type] = className;
    }

    public void Unregister(string className)
    {
        if (classes.TryRemove(className, out var type)) names.TryRemove(type, out _);
    }

    public bool TryResolve(string className, out Type type) => classes.TryGetValue(className, out type!);

    public string? NameOf(Type type) => names.TryGetValue(type, out var name) ? name : null;

    internal static Type Resolve(string className) =>
        Current.TryResolve(className, out var type) ? type : throw new JavaException("java.lang.ClassNotFoundException: " + className);

    /// <summary>The Java name of an object the native side handed back; its C# type name when it was never registered.</summary>
    internal static string NameFor(Type type)
    {
        var registry = Current;
        for (var t = type; t != null; t = t.BaseType)
            if (registry.NameOf(t) is { } name) return name;
        return type.FullName ?? type.Name;
    }
}

/// <summary>
/// A handle on a Java object (or, for <see cref="JavaClass"/>, on a class). Methods are called by name with an
/// argument list; the result is asked for as a type. Handles are released with <see cref="Dispose"/>; a released
/// handle raises on use.
/// </summary>
public class JavaObject : IDisposable
{
    readonly Type type;
    readonly object? target;
    bool released;

    /// <summary>A new object of the class, made by its constructor that takes <paramref name="args"/>.</summary>
    public JavaObject(string className, params object?[] args)
    {
        ClassName = className;
        type = JavaClassRegistry.Resolve(className);
        var unwrapped = Unwrap(args);
        var ctor = Array.Find(type.GetConstructors(), c => Fits(c.GetParameters(), unwrapped))
            ?? throw new JavaException("java.lang.NoSuchMethodError: no constructor of " + className + " takes " + args.Length + " arguments");
        target = Invoke(() => ctor.Invoke(unwrapped), className + ".<init>");
    }

    private protected JavaObject(string className, Type type, object? target)
    {
        ClassName = className;
        this.type = type;
        this.target = target;
    }

    internal static JavaObject Wrap(object native) =>
        new(JavaClassRegistry.NameFor(native.GetType()), native.GetType(), native);

    public string ClassName { get; }

    /// <summary>The object on the native side (for the desktop stand-ins that receive it back).</summary>
    public object? Native => target;

    public void Call(string methodName, params object?[] args) => Run(methodName, args, isStatic: false);

    public T? Call<T>(string methodName, params object?[] args) => As<T>(Run(methodName, args, isStatic: false), methodName);

    /// <summary>A static method of the object's class.</summary>
    public void CallStatic(string methodName, params object?[] args) => Run(methodName, args, isStatic: true);

    public T? CallStatic<T>(string methodName, params object?[] args) => As<T>(Run(methodName, args, isStatic: true), methodName);

    /// <summary>A static field of the object's class.</summary>
    public T? GetStatic<T>(string fieldName)
    {
        CheckLive();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static;
        object? value;
        if (FindMember(fieldName, n => type.GetField(n, flags)) is { } field) value = field.GetValue(null);
        else if (FindMember(fieldName, n => type.GetProperty(n, flags)) is { } property) value = Invoke(() => property.GetValue(null), ClassName + "." + fieldName);
        else throw new JavaException("java.lang.NoSuchFieldError: " + ClassName + "." + fieldName);
        return As<T>(value, fieldName);
    }

    public void Dispose()
    {
        released = true;
        GC.SuppressFinalize(this);
    }

    void CheckLive()
    {
        if (released) throw new JavaException("the handle of " + ClassName + " has been released");
    }

    object? Run(string methodName, object?[] args, bool isStatic)
    {
        CheckLive();
        if (!isStatic && target == null) throw new JavaException("java.lang.NullPointerException: " + ClassName + " is a class, not an object");
        var unwrapped = Unwrap(args);
        var method = Methods.Find(type, methodName, unwrapped, isStatic)
            ?? throw new JavaException("java.lang.NoSuchMethodError: " + ClassName + "." + methodName + " with " + args.Length + " arguments");
        return Invoke(() => method.Invoke(isStatic ? null : target, unwrapped), ClassName + "." + methodName);
    }

    static object? Invoke(Func<object?> call, string what)
    {
        try { return call(); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw new JavaException(e.InnerException.GetType().Name + " in " + what + ": " + e.InnerException.Message, e.InnerException);
        }
    }

    T? As<T>(object? value, string what)
    {
        if (value == null) return default;
        if (value is T same) return same;
        if (typeof(T) == typeof(JavaObject)) return (T)(object)Wrap(value);
        try
        {
            var wanted = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            if (wanted.IsPrimitive && value is IConvertible) return (T)Convert.ChangeType(value, wanted, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or OverflowException or FormatException) { }
        throw new JavaException("java.lang.ClassCastException: " + ClassName + "." + what + " gives " + value.GetType().Name + ", not " + typeof(T).Name);
    }

    // A handle crosses as the object it stands for; a proxy crosses as itself (the native side calls it by name).
    static object?[] Unwrap(object?[]? args)
    {
        if (args == null || args.Length == 0) return [];
        var copy = new object?[args.Length];
        for (int i = 0; i < args.Length; i++) copy[i] = args[i] is JavaObject handle ? handle.target : args[i];
        return copy;
    }

    internal static bool Fits(ParameterInfo[] parameters, object?[] args)
    {
        if (parameters.Length != args.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            var p = parameters[i].ParameterType;
            if (args[i] == null) { if (p.IsValueType && Nullable.GetUnderlyingType(p) == null) return false; }
            else if (!p.IsInstanceOfType(args[i])) return false;
        }
        return true;
    }

    T? FindMember<T>(string name, Func<string, T?> lookup) where T : class => lookup(name) ?? lookup(Methods.Capitalised(name));
}

/// <summary>A handle on a Java class: its static methods and fields.</summary>
public sealed class JavaClass : JavaObject
{
    public JavaClass(string className) : base(className, JavaClassRegistry.Resolve(className), null) { }
}

/// <summary>
/// A C# object standing for an implementation of a named Java interface. The Java side calls its methods by
/// name, on any thread; each call runs the public method of the same name (or its capitalised form).
/// </summary>
public abstract class JavaProxy(string javaInterface)
{
    public string JavaInterface { get; } = javaInterface;

    /// <summary>Calls the interface method <paramref name="methodName"/> as the Java side would.</summary>
    public object? Invoke(string methodName, params object?[] args)
    {
        args ??= [];
        var method = Methods.Find(GetType(), methodName, args, isStatic: false)
            ?? throw new JavaException("java.lang.AbstractMethodError: " + JavaInterface + "." + methodName + " with " + args.Length + " arguments");
        try { return method.Invoke(this, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw new JavaException(e.InnerException.GetType().Name + " in " + JavaInterface + "." + methodName + ": " + e.InnerException.Message, e.InnerException);
        }
    }
}

/// <summary>Method lookup by Java name; the lists per type and name are worked out once.</summary>
internal static class Methods
{
    static readonly ConcurrentDictionary<(Type, string, bool), MethodInfo[]> Cache = new();

    public static string Capitalised(string name) => name.Length == 0 ? name : char.ToUpperInvariant(name[0]) + name[1..];

    public static MethodInfo? Find(Type type, string name, object?[] args, bool isStatic)
    {
        var candidates = Cache.GetOrAdd((type, name, isStatic), static key =>
        {
            var (t, n, s) = key;
            var flags = BindingFlags.Public | (s ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
            var exact = t.GetMethods(flags).Where(m => m.Name == n).ToArray();
            return exact.Length > 0 ? exact : t.GetMethods(flags).Where(m => m.Name == Capitalised(n)).ToArray();
        });
        foreach (var m in candidates)
            if (JavaObject.Fits(m.GetParameters(), args)) return m;
        return null;
    }
}
