/*
 * Walks by reflection through the exported types of Engine.Physics, plus Behaviour, and fails if a
 * Jitter2 type shows in a visible member's signature, a base type or an interface. Offending names
 * are gathered first and asserted at the end, so one failing run lists them together.
 */
using System.Reflection;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class ApiSurfaceTests
{
    [Fact]
    public void NoJitterTypeShowsInThePublicPhysicsApi()
    {
        // NonPublic is needed to reach protected members, which subclasses can see; the visibility
        // switch then drops private and internal ones. DeclaredOnly leaves inherited members to
        // the type that declares them.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var leaks = new List<string>();
        foreach (Type t in typeof(Rigidbody).Assembly.GetExportedTypes().Where(t => t.Namespace == "Engine.Physics" || t == typeof(Engine.Core.Behaviour)))
        {
            foreach (MemberInfo m in t.GetMembers(all))
            {
                bool visible = m switch
                {
                    MethodBase mb => mb.IsPublic || mb.IsFamily || mb.IsFamilyOrAssembly,
                    FieldInfo f => f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly,
                    PropertyInfo p => (p.GetMethod ?? p.SetMethod) is { } a && (a.IsPublic || a.IsFamily || a.IsFamilyOrAssembly),
                    _ => false,
                };
                if (!visible)
                {
                    continue;
                }

                IEnumerable<Type> types = m switch
                {
                    MethodInfo mi => mi.GetParameters().Select(p => p.ParameterType).Append(mi.ReturnType),
                    ConstructorInfo ci => ci.GetParameters().Select(p => p.ParameterType),
                    FieldInfo f => [f.FieldType],
                    PropertyInfo p => [p.PropertyType],
                    _ => [],
                };
                // GetElementType unwraps arrays, pointers and by-ref parameters, whose element
                // type could carry the Jitter2 namespace.
                if (types.Any(x => (x.Namespace ?? string.Empty).StartsWith("Jitter2", StringComparison.Ordinal) || (x.GetElementType()?.Namespace ?? string.Empty).StartsWith("Jitter2", StringComparison.Ordinal)))
                {
                    leaks.Add(t.Name + "." + m.Name);
                }
            }

            if (t.BaseType?.Namespace?.StartsWith("Jitter2", StringComparison.Ordinal) == true || t.GetInterfaces().Any(i => i.Namespace?.StartsWith("Jitter2", StringComparison.Ordinal) == true))
            {
                leaks.Add(t.Name);
            }
        }

        Assert.Empty(leaks);
    }
}
