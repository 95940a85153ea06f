using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quarn;

/// <summary>
/// Copies a scene object hierarchy with its components. Public and [SerializeField] fields are copied;
/// other fields keep the values the constructor gave them. References into the copied hierarchy are
/// remapped to the copies, references outside stay; arrays, lists and [Serializable] records are copied
/// deeply; shared assets and delegates are shared. Each type's copy is a compiled plan, built once.
/// </summary>
internal static class TemplateCopier
{
    static int stamp;
    [ThreadStatic] static List<SceneObject>? srcObjectsScratch;
    [ThreadStatic] static List<Component>? srcComponentsScratch;
    [ThreadStatic] static List<int>? parentIndexScratch;

    public static SceneObject Copy(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (original.destroyed) throw new ArgumentException("cannot copy a destroyed object", nameof(original));
        var srcObjects = srcObjectsScratch ??= [];
        var srcComponents = srcComponentsScratch ??= [];
        var parentIndex = parentIndexScratch ??= [];
        srcObjects.Clear(); srcComponents.Clear(); parentIndex.Clear();

        int myStamp = ++stamp;
        Collect(original, -1, myStamp, srcObjects, srcComponents, parentIndex);

        var ctx = new CloneContext(myStamp, new SceneObject[srcObjects.Count], new Component[srcComponents.Count]);
        int componentIndex = 0;
        for (int i = 0; i < srcObjects.Count; i++)
        {
            var src = srcObjects[i];
            var dstTransform = (Transform)ComponentFactory.Create(src.transform.GetType());
            var dst = new SceneObject(src.Name, null, template: false, register: false, dstTransform)
            {
                Tag = src.Tag,
                Layer = src.Layer,
            };
            if (!src.ActiveSelf) dst.SetActive(false);
            ctx.Objects[i] = dst;
            if (parentIndex[i] >= 0) dst.transform.SetParentInternal(ctx.Objects[parentIndex[i]].transform);
            foreach (var c in src.components)
            {
                if (c.destroyed) continue;
                Component copy;
                if (c is Transform) copy = dst.transform;
                else
                {
                    copy = ComponentFactory.Create(c.GetType());
                    copy.Attach(dst);
                    dst.components.Add(copy);
                }
                ctx.Components[componentIndex++] = copy;
            }
        }

        for (int i = 0; i < srcComponents.Count; i++)
            ComponentPlan.For(srcComponents[i].GetType())(srcComponents[i], ctx.Components[i], ctx);

        var root = ctx.Objects[0];
        if (parent != null) root.transform.SetParentInternal(parent);
        if (position is Vector3 p) root.transform.Position = p;
        if (rotation is Quaternion r) root.transform.Rotation = r;

        foreach (var o in ctx.Objects)
        {
            o.transform.MarkDirty();
            Engine.RegisterObject(o);
            foreach (var c in o.components)
                if (c is Behaviour b) Engine.RegisterBehaviour(b);
        }
        srcObjects.Clear(); srcComponents.Clear(); parentIndex.Clear();
        root.RefreshActiveInHierarchy();
        return root;
    }

    static void Collect(SceneObject obj, int parent, int myStamp, List<SceneObject> objects, List<Component> components, List<int> parents)
    {
        int index = objects.Count;
        obj.cloneStamp = myStamp;
        obj.cloneIndex = index;
        objects.Add(obj);
        parents.Add(parent);
        foreach (var c in obj.components)
        {
            if (c.destroyed) continue;
            c.cloneStamp = myStamp;
            c.cloneIndex = components.Count;
            components.Add(c);
        }
        foreach (var child in obj.transform.children) Collect(child.SceneObject, index, myStamp, objects, components, parents);
    }
}

/// <summary>The mapping from originals to copies during one template copy.</summary>
internal sealed class CloneContext(int stamp, SceneObject[] objects, Component[] components)
{
    public readonly int Stamp = stamp;
    public readonly SceneObject[] Objects = objects;
    public readonly Component[] Components = components;

    public SceneObject? Remap(SceneObject? o) => o != null && o.cloneStamp == Stamp ? Objects[o.cloneIndex] : o;

    public T? RemapComponent<T>(T? c) where T : Component =>
        c != null && c.cloneStamp == Stamp ? (T)Components[c.cloneIndex] : c;
}

/// <summary>How one field type is copied: identity, remap, deep copy, or not at all.</summary>
internal static class FieldRules
{
    public enum Kind { Skip, Assign, SceneObject, Component, Array, List, Record }

    public static Kind Classify(Type t)
    {
        if (t.IsPointer || t.IsByRef || t == typeof(object)) return Kind.Skip;
        if (t.IsValueType || t == typeof(string)) return Kind.Assign;
        if (t == typeof(SceneObject)) return Kind.SceneObject;
        if (typeof(Component).IsAssignableFrom(t)) return Kind.Component;
        if (typeof(ISharedAsset).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)) return Kind.Assign;
        if (t.IsArray && t.GetArrayRank() == 1) return Classify(t.GetElementType()!) == Kind.Skip ? Kind.Skip : Kind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return Classify(t.GetGenericArguments()[0]) == Kind.Skip ? Kind.Skip : Kind.List;
        if (t.IsClass && !t.IsAbstract && t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
            return Kind.Record;
        return Kind.Skip;
    }

    public static bool IsCopied(FieldInfo f)
    {
        if (f.IsStatic || f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) return false;
        if (f.GetCustomAttribute<SerializeFieldAttribute>() != null) return true;
        return f.IsPublic;
    }

    public static IEnumerable<FieldInfo> CopiedFields(Type type, Type stopAt)
    {
        for (var t = type; t != null && t != stopAt && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (IsCopied(f) && Classify(f.FieldType) != Kind.Skip) yield return f;
    }

    /// <summary>The expression that copies one value of <paramref name="type"/>.</summary>
    public static Expression CopyValue(Expression value, Type type, ParameterExpression ctx)
    {
        switch (Classify(type))
        {
            case Kind.SceneObject:
                return Expression.Call(ctx, typeof(CloneContext).GetMethod(nameof(CloneContext.Remap))!, value);
            case Kind.Component:
                return Expression.Call(ctx, typeof(CloneContext).GetMethod(nameof(CloneContext.RemapComponent))!.MakeGenericMethod(type), value);
            case Kind.Array:
            case Kind.List:
            case Kind.Record:
                var copier = typeof(ValueCopier<>).MakeGenericType(type);
                return Expression.Invoke(Expression.Field(null, copier.GetField(nameof(ValueCopier<object>.Copy))!), value, ctx);
            default:
                return value;
        }
    }
}

/// <summary>The compiled copy of one value type's fields into another instance.</summary>
internal static class ValueCopier<T>
{
    public static readonly Func<T, CloneContext, T> Copy = Build();

    static Func<T, CloneContext, T> Build()
    {
        var type = typeof(T);
        var kind = FieldRules.Classify(type);
        var value = Expression.Parameter(type, "value");
        var ctx = Expression.Parameter(typeof(CloneContext), "ctx");
        Expression body;
        switch (kind)
        {
            case FieldRules.Kind.Array:
            {
                var element = type.GetElementType()!;
                var method = typeof(ValueCopier<T>).GetMethod(nameof(CopyArray), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(element);
                body = Expression.Convert(Expression.Call(method, Expression.Convert(value, element.MakeArrayType()), ctx), type);
                break;
            }
            case FieldRules.Kind.List:
            {
                var element = type.GetGenericArguments()[0];
                var method = typeof(ValueCopier<T>).GetMethod(nameof(CopyList), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(element);
                body = Expression.Convert(Expression.Call(method, Expression.Convert(value, typeof(List<>).MakeGenericType(element)), ctx), type);
                break;
            }
            case FieldRules.Kind.Record:
            {
                var copy = Expression.Variable(type, "copy");
                var statements = new List<Expression>
                {
                    Expression.Assign(copy, Expression.New(type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!)),
                };
                foreach (var f in FieldRules.CopiedFields(type, typeof(object)))
                    statements.Add(Expression.Assign(Expression.Field(copy, f), FieldRules.CopyValue(Expression.Field(value, f), f.FieldType, ctx)));
                statements.Add(copy);
                body = Expression.Condition(Expression.Equal(value, Expression.Constant(null, type)), Expression.Constant(null, type),
                    Expression.Block(type, [copy], statements));
                break;
            }
            default:
                body = FieldRules.CopyValue(value, type, ctx);
                break;
        }
        return Expression.Lambda<Func<T, CloneContext, T>>(body, value, ctx).Compile();
    }

    static TElement[]? CopyArray<TElement>(TElement[]? source, CloneContext ctx)
    {
        if (source == null) return null;
        var result = new TElement[source.Length];
        var copy = ValueCopier<TElement>.Copy;
        for (int i = 0; i < source.Length; i++) result[i] = copy(source[i], ctx);
        return result;
    }

    static List<TElement>? CopyList<TElement>(List<TElement>? source, CloneContext ctx)
    {
        if (source == null) return null;
        var result = new List<TElement>(source.Count);
        var copy = ValueCopier<TElement>.Copy;
        for (int i = 0; i < source.Count; i++) result.Add(copy(source[i], ctx));
        return result;
    }
}

/// <summary>The compiled field copy of one component type.</summary>
internal static class ComponentPlan
{
    static readonly Dictionary<Type, Action<Component, Component, CloneContext>> Plans = [];
    static readonly object Gate = new();

    public static Action<Component, Component, CloneContext> For(Type type)
    {
        lock (Gate)
        {
            if (!Plans.TryGetValue(type, out var plan)) Plans[type] = plan = Build(type);
            return plan;
        }
    }

    static Action<Component, Component, CloneContext> Build(Type type)
    {
        var srcParam = Expression.Parameter(typeof(Component), "src");
        var dstParam = Expression.Parameter(typeof(Component), "dst");
        var ctx = Expression.Parameter(typeof(CloneContext), "ctx");
        var src = Expression.Variable(type, "s");
        var dst = Expression.Variable(type, "d");
        var statements = new List<Expression>
        {
            Expression.Assign(src, Expression.Convert(srcParam, type)),
            Expression.Assign(dst, Expression.Convert(dstParam, type)),
        };
        foreach (var f in FieldRules.CopiedFields(type, typeof(Component)))
            statements.Add(Expression.Assign(Expression.Field(dst, f), FieldRules.CopyValue(Expression.Field(src, f), f.FieldType, ctx)));
        if (statements.Count == 2) return static (_, _, _) => { };
        return Expression.Lambda<Action<Component, Component, CloneContext>>(Expression.Block([src, dst], statements), srcParam, dstParam, ctx).Compile();
    }
}
