namespace ContentGen.Characters;

/// <summary>The proportions of a body type, in voxels. One voxel is 0.075 world units.</summary>
public sealed record BodyProportions(
    int TorsoWidth,
    int TorsoDepth,
    int HipsHeight,
    int SpineHeight,
    int ChestHeight,
    int HeadWidth,
    int HeadDepth,
    int HeadHeight,
    int ArmThickness,
    int UpperArmLength,
    int LowerArmLength,
    int HandLength,
    int LegWidth,
    int LegDepth,
    int UpperLegLength,
    int LowerLegLength,
    int FootLength,
    int FootHeight,
    int ToeReach,
    int ShoulderDrop);

/// <summary>
/// A body type: sixteen limbs laid out from a set of proportions. Characters of one body type share every
/// limb's grid size and joint, so skins made for the type fit all of them. The body stands on the floor at
/// y = 0, faces −x and keeps its left side at −z (the side a camera at z &lt; 0 sees while it faces −x).
/// </summary>
public sealed class BodyType
{
    /// <summary>The limb names in the order of the character tool's references.</summary>
    public static readonly string[] LimbNames =
    [
        "Chest", "Head", "Hips", "L_foot", "L_hand", "L_lower_arm", "L_lower_leg", "L_upper_arm", "L_upper_leg",
        "R_foot", "R_hand", "R_lower_arm", "R_lower_leg", "R_upper_arm", "R_upper_leg", "Spine",
    ];

    /// <summary>The model file suffix of each limb, after the character folder's name.</summary>
    public static readonly IReadOnlyDictionary<string, string> Suffixes = new Dictionary<string, string>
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

    /// <summary>The standard figure: most characters.</summary>
    public static readonly BodyType Human = new("Human", new BodyProportions(
        TorsoWidth: 6, TorsoDepth: 4, HipsHeight: 2, SpineHeight: 2, ChestHeight: 4,
        HeadWidth: 6, HeadDepth: 6, HeadHeight: 6,
        ArmThickness: 2, UpperArmLength: 4, LowerArmLength: 4, HandLength: 2,
        LegWidth: 3, LegDepth: 3, UpperLegLength: 4, LowerLegLength: 4,
        FootLength: 4, FootHeight: 2, ToeReach: 1, ShoulderDrop: 1));

    /// <summary>A broad, heavy figure for armour and machines.</summary>
    public static readonly BodyType Heavy = new("Heavy", new BodyProportions(
        TorsoWidth: 8, TorsoDepth: 6, HipsHeight: 2, SpineHeight: 2, ChestHeight: 5,
        HeadWidth: 6, HeadDepth: 6, HeadHeight: 6,
        ArmThickness: 3, UpperArmLength: 4, LowerArmLength: 4, HandLength: 3,
        LegWidth: 4, LegDepth: 4, UpperLegLength: 4, LowerLegLength: 4,
        FootLength: 6, FootHeight: 2, ToeReach: 1, ShoulderDrop: 1));

    private readonly Dictionary<string, LimbLayout> byName;

    /// <summary>Lays out the sixteen limbs of a body type from its proportions.</summary>
    public BodyType(string name, BodyProportions p)
    {
        Name = name;
        Proportions = p;
        Limbs = Layout(p);
        byName = Limbs.ToDictionary(l => l.Name, StringComparer.Ordinal);
    }

    /// <summary>The body type's name (the skins' avatar key).</summary>
    public string Name { get; }

    /// <summary>The proportions it was laid out from.</summary>
    public BodyProportions Proportions { get; }

    /// <summary>The limbs, root (hips) first, every parent before its children.</summary>
    public IReadOnlyList<LimbLayout> Limbs { get; }

    /// <summary>Total height in voxels, from the soles to the top of the head.</summary>
    public int Height => Limbs.Max(l => (int)Math.Round(l.CoreMin.Y) + l.CoreSize.Y);

    /// <summary>A limb by name.</summary>
    public LimbLayout this[string name] => byName[name];

    /// <summary>The name of the limb on the other side (the same name for the middle limbs).</summary>
    public static string Mirror(string name) =>
        name.StartsWith("L_", StringComparison.Ordinal) ? "R_" + name[2..] :
        name.StartsWith("R_", StringComparison.Ordinal) ? "L_" + name[2..] : name;

    private static LimbLayout[] Layout(BodyProportions p)
    {
        var none = new Cells(0, 0, 0);
        double hipY = p.FootHeight + p.LowerLegLength + p.UpperLegLength;
        double spineY = hipY + p.HipsHeight;
        double chestY = spineY + p.SpineHeight;
        double headY = chestY + p.ChestHeight;
        double tx = -p.TorsoDepth / 2.0, tz = -p.TorsoWidth / 2.0;
        var torsoHips = new Cells(p.TorsoDepth, p.HipsHeight, p.TorsoWidth);

        var limbs = new List<LimbLayout>
        {
            new("Hips", null, "Hips", Suffixes["Hips"], new BodyPoint(tx, hipY, tz), torsoHips,
                new BodyPoint(0, hipY + (p.HipsHeight / 2.0), 0), none, none),
            new("Spine", "Hips", "Spine", Suffixes["Spine"], new BodyPoint(tx, spineY, tz), torsoHips with { Y = p.SpineHeight },
                new BodyPoint(0, spineY, 0), none, none),
            new("Chest", "Spine", "Chest", Suffixes["Chest"], new BodyPoint(tx, chestY, tz), torsoHips with { Y = p.ChestHeight },
                new BodyPoint(0, chestY, 0), new Cells(1, 0, 0), new Cells(2, 0, 0)),
            new("Head", "Chest", "Head", Suffixes["Head"], new BodyPoint(-p.HeadDepth / 2.0, headY, -p.HeadWidth / 2.0),
                new Cells(p.HeadDepth, p.HeadHeight, p.HeadWidth), new BodyPoint(0, headY, 0), new Cells(1, 0, 1), new Cells(1, 4, 1)),
        };

        foreach (int side in new[] { -1, 1 })
        {
            string s = side < 0 ? "L_" : "R_";
            double legZ = side * p.TorsoWidth / 4.0;
            double legMinZ = legZ - (p.LegWidth / 2.0);
            double legX = -p.LegDepth / 2.0;
            double kneeY = p.FootHeight + p.LowerLegLength;
            limbs.Add(new(s + "upper_leg", "Hips", "UpperLeg", Suffixes[s + "upper_leg"], new BodyPoint(legX, kneeY, legMinZ),
                new Cells(p.LegDepth, p.UpperLegLength, p.LegWidth), new BodyPoint(0, hipY, legZ), none, none));
            limbs.Add(new(s + "lower_leg", s + "upper_leg", "LowerLeg", Suffixes[s + "lower_leg"], new BodyPoint(legX, p.FootHeight, legMinZ),
                new Cells(p.LegDepth, p.LowerLegLength, p.LegWidth), new BodyPoint(0, kneeY, legZ), none, none));
            limbs.Add(new(s + "foot", s + "lower_leg", "Foot", Suffixes[s + "foot"], new BodyPoint(legX - p.ToeReach, 0, legMinZ),
                new Cells(p.FootLength, p.FootHeight, p.LegWidth), new BodyPoint(0, p.FootHeight, legZ), new Cells(2, 0, 0), none));

            double armZ = side * ((p.TorsoWidth / 2.0) + (p.ArmThickness / 2.0));
            double armMinZ = armZ - (p.ArmThickness / 2.0);
            double armX = -p.ArmThickness / 2.0;
            double elbowY = headY - p.UpperArmLength;
            double wristY = elbowY - p.LowerArmLength;
            var armCells = new Cells(p.ArmThickness, p.UpperArmLength, p.ArmThickness);
            limbs.Add(new(s + "upper_arm", "Chest", "UpperArm", Suffixes[s + "upper_arm"], new BodyPoint(armX, elbowY, armMinZ), armCells,
                new BodyPoint(0, headY - p.ShoulderDrop, armZ), none, none));
            limbs.Add(new(s + "lower_arm", s + "upper_arm", "LowerArm", Suffixes[s + "lower_arm"], new BodyPoint(armX, wristY, armMinZ),
                armCells with { Y = p.LowerArmLength }, new BodyPoint(0, elbowY, armZ), none, none));
            limbs.Add(new(s + "hand", s + "lower_arm", "Hand", Suffixes[s + "hand"], new BodyPoint(armX, wristY - p.HandLength, armMinZ),
                armCells with { Y = p.HandLength }, new BodyPoint(0, wristY, armZ), none, none));
        }

        return [.. limbs];
    }
}
