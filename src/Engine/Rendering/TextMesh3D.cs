namespace Engine.Rendering;

/// <summary>
/// Text in the world that always faces the camera (a name over a player), drawn with the game's
/// font. Its size is <see cref="Height"/> world units times the object's vertical scale.
/// </summary>
public sealed class TextMesh3D : Renderer
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public float Height { get; set; } = 0.25f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>The most of the view's width the text may cover (0: no limit); a nearer or longer text is drawn smaller.</summary>
    public float MaxWidthShare { get; set; }
    /// <summary>The most of the view's height the text may cover (0: no limit).</summary>
    public float MaxHeightShare { get; set; }
    /// <summary>A backing behind the text, for text over a busy or like-coloured ground; clear: none.</summary>
    public Color Plate { get; set; } = Color.Clear;

    internal override void AddTo(RenderFrame frame)
    {
        if (string.IsNullOrEmpty(Text) || Height <= 0f) return;
        var t = Transform;
        frame.Texts3D.Add(new Text3DItem(Text, t.Position, Height * MathF.Abs(t.LossyScale.Y), Color, Alignment, new SceneObjectRef(SceneObject),
            MaxWidthShare, MaxHeightShare, Plate));
    }
}
