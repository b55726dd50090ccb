using ContentGen.Voxels;

namespace ContentGen.Characters;

/// <summary>
/// Paints the base look of a character: skin, plain clothes, shoes, the face and the hair. Only the left
/// limbs and the middle ones are painted here; <see cref="CharacterModel.MirrorLeftToRight"/> makes the
/// right side afterwards.
/// </summary>
public static class Wardrobe
{
    /// <summary>Paints the whole base look.</summary>
    public static void Dress(CharacterModel m)
    {
        Outfit o = m.Outfit;
        Legs(m, o);
        Torso(m, o);
        Arms(m, o);
        Head(m, o);
    }

    private static void Legs(CharacterModel m, Outfit o)
    {
        LimbCanvas thigh = m["L_upper_leg"], shin = m["L_lower_leg"], foot = m["L_foot"];
        thigh.FillCore(o.Pants);
        shin.FillCore(o.Pants);
        if (o.Boots)
        {
            shin.Box(0, 0, 0, shin.W - 1, 1, shin.D - 1, o.Shoes);
            shin.Box(0, 2, 0, shin.W - 1, 2, shin.D - 1, o.Shoes.Shade(0.85));
        }
        else
        {
            // A darker hem where the trousers meet the shoe.
            shin.Band(0, 0, o.Pants.Shade(0.8));
        }

        foot.FillCore(o.Shoes);
        foot.Band(0, 0, o.Sole);

        // The toe cap is a shade lighter, which gives the foot a front in profile.
        foot.Box(0, 1, 0, 0, foot.H - 1, foot.D - 1, o.Shoes.Shade(1.18));
    }

    private static void Torso(CharacterModel m, Outfit o)
    {
        LimbCanvas hips = m["Hips"], spine = m["Spine"], chest = m["Chest"];
        hips.FillCore(o.Pants);
        spine.FillCore(o.Shirt);
        chest.FillCore(o.Shirt);
        if (o.ShirtTrim is Rgb trim)
        {
            spine.Band(0, 0, trim);
        }

        if (o.Belt is Rgb belt)
        {
            hips.Band(hips.H - 1, hips.H - 1, belt);
            int mid = hips.D / 2;
            hips.Box(0, hips.H - 1, mid - 1, 0, hips.H - 1, mid, o.Buckle);
        }

        // A crotch notch between the legs in front and behind keeps the hips from reading as a block.
        hips.Band(0, 0, o.Pants.Shade(0.88));

        if (o.OpenCollar)
        {
            int mid = chest.D / 2;
            chest.Box(0, chest.H - 1, mid - 1, 0, chest.H - 1, mid, o.Skin);
        }
    }

    private static void Arms(CharacterModel m, Outfit o)
    {
        LimbCanvas upper = m["L_upper_arm"], lower = m["L_lower_arm"], hand = m["L_hand"];
        switch (o.Sleeves)
        {
            case Sleeves.Long:
                // A shade darker than the body, so the arm in front of the chest stays readable side-on.
                upper.FillCore(o.Shirt.Shade(0.9));
                lower.FillCore(o.Shirt.Shade(0.9));
                lower.Band(0, 0, o.ShirtTrim ?? o.Shirt.Shade(0.85));
                break;
            case Sleeves.Short:
                upper.FillCore(o.Skin);
                upper.Box(0, upper.H - 2, 0, upper.W - 1, upper.H - 1, upper.D - 1, o.Shirt.Shade(0.9));
                if (o.ShirtTrim is Rgb trim)
                {
                    upper.Band(upper.H - 2, upper.H - 2, trim);
                }

                lower.FillCore(o.Skin);
                break;
            default:
                upper.FillCore(o.Skin);
                lower.FillCore(o.Skin);
                break;
        }

        hand.FillCore(o.Gloves ?? o.Skin);
    }

    private static void Head(CharacterModel m, Outfit o)
    {
        LimbCanvas head = m["Head"];
        head.FillCore(o.Skin);
        Face(head, o);
        Hair(head, o, m.Random);
    }

    /// <summary>
    /// The face looks toward −x. Its features sit on the front corners so that they read from the side (the
    /// game's view) as well as from the front: the eye is a dark cell at the front edge with the white behind it.
    /// </summary>
    public static void Face(LimbCanvas head, Outfit o)
    {
        int w = head.W, d = head.D;
        int eyeY = EyeRow(head);
        foreach (int z in new[] { 0, d - 1 })
        {
            // Two cells tall: the pupil in front, the white behind it, so the eye looks ahead in profile.
            head.Box(0, eyeY, z, 0, eyeY + 1, z, o.Eye);
            head.Box(1, eyeY, z, 1, eyeY + 1, z, o.EyeWhite);
            if (o.Brows is Rgb brows)
            {
                head.Box(0, eyeY + 2, z, 1, eyeY + 2, z, brows);
            }

            // The ear: a darker patch half-way back.
            head.Set(w / 2, eyeY - 1, z, o.Skin.Shade(0.82));
            head.Set(w / 2, eyeY, z, o.Skin.Shade(0.82));
        }

        // Inner eye whites on the front face make the pair read from the front too.
        head.Box(0, eyeY, 1, 0, eyeY + 1, 1, o.EyeWhite);
        head.Box(0, eyeY, d - 2, 0, eyeY + 1, d - 2, o.EyeWhite);

        if (o.Nose)
        {
            head.Box(-1, eyeY - 1, (d / 2) - 1, -1, eyeY - 1, d / 2, o.Skin.Shade(0.9));
        }

        Mouth(head, o, eyeY - 2);
    }

    /// <summary>The lower of the eye's two rows: rows below hold the nose and the mouth, the rows above brows and hair.</summary>
    public static int EyeRow(LimbCanvas head) => (head.H / 2) - 1;

    private static void Mouth(LimbCanvas head, Outfit o, int y)
    {
        int d = head.D;
        switch (o.MouthStyle)
        {
            case MouthStyle.Smile:
                head.Box(0, y, 1, 0, y, d - 2, o.Mouth);
                head.Set(0, y + 1, 0, o.Mouth);
                head.Set(0, y + 1, d - 1, o.Mouth);
                break;
            case MouthStyle.Flat:
                head.Box(0, y, 1, 0, y, d - 2, o.Mouth);
                head.Set(0, y, 0, o.Mouth);
                head.Set(0, y, d - 1, o.Mouth);
                break;
            case MouthStyle.Grin:
                head.Box(0, y, 0, 0, y, d - 1, o.Mouth);
                head.Box(0, y, 1, 0, y, d - 2, Rgb.Hex(0xF4F0E6));
                head.Set(0, y + 1, 0, o.Mouth);
                head.Set(0, y + 1, d - 1, o.Mouth);
                break;
            case MouthStyle.Open:
                head.Box(0, y - 1, 1, 0, y, d - 2, Rgb.Hex(0x3A1010));
                head.Box(0, y, 1, 0, y, d - 2, Rgb.Hex(0xE8E0C8));
                head.Set(0, y, 0, Rgb.Hex(0x3A1010));
                head.Set(0, y - 1, 0, Rgb.Hex(0x3A1010));
                head.Set(0, y, d - 1, Rgb.Hex(0x3A1010));
                head.Set(0, y - 1, d - 1, Rgb.Hex(0x3A1010));
                break;
            default:
                break;
        }
    }

    private static void Hair(LimbCanvas head, Outfit o, Rng rng)
    {
        int w = head.W, h = head.H, d = head.D;
        Rgb hair = o.Hair;
        switch (o.HairStyle)
        {
            case HairStyle.Short:
            case HairStyle.Spiky:
            case HairStyle.Long:
            case HairStyle.Messy:
                head.Band(h - 1, h - 1, hair);
                head.Box(1, h, 0, w - 1, h, d - 1, hair);
                head.Box(w - 1, h - 4, 0, w - 1, h - 1, d - 1, hair);
                head.Box(w - 3, h - 2, 0, w - 2, h - 2, 0, hair);
                head.Box(w - 3, h - 2, d - 1, w - 2, h - 2, d - 1, hair);
                head.Box(0, h - 1, 0, 0, h - 1, d - 1, hair.Shade(0.9));
                break;
            case HairStyle.Puffs:
                // Puffs over the ears and the back of the head, clear of the face.
                foreach (int z in new[] { -1, d })
                {
                    head.Box(w / 2, h - 4, z, w, h - 1, z, hair);
                    head.Box((w / 2) + 1, h, z, w - 1, h, z, hair);
                    head.Box((w / 2) + 1, h - 5, z, w - 1, h - 5, z, hair);
                }

                head.Box(w, h - 4, 0, w, h - 1, d - 1, hair);
                head.Box(w - 1, h - 1, 0, w - 1, h - 1, d - 1, hair);
                break;
            default:
                break;
        }

        if (o.HairStyle == HairStyle.Spiky)
        {
            for (int x = 1; x < w; x += 2)
            {
                for (int z = 0; z < d; z += 2)
                {
                    head.Set(x, h + 1, z, hair);
                }
            }
        }
        else if (o.HairStyle == HairStyle.Long)
        {
            head.Box(w, 0, 0, w, h, d - 1, hair);
            head.Box(w - 2, 0, 0, w - 1, h - 2, 0, hair);
            head.Box(w - 2, 0, d - 1, w - 1, h - 2, d - 1, hair);
        }
        else if (o.HairStyle == HairStyle.Messy)
        {
            // Patchy, receding hair: knock out cells at random and let skin show through.
            head.Paint((x, y, z, c) => c == hair && y >= h - 1 && rng.Chance(0.3) ? o.Skin.Shade(0.92) : null);
            head.Set(2, h + 1, 1, hair);
            head.Set(4, h + 1, 3, hair);
        }
    }
}
