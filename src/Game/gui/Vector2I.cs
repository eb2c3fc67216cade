/*
 * Holds a pair of integers as a class; adding two builds a new object.
 */
namespace Game.Gui;

public sealed class Vector2I
{
    public int x;
    public int y;

    public Vector2I()
    {
    }

    public Vector2I(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2I operator +(Vector2I a, Vector2I b) => new(a.x + b.x, a.y + b.y);
}
