using System.Numerics;
using Engine.Physics;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// Draws the physics world as wires over the scene while <see cref="Physics.Physics.debugDraw"/> is on: dynamic
/// colliders green, static ones white, triggers yellow, sleeping bodies blue, contacts red with their normals.
/// </summary>
internal static class PhysicsDebugView
{
    private static readonly List<PhysicsDebugShape> Shapes = new();

    public static void Draw()
    {
        if (!Physics.Physics.debugDraw)
        {
            return;
        }

        Shapes.Clear();
        Physics.Physics.CollectDebugShapes(Shapes);

        // Wires lie on the surfaces they outline, so they are drawn over the scene rather than depth-tested.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        foreach (PhysicsDebugShape s in Shapes)
        {
            Color colour = s.Kind == PhysicsDebugShapeKind.Contact ? Color.Red
                : s.IsTrigger ? Color.Yellow
                : s.IsStatic ? Color.White
                : s.IsSleeping ? Color.SkyBlue
                : Color.Lime;
            switch (s.Kind)
            {
                case PhysicsDebugShapeKind.Box:
                    DrawBox(s, colour);
                    break;
                case PhysicsDebugShapeKind.Sphere:
                    Raylib.DrawSphereWires(M(s.Center), s.Radius, 6, 8, colour);
                    break;
                case PhysicsDebugShapeKind.Capsule:
                    Raylib.DrawCapsuleWires(M(s.Center), M(s.End), s.Radius, 8, 4, colour);
                    break;
                case PhysicsDebugShapeKind.Contact:
                    Raylib.DrawSphere(M(s.Center), 0.03f, colour);
                    Raylib.DrawLine3D(M(s.Center), M(s.Center + (s.End * 0.3f)), colour);
                    break;
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    private static void DrawBox(in PhysicsDebugShape s, Color colour)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) != 0 ? 1 : -1, (i & 2) != 0 ? 1 : -1, (i & 4) != 0 ? 1 : -1) * s.HalfExtents;
            c[i] = M(s.Center + Vector3.Transform(local, s.Rotation));
        }

        // The twelve edges join corners whose indices differ in one bit.
        for (int i = 0; i < 8; i++)
        {
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                if ((i & bit) == 0)
                {
                    Raylib.DrawLine3D(c[i], c[i | bit], colour);
                }
            }
        }
    }

    private static Vector3 M(Vector3 v) => RaylibRenderer.MirrorPoint(v);
}
