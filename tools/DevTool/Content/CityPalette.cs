namespace Halyard.DevTool.Content;

/// <summary>
/// The colours of the main city: its drawn art and its window share them, so buildings, plates, type and icons
/// read as one picture. Templates write them as "#RRGGBBAA"; a test holds the main city's template to this list.
/// </summary>
public static class CityPalette
{
    public const int Ink = 0x2A1E14;
    public const int Night = 0x1F2430;
    public const int Slate = 0x2E3442;
    public const int SlateLight = 0x465064;
    public const int Cream = 0xF6EBD0;
    public const int Parchment = 0xE9D9B4;
    public const int Gold = 0xF2C14E;
    public const int GoldDark = 0xB8862B;
    public const int Sky = 0x3E6FB0;
    public const int SkyLight = 0x6A97D6;
    public const int Roof = 0xB5443A;
    public const int RoofDark = 0x84302A;
    public const int StoneLight = 0xDCD2BE;
    public const int Stone = 0xB9AC93;
    public const int StoneDark = 0x8C7F69;
    public const int Wood = 0x8A5A32;
    public const int WoodDark = 0x5E3C1E;
    public const int Grass = 0x6FA84A;
    public const int GrassDark = 0x5B9140;
    public const int GrassLight = 0x8CC063;
    public const int Leaf = 0x3F7A34;
    public const int LeafLight = 0x5C9C46;
    public const int Road = 0xCDB68C;
    public const int RoadDark = 0xAE9670;
    public const int Wheat = 0xE8C25A;
    public const int Berry = 0xC0504D;
    public const int Timber = 0xC68A4E;

    public static IReadOnlyList<int> All { get; } =
    [
        Ink, Night, Slate, SlateLight, Cream, Parchment, Gold, GoldDark, Sky, SkyLight, Roof, RoofDark, StoneLight, Stone,
        StoneDark, Wood, WoodDark, Grass, GrassDark, GrassLight, Leaf, LeafLight, Road, RoadDark, Wheat, Berry, Timber,
    ];

    /// <summary>"#RRGGBB" of a palette colour, as templates and atlas options write it (without the alpha).</summary>
    public static string Hex(int colour) => $"#{colour:X6}";
}
