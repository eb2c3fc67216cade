namespace Game.Labyrinth;

/// <summary>How one labyrinth scene looks and how big it is.</summary>
public sealed record LabyrinthStyle(
    string SceneName,
    int Size,
    Color Floor,
    Color Wall,
    Color Door,
    Color Trim,
    Color Lamp,
    Color Sky,
    Color Sun,
    Color Ambient,
    Vector3 SunEuler,
    float FogStart,
    float FogEnd,
    WallPattern Walls = WallPattern.Bricks,
    WallPattern Doors = WallPattern.Planks);
