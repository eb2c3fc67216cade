namespace Engine.Raylib;

/// <summary>Engine colours (float channels) as raylib's byte colours.</summary>
internal static class Colors
{
    public static Raylib_cs.Color ToRaylib(Engine.Rendering.Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
