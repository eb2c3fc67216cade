/*
 * Builds an overlay canvas with one captioned button whose listener loads the level map. Three
 * objects are nested, canvas, button and text, so the caption moves with the button and the button
 * is laid out on the canvas.
 */
namespace Game.Scenes;

using Engine.Ui;
using Game.App;
using Game.Labyrinth;

/// <summary>The gender selection's way into the older modes: a button, bottom right, that opens the level map.</summary>
public static class LabyrinthsButton
{
    public const string ObjectName = "LabyrinthsButton";
    public static readonly Vector2 Size = new(300, 80);

    public static void Build()
    {
        var canvas = new SceneObject(ObjectName);
        canvas.Add<Canvas>(c =>
        {
            c.ReferenceWidth = 1280;
            c.ReferenceHeight = 720;
            c.SortOrder = 50;
        });
        var buttonObject = new SceneObject("Button");
        buttonObject.Transform.SetParent(canvas.Transform, keepWorldPose: false);
        var button = buttonObject.Add<UiButton>(b =>
        {
            // Here (1, 1) is the bottom right corner, so the negative offset pulls the button
            // inwards, 24 units from both edges.
            b.Place(new Vector2(1f, 1f), Size, new Vector2(-24f, -24f));
            b.Normal = new Color(0.98f, 0.92f, 0.7f);
        });
        // The bare scene name, equal to the last segment of Menu3DScene.Path; the two must change
        // together.
        button.AddListener(() => SceneLoader.LoadScene("menu3D"));
        var label = new SceneObject("Text");
        label.Transform.SetParent(buttonObject.Transform, keepWorldPose: false);
        label.Add<UiText>(x =>
        {
            x.Text = LabyrinthTexts.LevelMap;
            x.FontSize = 34;
            x.Color = new Color(0.25f, 0.16f, 0.05f);
        });
    }
}
