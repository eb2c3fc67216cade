/*
 * Builds the language screen from a camera and one component, and gives other scenes a button that
 * leads to it. OpenButton makes its own canvas with the button and label under it, so the calling
 * scene only supplies the placement; a press loads this scene by Name.
 */
namespace Game.Scenes;

using Engine.Ui;
using Game.App;
using Game.Localisation;

/// <summary>The language choice: the localiser's list of language buttons under a two-language title.</summary>
public static class SelectLanguargeScene
{
    public const string Path = "Quorvex/Vessa/Scenes/selectLanguarge";
    public const string Name = "selectLanguarge";
    public const string OpenButtonName = "SelectLanguargeButton";

    public static readonly Color Background = new(0.86f, 0.9f, 0.95f);

    public static void Build()
    {
        SceneKit.Camera(new Vector3(0, 1f, -5f), Vector3.Zero, Background);
        // The component's nextScene keeps its default here, so a choice leads to the gender
        // selection, whichever scene the button was pressed in.
        new SceneObject("SelectLanguarge").Add<SelectLanguargeMono>();
    }

    public static string OpenButtonText => LocalizationServ.IsRussianSpeaker ? "Язык" : "Language";

    /// <summary>A button in a corner of another scene's screen that opens the language choice.</summary>
    public static void OpenButton(Vector2 anchor, Vector2 offset)
    {
        var canvas = new SceneObject(OpenButtonName);
        canvas.Add<Canvas>(c =>
        {
            c.ReferenceWidth = 1280;
            c.ReferenceHeight = 720;
            c.SortOrder = 10;
        });
        var buttonObject = new SceneObject("Button");
        buttonObject.Transform.SetParent(canvas.Transform, keepWorldPose: false);
        var button = buttonObject.Add<UiButton>(b => b.Place(anchor, new Vector2(220, 64), offset));
        button.AddListener(() => SceneLoader.LoadScene(Name));
        var label = new SceneObject("Text");
        label.Transform.SetParent(buttonObject.Transform, keepWorldPose: false);
        label.Add<UiText>(x =>
        {
            // Copied once as the button is built; a later language change doesn't reword a label
            // already made.
            x.Text = OpenButtonText;
            x.FontSize = 30;
            x.Color = new Color(0.1f, 0.16f, 0.3f);
        });
    }
}
