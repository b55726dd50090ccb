using System.Reflection;

namespace Soak;

/// <summary>
/// Finds what keeps an object alive: a breadth-first walk of the object graph from every static field of the
/// game's assemblies (the engine's current runtime among them, with its scenes, call lists and modules) to the
/// object, through instance fields and array elements. It names the first chain of fields it finds, which is where
/// a leak is mended. Slow, and only run when a destroyed object outlived a full collection.
/// </summary>
public static class Retention
{
    private static readonly string[] Assemblies = ["Engine", "VoxelSandbox", "Services", "Shardwright"];

    /// <summary>The chain of fields from a static field to <paramref name="target"/>, or null when none was found.</summary>
    public static string? PathTo(object target, int maxObjects = 3_000_000)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<(object Value, string Path)>();
        foreach (Assembly a in AppDomain.CurrentDomain.GetAssemblies().Where(a => Assemblies.Contains(a.GetName().Name)))
        {
            foreach (Type t in a.GetTypes().Where(t => !t.ContainsGenericParameters))
            {
                foreach (FieldInfo f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    if (Read(f, null) is { } v && seen.Add(v))
                    {
                        queue.Enqueue((v, t.Name + "." + f.Name));
                    }
                }
            }
        }

        while (queue.Count > 0 && seen.Count < maxObjects)
        {
            (object value, string path) = queue.Dequeue();
            if (ReferenceEquals(value, target))
            {
                return path;
            }

            foreach ((object child, string name) in Children(value))
            {
                if (seen.Add(child))
                {
                    queue.Enqueue((child, path + "." + name));
                }
            }
        }

        return null;
    }

    private static List<(object, string)> Children(object o)
    {
        var list = new List<(object, string)>();
        if (o is Array array)
        {
            if (!array.GetType().GetElementType()!.IsPrimitive)
            {
                int i = 0;
                foreach (object? e in array)
                {
                    if (Worth(e))
                    {
                        list.Add((e!, "[" + i + "]"));
                    }

                    i++;
                }
            }

            return list;
        }

        for (Type? t = o.GetType(); t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Read(f, o) is { } v)
                {
                    list.Add((v, f.Name));
                }
            }
        }

        return list;
    }

    private static object? Read(FieldInfo f, object? owner)
    {
        if (f.FieldType.IsPointer || f.FieldType.IsByRefLike || f.FieldType.IsPrimitive || f.FieldType.IsEnum)
        {
            return null;
        }

        try
        {
            object? v = f.GetValue(owner);
            return Worth(v) ? v : null;
        }
        catch (TargetInvocationException)
        {
            return null;
        }
        catch (NotSupportedException)
        {
            return null;
        }
        catch (FieldAccessException)
        {
            return null;
        }
    }

    private static bool Worth(object? v) => v is not null and not string and not Pointer && !v.GetType().IsPrimitive;
}
