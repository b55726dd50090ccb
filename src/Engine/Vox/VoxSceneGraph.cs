using System.Globalization;
using System.Numerics;

namespace Engine.Vox;

/// <summary>
/// The transform (nTRN), group (nGRP) and shape (nSHP) nodes of a VOX file, and the walk from the root
/// that turns them into model placements.
/// </summary>
internal sealed class VoxSceneGraph
{
    private readonly Dictionary<int, Node> nodes = [];
    private readonly string fileName;

    public VoxSceneGraph(string fileName) => this.fileName = fileName;

    private enum Kind
    {
        Transform,
        Group,
        Shape,
    }

    public bool IsEmpty => nodes.Count == 0;

    /// <summary>Reads an nTRN chunk's content: id, attributes, child, reserved id, layer and the frames.</summary>
    public void ReadTransform(ref VoxCursor c, int chunkOffset)
    {
        int id = c.ReadInt32("transform node id");
        Dictionary<string, string> attributes = c.ReadDict("transform node attributes");
        int child = c.ReadInt32("transform node child id");
        c.ReadInt32("transform node reserved id");
        int layer = c.ReadInt32("transform node layer id");
        int frames = c.ReadCount("transform node frame count", 4);
        var translation = Vector3.Zero;
        VoxRotation rotation = VoxRotation.Identity;
        for (int f = 0; f < frames; f++)
        {
            Dictionary<string, string> frame = c.ReadDict("transform frame");

            // Animated files carry several frames; the placement is the first one.
            if (f == 0)
            {
                translation = ParseTranslation(frame, id);
                rotation = ParseRotation(frame, id);
            }
        }

        attributes.TryGetValue("_name", out string? name);
        Add(new Node(id, Kind.Transform, [child], translation, rotation, name, layer), chunkOffset);
    }

    /// <summary>Reads an nGRP chunk's content: id, attributes and the child ids.</summary>
    public void ReadGroup(ref VoxCursor c, int chunkOffset)
    {
        int id = c.ReadInt32("group node id");
        c.ReadDict("group node attributes");
        int count = c.ReadCount("group node child count", 4);
        var children = new int[count];
        for (int i = 0; i < count; i++)
        {
            children[i] = c.ReadInt32("group node child id");
        }

        Add(new Node(id, Kind.Group, children, Vector3.Zero, VoxRotation.Identity, null, -1), chunkOffset);
    }

    /// <summary>Reads an nSHP chunk's content: id, attributes and the models it shows.</summary>
    public void ReadShape(ref VoxCursor c, int chunkOffset)
    {
        int id = c.ReadInt32("shape node id");
        c.ReadDict("shape node attributes");
        int count = c.ReadCount("shape node model count", 8);
        var models = new int[count];
        for (int i = 0; i < count; i++)
        {
            models[i] = c.ReadInt32("shape node model id");
            c.ReadDict("shape node model attributes");
        }

        Add(new Node(id, Kind.Shape, models, Vector3.Zero, VoxRotation.Identity, null, -1), chunkOffset);
    }

    /// <summary>
    /// Walks the graph depth-first from node 0, children in their listed order, combining each transform
    /// with those above it. A node reached from several parents is walked once per path, each path a
    /// placement of its own, as editors export repeated parts; a node met again below itself is a cycle and an
    /// error. Sharing can multiply the paths, so the walk stops with an error after
    /// <paramref name="maxVisits"/> node visits.
    /// </summary>
    public SourceInstance[] Resolve(int modelCount, int maxVisits)
    {
        if (nodes.Count == 0)
        {
            return [];
        }

        if (!nodes.ContainsKey(0))
        {
            throw Fail("the scene graph has no root node 0");
        }

        var instances = new List<SourceInstance>();

        // The nodes between the root and the step being walked; a leave step takes its node off again.
        var onPath = new HashSet<int>();
        var stack = new Stack<Step>();
        stack.Push(new Step(0, -1, VoxRotation.Identity, Vector3.Zero, null, -1));
        int visits = 0;
        while (stack.Count > 0)
        {
            Step step = stack.Pop();
            if (step.Leave)
            {
                onPath.Remove(step.NodeId);
                continue;
            }

            if (!nodes.TryGetValue(step.NodeId, out Node? node))
            {
                throw Fail("node " + step.ParentId + " refers to node " + step.NodeId + ", which the file does not have");
            }

            if (!onPath.Add(node.Id))
            {
                throw Fail("node " + node.Id + " lies on a cycle (reached again from node " + step.ParentId + ")");
            }

            if (++visits > maxVisits)
            {
                throw Fail("the scene graph needs more than " + maxVisits + " node visits; its shared nodes repeat too often");
            }

            stack.Push(step with { Leave = true });
            switch (node.Kind)
            {
                case Kind.Transform:
                    VoxRotation rotation = step.Rotation.Then(node.Rotation);
                    Vector3 translation = step.Rotation.Apply(node.Translation) + step.Translation;
                    stack.Push(new Step(node.Children[0], node.Id, rotation, translation, node.Name, node.LayerId));
                    break;
                case Kind.Group:
                    for (int i = node.Children.Length - 1; i >= 0; i--)
                    {
                        stack.Push(step with { NodeId = node.Children[i], ParentId = node.Id });
                    }

                    break;
                default:
                    foreach (int model in node.Children)
                    {
                        if (model < 0 || model >= modelCount)
                        {
                            throw Fail("shape node " + node.Id + " shows model " + model + ", but the file has " + modelCount + " models");
                        }

                        instances.Add(new SourceInstance(model, step.Translation, step.Rotation, step.Name, step.LayerId));
                    }

                    break;
            }
        }

        return [.. instances];
    }

    private static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private void Add(Node node, int chunkOffset)
    {
        if (!nodes.TryAdd(node.Id, node))
        {
            throw Fail("node id " + node.Id + " is used twice (again at byte " + chunkOffset + ")");
        }
    }

    private Vector3 ParseTranslation(Dictionary<string, string> frame, int id)
    {
        if (!frame.TryGetValue("_t", out string? text))
        {
            return Vector3.Zero;
        }

        string[] parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 3 || !TryParseInt(parts[0], out int x) || !TryParseInt(parts[1], out int y) || !TryParseInt(parts[2], out int z))
        {
            throw Fail("transform node " + id + " has the translation \"" + text + "\", not three whole numbers");
        }

        return new Vector3(x, y, z);
    }

    private VoxRotation ParseRotation(Dictionary<string, string> frame, int id)
    {
        if (!frame.TryGetValue("_r", out string? text))
        {
            return VoxRotation.Identity;
        }

        if (!TryParseInt(text, out int packed) || !VoxRotation.TryFromPacked(packed, out VoxRotation rotation))
        {
            throw Fail("transform node " + id + " has the rotation \"" + text + "\", which is not a valid rotation byte");
        }

        return rotation;
    }

    private VoxFormatException Fail(string detail) => new(fileName, detail);

    private sealed record Node(int Id, Kind Kind, int[] Children, Vector3 Translation, VoxRotation Rotation, string? Name, int LayerId);

    /// <summary>A node to walk with what its path gives it, or (<see cref="Leave"/>) the end of that node's walk.</summary>
    private readonly record struct Step(int NodeId, int ParentId, VoxRotation Rotation, Vector3 Translation, string? Name, int LayerId, bool Leave = false);
}
