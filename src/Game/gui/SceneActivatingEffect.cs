namespace Game.Gui;

using Engine.Gui;

/// <summary>Flashes a picture between two images a given number of times.</summary>
public sealed class SceneActivatingEffect : Component
{
    public TextureFlashingStr flashing;

    public void StartTextureFlashing(Rect rect, Texture texture_1, Texture texture_2, int how_long, float delay_time)
    {
        flashing.rect = rect;
        flashing.texture_1 = texture_1;
        flashing.texture_2 = texture_2;
        flashing.how_long = how_long;
        flashing.delay_time = delay_time;
        flashing.activ = true;
        flashing.last_time = GameClock.Now;
    }

    /// <summary>One step of the effect, drawn over <paramref name="rect"/>; true while it is still running.</summary>
    public bool Draw(Rect rect)
    {
        if (GameClock.Now - flashing.last_time > flashing.delay_time)
        {
            flashing.draw_tex_number_1 = !flashing.draw_tex_number_1;
            flashing.last_time = GameClock.Now;
            flashing.how_many_done++;
        }
        if (flashing.how_long <= flashing.how_many_done) flashing.activ = false;
        Gui.DrawTexture(rect, flashing.draw_tex_number_1 ? flashing.texture_1 : flashing.texture_2);
        return flashing.activ;
    }

    public bool IsActiv() => flashing.activ;
}
