using ContentGen.Voxels;

namespace ContentGen.Characters;

/// <summary>How the hair is cut.</summary>
public enum HairStyle
{
    None,
    Short,
    Spiky,
    Long,
    Messy,
    Puffs,
}

/// <summary>How the mouth is drawn.</summary>
public enum MouthStyle
{
    Smile,
    Flat,
    Grin,
    Open,
    None,
}

/// <summary>How far the shirt's sleeves reach.</summary>
public enum Sleeves
{
    None,
    Short,
    Long,
}

/// <summary>The base look every character starts from: skin, face and plain clothes.</summary>
public sealed record Outfit
{
    public Rgb Skin { get; init; } = Rgb.Hex(0xE8B48A);

    public Rgb Hair { get; init; } = Rgb.Hex(0x4A2F1E);

    public HairStyle HairStyle { get; init; } = HairStyle.Short;

    public Rgb Eye { get; init; } = Rgb.Hex(0x1A1A24);

    public Rgb EyeWhite { get; init; } = Rgb.Hex(0xF6F6F2);

    /// <summary>Eyebrow colour; null draws none.</summary>
    public Rgb? Brows { get; init; }

    public Rgb Mouth { get; init; } = Rgb.Hex(0x8A3A32);

    public MouthStyle MouthStyle { get; init; } = MouthStyle.Smile;

    /// <summary>Whether the head gets a small nose bump in front.</summary>
    public bool Nose { get; init; } = true;

    public Rgb Shirt { get; init; } = Rgb.Hex(0x3A6FD8);

    public Sleeves Sleeves { get; init; } = Sleeves.Long;

    /// <summary>Cuffs and hem of the shirt; null keeps them plain.</summary>
    public Rgb? ShirtTrim { get; init; }

    /// <summary>Whether the shirt's collar is open, showing a notch of skin in front.</summary>
    public bool OpenCollar { get; init; } = true;

    public Rgb Pants { get; init; } = Rgb.Hex(0x2C3E66);

    public Rgb Shoes { get; init; } = Rgb.Hex(0x3B2A20);

    public Rgb Sole { get; init; } = Rgb.Hex(0x1C1612);

    /// <summary>Whether the shoes are boots reaching up the shin.</summary>
    public bool Boots { get; init; }

    /// <summary>Belt colour; null draws none.</summary>
    public Rgb? Belt { get; init; }

    public Rgb Buckle { get; init; } = Rgb.Hex(0xD8B84A);

    /// <summary>Glove colour; null leaves the hands bare.</summary>
    public Rgb? Gloves { get; init; }
}
