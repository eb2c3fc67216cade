namespace Game.Story;

using Engine.Gui;
using Engine.Physics;
using Game.Chat;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;

/// <summary>
/// A plate's story zone: entering it for the first time tells the next passage of the story, and
/// while the player stands inside, the passage the story has reached is shown in a scrolling panel
/// below the chat strip. When the story has been told, the next plate vanishes at once and the
/// story starts again.
/// </summary>
public sealed class Story : Component
{
    public const string PlayerTag = "Player";

    /// <summary>The passage now told, shared by every zone and kept across scenes.</summary>
    public static int nextSroryIndex = -1;

    public SceneObject? planeCatitationCube;
    public bool isActive;
    public ZeltoGUINoStatic zeltoGuiNiStatic = new();
    public int SmallChatLineBottomPositionY_PIXELS;
    public bool storyWasIncreased;
    public float scrollArea;
    public List<string> storyList = StoryText.Localized();

    // The zone of a plate that vanishes still stands in the world until the frame ends; the player it touches there must not advance the story.
    private bool vanishing;

    public bool StoryWasIncreased
    {
        set => storyWasIncreased = value;
    }

    internal static void ResetForNewRun() => nextSroryIndex = -1;

    protected override void OnStarted()
    {
        SmallChatLineBottomPositionY_PIXELS = MyChat_Settings.SmallChatLineHeightGet();
        if (nextSroryIndex + 1 > storyList.Count - 1)
        {
            Log.Info("if(nextSroryIndex > storyList.Count -1) ");
            nextSroryIndex = -1;
            var trigger = planeCatitationCube?.Get<TrigerOpenNext>();
            // The scene's first plate is where every walk begins: it only starts the story again.
            if (trigger is not null && !trigger.IsOnFirstPlate)
            {
                trigger.instantiateNewPlane = false;
                trigger.destroyImadietly = true;
                vanishing = true;
                SceneObject.Destroy();
                return;
            }
        }
        // Kept as drawn: a draw in [0, 3) never equals 3, so no zone is ever skipped.
        if (Rng.Range(0, 3) == 3)
        {
            vanishing = true;
            SceneObject.Destroy();
        }
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (vanishing || other.SceneObject.Tag != PlayerTag) return;
        if (!storyWasIncreased)
        {
            nextSroryIndex++;
            storyWasIncreased = true;
        }
        isActive = true;
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.SceneObject.Tag == PlayerTag) isActive = false;
    }

    protected override void OnGuiPass()
    {
        MySkin.Instance.Apply();
        ScreenPersentage.AdaptFontSize();
        Gui.Skin.Label.Alignment = TextAnchor.UpperLeft;
        if (!isActive) return;
        // Just after the last passage the index names none until the next zone is entered.
        if ((uint)nextSroryIndex >= (uint)storyList.Count) return;

        var b = ScreenPersentage.PersentToPX(1);
        var top = SmallChatLineBottomPositionY_PIXELS + ScreenPersentage.PersentToPX(0.5f);
        var right = ScreenPersentage.PersentToPX(16);
        zeltoGuiNiStatic.BeginScrolView(new Rect(0, top, Display.Width - right, Display.Height - top - ScreenPersentage.PersentToPX(15.5f)));
        var r = new Rect(b, b, Display.Width - 3 * b - right, scrollArea);
        Gui.BeginArea(r);
        var passage = storyList[nextSroryIndex];
        var h = Gui.GetRect(passage, Gui.Skin.Label).Height;
        if (h > 30)
        {
            scrollArea = h + 7 * b;
            zeltoGuiNiStatic.scrollArea = new Vector2(0, h + 7 * b);
        }
        r = r with { Width = r.Width - 20 };
        Gui.Label(r, passage);
        Gui.EndArea();
        Gui.EndScrollView();
    }
}
