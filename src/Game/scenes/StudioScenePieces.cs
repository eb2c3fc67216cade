/*
 * Builds three ready-made pieces out of scene objects: a row of buttons that change screen, a
 * kiosk standing on the ground, and a banner for another app. Each public builder stands alone and
 * can be called in any order; WorldScene.Build uses the kiosk and the banner. The builders only
 * assemble and configure. Later behaviour belongs to the components they attach:
 * ListOfMyGoogleGamesByDist at the kiosk, and GatheryBannerCanvas, which hides, times and fills
 * the banner.
 */
namespace Game.Scenes;

using Engine.Ui;
using Game.Localisation;
using Game.Screens;

/// <summary>The studio's pieces that other scenes carry: links to its screens, the games kiosk, the store banner.</summary>
public static class StudioScenePieces
{
    /// <summary>"--set storeBannerDelay=SECONDS" shortens the store banner's wait, for a look at it.</summary>
    public const string StoreBannerDelayOption = "storeBannerDelay";

    /// <summary>
    /// The language is looked up at every read, but ScreenLinks copies the result into its labels,
    /// so buttons already built keep their caption if the language changes.
    /// </summary>
    public static string InfoCaption => LocalizationServ.IsRussianSpeaker ? "Инфо" : "Info";
    public static string GamesCaption => LocalizationServ.IsRussianSpeaker ? "Наши игры" : "Our games";
    public static string ProblemCaption => LocalizationServ.IsRussianSpeaker ? "Сообщить о проблеме" : "Report a problem";

    /// <summary>Three small buttons in the bottom-left corner that open the info, games list and bug-report screens.</summary>
    public static void ScreenLinks()
    {
        var canvas = new SceneObject("StudioLinks");
        canvas.Add<Canvas>(c =>
        {
            c.ReferenceWidth = 1280;
            c.ReferenceHeight = 720;
            c.SortOrder = 10;
        });
        // Offsets and widths are set by hand to leave gaps of 10: the first button ends at 0 + 120
        // = 120 and the next starts at 130, that one ends at 320 and the last starts at 330. A
        // wider caption means moving the buttons after it.
        Link(canvas, 0, InfoCaption, 120, "info");
        Link(canvas, 130, GamesCaption, 190, "listOfMyGames");
        Link(canvas, 330, ProblemCaption, 290, "haveAProblem");
    }

    /// <summary>
    /// The scene name serves twice: it names the object ("info" gives "infoLink") and is what the
    /// click passes to ScreenScenes.Change, so it must be a name that method knows.
    /// </summary>
    private static void Link(SceneObject canvas, float x, string caption, float width, string scene)
    {
        var o = new SceneObject(scene + "Link");
        o.Transform.SetParent(canvas.Transform, keepWorldPose: false);
        o.Add<UiButton>(b =>
        {
            b.Place(new Vector2(0f, 1f), new Vector2(width, 48), new Vector2(12 + x, -12));
            b.Normal = new Color(0.95f, 0.95f, 0.98f, 0.85f);
        }).AddListener(() => ScreenScenes.Change(scene));
        var label = new SceneObject("Text");
        label.Transform.SetParent(o.Transform, keepWorldPose: false);
        label.Add<UiText>(t =>
        {
            t.Text = caption;
            t.FontSize = 24;
            t.Color = new Color(0.1f, 0.16f, 0.3f);
        });
    }

    /// <summary>A small stall with a sign; standing at its counter shows the studio's games.</summary>
    public static void GamesKiosk(Vector3 ground)
    {
        var root = new SceneObject("GamesKiosk");
        root.Transform.Position = ground;
        var t = root.Transform;
        var wood = new Color(0.55f, 0.38f, 0.22f);
        // Centred at half its height, 0.55 of 1.1, so the counter rests on the ground point given
        // by the caller. It is the one part given a collider here.
        SceneKit.Shape("Counter", ShapeKind.Box, wood, new Vector3(0, 0.55f, 0), new Vector3(1.8f, 1.1f, 0.7f), t)
            .Add<Engine.Physics.BoxCollider>();
        SceneKit.Shape("PostLeft", ShapeKind.Box, wood, new Vector3(-0.8f, 1.6f, 0.25f), new Vector3(0.12f, 2.1f, 0.12f), t);
        SceneKit.Shape("PostRight", ShapeKind.Box, wood, new Vector3(0.8f, 1.6f, 0.25f), new Vector3(0.12f, 2.1f, 0.12f), t);
        SceneKit.Shape("Sign", ShapeKind.Box, new Color(0.95f, 0.8f, 0.25f), new Vector3(0, 2.55f, 0.2f), new Vector3(2f, 0.5f, 0.12f), t);
        SceneKit.Shape("Awning", ShapeKind.Box, new Color(0.85f, 0.2f, 0.25f), new Vector3(0, 2.9f, 0), new Vector3(2.2f, 0.1f, 1.2f), t);
        // In front of the counter, where a player walking up to it stands.
        var spot = new SceneObject("ListOfMyGoogleGamesByDist");
        spot.Transform.SetParent(t, keepWorldPose: false);
        // The counter's front face is at z = -0.7 / 2 = -0.35, so the spot lies 0.85 in front of
        // it; distance is measured from there, not from the kiosk's middle.
        spot.Transform.LocalPosition = new Vector3(0, 1f, -1.2f);
        spot.Add<ListOfMyGoogleGamesByDist>(l => l.activateDistance = 3);
    }

    /// <summary>The store banner for the studio's other app, over the top middle of the screen.</summary>
    public static void StoreBanner()
    {
        var root = new SceneObject("GatheryBannerCanvas");
        var canvas = root.Add<Canvas>(c =>
        {
            c.ReferenceWidth = 1280;
            c.ReferenceHeight = 720;
            // Higher than the 10 of ScreenLinks, so the banner sorts above those buttons if both
            // are present.
            c.SortOrder = 20;
        });
        var buttonObject = new SceneObject("Button");
        buttonObject.Transform.SetParent(root.Transform, keepWorldPose: false);
        var button = buttonObject.Add<UiButton>(b =>
        {
            b.Place(new Vector2(0.5f, 0f), new Vector2(560, 92), new Vector2(0, 64));
            b.Normal = new Color(1f, 0.93f, 0.7f);
            b.Hovered = new Color(1f, 0.88f, 0.55f);
        });
        var textObject = new SceneObject("Description");
        textObject.Transform.SetParent(buttonObject.Transform, keepWorldPose: false);
        // No text is set here: GatheryBannerCanvas writes the translated description when it
        // starts.
        var text = textObject.Add<UiText>(x =>
        {
            x.FontSize = 19;
            x.Color = new Color(0.25f, 0.15f, 0.05f);
        });
        root.Add<GatheryBannerCanvas>(g =>
        {
            g.canvas = canvas;
            g.button = button;
            g.descriptionText = text;
            g.csvLocalization = Assets.Load<TextAsset>(Game.Localisation.LocalizationService.StoreBannerCsvPath);
            // The invariant culture reads "2.5" alike on every system. A missing, unreadable or
            // negative value leaves the component's own default of 300 seconds; 0 is accepted.
            if (AppInfo.Options.Extra.TryGetValue(StoreBannerDelayOption, out var v)
                && float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var delay) && delay >= 0)
            {
                g._enableDelaySec = delay;
            }
        });
    }
}
