/*
 * Serialises character body types, characters and skins into one indented JSON document held in
 * memory. Write lays down the scale and axis conventions first, then the body types, the
 * characters and the skins; the last two refer to a body by its name, which is its key under
 * bodyTypes. WriteBody turns each limb's voxel measurements into joint-relative values in world
 * units, and Vec and Round keep the numbers short and stable. WriteText decodes the same bytes, so
 * both forms have the same content.
 */
using System.Text;
using System.Text.Json;

namespace ContentGen.Characters;

/// <summary>
/// Writes the skeleton table the game's character templates are laid out from: per body type, each limb's
/// parent, its joint and model placement at the limbs' object scale; which body type each character folder
/// uses; and the skins with their parent paths and per-part files.
/// </summary>
public static class SkeletonTable
{
    /// <summary>The convention, spelled out in the file itself so that nobody has to guess.</summary>
    public static readonly string[] Convention =
    [
        "World units, left-handed, y up; the character stands on y = 0 facing -x with its left limbs at -z.",
        "Every limb is a bone whose origin is its joint with the parent; the hips (the root) have their origin at the centre of their box.",
        "position: the bone's origin in its parent's frame (for the hips: above the character's root on the floor). All bones are unrotated in the rest pose.",
        "anchor: the joint in the bone's own frame (always the origin); connectedAnchor: the same point in the parent's frame.",
        "modelOffset: local position, inside the bone, of the object that holds the limb's voxel model, with uniform scale objectScale and pivot type Standard.",
        "The model's mesh child sits at local (-0.5, 0.5, 0.5) with local rotation Euler (-90, 0, 0), so voxel (i, j, k) of the VOX grid (z up) fills x in [i-1, i], y in [k, k+1], z in [-j, 1-j] in the holder's units.",
        "gait: how a character gets about, walk (the sine gait), hop (leaps toward its target and slams down) or animated (a steerable fighter played by an animator, not a ragdoll).",
        "size: the VOX grid in voxels (x, y, z with z up); boxCenter and boxSize: the limb's solid core in the bone's frame, for colliders and mass.",
    ];

    /// <summary>The table as UTF-8 JSON.</summary>
    public static byte[] Write(IReadOnlyList<CharacterDesign> characters, IReadOnlyList<CharacterDesign> skins)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so its block must end before the newline is added and the
        // stream is read; otherwise the tail of the JSON would be missing or come after the
        // newline.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("objectScale", CharacterGenerator.ObjectScale);
            w.WriteString("pivotType", "Standard");
            w.WriteString("facing", "-x");
            w.WriteString("leftSide", "-z");
            // LimbLayout.ModelOffset is worked out for exactly this placement of the mesh child,
            // so changing these numbers alone would shift every limb's model.
            Vec(w, "meshChildPosition", -0.5, 0.5, 0.5);
            Vec(w, "meshChildEuler", -90, 0, 0);
            w.WriteStartArray("convention");
            foreach (string line in Convention)
            {
                w.WriteStringValue(line);
            }

            w.WriteEndArray();

            w.WriteStartObject("bodyTypes");
            // Both lists feed the table, so a body that only a skin uses still gets its entry, and
            // one shared by several designs is written once.
            foreach (BodyType body in characters.Concat(skins).Select(c => c.Body).Distinct())
            {
                WriteBody(w, body);
            }

            w.WriteEndObject();

            w.WriteStartArray("characters");
            foreach (CharacterDesign c in characters)
            {
                w.WriteStartObject();
                w.WriteString("name", c.DisplayName);
                w.WriteString("folder", c.Name);
                w.WriteString("bodyType", c.Body.Name);
                // Hops is tested first, so a design with both flags set is written as "hop".
                w.WriteString("gait", c.Hops ? "hop" : c.Animated ? "animated" : "walk");
                w.WriteEndObject();
            }

            w.WriteEndArray();

            w.WriteStartArray("skins");
            foreach (CharacterDesign s in skins)
            {
                w.WriteStartObject();
                w.WriteString("name", s.DisplayName);
                w.WriteString("avatar", s.Body.Name);
                w.WriteString("parentPath", CharacterGenerator.SkinParentPath(s.Name));
                w.WriteStartArray("skinData");
                // Left and right limbs share a part type and a file, so the right ones are dropped
                // to give one entry per pair; limbs with neither prefix stay in.
                foreach (LimbLayout layout in s.Body.Limbs.Where(l => !l.IsRight))
                {
                    w.WriteStartObject();
                    w.WriteString("ragdollPartType", layout.PartType);
                    w.WriteString("voxPath", CharacterGenerator.SkinFileName(s.Name, layout.PartType));
                    w.WriteEndObject();
                }

                w.WriteEndArray();
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    private static void WriteBody(Utf8JsonWriter w, BodyType body)
    {
        double s = CharacterGenerator.ObjectScale;
        w.WriteStartObject(body.Name);
        w.WriteNumber("height", Round(body.Height * s));
        w.WriteStartArray("limbs");
        foreach (LimbLayout l in body.Limbs)
        {
            // Joints are stored in body space. Since bones are unrotated at rest, subtracting the
            // parent's joint is enough to reach the parent's frame: a joint at y = 20 under a
            // parent at y = 12 gives 8 voxels, then times the scale. The root is measured from the
            // floor origin.
            BodyPoint parentOrigin = l.Parent is null ? new BodyPoint(0, 0, 0) : body[l.Parent].Joint;
            BodyPoint position = (l.Joint - parentOrigin).Scale(s);
            w.WriteStartObject();
            w.WriteString("name", l.Name);
            if (l.Parent is null)
            {
                w.WriteNull("parent");
            }
            else
            {
                w.WriteString("parent", l.Parent);
            }

            w.WriteString("partType", l.PartType);
            w.WriteString("suffix", l.Suffix);
            Vec(w, "position", position.X, position.Y, position.Z);
            Vec(w, "anchor", 0, 0, 0);
            // Equal to position because the bone's origin is the joint itself.
            Vec(w, "connectedAnchor", position.X, position.Y, position.Z);
            // Along z a grid of 10 cells has its last cell at [-9, -8], so the offset adds 9 to
            // the grid's minimum to bring that cell to the limb's low edge.
            BodyPoint offset = l.ModelOffset.Scale(s);
            Vec(w, "modelOffset", offset.X, offset.Y, offset.Z);
            // Whole voxels in VOX order and including the padding, unlike boxSize below, which is
            // scaled, in scene order and covers the core only.
            Cells size = l.VoxSize;
            w.WriteStartArray("size");
            w.WriteNumberValue(size.X);
            w.WriteNumberValue(size.Y);
            w.WriteNumberValue(size.Z);
            w.WriteEndArray();
            BodyPoint center = (l.CoreCenter - l.Joint).Scale(s);
            Vec(w, "boxCenter", center.X, center.Y, center.Z);
            Vec(w, "boxSize", l.CoreSize.X * s, l.CoreSize.Y * s, l.CoreSize.Z * s);
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void Vec(Utf8JsonWriter w, string name, double x, double y, double z)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(Round(x));
        w.WriteNumberValue(Round(y));
        w.WriteNumberValue(Round(z));
        w.WriteEndArray();
    }

    // Rounding to a few decimals keeps values like 0.8250000000000001 out of the file.
    private static double Round(double v)
    {
        double r = Math.Round(v, 6, MidpointRounding.AwayFromZero);
        // Negative zero equals 0, so this returns plain 0 for it: -0.0000001 rounds to -0, which
        // would otherwise be written as "-0".
        return r == 0 ? 0 : r;
    }

    /// <summary>The text form of <see cref="Write"/> (for docs and tests).</summary>
    public static string WriteText(IReadOnlyList<CharacterDesign> characters, IReadOnlyList<CharacterDesign> skins) =>
        Encoding.UTF8.GetString(Write(characters, skins));
}
