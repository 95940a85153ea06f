/*
 * Copying runs in phases: a walk over the source tree stamps and numbers its objects and
 * components, a second pass creates blank counterparts in the same order, a third copies fields,
 * and registering and waking come last. The stamps and numbers let CloneContext turn a reference
 * into the source tree into the matching copy by array lookup. FieldRules sorts a type into a way
 * of copying, from which ComponentPlan and ValueCopier build expression trees, while DynamicCopier
 * picks a copier by run-time type. Plans and copiers are kept in static caches for the life of the
 * process; the scratch lists belong to one thread.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quarn;

/// <summary>
/// Copies a scene object hierarchy with its components. Public and [SerializeField] fields are copied;
/// other fields keep the values the constructor gave them. References into the copied hierarchy are
/// remapped to the copies, references outside stay; arrays, lists, dictionaries and [Serializable] records
/// (classes and structs) are copied deeply; shared assets, delegates and other plain objects are shared;
/// other containers (sets, queues) are runtime state and keep the copy's own. Fields typed as an interface
/// or object are copied by what they hold. Each type's copy is a compiled plan, built once.
/// </summary>
internal static class TemplateCopier
{
    /// <summary>
    /// Grows by one with each copy, so marks left on objects by an earlier copy no longer match and
    /// need not be wiped.
    /// </summary>
    static int stamp;
    /// <summary>
    /// Kept between calls to avoid fresh lists per copy. They are emptied at the start too, since a
    /// copy that threw may have left entries behind.
    /// </summary>
    [ThreadStatic] static List<SceneObject>? srcObjectsScratch;
    [ThreadStatic] static List<Component>? srcComponentsScratch;
    [ThreadStatic] static List<int>? parentIndexScratch;

    /// <param name="asleep">Whether the copy's root is made switched off, so that nothing on it wakes until it is switched on.</param>
    public static SceneObject Copy(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation, bool asleep = false)
    {
        if (original.destroyed) throw new ArgumentException("cannot copy a destroyed object", nameof(original));
        var srcObjects = srcObjectsScratch ??= [];
        var srcComponents = srcComponentsScratch ??= [];
        var parentIndex = parentIndexScratch ??= [];
        srcObjects.Clear(); srcComponents.Clear(); parentIndex.Clear();

        int myStamp = ++stamp;
        // The walk ends before anything is created: the counts size the arrays below, and the
        // stamps must be in place when fields are remapped.
        Collect(original, -1, myStamp, srcObjects, srcComponents, parentIndex);

        // The arrays start empty and are filled by the next loop; a slot's index is the cloneIndex
        // given in Collect.
        var ctx = new CloneContext(myStamp, new SceneObject[srcObjects.Count], new Component[srcComponents.Count]);
        int componentIndex = 0;
        // Parents come before their children in srcObjects, so a parent's copy already exists when
        // a child asks for it. A root with children A and B, where A has a child C, is listed as
        // root, A, C, B with parent indices -1, 0, 1, 0.
        for (int i = 0; i < srcObjects.Count; i++)
        {
            var src = srcObjects[i];
            // Made from the source transform's run-time type, so a derived transform keeps its
            // type and the casts in the plan and in RemapComponent hold.
            var dstTransform = (Transform)ComponentFactory.Create(src.transform.GetType());
            var dst = new SceneObject(src.Name, null, template: false, register: false, dstTransform)
            {
                Tag = src.Tag,
                Layer = src.Layer,
            };
            // With asleep only the root, index 0, is switched off on top of its source state;
            // descendants keep their own flag, so switching the root on later restores the
            // source's pattern.
            if (!src.ActiveSelf || (asleep && i == 0)) dst.SetActive(false);
            ctx.Objects[i] = dst;
            // The root has parent index -1 and stays unattached until its fields are copied.
            if (parentIndex[i] >= 0) dst.transform.SetParentInternal(ctx.Objects[parentIndex[i]].transform);
            foreach (var c in src.components)
            {
                // Must skip just what Collect skips, or componentIndex drifts from cloneIndex.
                // With a transform, a destroyed component and a script, the script is number 1 in
                // both loops.
                if (c.destroyed) continue;
                Component copy;
                // The transform was handed to the constructor above, so it is not created again,
                // but it still takes its numbered slot in ctx.Components.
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

        // A separate pass, because a field may point at something later in the tree or back up it.
        // By now every counterpart exists, so a root script that refers to a grandchild's
        // component gets the finished instance.
        for (int i = 0; i < srcComponents.Count; i++)
            ComponentPlan.For(srcComponents[i].GetType())(srcComponents[i], ctx.Components[i], ctx);

        var root = ctx.Objects[0];
        // Placement follows the field pass, which also runs over the transforms, so that nothing
        // copied there can replace the pose asked for. A null position or rotation leaves that
        // part as it is.
        if (parent != null) root.transform.SetParentInternal(parent);
        if (position is Vector3 p) root.transform.Position = p;
        if (rotation is Quaternion r) root.transform.Rotation = r;

        // The objects were built with register: false, so the engine first hears of them here,
        // when their fields are filled. Plans write fields directly and not through properties,
        // hence the explicit MarkDirty.
        foreach (var o in ctx.Objects)
        {
            o.transform.MarkDirty();
            Engine.RegisterObject(o);
            foreach (var c in o.components)
                if (c is Behaviour b) Engine.RegisterBehaviour(b);
        }
        // Emptied before the wake-up below, so the lists hold no source objects and are free if
        // waking code starts another copy on this thread.
        srcObjects.Clear(); srcComponents.Clear(); parentIndex.Clear();
        // Comes last, so that whatever wakes sees a complete, registered hierarchy.
        root.RefreshActiveInHierarchy();
        return root;
    }

    /// <summary>
    /// Walks depth first, parent before children. The parent argument is an index into the objects
    /// list, -1 for the root.
    /// </summary>
    static void Collect(SceneObject obj, int parent, int myStamp, List<SceneObject> objects, List<Component> components, List<int> parents)
    {
        int index = objects.Count;
        obj.cloneStamp = myStamp;
        obj.cloneIndex = index;
        objects.Add(obj);
        parents.Add(parent);
        foreach (var c in obj.components)
        {
            // A destroyed component gets no new stamp, so a field that refers to it keeps pointing
            // at the original rather than at a copy.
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

    /// <summary>
    /// Null and objects outside the copied tree come back unchanged. In copy 7, an object stamped 7
    /// with index 2 becomes Objects[2], while one still stamped 5 from an earlier copy stays
    /// itself.
    /// </summary>
    public SceneObject? Remap(SceneObject? o) => o != null && o.cloneStamp == Stamp ? Objects[o.cloneIndex] : o;

    /// <summary>
    /// The cast holds because the counterpart was created from the original's own run-time type,
    /// which already fitted T.
    /// </summary>
    public T? RemapComponent<T>(T? c) where T : Component =>
        c != null && c.cloneStamp == Stamp ? (T)Components[c.cloneIndex] : c;

    /// <summary>Copies a value by what it is at run time (fields typed as an interface, object or base record).</summary>
    public object? CopyDynamic(object? value, object? fallback) => value switch
    {
        null => null,
        SceneObject o => Remap(o),
        Component c => RemapComponent(c),
        _ => DynamicCopier.For(value.GetType())(value, this, fallback),
    };
}

/// <summary>Per run-time type copies for <see cref="CloneContext.CopyDynamic"/>.</summary>
internal static class DynamicCopier
{
    /// <summary>
    /// Filled on demand under Gate and keyed by run-time type, not by the type a field was declared
    /// with.
    /// </summary>
    static readonly Dictionary<Type, Func<object, CloneContext, object?, object?>> Copiers = [];
    static readonly object Gate = new();

    public static Func<object, CloneContext, object?, object?> For(Type type)
    {
        lock (Gate)
        {
            if (Copiers.TryGetValue(type, out var copier)) return copier;
            // Skip hands back the fallback, so a component field of type object holding an int[,]
            // keeps the destination's own value. The last arm shares the value; it also takes a
            // bare new object(), whose type classifies as Dynamic and would otherwise lead back
            // here.
            copier = FieldRules.Classify(type) switch
            {
                FieldRules.Kind.Skip => static (_, _, fallback) => fallback,
                FieldRules.Kind.Array or FieldRules.Kind.List or FieldRules.Kind.Dictionary or FieldRules.Kind.Record =>
                    typeof(DynamicCopier).GetMethod(nameof(Typed), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type)
                        .CreateDelegate<Func<object, CloneContext, object?, object?>>(),
                _ => static (value, _, _) => value,
            };
            Copiers[type] = copier;
            return copier;
        }
    }

    /// <summary>
    /// Bridges from object to T. The copier was looked up by value.GetType(), so the cast fits and
    /// the derived-type test in Copy is not needed.
    /// </summary>
    static object? Typed<T>(object value, CloneContext ctx, object? _) => ValueCopier<T>.CopyExact((T)value, ctx);
}

/// <summary>How one field type is copied: identity, remap, deep copy, by its run-time type, or not at all.</summary>
internal static class FieldRules
{
    public enum Kind { Skip, Assign, SceneObject, Component, Array, List, Dictionary, Record, Dynamic }

    /// <summary>
    /// The first match wins and the tests run from special to general, so their order is part of
    /// the rules. Containers ask again about their element types.
    /// </summary>
    public static Kind Classify(Type t)
    {
        if (t.IsPointer || t.IsByRef || t.IsByRefLike) return Kind.Skip;
        // A struct counts as a record only if it is [Serializable] and some field needs work. One
        // holding an int and a float is plainly assigned; add a SceneObject field and it becomes a
        // record so that the reference is remapped. An unmarked struct is assigned as it is,
        // references included.
        if (t.IsValueType) return IsRecord(t) && RecordFields(t).Any(f => NeedsCopy(f.FieldType)) ? Kind.Record : Kind.Assign;
        // Must precede the later tests: string is itself [Serializable] and Type is abstract, so
        // they would end up as Record and Dynamic.
        if (t == typeof(string) || t == typeof(Type) || t.IsSubclassOf(typeof(MemberInfo))) return Kind.Assign;
        if (t == typeof(SceneObject)) return Kind.SceneObject;
        if (typeof(Component).IsAssignableFrom(t)) return Kind.Component;
        // Sharing wins over the record test, even for an asset marked [Serializable]. A shared
        // delegate keeps its target, so a handler bound to the original still calls the original.
        if (typeof(ISharedAsset).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)) return Kind.Assign;
        // One element type that cannot be copied rules out the whole array: int[] and int[][] are
        // copied, int[,] and int[][,] are skipped.
        if (t.IsArray) return t.GetArrayRank() == 1 && Classify(t.GetElementType()!) != Kind.Skip ? Kind.Array : Kind.Skip;
        // Matches List<> itself; a class derived from it falls through to the tests below.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return Classify(t.GetGenericArguments()[0]) == Kind.Skip ? Kind.Skip : Kind.List;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            return t.GetGenericArguments().Any(a => Classify(a) == Kind.Skip) ? Kind.Skip : Kind.Dictionary;
        // Stands before the enumerable test, so a field typed IReadOnlyList<int> is judged by its
        // content: an int[] in it is copied deeply.
        if (t == typeof(object) || t.IsInterface || t.IsAbstract) return Kind.Dynamic;
        if (IsRecord(t)) return Kind.Record;
        // Other containers hold runtime state: a copy must not share them, so it keeps its own.
        if (typeof(System.Collections.IEnumerable).IsAssignableFrom(t)) return Kind.Skip;
        // Anything else is data the copies share, as they share assets.
        return Kind.Assign;
    }

    /// <summary>
    /// The attribute is looked up without inheritance, so a derived class must carry it too.
    /// Primitives are excluded because the runtime marks them serializable.
    /// </summary>
    static bool IsRecord(Type t) => t.IsDefined(typeof(SerializableAttribute), false) && !t.IsPrimitive && !t.IsEnum;

    /// <summary>
    /// Tells whether a field needs more than the member-wise clone already gives it.
    /// </summary>
    static bool NeedsCopy(Type t) => Classify(t) is not (Kind.Assign or Kind.Skip);

    /// <summary>Fields of a component that copies carry over: public or [SerializeField], writable.</summary>
    public static bool IsCopied(FieldInfo f)
    {
        // [NonSerialized] is tested first and so beats [SerializeField]. Readonly fields are out
        // because the plan writes with Expression.Assign, which refuses them.
        if (f.IsStatic || f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) return false;
        if (f.GetCustomAttribute<SerializeFieldAttribute>() != null) return true;
        return f.IsPublic;
    }

    /// <summary>
    /// Climbs one level at a time with DeclaredOnly, because reflection on a derived type does not
    /// return the private fields of its bases. The stopAt type's own fields are left out.
    /// </summary>
    public static IEnumerable<FieldInfo> CopiedFields(Type type, Type stopAt)
    {
        for (var t = type; t != null && t != stopAt && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (IsCopied(f) && Classify(f.FieldType) != Kind.Skip) yield return f;
    }

    /// <summary>
    /// A record is data: its copy starts as a member-wise clone of every field, then fields that hold
    /// references into the hierarchy or containers are copied on.
    /// </summary>
    public static IEnumerable<FieldInfo> RecordFields(Type type)
    {
        // Unlike CopiedFields this yields private and readonly fields too, which covers the
        // backing fields of properties. A [NonSerialized] field is passed over, so it keeps the
        // value from the member-wise clone.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsDefined(typeof(NonSerializedAttribute), false)) yield return f;
    }

    /// <summary>The expression that copies one value of <paramref name="type"/>; <paramref name="fallback"/> is the destination's own value.</summary>
    public static Expression CopyValue(Expression value, Type type, ParameterExpression ctx, Expression? fallback = null)
    {
        // Returns an expression to be placed in a larger tree; nothing is copied here. Of the
        // kinds below, Dynamic is the one that uses the fallback.
        switch (Classify(type))
        {
            case Kind.SceneObject:
                return Expression.Call(ctx, typeof(CloneContext).GetMethod(nameof(CloneContext.Remap))!, value);
            case Kind.Component:
                return Expression.Call(ctx, typeof(CloneContext).GetMethod(nameof(CloneContext.RemapComponent))!.MakeGenericMethod(type), value);
            case Kind.Dynamic:
                // CopyDynamic takes and returns object, so value and fallback are boxed or upcast
                // on the way in and the result is converted back to the field's type.
                return Expression.Convert(Expression.Call(ctx, typeof(CloneContext).GetMethod(nameof(CloneContext.CopyDynamic))!,
                    Expression.Convert(value, typeof(object)), Expression.Convert(fallback ?? Expression.Constant(null, type), typeof(object))), type);
            case Kind.Array:
            case Kind.List:
            case Kind.Dictionary:
            case Kind.Record:
                // The copier is static state of the generic class closed over this type, so it is
                // built once and shared by the plans that refer to that type.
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
    // Declared first: the builders below read it while the type initialises.
    static readonly Func<object, object> ShallowClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    /// <summary>
    /// Kept apart from Copy and CopyExact, which are fixed wrappers that read Current on each call.
    /// A wrapper already held by a plan or loop thus moves to the compiled form once that is ready.
    /// </summary>
    static readonly TieredDelegate<Func<T, CloneContext, T>> copy = Tiered(exact: false);
    static readonly TieredDelegate<Func<T, CloneContext, T>> copyExact = Tiered(exact: true);

    /// <summary>Copies a value declared as <typeparamref name="T"/>; a record of a derived type goes by its own type.</summary>
    public static readonly Func<T, CloneContext, T> Copy = (value, ctx) => copy.Current(value, ctx);

    /// <summary>Copies a value whose run-time type is exactly <typeparamref name="T"/>.</summary>
    public static readonly Func<T, CloneContext, T> CopyExact = (value, ctx) => copyExact.Current(value, ctx);

    static TieredDelegate<Func<T, CloneContext, T>> Tiered(bool exact)
    {
        // One tree serves both forms: it is interpreted at once, and the same lambda is compiled
        // on a worker thread.
        var lambda = Build(exact);
        return new(lambda.Compile(preferInterpretation: true), lambda.Compile);
    }

    static Expression<Func<T, CloneContext, T>> Build(bool exact)
    {
        // The exact flag matters only in the record branch; the other kinds yield the same body
        // either way.
        var type = typeof(T);
        var kind = FieldRules.Classify(type);
        var value = Expression.Parameter(type, "value");
        var ctx = Expression.Parameter(typeof(CloneContext), "ctx");
        Expression body;
        switch (kind)
        {
            case FieldRules.Kind.Array:
            {
                // The element type is known here only as a Type object, so the generic helper is
                // closed over it by reflection. Lists and dictionaries do the same.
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
            case FieldRules.Kind.Dictionary:
            {
                var args = type.GetGenericArguments();
                var method = typeof(ValueCopier<T>).GetMethod(nameof(CopyDictionary), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(args);
                body = Expression.Convert(Expression.Call(method, Expression.Convert(value, typeof(Dictionary<,>).MakeGenericType(args)), ctx), type);
                break;
            }
            case FieldRules.Kind.Record:
            {
                // A struct is cloned by assignment, a class by MemberwiseClone, which runs no
                // constructor. The statements after that replace just the fields that need
                // remapping or a deep copy.
                var copy = Expression.Variable(type, "copy");
                var statements = new List<Expression>
                {
                    type.IsValueType
                        ? Expression.Assign(copy, value)
                        : Expression.Assign(copy, Expression.Convert(Expression.Invoke(Expression.Constant(ShallowClone, typeof(Func<object, object>)), Expression.Convert(value, typeof(object))), type)),
                };
                foreach (var f in FieldRules.RecordFields(type))
                {
                    var fieldKind = FieldRules.Classify(f.FieldType);
                    // These fields already hold what the shallow clone brought over.
                    if (fieldKind is FieldRules.Kind.Assign or FieldRules.Kind.Skip) continue;
                    var copied = FieldRules.CopyValue(Expression.Field(value, f), f.FieldType, ctx, Expression.Field(value, f));
                    if (!f.IsInitOnly) statements.Add(Expression.Assign(Expression.Field(copy, f), copied));
                    else if (!type.IsValueType)
                        // Positional records keep their values in init-only fields, which expressions cannot assign.
                        statements.Add(Expression.Invoke(Expression.Constant(InitOnlySetter.For(f)),
                            Expression.Convert(copy, typeof(object)), Expression.Convert(copied, typeof(object))));
                }
                // The last expression of a block is its value, so this is what the copier returns.
                statements.Add(copy);
                Expression block = Expression.Block(type, [copy], statements);
                if (!type.IsValueType)
                {
                    // A field declared Shape may hold a Circle. Its type differs from Shape, so
                    // CopyDynamic fetches the exact copier of Circle and the extra fields are
                    // kept. If Circle lacks its own [Serializable] and is not enumerable, it is
                    // shared instead.
                    if (!exact && !type.IsSealed)
                    {
                        // A derived record keeps its own fields: copy it by its run-time type.
                        var dynamic = Expression.Convert(Expression.Call(ctx, typeof(CloneContext).GetMethod(nameof(CloneContext.CopyDynamic))!,
                            Expression.Convert(value, typeof(object)), Expression.Convert(value, typeof(object))), type);
                        block = Expression.Condition(
                            Expression.Equal(Expression.Call(value, typeof(object).GetMethod(nameof(GetType))!), Expression.Constant(type, typeof(Type))),
                            block, dynamic);
                    }
                    // Wrapped around the rest because the type test calls GetType on the value,
                    // which would throw on null.
                    block = Expression.Condition(Expression.Equal(value, Expression.Constant(null, type)), Expression.Constant(null, type), block);
                }
                body = block;
                break;
            }
            default:
                // Reached mostly for container elements: in a List<SceneObject> each element goes
                // through Remap this way. The value is its own fallback, so an element whose
                // run-time type is skipped stays shared.
                body = FieldRules.CopyValue(value, type, ctx, value);
                break;
        }
        return Expression.Lambda<Func<T, CloneContext, T>>(body, value, ctx);
    }

    /// <summary>
    /// Null stays null and an empty array gives a new empty one. Copies are not remembered, so two
    /// fields that share one array end up with an array each.
    /// </summary>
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

    static Dictionary<TKey, TValue>? CopyDictionary<TKey, TValue>(Dictionary<TKey, TValue>? source, CloneContext ctx) where TKey : notnull
    {
        if (source == null) return null;
        // The comparer is carried over so that lookups follow the same equality, such as one that
        // ignores case.
        var result = new Dictionary<TKey, TValue>(source.Count, source.Comparer);
        var copyKey = ValueCopier<TKey>.Copy;
        var copyValue = ValueCopier<TValue>.Copy;
        // Keys are copied too: an entry keyed by an object inside the hierarchy is keyed by its
        // counterpart in the copy.
        foreach (var (key, value) in source) result[copyKey(key, ctx)] = copyValue(value, ctx);
        return result;
    }
}

/// <summary>The field copy of one component type: interpreted for its first copies, compiled meanwhile.</summary>
internal static class ComponentPlan
{
    static readonly Dictionary<Type, TieredDelegate<Action<Component, Component, CloneContext>>> Plans = [];
    /// <summary>
    /// One shared plan for component types without fields to copy, so that they are cached as well
    /// and not examined again.
    /// </summary>
    static readonly TieredDelegate<Action<Component, Component, CloneContext>> Nothing = new(static (_, _, _) => { });
    static readonly object Gate = new();

    public static Action<Component, Component, CloneContext> For(Type type)
    {
        TieredDelegate<Action<Component, Component, CloneContext>>? plan;
        lock (Gate)
        {
            // Only the tree and its interpreted form are made under the lock; the costly
            // compilation is queued to a worker.
            if (!Plans.TryGetValue(type, out plan))
                Plans[type] = plan = Lambda(type) is { } lambda ? new(lambda.Compile(preferInterpretation: true), lambda.Compile) : Nothing;
        }
        // Read afresh on each call, so later copies pick up the compiled form without the cache
        // entry changing.
        return plan.Current;
    }

    /// <summary>
    /// Compiles the plan of a component type ahead of its first copy (on the caller's thread), and starts the
    /// copiers of the records and containers its fields hold.
    /// </summary>
    public static void Prepare(Type type)
    {
        lock (Gate)
            if (Plans.ContainsKey(type)) return;
        // Built and compiled outside the lock, so that copies on other threads do not wait for it.
        var lambda = Lambda(type);
        var plan = lambda == null ? Nothing : new TieredDelegate<Action<Component, Component, CloneContext>>(lambda.Compile());
        // If another thread has added a plan meanwhile, that one stays and this one is dropped.
        lock (Gate) Plans.TryAdd(type, plan);
        // Running the static constructor builds the interpreted copiers and queues their
        // compilation, work that the first copy would otherwise do.
        foreach (var f in FieldRules.CopiedFields(type, typeof(Component)))
            if (FieldRules.Classify(f.FieldType) is FieldRules.Kind.Array or FieldRules.Kind.List or FieldRules.Kind.Dictionary or FieldRules.Kind.Record)
                RuntimeHelpers.RunClassConstructor(typeof(ValueCopier<>).MakeGenericType(f.FieldType).TypeHandle);
    }

    /// <summary>
    /// Builds a body of the form s = (T)src; d = (T)dst; d.f = copy of s.f for each copied field,
    /// or returns null if there is none.
    /// </summary>
    static Expression<Action<Component, Component, CloneContext>>? Lambda(Type type)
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
        // The destination's own field is the fallback, so a value of a skipped run-time type
        // leaves what the constructor set.
        foreach (var f in FieldRules.CopiedFields(type, typeof(Component)))
            statements.Add(Expression.Assign(Expression.Field(dst, f), FieldRules.CopyValue(Expression.Field(src, f), f.FieldType, ctx, Expression.Field(dst, f))));
        // Two statements are just the casts above, so no field was found.
        if (statements.Count == 2) return null;
        return Expression.Lambda<Action<Component, Component, CloneContext>>(Expression.Block([src, dst], statements), srcParam, dstParam, ctx);
    }
}

/// <summary>Writes an init-only field of a class outside its constructor, for copies of positional records.</summary>
internal static class InitOnlySetter
{
    /// <summary>
    /// Emits a small method that takes the target and the value as object. It is made while a
    /// record's copier is being built and embedded there as a constant, not once per copied value.
    /// </summary>
    public static Action<object, object?> For(FieldInfo field)
    {
        // Visibility checks are skipped because the fields behind positional properties are
        // private.
        var method = new System.Reflection.Emit.DynamicMethod("set_" + field.Name, null, [typeof(object), typeof(object)],
            typeof(InitOnlySetter).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(System.Reflection.Emit.OpCodes.Ldarg_0);
        il.Emit(System.Reflection.Emit.OpCodes.Castclass, field.DeclaringType!);
        il.Emit(System.Reflection.Emit.OpCodes.Ldarg_1);
        // The value arrives as object: a struct has to be unboxed, while a reference is cast, and
        // castclass lets null through.
        il.Emit(field.FieldType.IsValueType ? System.Reflection.Emit.OpCodes.Unbox_Any : System.Reflection.Emit.OpCodes.Castclass, field.FieldType);
        il.Emit(System.Reflection.Emit.OpCodes.Stfld, field);
        il.Emit(System.Reflection.Emit.OpCodes.Ret);
        return method.CreateDelegate<Action<object, object?>>();
    }
}
