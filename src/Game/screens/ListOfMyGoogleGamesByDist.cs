/*
 * Downloads the games list in a routine at the start, whether or not the player is near, and draws
 * it only while IsActive is set. OnFrame finds the object named "Player" and sets IsActive from
 * its distance; OnGuiPass reads that flag and the entries the download has added so far. Row
 * heights come from the screen and not from the icons, so the buttons work before any icon has
 * arrived.
 */
namespace Game.Screens;

using Engine.Gui;
using Game.Chat;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;

/// <summary>
/// The studio's other games as a scrolled list of store buttons with icons, shown only while the player
/// stands closer than <see cref="activateDistance"/> to this object (a kiosk in the world).
/// </summary>
public sealed class ListOfMyGoogleGamesByDist : Component
{
    /// <summary>One game of the list.</summary>
    public sealed class ApplicationMy
    {
        public string name = "";
        public string imageURL = "";
        public string marketURL = "";
        public Texture? screenTexture;
    }

    public List<ApplicationMy> applicationsList = new();
    public string URL_info = "";
    public int numberOfFildsInTextFile = 3;
    public int activateDistance = 1;
    public bool IsActive;

    private Transform? transformMy;
    private Transform? playerTransform;
    private int mainBlockTopOffset;
    /// <summary>
    /// Each instance has its own scroll state, so scrolling one list does not move another.
    /// </summary>
    private readonly ZeltoGUINoStatic zeltoGuiNoStatic = new();

    internal ZeltoGUINoStatic ScrollList => zeltoGuiNoStatic;

    protected override void OnStarted()
    {
        transformMy = Transform;
        // Measured once at the start; the list begins below the height of the small chat's line.
        mainBlockTopOffset = (int)(ScreenPersentage.PersentToPX_f(0.5f) + MyChat_Settings.SmallChatLineHeightGet());
        if (URL_info.Length == 0) URL_info = GamesListFile.DefaultUrl;
        StartRoutine(GamesListFile.Download(URL_info, numberOfFildsInTextFile, (name, image, market) =>
        {
            var app = new ApplicationMy { name = name, imageURL = image, marketURL = market };
            applicationsList.Add(app);
            return texture => app.screenTexture = texture;
        }));
    }

    protected override void OnFrame()
    {
        // The player's object can be destroyed and created anew, so it is looked up again; the
        // distance is measured from the next frame on.
        if (playerTransform is null || playerTransform.SceneObject.IsDestroyed)
        {
            playerTransform = SceneObject.Find("Player")?.Transform;
            return;
        }
        // Recomputed every frame once a player is known, so a value set from outside does not
        // last. The comparison is strict: at the default of 1, a player exactly 1 away does not
        // see the list.
        IsActive = Vector3.Distance(playerTransform.Position, transformMy!.Position) < activateDistance;
    }

    protected override void OnGuiPass()
    {
        if (!IsActive) return;
        MySkin.Instance.Apply();
        ScreenPersentage.AdaptFontSize();
        var gap = ScreenPersentage.PersentToPX(2);
        var row = ScreenPersentage.PersentToPX(15);
        var screenW = Display.Width;
        zeltoGuiNoStatic.BeginScrolView(new Rect(0, mainBlockTopOffset, screenW, Display.Height - ScreenPersentage.PersentToPX(16) - mainBlockTopOffset));
        var y = 0;
        foreach (var app in applicationsList)
        {
            // A zero area means it has not been sized yet. With a gap of 10, a row of 75 and 8
            // games the height becomes (10 + 75) * 8 = 680.
            if (zeltoGuiNoStatic.scrollArea == Vector2.Zero)
            {
                zeltoGuiNoStatic.scrollArea = new Vector2(0, (gap + row) * applicationsList.Count);
                Log.Info(zeltoGuiNoStatic.scrollArea.ToString());
            }
            if (zeltoGuiNoStatic.ButtonScrollAdapted(new Rect(0, y, screenW, row), app.name, TextAnchor.MiddleCenter, false))
            {
                AppInfo.OpenUrl(app.marketURL);
            }
            // The icon is drawn as a square of the row's height less 4 pixels on each side,
            // whatever the texture's own shape.
            if (app.screenTexture is not null) Gui.DrawTexture(new Rect(4, y + 4, row - 8, row - 8), app.screenTexture);
            y += gap + row;
        }
        Gui.EndScrollView();
    }
}
