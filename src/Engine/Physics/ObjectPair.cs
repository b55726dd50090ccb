using Engine.Core;

namespace Engine.Physics;

/// <summary>The key of an unordered pair of objects (colliders, bodies): both instance ids, the smaller first.</summary>
internal static class ObjectPair
{
    public static long Key(EngineObject a, EngineObject b) => Key(a.InstanceId, b.InstanceId);

    public static long Key(int x, int y) => x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
}
