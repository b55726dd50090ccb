/*
 * Copies a scene-object tree in two passes that share one map from originals to copies. Copy first
 * lets CopyTree build the objects, transforms and components, then fills component fields through
 * CopyFields, which can look up any copy because the map is complete by then. Place sets parent,
 * scene and pose, and only after that does the lifecycle wake the copy. Reflection decides per
 * type which fields are copied and how; those results stay in two locked caches shared by all
 * calls, while the maps belong to a single call.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Core;

/// <summary>
/// Deep copies of scene-object trees. Every component is copied with its authored fields (public fields and
/// fields marked <see cref="SerializeFieldAttribute"/>): references to objects and components inside the copied
/// tree point at the copies (also inside lists, arrays and event lists); assets and outside objects are shared;
/// plain classes marked [Serializable] are copied; anything else keeps the value the copy's constructor gave it.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Chosen from a declared type by Classify, then used by CopyValue to pick the way a value is
    /// copied; Skip fields never enter a plan.
    /// </summary>
    private enum Kind
    {
        Skip,
        Value,
        Reference,
        Shared,
        Array,
        List,
        Event,
        Record,
    }

    private sealed record FieldPlan(FieldInfo Field, Kind Kind);

    /// <summary>
    /// Filled on first use and kept for later copies. PlanFor takes the Plans lock and then,
    /// through KindOf, the Kinds lock; KindOf never takes Plans, so the two cannot deadlock.
    /// </summary>
    private static readonly Dictionary<Type, FieldPlan[]> Plans = new();
    private static readonly Dictionary<Type, Kind> Kinds = new();

    public static SceneObject Instantiate(SceneObject original, Transform? parent, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation, bool worldPositionStays) =>
        Copy(original, parent, position, rotation, worldPositionStays, null, out _);

    /// <summary>
    /// Copies the tree that carries <paramref name="original"/> and returns the copy of that component. It is
    /// taken from this copy's own map before any creation call runs, so a copy made inside a copied Awake or
    /// OnEnable cannot stand in for it.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation, bool worldPositionStays)
        where T : Component
    {
        Copy(original.sceneObject, parent, position, rotation, worldPositionStays, original, out Component? match);
        return (T)match!;
    }

    private static SceneObject Copy(SceneObject original, Transform? parent, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation, bool worldPositionStays, Component? wanted, out Component? match)
    {
        original.ThrowIfDestroyed();
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        // Spans the whole call, so a record or privately copied asset that two components share is
        // still shared between their copies.
        var records = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // Holds lifecycle calls back while the tree is half built; the finally block lifts this
        // even when a constructor or field copy throws.
        Lifecycle.Suspend();
        SceneObject copy;
        try
        {
            copy = CopyTree(original, null, map);
            foreach (KeyValuePair<EngineObject, EngineObject> pair in map)
            {
                // Transforms are left out because CopyTree has already copied their local pose.
                if (pair.Key is Component src && src is not Transform)
                {
                    CopyFields(src, pair.Value, map, records);
                }
            }

            Place(copy, original, parent, position, rotation, worldPositionStays);
            Lifecycle.RefreshActive(copy);
        }
        finally
        {
            Lifecycle.Resume();
        }

        match = null;
        if (wanted is not null)
        {
            match = map.TryGetValue(wanted, out EngineObject? c)
                ? (Component)c
                : throw new InvalidOperationException("The copy has no component matching " + wanted.GetType().Name + ".");
        }

        Lifecycle.Awaken(copy);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        SceneObject dst = SceneObject.CreateTemplate(src.name);
        dst.tag = src.tag;
        dst.layer = src.layer;
        if (!src.activeSelf)
        {
            dst.SetActive(false);
        }

        Transform st = src.transform, dt = dst.transform;
        dt.localPosition = st.localPosition;
        dt.localRotation = st.localRotation;
        dt.localScale = st.localScale;
        if (parent is not null)
        {
            dt.SetParent(parent, false);
        }

        map[src] = dst;
        map[st] = dt;
        foreach (Component c in src.components)
        {
            // The new object already has its transform, mapped above; a destroyed component gets
            // no copy, so references to it keep pointing at the original.
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            // Needs a public parameterless constructor, which also sets the fields that are not
            // copied later.
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            dst.AttachComponent(copy);
            // The enabled flag is a private field of Behaviour, where field plans stop, so it is
            // carried over here.
            if (c is Behaviour b)
            {
                ((Behaviour)copy).enabled = b.enabled;
            }

            map[c] = copy;
        }

        foreach (Transform child in st.children)
        {
            if (!child.IsDestroyed)
            {
                CopyTree(child.sceneObject, dt, map);
            }
        }

        return dst;
    }

    /// <summary>
    /// Picks the pose from the arguments. Take an original at local x = 2 under a parent at x = 3,
    /// so world x = 5, without rotation or scaling: with no new parent and no position the copy
    /// stands at 5; under a new parent at x = 10 it stands at 5 with worldPositionStays, else it
    /// keeps local 2 and stands at 12.
    /// </summary>
    private static void Place(SceneObject copy, SceneObject original, Transform? parent, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation, bool worldPositionStays)
    {
        Transform t = copy.transform;
        System.Numerics.Vector3 worldPos = original.IsTemplate ? original.transform.localPosition : original.transform.position;
        System.Numerics.Quaternion worldRot = original.IsTemplate ? original.transform.localRotation : original.transform.rotation;
        if (parent is not null)
        {
            Lifecycle.MoveToScene(copy, parent.sceneObject.scene, parent.sceneObject.IsTemplate);
            t.SetParent(parent, false);
        }
        else
        {
            Scene target = EngineRuntime.Current.Scenes.CreationTarget;
            Lifecycle.MoveToScene(copy, target, false);
            target.AddRoot(copy);
        }

        // An explicit position is in world space and wins over worldPositionStays; a missing
        // rotation becomes identity, and a rotation without a position has no effect here.
        if (position.HasValue)
        {
            t.position = position.Value;
            t.rotation = rotation ?? System.Numerics.Quaternion.Identity;
        }
        else if (parent is not null && worldPositionStays)
        {
            t.position = worldPos;
            t.rotation = worldRot;
        }
        else if (parent is null)
        {
            t.localPosition = worldPos;
            t.localRotation = worldRot;
        }
    }

    private static void CopyFields(object src, object dst, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> records)
    {
        // Source and target have the same runtime type, so one plan fits both; a null in the
        // source overwrites a default set by the constructor.
        foreach (FieldPlan plan in PlanFor(src.GetType()))
        {
            object? value = plan.Field.GetValue(src);
            plan.Field.SetValue(dst, CopyValue(value, plan.Kind, plan.Field.FieldType, map, records));
        }
    }

    private static object? CopyValue(object? value, Kind kind, Type declared, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> records)
    {
        if (value is null)
        {
            return null;
        }

        switch (kind)
        {
            // Structs are copied whole, so a reference inside one is not remapped.
            case Kind.Value:
                return value;
            case Kind.Shared:
                {
                    // An asset that may not be shared is copied once per object copy, whoever refers to it.
                    if (value is not Asset asset)
                    {
                        return value;
                    }

                    if (records.TryGetValue(asset, out object? copied))
                    {
                        return copied;
                    }

                    Asset own = asset.CopyForClone();
                    if (!ReferenceEquals(own, asset))
                    {
                        records[asset] = own;
                    }

                    return own;
                }

            case Kind.Reference:
                // An object outside the tree has no entry in the map and stays as it is.
                return map.TryGetValue((EngineObject)value, out EngineObject? mapped) ? mapped : value;
            case Kind.Event:
                return ((EventListBase)value).CloneRemapped(o => o is EngineObject eo && map.TryGetValue(eo, out EngineObject? m) ? m : o);
            case Kind.Array:
                {
                    var array = (Array)value;
                    Type et = declared.GetElementType()!;
                    Kind ek = KindOf(et);
                    var result = Array.CreateInstance(et, array.Length);
                    for (int i = 0; i < array.Length; i++)
                    {
                        result.SetValue(CopyValue(array.GetValue(i), ek, et, map, records), i);
                    }

                    return result;
                }

            case Kind.List:
                {
                    var list = (IList)value;
                    Type et = declared.GetGenericArguments()[0];
                    Kind ek = KindOf(et);
                    var result = (IList)Activator.CreateInstance(declared, list.Count)!;
                    foreach (object? item in list)
                    {
                        result.Add(CopyValue(item, ek, et, map, records));
                    }

                    return result;
                }

            case Kind.Record:
                {
                    if (records.TryGetValue(value, out object? done))
                    {
                        return done;
                    }

                    // The runtime type is used, so an instance of a subclass stays one. Without a
                    // public parameterless constructor no initializer runs, and fields outside the
                    // plan stay at zero or null.
                    Type rt = value.GetType();
                    object copy = rt.GetConstructor(Type.EmptyTypes) is not null ? Activator.CreateInstance(rt)! : RuntimeHelpers.GetUninitializedObject(rt);
                    // Must be stored before the fields are copied: if A refers to B and B back to
                    // A, the inner look-up finds A's copy and the recursion ends.
                    records[value] = copy;
                    CopyFields(value, copy, map, records);
                    return copy;
                }

            default:
                return null;
        }
    }

    private static FieldPlan[] PlanFor(Type type)
    {
        lock (Plans)
        {
            if (Plans.TryGetValue(type, out FieldPlan[]? plan))
            {
                return plan;
            }

            var list = new List<FieldPlan>();
            // Climbs the base types one by one because reflection does not return private fields
            // inherited from a base class; it stops at the engine's own base types.
            for (Type? t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
            {
                foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Private fields count only with SerializeField; readonly fields and those
                    // marked NonSerialized keep what the copy's constructor gave them.
                    bool authored = f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute));
                    if (!authored || f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)))
                    {
                        continue;
                    }

                    Kind k = KindOf(f.FieldType);
                    if (k != Kind.Skip)
                    {
                        list.Add(new FieldPlan(f, k));
                    }
                }
            }

            plan = list.ToArray();
            Plans[type] = plan;
            return plan;
        }
    }

    private static Kind KindOf(Type t)
    {
        lock (Kinds)
        {
            if (Kinds.TryGetValue(t, out Kind k))
            {
                return k;
            }

            k = Classify(t);
            Kinds[t] = k;
            return k;
        }
    }

    private static Kind Classify(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal))
        {
            return Kind.Value;
        }

        // A delegate keeps its bound target, so a copied one would still call into the original
        // object.
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            return Kind.Skip;
        }

        if (t.IsValueType)
        {
            return Kind.Value;
        }

        if (typeof(EngineObject).IsAssignableFrom(t))
        {
            return Kind.Reference;
        }

        if (typeof(Asset).IsAssignableFrom(t))
        {
            return Kind.Shared;
        }

        if (typeof(EventListBase).IsAssignableFrom(t))
        {
            return Kind.Event;
        }

        // A collection is skipped as a whole when its elements cannot be copied, so a list of
        // delegates keeps its constructor value instead of becoming a list of nulls.
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            return KindOf(t.GetElementType()!) == Kind.Skip ? Kind.Skip : Kind.Array;
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            return KindOf(t.GetGenericArguments()[0]) == Kind.Skip ? Kind.Skip : Kind.List;
        }

        // The namespace test keeps out framework classes that are marked serializable, such as
        // Dictionary. Abstract classes and interfaces are skipped too, since the declared type
        // decides.
        bool userRecord = t.IsClass && !t.IsAbstract && t.IsDefined(typeof(SerializableAttribute), false)
            && !(t.Namespace ?? string.Empty).StartsWith("System", StringComparison.Ordinal);
        return userRecord ? Kind.Record : Kind.Skip;
    }
}
