/*
 * Describes each shipped character and skin as an outfit of base colours plus a Decorate step that
 * paints gear onto named limbs. Building the two lists paints nothing: CharacterDesign.Build
 * dresses a fresh model, runs Decorate, mirrors the left limbs onto the right, runs Finish and
 * adds brightness noise last. Decorate steps therefore index only middle and L_ limbs, because
 * paint on a right limb would be replaced by the mirroring. In limb coordinates x runs from the
 * front (0) to the back, y from bottom to top and z from side to side, so a negative x sticks out
 * in front. CharacterGenerator writes the characters limb by limb and the skins by part type.
 */
using ContentGen.Voxels;

namespace ContentGen.Characters;

/// <summary>The characters and skins the game ships with.</summary>
public static class CharacterCatalog
{
    private static readonly Rgb Black = Rgb.Hex(0x1A1A22);

    /// <summary>The characters, each written as a folder of sixteen limb models.</summary>
    public static IReadOnlyList<CharacterDesign> Characters { get; } =
    [
        Worker(), Soldier(), Zombie(), Robot(), Knight(), Clown(), King(), Ninja(), Frogman(), SpeakerMan(), Wizard(),
    ];

    /// <summary>Skins: alternative limb models for one body type, one file per part type.</summary>
    public static IReadOnlyList<CharacterDesign> Skins { get; } = [Firefighter(), Doctor()];

    /// <summary>
    /// The first argument is more than a label: Build seeds the model's random sequence from it
    /// ("character:Worker") and CharacterGenerator builds the folder and file names from it.
    /// Renaming a design therefore moves its files and changes its noise. The second argument is
    /// the display name.
    /// </summary>
    private static CharacterDesign Worker() => new(
        "Worker", "Worker", BodyType.Human,
        new Outfit
        {
            Skin = Rgb.Hex(0xE6AE84),
            Hair = Rgb.Hex(0x5A3A22),
            Brows = Rgb.Hex(0x3A2414),
            Shirt = Rgb.Hex(0x2F62C4),
            Sleeves = Sleeves.Short,
            Pants = Rgb.Hex(0x34507E),
            Shoes = Rgb.Hex(0x7A4A22),
            Boots = true,
            Belt = Rgb.Hex(0x4E3420),
            Gloves = Rgb.Hex(0xB08A50),
            MouthStyle = MouthStyle.Flat,
        },
        m =>
        {
            // Runs after Wardrobe.Dress, so the gear goes on top of a head and body that already
            // wear the outfit.
            Headgear.HardHat(m["Head"], Rgb.Hex(0xFFCC14));
            Headgear.Moustache(m["Head"], Rgb.Hex(0x4A2C18));
            Outerwear.SafetyVest(m, Rgb.Hex(0xFF7416), Rgb.Hex(0xE8F060));
            Outerwear.Pouches(m, Rgb.Hex(0x8A6238));
        });

    private static CharacterDesign Soldier()
    {
        // Both colours are named because the outfit and the camouflage call must agree on them:
        // the first list given to Camouflage repeats the Shirt and Pants values.
        Rgb olive = Rgb.Hex(0x5C6B36), pants = Rgb.Hex(0x56603A);
        return new(
            "Soldier", "Soldier", BodyType.Human,
            new Outfit
            {
                Skin = Rgb.Hex(0xC98E62),
                Hair = Rgb.Hex(0x2A2018),
                Brows = Rgb.Hex(0x2A2018),
                Shirt = olive,
                Sleeves = Sleeves.Long,
                Pants = pants,
                Shoes = Rgb.Hex(0x26221E),
                Boots = true,
                Belt = Rgb.Hex(0x3A3424),
                Gloves = Rgb.Hex(0x2E2A22),
                MouthStyle = MouthStyle.Flat,
                OpenCollar = false,
            },
            m =>
            {
                // The pattern comes before the helmet, backpack and pouches, so those are painted
                // over it and keep their own plain colours.
                Outerwear.Camouflage(m, [olive, pants], [Rgb.Hex(0x3E4A26), Rgb.Hex(0x7E7A48), Rgb.Hex(0x4A3A26)], 7);
                Headgear.ArmyHelmet(m["Head"], Rgb.Hex(0x4C5A2E), Rgb.Hex(0x2A261C));
                Outerwear.Backpack(m, Rgb.Hex(0x6A5E3A), Rgb.Hex(0x3A3424));
                Outerwear.Pouches(m, Rgb.Hex(0x4A4A2A));
            });
    }

    private static CharacterDesign Zombie()
    {
        // These three colours are shared by the outfit and the Finish step, which looks for them
        // again on the painted limbs. The shoes are only a darker skin (0.8), so the feet look
        // bare.
        Rgb skin = Rgb.Hex(0x8CB070), shirt = Rgb.Hex(0x5C7090), pants = Rgb.Hex(0x6A5840);
        return new(
            "Zombie", "Zombie", BodyType.Human,
            new Outfit
            {
                Skin = skin,
                Hair = Rgb.Hex(0x2E2A22),
                HairStyle = HairStyle.Messy,
                Eye = Rgb.Hex(0xC81414),
                EyeWhite = Rgb.Hex(0xF0E890),
                MouthStyle = MouthStyle.Open,
                Shirt = shirt,
                Sleeves = Sleeves.Short,
                Pants = pants,
                Shoes = skin.Shade(0.8),
                Sole = skin.Shade(0.6),
                OpenCollar = true,
            },
            m =>
            {
                LimbCanvas head = m["Head"];
                // The head is a middle limb that mirroring leaves alone, so marks here can differ
                // between its sides: this one is on the z = 0 side, the next on the opposite side
                // and nearer the back.
                head.Set(head.W / 2, head.H - 2, 0, Rgb.Hex(0x5A1010));
                head.Set(head.W - 2, head.H - 3, head.D - 1, Rgb.Hex(0x5A1010));
            })
        {
            Finish = m =>
            {
                // Wear belongs in Finish because the right limbs already exist as mirror images by
                // then; done in Decorate, the arms and legs would show identical damage on both
                // sides.
                Outerwear.Tatters(m, [shirt, pants], skin.Shade(0.92), Rgb.Hex(0x6A1212), 0.12, 0.08);

                // One sleeve is torn off and the other arm hangs bare to the bone at the elbow.
                LimbCanvas upper = m["R_upper_arm"];
                // Recolours only cells that still hold the exact shirt colour; null keeps a cell
                // as it is, so spots already changed by the tatters survive. The comparison works
                // because Build adds its brightness noise after Finish; noise first would leave
                // few exact matches.
                upper.Paint((x, y, z, c) => c == shirt ? skin : null);
                // Both corners are the same, so this paints one cell: the front one in the top
                // row, where the lower arm meets the elbow. Coming after mirroring, it stays on
                // the left arm only.
                m["L_lower_arm"].Box(0, m["L_lower_arm"].H - 1, 0, 0, m["L_lower_arm"].H - 1, 0, Rgb.Hex(0xE8E0C8));
            },
            TextureAmount = 0.06,
        };
    }

    private static CharacterDesign Robot()
    {
        // The metal colour also serves as skin, eye and eye white, so the eyes the wardrobe would
        // draw blend into the face and leave it to the visor.
        Rgb metal = Rgb.Hex(0xA6AEB8), body = Rgb.Hex(0x7C8896), legs = Rgb.Hex(0x5E6874);
        return new(
            "Robot", "Robot", BodyType.Heavy,
            new Outfit
            {
                Skin = metal,
                HairStyle = HairStyle.None,
                Nose = false,
                MouthStyle = MouthStyle.None,
                Eye = metal,
                EyeWhite = metal,
                Shirt = body,
                Sleeves = Sleeves.Long,
                Pants = legs,
                Shoes = Rgb.Hex(0x3C444C),
                Sole = Rgb.Hex(0x202428),
                Gloves = Rgb.Hex(0x4A525C),
                OpenCollar = false,
                ShirtTrim = Rgb.Hex(0x4A525C),
            },
            m =>
            {
                LimbCanvas head = m["Head"];
                // Darkens the bottom row by 30 % and brightens the top row by 10 %; null leaves
                // the rows between untouched.
                head.Paint((x, y, z, c) => y == 0 ? metal.Shade(0.7) : y == head.H - 1 ? metal.Shade(1.1) : null);
                // A mouth plate one cell in front of the face, in row 1, stopping one column short
                // of each side.
                head.Box(-1, 1, 1, -1, 1, head.D - 2, Rgb.Hex(0x3A424A));
                // Lightens every second column of the plate to form a grille. With a head depth of
                // 8 the plate covers z 1 to 6 and the light cells fall on 1, 3 and 5.
                for (int z = 1; z < head.D - 1; z += 2)
                {
                    head.Set(-1, 1, z, Rgb.Hex(0x8A949E));
                }

                Headgear.Visor(head, Rgb.Hex(0x3CF0FF), Rgb.Hex(0x262C34));
                Headgear.Antenna(head, Rgb.Hex(0x8A929A), Rgb.Hex(0xFF3030));
                // The values -1 and head.D are the cells just outside the two sides, so each
                // two-by-two block stands out like an ear. Both sides are listed because the head
                // is not mirrored.
                foreach (int z in new[] { -1, head.D })
                {
                    head.Box(2, 2, z, 3, 3, z, Rgb.Hex(0x5A646E));
                }

                Outerwear.ChestPanel(m, Rgb.Hex(0x2A3038), [Rgb.Hex(0xFF3B3B), Rgb.Hex(0x3BFF6A), Rgb.Hex(0x3B8BFF), Rgb.Hex(0xFFD83B)]);
                Outerwear.Armour(m, body, "Chest");
                // Naming the left leg is enough, as mirroring copies the finished plates to the
                // right one; the same holds for the arm below and the foot band.
                Outerwear.Armour(m, legs, "L_upper_leg", "L_lower_leg");
                Outerwear.Armour(m, body, "L_upper_arm", "L_lower_arm");
                // Rows 0 to H - 1 are the full height, so the band recolours the whole hip limb
                // rather than drawing a stripe. The spine's bottom row takes the same colour, so
                // the joint reads as one piece.
                m["Hips"].Band(0, m["Hips"].H - 1, Rgb.Hex(0x3C444C));
                m["Spine"].Band(0, 0, Rgb.Hex(0x3C444C));
                m["L_foot"].Band(1, 1, Rgb.Hex(0xE0B020));
            })
        {
            // A wobble of ±2 % instead of the default ±3.5 %, which keeps the metal surfaces more
            // even.
            TextureAmount = 0.02,
        };
    }

    private static CharacterDesign Knight()
    {
        Rgb steel = Rgb.Hex(0xC4CCD6);
        return new(
            "Knight", "Knight", BodyType.Heavy,
            new Outfit
            {
                Skin = Rgb.Hex(0xE2AA80),
                HairStyle = HairStyle.None,
                Shirt = steel,
                Sleeves = Sleeves.Long,
                Pants = Rgb.Hex(0x8A9099),
                Shoes = steel.Shade(0.85),
                Sole = Rgb.Hex(0x3A3E44),
                Boots = true,
                Gloves = steel.Shade(0.9),
                Belt = Rgb.Hex(0x5A3A20),
                Buckle = Rgb.Hex(0xE0C040),
                OpenCollar = false,
            },
            m =>
            {
                Headgear.KnightHelm(m["Head"], steel, Rgb.Hex(0xD82828));
                Outerwear.Armour(m, steel, "L_upper_arm", "L_lower_arm", "L_upper_leg", "L_lower_leg", "Spine");
                LimbCanvas hips = m["Hips"];
                // A three-dimensional checkerboard that reads as chain mail: cells sharing a face
                // differ by one in the sum, so they get different colours. Cell (0, 0, 0) is dark
                // and (0, 0, 1) light. No case returns null, so this covers whatever the wardrobe
                // painted on the hips.
                hips.Paint((x, y, z, c) => (x + y + z) % 2 == 0 ? Rgb.Hex(0x7A8088) : Rgb.Hex(0x9AA0A8));
                // Puts the belt back in the outfit's belt colour, because the checkerboard has
                // just covered the hips; it has to stay after that step.
                hips.Band(hips.H - 1, hips.H - 1, Rgb.Hex(0x5A3A20));
                Outerwear.Tabard(m, Rgb.Hex(0x2A50B8), Rgb.Hex(0xFFD23A));
                LimbCanvas shoulder = m["L_upper_arm"];
                // Brightens the top two rows of the upper arm into a shoulder plate. It follows
                // the Armour call, so it is painted over the arm's plating.
                shoulder.Band(shoulder.H - 2, shoulder.H - 1, steel.Shade(1.15));
            })
        {
            TextureAmount = 0.025,
        };
    }

    private static CharacterDesign Clown()
    {
        Rgb suit = Rgb.Hex(0xFFD21F), pants = Rgb.Hex(0x2A62E0), red = Rgb.Hex(0xE42A2A);
        return new(
            "Clown", "Clown", BodyType.Human,
            new Outfit
            {
                Skin = Rgb.Hex(0xF8F2EC),
                Hair = Rgb.Hex(0xFF6A10),
                HairStyle = HairStyle.Puffs,
                Mouth = red,
                MouthStyle = MouthStyle.Grin,
                Nose = false,
                Shirt = suit,
                Sleeves = Sleeves.Long,
                ShirtTrim = red,
                Pants = pants,
                Shoes = red,
                Sole = Rgb.Hex(0x8A1010),
                Gloves = Rgb.Hex(0xFFFFFF),
                OpenCollar = false,
            },
            m =>
            {
                LimbCanvas head = m["Head"];
                Headgear.ClownNose(head, red);
                // Blue eye make-up on both edges of the face. The cells at x 0 and x 1 wrap each
                // mark around the corner, from the front onto the side of the head.
                foreach (int z in new[] { 0, head.D - 1 })
                {
                    head.Set(0, (head.H / 2) + 1, z, Rgb.Hex(0x2A6AE8));
                    head.Set(1, (head.H / 2) + 1, z, Rgb.Hex(0x2A6AE8));
                }

                Headgear.TopHat(head, Rgb.Hex(0x2E9E3A), red);
                // The dots are given the shirt colour and the stripes the trouser colour, both
                // from the locals the outfit uses, so a change of suit colour reaches the patterns
                // too.
                Outerwear.PolkaDots(m, suit, red);
                Outerwear.Stripes(m, pants, Rgb.Hex(0xF4F4F4), 1);
                LimbCanvas chest = m["Chest"];
                // A ruff standing one cell in front of the chest. The red row below is one column
                // narrower at each end: with a chest depth of 8, white covers z 1 to 6 and red z 2
                // to 5.
                chest.Box(-1, chest.H - 1, 1, -1, chest.H - 1, chest.D - 2, Rgb.Hex(0xF4F4F4));
                chest.Box(-1, chest.H - 2, 2, -1, chest.H - 2, chest.D - 3, red);

                // Huge shoes reaching two cells further forward.
                LimbCanvas foot = m["L_foot"];
                foot.Box(-2, 0, 0, -1, foot.H - 1, foot.D - 1, red.Shade(1.1));
                // Painted after the toe so that the sole colour wins in the bottom row; it runs
                // from the new tip at x = -2 to the heel, making one unbroken sole.
                foot.Box(-2, 0, 0, foot.W - 1, 0, foot.D - 1, Rgb.Hex(0x8A1010));
            });
    }

    private static CharacterDesign King()
    {
        Rgb robe = Rgb.Hex(0xB41C2C), gold = Rgb.Hex(0xF2C230);
        return new(
            "King", "King", BodyType.Human,
            new Outfit
            {
                Skin = Rgb.Hex(0xEEB890),
                Hair = Rgb.Hex(0xECECEC),
                Brows = Rgb.Hex(0xD8D8D8),
                Shirt = robe,
                Sleeves = Sleeves.Long,
                ShirtTrim = gold,
                Pants = Rgb.Hex(0x5A2A7E),
                Shoes = Rgb.Hex(0x6A1420),
                Belt = gold,
                Buckle = Rgb.Hex(0xE02040),
                OpenCollar = false,
            },
            m =>
            {
                LimbCanvas head = m["Head"];
                Headgear.Beard(head, Rgb.Hex(0xF0F0F0));
                Headgear.Crown(head, gold, Rgb.Hex(0xE02040), Rgb.Hex(0x2A60E0));
                // The cape is a darker shade of the robe (0.85), so it stands out from the body
                // while following any change of robe colour.
                Outerwear.Cape(m, robe.Shade(0.85), gold);
                Outerwear.FurCollar(m, Rgb.Hex(0xF6F6F6), Black);
                // A gold strip down the middle of the chest front, two columns wide: a depth of 8
                // gives z 3 and 4. It stops at H - 2 so that the top row keeps what the fur collar
                // painted there.
                m["Chest"].Box(0, 0, m["Chest"].D / 2 - 1, 0, m["Chest"].H - 2, m["Chest"].D / 2, gold);
            });
    }

    private static CharacterDesign Ninja()
    {
        Rgb cloth = Rgb.Hex(0x22222C);
        return new(
            "Ninja", "Ninja", BodyType.Human,
            new Outfit
            {
                Skin = Rgb.Hex(0xE2AC82),
                HairStyle = HairStyle.None,
                Shirt = cloth,
                Sleeves = Sleeves.Long,
                Pants = cloth.Shade(0.9),
                Shoes = Rgb.Hex(0x16161C),
                Boots = true,
                Belt = Rgb.Hex(0xD82020),
                Buckle = Rgb.Hex(0xD82020),
                Gloves = Rgb.Hex(0x16161C),
                OpenCollar = false,
                MouthStyle = MouthStyle.None,
                Nose = false,
            },
            m =>
            {
                LimbCanvas head = m["Head"];
                // The skin colour is read from the model's own outfit, so the hood's face colour
                // cannot drift from it. The outfit also turns off nose and mouth, which leaves the
                // face plain under the hood.
                Headgear.NinjaHood(head, cloth, m.Outfit.Skin, Rgb.Hex(0x101018));
                Headgear.Headband(head, Rgb.Hex(0xD82020));
                LimbCanvas chest = m["Chest"];
                // A single lighter column at z = 1 over the full chest height, like the edge of a
                // wrapped jacket. It stays on one side because the chest is not mirrored.
                chest.Box(0, 0, 1, 0, chest.H - 1, 1, cloth.Shade(1.35));
                m["L_lower_arm"].Band(0, 1, Rgb.Hex(0x3A3A46));
                m["L_lower_leg"].Band(2, 2, Rgb.Hex(0x3A3A46));
            });
    }

    private static CharacterDesign Frogman()
    {
        Rgb suit = Rgb.Hex(0x3FA83A), belly = Rgb.Hex(0xE8E070), dark = Rgb.Hex(0x246A22);
        return new(
            "Frogman", "Frogman", BodyType.Human,
            new Outfit
            {
                Skin = Rgb.Hex(0xE8B890),
                HairStyle = HairStyle.None,
                MouthStyle = MouthStyle.Grin,
                Mouth = Rgb.Hex(0xB03A3A),
                Shirt = suit,
                Sleeves = Sleeves.Long,
                Pants = suit.Shade(0.92),
                Shoes = suit.Shade(0.85),
                Sole = dark,
                Gloves = suit.Shade(1.08),
                OpenCollar = false,
            },
            m =>
            {
                Headgear.FrogHood(m["Head"], suit, Rgb.Hex(0xF6F6EE), Black);
                LimbCanvas chest = m["Chest"];
                // The belly patch lies on the front face only and leaves a border of suit at both
                // sides and along the top row. On the spine below it runs the full height, so the
                // two patches join without a gap.
                chest.Box(0, 0, 1, 0, chest.H - 2, chest.D - 2, belly);
                m["Spine"].Box(0, 0, 1, 0, m["Spine"].H - 1, m["Spine"].D - 2, belly);
                Outerwear.PolkaDots(m, suit, dark);

                // Webbed flippers, flat and reaching two cells further forward.
                LimbCanvas foot = m["L_foot"];
                // Only row 0 is filled, which keeps the flipper flat, where the clown's shoe fills
                // the full foot height. The dark cell after it marks the middle of the front edge.
                foot.Box(-2, 0, 0, -1, 0, foot.D - 1, suit.Shade(0.8));
                foot.Set(-2, 0, foot.D / 2, dark);
            })
        {
            // A flag for the game; Build does not read it, so it has no effect on the voxels.
            Hops = true,
        };
    }

    private static CharacterDesign SpeakerMan()
    {
        Rgb cabinet = Rgb.Hex(0x26262E), cone = Rgb.Hex(0x4A4A56), rim = Rgb.Hex(0xB8BCC8), glow = Rgb.Hex(0x38E0FF);
        return new(
            "SpeakerMan", "Speaker Man", BodyType.Heavy,
            new Outfit
            {
                Skin = Rgb.Hex(0x8A8E98),
                HairStyle = HairStyle.None,
                Shirt = Rgb.Hex(0x3A3A46),
                Sleeves = Sleeves.Long,
                Pants = Rgb.Hex(0x2A2A34),
                Shoes = Rgb.Hex(0x18181C),
                Boots = true,
                Belt = rim,
                Gloves = Rgb.Hex(0x18181C),
                OpenCollar = false,
                MouthStyle = MouthStyle.Flat,
            },
            m =>
            {
                // The head is a speaker cabinet: a dark box with a cone on each side and a glowing visor in front.
                LimbCanvas head = m["Head"];
                // Covers the head the wardrobe painted, so it has to come before the cones, visor
                // and antenna.
                head.FillCore(cabinet);
                // Whole-number halves of the head's size. The depth half is used again further
                // down to place the light on the rocket pod.
                int cy = head.H / 2, cz = head.D / 2;
                foreach (int z in new[] { 0, head.D - 1 })
                {
                    // Each layer is painted over the one before, from the outside in. With a width
                    // of 8 the rim spans x 1 to 6, the cone 2 to 5 and the dark centre sits at 4.
                    // The head must be at least 5 cells wide and high, or the cone's corners would
                    // swap order.
                    head.Box(1, 1, z, head.W - 2, head.H - 2, z, rim);
                    head.Box(2, 2, z, head.W - 3, head.H - 3, z, cone);
                    head.Set(head.W / 2, cy, z, Rgb.Hex(0x101014));
                }

                // Two rows high on the front face, from z 1 to D - 2, so the glow leaves the
                // outermost columns, which belong to the cone sides, untouched.
                head.Box(0, cy, 1, 0, cy + 1, head.D - 2, glow);
                Headgear.Antenna(head, rim, Rgb.Hex(0xFF3A3A));

                // A woofer on the chest, rocket pods on the shoulders.
                LimbCanvas chest = m["Chest"];
                chest.Box(1, 1, 0, chest.W - 2, chest.H - 2, 0, rim);
                chest.Box(2, 2, 0, chest.W - 3, chest.H - 3, 0, cone);
                chest.Set(chest.W / 2, chest.H / 2, 0, glow);
                LimbCanvas pod = m["L_upper_arm"];
                pod.Box(0, pod.H - 2, 0, pod.W - 1, pod.H - 1, pod.D - 1, Rgb.Hex(0xC83A2A));
                // The remainder wraps the head's half depth into the arm's own range: a half depth
                // of 4 on an arm 3 deep gives z = 1. Math.Max keeps the divisor at 1 or more,
                // since a remainder by zero would throw.
                pod.Set(0, pod.H - 1, cz % Math.Max(pod.D, 1), Rgb.Hex(0xFFD040));
            })
        {
            // Only marks the character for the game; painting runs the same steps with or without
            // it.
            Animated = true,
        };
    }

    private static CharacterDesign Wizard()
    {
        // The robe colour feeds the shirt, and darker shades of it make the trousers (0.9), hat
        // (0.8) and cape (0.7), so one change recolours the whole costume. The gloves repeat the
        // skin colour, which makes the hands look bare.
        Rgb robe = Rgb.Hex(0x4A2E9A), trim = Rgb.Hex(0xF2C230);
        return new(
            "Wizard", "Wizard", BodyType.Human,
            new Outfit
            {
                Skin = Rgb.Hex(0xF0C8A0),
                Hair = Rgb.Hex(0xE8E8EE),
                Brows = Rgb.Hex(0xD8D8E0),
                Shirt = robe,
                Sleeves = Sleeves.Long,
                ShirtTrim = trim,
                Pants = robe.Shade(0.9),
                Shoes = Rgb.Hex(0x3A2A1A),
                Gloves = Rgb.Hex(0xF0C8A0),
                OpenCollar = false,
                MouthStyle = MouthStyle.Flat,
            },
            m =>
            {
                Headgear.Beard(m["Head"], Rgb.Hex(0xECECF2));
                Headgear.TopHat(m["Head"], robe.Shade(0.8), trim);
                Outerwear.Cape(m, robe.Shade(0.7), Rgb.Hex(0xC02A3A));
                // Gets the plain robe colour as its base, the same value as the shirt; the
                // trousers and cape are shaded and so hold different colours.
                Outerwear.PolkaDots(m, robe, trim);
            })
        {
            Animated = true,
        };
    }

    /// <summary>
    /// A skin is exported through SkinParts, which skips right limbs and lets the left one stand
    /// for the pair. Its arms and legs must look right on both sides, and a detail painted only on
    /// a right limb would not reach the files.
    /// </summary>
    private static CharacterDesign Firefighter()
    {
        Rgb coat = Rgb.Hex(0x3E3428), band = Rgb.Hex(0xE8E84A);
        return new(
            "Firefighter", "Firefighter", BodyType.Human,
            new Outfit
            {
                Skin = Rgb.Hex(0xDCA27A),
                Hair = Rgb.Hex(0x3A2818),
                Brows = Rgb.Hex(0x3A2818),
                Shirt = coat,
                Sleeves = Sleeves.Long,
                ShirtTrim = band,
                Pants = coat.Shade(0.95),
                Shoes = Rgb.Hex(0x1E1E22),
                Boots = true,
                Gloves = Rgb.Hex(0x2A2A2E),
                OpenCollar = false,
                MouthStyle = MouthStyle.Flat,
            },
            m =>
            {
                Headgear.ArmyHelmet(m["Head"], Rgb.Hex(0xD0201C), Rgb.Hex(0x2A1A14));
                LimbCanvas head = m["Head"];
                // A two-by-two badge one cell in front of the head. Its rows, H and H + 1, lie
                // just above the head's own top row, at the height of the helmet.
                head.Box(-1, head.H, (head.D / 2) - 1, -1, head.H + 1, head.D / 2, Rgb.Hex(0xF2C230));
                // Reflective stripes on the bottom row of each listed limb; mirroring carries the
                // arm and leg stripes to the right side.
                foreach (string name in new[] { "Chest", "Spine", "L_lower_arm", "L_lower_leg" })
                {
                    m[name].Band(0, 0, band);
                }

                // A second chest stripe in row 2 leaves row 1 in coat colour between the two.
                m["Chest"].Band(2, 2, band);
            });
    }

    private static CharacterDesign Doctor()
    {
        Rgb coat = Rgb.Hex(0xF4F6F8), scrubs = Rgb.Hex(0x48A890);
        return new(
            "Doctor", "Doctor", BodyType.Human,
            new Outfit
            {
                Skin = Rgb.Hex(0xF0C29C),
                Hair = Rgb.Hex(0x2A1E16),
                HairStyle = HairStyle.Long,
                Brows = Rgb.Hex(0x2A1E16),
                Shirt = coat,
                Sleeves = Sleeves.Long,
                ShirtTrim = coat.Shade(0.9),
                Pants = scrubs,
                Shoes = Rgb.Hex(0xF0F0F0),
                Sole = Rgb.Hex(0xB0B4B8),
                Gloves = Rgb.Hex(0x9ED0F0),
                OpenCollar = true,
            },
            m =>
            {
                LimbCanvas chest = m["Chest"];
                // The centre column anchors everything below. It comes from the chest's depth but
                // also places the strip on the spine, so the two line up only while both limbs
                // have the same depth.
                int mid = chest.D / 2;
                // Scrubs showing through the open coat: two columns on the front, up to the row
                // below the top, carried on in the spine's lowest two rows.
                chest.Box(0, 0, mid - 1, 0, chest.H - 2, mid, scrubs);
                m["Spine"].Box(0, 0, mid - 1, 0, 1, mid, scrubs);

                // A stethoscope around the neck and a red cross on the coat's breast.
                chest.Box(0, chest.H - 2, mid - 2, 0, chest.H - 1, mid - 2, Rgb.Hex(0x30343A));
                // The tubes sit directly either side of the scrubs strip. With a depth of 8 the
                // strip covers z 3 and 4 and the tubes z 2 and 5.
                chest.Box(0, chest.H - 2, mid + 1, 0, chest.H - 1, mid + 1, Rgb.Hex(0x30343A));
                chest.Set(0, 1, mid - 2, Rgb.Hex(0xB8BCC4));
                chest.Set(0, 1, 0, Rgb.Hex(0xE02020));
                chest.Set(0, 1, chest.D - 1, Rgb.Hex(0xE02020));
                // Lets the coat hang over the hips: the front and back layers turn coat-coloured
                // whatever they held, while null leaves the layers between, seen from the sides,
                // as they were.
                m["Hips"].Paint((x, y, z, c) => x == 0 || x == m["Hips"].W - 1 ? coat : null);
            });
    }
}
