namespace Server.Web;

/// <summary>
/// The content the server starts with: the studio's other games (made-up entries with icons drawn here) and
/// the game's banner picture. Only missing files are written, so the operator's edits stay.
/// </summary>
internal static class DefaultStudioContent
{
    /// <summary>The game's own banner unit, as the game names it ("ads-…/" and this).</summary>
    public const string GameBannerUnit = "vessa-top-banner";

    public static readonly (string Name, string Icon, string Package, uint Colour)[] Games =
    [
        ("Sky Labyrinth", "skylabyrinth", "com.vessagame.skylabyrinth", 0x3F7FD9),
        ("Feather Race", "featherrace", "com.vessagame.featherrace", 0xE0763A),
        ("Island Keeper", "islandkeeper", "com.vessagame.islandkeeper", 0x3FA35A),
        ("Star Lantern", "starlantern", "com.vessagame.starlantern", 0x8A5BD0),
    ];

    public static string ListText() => string.Join("%\n", Games.Select(g =>
        $"{g.Name}@{StudioContent.HostPlaceholder}{StudioContent.IconsPath}{g.Icon}.png@{g.Package}")) + "\n";

    /// <summary>A rounded square in the game's colour, lighter at the top, with one white figure per game.</summary>
    public static byte[] Icon(int index, int size = 128)
    {
        var (_, _, _, colour) = Games[index % Games.Length];
        var rgba = new byte[size * size * 4];
        var r = (colour >> 16) & 0xFF;
        var g = (colour >> 8) & 0xFF;
        var b = colour & 0xFF;
        var radius = size * 0.18f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var i = (y * size + x) * 4;
                if (!InRoundedSquare(x + 0.5f, y + 0.5f, size, radius)) continue;
                var light = 1.25f - 0.5f * y / size;
                var (u, v) = ((x + 0.5f) / size - 0.5f, (y + 0.5f) / size - 0.5f);
                var figure = (index % 4) switch
                {
                    0 => MathF.Abs(u) + MathF.Abs(v) < 0.28f && MathF.Abs(u) + MathF.Abs(v) > 0.16f,
                    1 => v > -0.25f && v < 0.25f && MathF.Abs(u) < (0.25f - v) * 0.7f,
                    2 => u * u + v * v < 0.09f && v > 0.02f || u * u + (v + 0.05f) * (v + 0.05f) < 0.012f,
                    _ => MathF.Abs(u * v) < 0.006f && u * u + v * v < 0.1f,
                };
                rgba[i] = figure ? (byte)255 : Channel(r, light);
                rgba[i + 1] = figure ? (byte)255 : Channel(g, light);
                rgba[i + 2] = figure ? (byte)255 : Channel(b, light);
                rgba[i + 3] = 255;
            }
        }
        return PngWriter.Encode(size, size, rgba);
    }

    /// <summary>The game's banner: a sky fading to the sea, with a row of white wing shapes.</summary>
    public static byte[] Banner(int width = 640, int height = 100)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                var t = (float)y / height;
                var wing = false;
                for (var k = 0; k < 5; k++)
                {
                    var cx = width * (0.12f + 0.19f * k);
                    var dx = (x - cx) / (height * 0.5f);
                    var dy = (y - height * 0.5f) / (height * 0.5f);
                    // Two arcs meeting in the middle: a bird's wings from afar.
                    var arc = 0.35f * MathF.Abs(dx) - 0.25f * dx * dx;
                    if (MathF.Abs(dx) < 0.9f && MathF.Abs(dy + arc) < 0.07f) wing = true;
                }
                var border = x < 3 || y < 3 || x >= width - 3 || y >= height - 3;
                rgba[i] = (byte)(border ? 250 : wing ? 255 : 60 + 80 * t);
                rgba[i + 1] = (byte)(border ? 200 : wing ? 255 : 120 + 60 * t);
                rgba[i + 2] = (byte)(border ? 60 : wing ? 255 : 220 - 40 * t);
                rgba[i + 3] = 255;
            }
        }
        return PngWriter.Encode(width, height, rgba);
    }

    private static byte Channel(uint c, float light) => (byte)Math.Clamp(c * light, 0, 255);

    private static bool InRoundedSquare(float x, float y, int size, float radius)
    {
        var dx = MathF.Max(MathF.Max(radius - x, x - (size - radius)), 0);
        var dy = MathF.Max(MathF.Max(radius - y, y - (size - radius)), 0);
        return dx * dx + dy * dy <= radius * radius;
    }
}
