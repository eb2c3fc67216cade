namespace Game.Labyrinth;

/// <summary>What a labyrinth's walls and doors are made of, as their textures draw it.</summary>
public enum WallPattern
{
    Bricks,
    Blocks,
    Hedge,
    Planks,
}
