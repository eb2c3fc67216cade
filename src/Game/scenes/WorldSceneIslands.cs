namespace Game.Scenes;

/// <summary>
/// The ground of the winged world, as heights over the sea (at 0): a large main island of gentle
/// hills, a mesa with cliffs and a mountain whose flanks are too steep to climb, and a smaller island
/// to the east across a strait narrow enough to fly over. Coordinates are world x and z.
/// </summary>
public static class WorldSceneIslands
{
    public const float OriginX = -100f;
    public const float OriginZ = -80f;
    public const int CellsX = 200;
    public const int CellsZ = 160;

    public static readonly Vector2 MainCentre = IslandGround.MainCentre;
    public const float MainRadius = IslandGround.MainRadius;
    public static readonly Vector2 EastCentre = IslandGround.EastCentre;
    public const float EastRadius = IslandGround.EastRadius;
    public static readonly Vector2 Mountain = IslandGround.Mountain;
    public const float MountainHeight = IslandGround.MountainHeight;
    public static readonly Vector2 Mesa = IslandGround.Mesa;
    public static readonly Vector2 Spawn = IslandGround.Spawn;

    public static HeightMap Build()
    {
        var map = new HeightMap(CellsX, CellsZ, 1f);
        map.Fill((x, z) => Height(x + OriginX, z + OriginZ));
        return map;
    }

    public static float Height(float x, float z) => IslandGround.Height(x, z);
}
