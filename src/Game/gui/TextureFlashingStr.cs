/*
 * Holds plain mutable state that SceneActivatingEffect fills and steps.
 */
namespace Game.Gui;

/// <summary>The state of one flashing reveal.</summary>
public struct TextureFlashingStr
{
    public Rect rect;
    public Texture? texture_1;
    public Texture? texture_2;
    /// <summary>
    /// A number of picture swaps, compared with how_many_done, not seconds.
    /// </summary>
    public float how_long;
    public bool activ;
    public float last_time;
    public float delay_time;
    public bool draw_tex_number_1;
    public int how_many_done;
}
