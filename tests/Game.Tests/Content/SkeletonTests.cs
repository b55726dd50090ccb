/*
 * Checks the character table, skeleton.json, against the voxel files it describes. Body reads one
 * character's limbs from the table, and the joint test rebuilds the pose from them by adding up
 * bone positions, then measures a bounding box per limb with Distance and Gap. The remaining tests
 * compare file names, scale and skin grid sizes. The parsed table is shared and is just read.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Vox;

namespace Game.Tests.Content;

/// <summary>
/// The characters assembled the way a template lays them out from the skeleton table: bones at their positions,
/// model holders at their offsets with the object scale, the mesh child at (−0.5, 0.5, 0.5) turned by Euler
/// (−90, 0, 0). The limbs must meet at their joints and the body must stand on the floor.
/// </summary>
public sealed class SkeletonTests
{
    // The file names of the sixteen limbs, as the character tool builds them after the folder name.
    private static readonly Dictionary<string, string> Suffixes = new()
    {
        ["Chest"] = "-1-Body.vox",
        ["Head"] = "-2-Head.vox",
        ["Hips"] = "-0-Hip.vox",
        ["L_foot"] = "-0-L_Foot.vox",
        ["L_hand"] = "-10-L_Hand.vox",
        ["L_lower_arm"] = "-6-L_Arm.vox",
        ["L_lower_leg"] = "-1-L_Shin.vox",
        ["L_upper_arm"] = "-11-L_Shoulder.vox",
        ["L_upper_leg"] = "-4-L_Thigh.vox",
        ["R_foot"] = "-6-R_Foot.vox",
        ["R_hand"] = "-4-R_Hand.vox",
        ["R_lower_arm"] = "-5-R_Arm.vox",
        ["R_lower_leg"] = "-7-R_Shin.vox",
        ["R_upper_arm"] = "-5-R_Shoulder.vox",
        ["R_upper_leg"] = "-3-R_Thigh.vox",
        ["Spine"] = "_Body_01.vox",
    };

    /// <summary>
    /// Parsed on first use and kept for the whole class, because both the theory data and the tests
    /// read it.
    /// </summary>
    private static readonly Lazy<JsonDocument> Table = new(() => JsonDocument.Parse(File.ReadAllBytes(AssetFolder.Full("Character/skeleton.json"))));

    public static TheoryData<string> Characters() =>
        [.. Table.Value.RootElement.GetProperty("characters").EnumerateArray().Select(c => c.GetProperty("folder").GetString()!)];

    [Fact]
    public void TheTableUsesTheLimbScaleAndListsAtLeastSixCharactersAndTwoSkinsOfOneBody()
    {
        JsonElement root = Table.Value.RootElement;
        // The scale is compared to nine decimals as a double; Body later reads the same number as
        // a float.
        Assert.Equal(0.075, root.GetProperty("objectScale").GetDouble(), 9);
        Assert.Equal("Standard", root.GetProperty("pivotType").GetString());
        Assert.True(root.GetProperty("characters").GetArrayLength() >= 6);
        // Groups skins by avatar, since two skins of one body are what makes a swap possible.
        Assert.Contains(
            root.GetProperty("skins").EnumerateArray().GroupBy(s => s.GetProperty("avatar").GetString()),
            g => g.Count() >= 2);
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void EachCharacterFolderHoldsExactlyTheSixteenLimbFilesAndTheirFragments(string folder)
    {
        string dir = AssetFolder.Full("Character/" + folder);
        // Sixteen limb files, each with its fragment file of index 0, make 32 names.
        var expected = Suffixes.Values.Select(s => folder + s)
            .SelectMany(f => new[] { f, Shardwright.FragmentFile.PathOf(f, 0) })
            .Order(StringComparer.Ordinal).ToList();
        // Directory order is not guaranteed, so both lists are sorted ordinally; full equality
        // then rejects extra files as well as missing ones.
        var actual = Directory.EnumerateFiles(dir).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(expected, actual);
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void LimbsMeetAtTheirJointsAndTheBodyStandsOnTheFloor(string folder)
    {
        (float scale, List<Limb> limbs) = Body(folder);
        var boxes = new Dictionary<string, (Vector3 Min, Vector3 Max)>();
        var origins = new Dictionary<string, Vector3>();
        Quaternion turn = MathEx.Euler(-90f, 0f, 0f);
        foreach (Limb limb in limbs)
        {
            // Bones are unrotated here, so a world position is just the sum of the positions up
            // the chain. A parent must come before its children in the table, or the look-up in
            // origins throws.
            Vector3 origin = (limb.Parent is null ? Vector3.Zero : origins[limb.Parent]) + limb.Position;
            origins[limb.Name] = origin;
            SourceModel model = VoxReader.ReadBytes(File.ReadAllBytes(AssetFolder.Full("Character/" + folder + "/" + folder + limb.Suffix)), limb.Suffix).Models[0];
            Vector3 holder = origin + limb.ModelOffset;
            // Starting inside out, with the largest value as minimum, lets the first voxel set
            // both corners.
            Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
            foreach (SourceVoxel v in model.Voxels)
            {
                // The turn maps a voxel (x, y, z) to (x, z, -y), so the file's z becomes height.
                // At scale 0.075, voxel (2, 3, 4) turns to (2, 4, -3), shifts to (1.5, 4.5, -2.5)
                // and lies at (0.1125, 0.3375, -0.1875) from the holder.
                Vector3 centre = holder + (scale * (new Vector3(-0.5f, 0.5f, 0.5f) + Vector3.Transform(v.Position, turn)));
                // A voxel is a cube around its centre, so the box grows by half a voxel each way;
                // without this, touching limbs would seem one voxel apart.
                lo = Vector3.Min(lo, centre - new Vector3(scale / 2));
                hi = Vector3.Max(hi, centre + new Vector3(scale / 2));
            }

            boxes[limb.Name] = (lo, hi);
        }

        // Absorbs float rounding from the summed positions; it is far below the voxel size.
        const float eps = 1e-4f;
        foreach (Limb limb in limbs.Where(l => l.Parent is not null))
        {
            Vector3 joint = origins[limb.Name];
            // The joint may lie up to half a voxel outside the limb's box, 0.0375 at scale 0.075.
            Assert.True(Distance(joint, boxes[limb.Name]) <= (scale / 2) + eps, folder + ": the " + limb.Name + " joint lies outside the limb");
            // A limb hanging beside its parent (an arm beside the chest) turns about its own middle, so the joint
            // may sit up to half the limb's thickness away from the parent's side.
            (Vector3 min, Vector3 max) = boxes[limb.Name];
            // Y is left out because it is the length of a hanging limb; the larger of the two
            // other sides counts as thickness.
            float halfThickness = MathF.Max(max.X - min.X, max.Z - min.Z) / 2;
            Assert.True(Distance(joint, boxes[limb.Parent!]) <= halfThickness + eps, folder + ": the " + limb.Name + " joint is far from its parent " + limb.Parent);
            // Joint distance alone would let the two boxes stand apart, so they must also touch or
            // overlap.
            Assert.True(Gap(boxes[limb.Name], boxes[limb.Parent!]) <= eps, folder + ": the " + limb.Name + " does not touch its parent " + limb.Parent);
        }

        // The lowest point of the whole body must be at y = 0 to four decimals, so neither
        // floating nor sunken feet pass.
        Assert.Equal(0f, boxes.Values.Min(b => b.Min.Y), 4);
        Assert.InRange(boxes.Values.Max(b => b.Max.Y), 1.6f, 2.4f);
    }

    [Fact]
    public void EverySkinFileExistsAndHasTheGridOfTheLimbsItReplaces()
    {
        JsonElement root = Table.Value.RootElement;
        foreach (JsonElement skin in root.GetProperty("skins").EnumerateArray())
        {
            string avatar = skin.GetProperty("avatar").GetString()!;
            JsonElement[] limbs = [.. root.GetProperty("bodyTypes").GetProperty(avatar).GetProperty("limbs").EnumerateArray()];
            JsonElement[] data = [.. skin.GetProperty("skinData").EnumerateArray()];
            Assert.Equal(10, data.Length);
            foreach (JsonElement entry in data)
            {
                // The parent path and the file name are joined as they stand, so the table itself
                // must supply the separator.
                string path = skin.GetProperty("parentPath").GetString() + entry.GetProperty("voxPath").GetString();
                SourceModel model = Assert.Single(VoxReader.ReadBytes(File.ReadAllBytes(AssetFolder.Full(path)), path).Models);
                // Entries are matched to limbs by part type, not by position in the list, and a
                // type may match several limbs.
                foreach (JsonElement limb in limbs.Where(l => l.GetProperty("partType").GetString() == entry.GetProperty("ragdollPartType").GetString()))
                {
                    JsonElement size = limb.GetProperty("size");
                    // A skin with another grid size would no longer line up with the limb's pivot
                    // and neighbours.
                    Assert.Equal(new Vector3(size[0].GetInt32(), size[1].GetInt32(), size[2].GetInt32()), model.Size);
                }
            }
        }
    }

    private sealed record Limb(string Name, string? Parent, string Suffix, Vector3 Position, Vector3 ModelOffset);

    /// <summary>
    /// Reads the limbs in table order, which the joint test depends on, and checks each suffix
    /// against Suffixes on the way. A folder missing from the table makes First throw.
    /// </summary>
    private static (float Scale, List<Limb> Limbs) Body(string folder)
    {
        JsonElement root = Table.Value.RootElement;
        string body = root.GetProperty("characters").EnumerateArray().First(c => c.GetProperty("folder").GetString() == folder).GetProperty("bodyType").GetString()!;
        var limbs = new List<Limb>();
        foreach (JsonElement l in root.GetProperty("bodyTypes").GetProperty(body).GetProperty("limbs").EnumerateArray())
        {
            string name = l.GetProperty("name").GetString()!;
            Assert.Equal(Suffixes[name], l.GetProperty("suffix").GetString());
            JsonElement parent = l.GetProperty("parent");
            // A JSON null parent marks the root bone, which the joint test then skips when it
            // compares limbs with parents.
            limbs.Add(new Limb(name, parent.ValueKind == JsonValueKind.Null ? null : parent.GetString(), Suffixes[name], Vec(l.GetProperty("position")), Vec(l.GetProperty("modelOffset"))));
        }

        Assert.Equal(16, limbs.Count);
        return (root.GetProperty("objectScale").GetSingle(), limbs);
    }

    private static Vector3 Vec(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());

    /// <summary>
    /// Clamping gives the nearest point of the box, so a point inside has distance 0.
    /// </summary>
    private static float Distance(Vector3 p, (Vector3 Min, Vector3 Max) box) => Vector3.Distance(p, Vector3.Clamp(p, box.Min, box.Max));

    private static float Gap((Vector3 Min, Vector3 Max) a, (Vector3 Min, Vector3 Max) b)
    {
        // On each axis at most one difference is positive, and overlap gives negatives that are
        // cut to 0. With a from 0 to 1 and b from 1.5 to 2, the differences are -2 and 0.5, so the
        // gap is 0.5.
        Vector3 gap = Vector3.Max(Vector3.Zero, Vector3.Max(a.Min - b.Max, b.Min - a.Max));
        return gap.Length();
    }
}
