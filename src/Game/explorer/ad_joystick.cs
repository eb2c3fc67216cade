namespace Game.Explorer;

using Engine.Gui;

/// <summary>
/// A corner joystick: while a resting finger holds its picture, the knob follows the finger up to
/// <see cref="jous_max_shift"/> pixels from rest on each axis and reports its offset as a vector.
/// </summary>
public class ad_joystick : Component
{
    public Texture? joustick_tx;

    /// <summary>The rest place of the knob's top-left corner, GUI pixels (y down); a subclass may place it.</summary>
    protected internal int jous_awake_pos_x;
    protected internal int jous_awake_pos_y;
    internal int jous_awake_centr_x;
    internal int jous_awake_centr_y;
    internal int jous_width;
    internal int jous_height;
    internal int jous_max_pos_x;
    internal int jous_max_pos_y;
    internal int jous_min_pos_x;
    internal int jous_min_pos_y;
    internal bool was_touch;
    internal bool was_touch_processed;
    internal bool is_activ = true;
    internal Vector2 dif_betw_curs_and_tex;
    internal Vector2 moving_vector;
    internal Vector2 jous_pos_while_moving;
    internal int jous_max_shift = 30;

    public bool is_jous_movable;

    /// <summary>"move", "left_rot" or "right_rot": which corner it rests in.</summary>
    public string joustock_name = "";

    public Vector2 GetMovingVector2() => moving_vector;

    public bool WasTouch() => was_touch;

    public void Activate() => is_activ = true;

    public void DisActivate() => is_activ = false;

    protected override void OnStarted()
    {
        var screenW = Display.Width;
        var screenH = Display.Height;
        var w = joustick_tx?.Width ?? 0;
        var h = joustick_tx?.Height ?? 0;
        switch (joustock_name)
        {
            case "move":
                jous_awake_pos_x = 0;
                jous_awake_pos_y = screenH - h;
                break;
            case "left_rot":
                jous_awake_pos_x = screenW - 2 * w - 35;
                jous_awake_pos_y = screenH - h;
                break;
            case "right_rot":
                jous_awake_pos_x = screenW - w - 5;
                jous_awake_pos_y = screenH - h;
                break;
        }
        jous_width = w;
        jous_height = h;
        jous_max_pos_x = jous_awake_pos_x + jous_max_shift;
        jous_max_pos_y = jous_awake_pos_y + jous_max_shift;
        jous_min_pos_x = jous_awake_pos_x - jous_max_shift;
        jous_min_pos_y = jous_awake_pos_y - jous_max_shift;
        jous_awake_centr_x = jous_awake_pos_x + w / 2;
        jous_awake_centr_y = jous_awake_pos_y + h / 2;
    }

    protected override void OnFrame()
    {
        if (!is_activ) return;
        var screenH = Display.Height;
        was_touch = IsHeld(screenH);
        if (!was_touch) return;
        var pointer = Pointer();
        if (!was_touch_processed)
        {
            dif_betw_curs_and_tex = new Vector2(pointer.X - jous_awake_centr_x, pointer.Y - (screenH - jous_awake_centr_y));
            was_touch_processed = true;
        }
        if (!is_jous_movable) return;
        var x = (int)(pointer.X - dif_betw_curs_and_tex.X - jous_width / 2);
        var y = (int)(dif_betw_curs_and_tex.Y + (screenH - (int)pointer.Y) - jous_height / 2);
        x = Math.Clamp(x, jous_min_pos_x, jous_max_pos_x);
        y = Math.Clamp(y, jous_min_pos_y, jous_max_pos_y);
        jous_pos_while_moving = new Vector2(x, y);
        moving_vector = new Vector2(x + jous_width / 2 - jous_awake_centr_x, jous_awake_centr_y - y - jous_height / 2);
    }

    protected override void OnGuiPass()
    {
        if (!is_activ || joustick_tx is null) return;
        var moving = was_touch && is_jous_movable;
        var x = moving ? jous_pos_while_moving.X : jous_awake_pos_x;
        var y = moving ? jous_pos_while_moving.Y : jous_awake_pos_y;
        Gui.DrawTexture(new Rect(x, y, jous_width, jous_height), joustick_tx);
    }

    /// <summary>A finger that moves does not hold it; one resting strictly inside the rest rectangle does.</summary>
    private bool IsHeld(int screenH)
    {
        foreach (var touch in Controls.Touches)
        {
            if (touch.Phase != TouchPhase.Stationary) continue;
            var p = touch.Position;
            if (p.X > jous_awake_pos_x && p.X < jous_awake_pos_x + jous_width
                && p.Y > screenH - jous_awake_pos_y - jous_height && p.Y < screenH - jous_awake_pos_y)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The pointer, y up: the primary touch on a touch screen, the mouse otherwise.</summary>
    private static Vector2 Pointer() =>
        Controls.HasTouchScreen && Controls.TouchCount > 0 ? Controls.GetTouch(0).Position : Controls.MousePosition;
}
