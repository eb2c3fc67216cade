/*
 * Keeps one hidden component alive on demand and relays its frame and GUI callbacks as events.
 * Instance builds the objects through Create when they are missing, and GUIClass subscribes to the
 * events while it is shown.
 */
namespace Game.Localisation.NS_Localizator;

using Game.App;

/// <summary>The plug-in's hidden scene object, passing frames and GUI passes on to whatever subscribed.</summary>
public sealed class Root : Component
{
    public const string rootName = "[plugin]LocalizationPC";
    public const string globalRootName = "[Root]";

    private static Root? instance;
    private static SceneObject? rootObject;
    private static SceneObject? globalRootObj;

    public event DelegateEmpty? EventRootUpdate;
    public event DelegateEmpty? EventRootOnGUI;

    /// <summary>The component; built with its objects when missing, as after a scene change.</summary>
    public static Root Instance
    {
        get
        {
            // Subscriptions belong to the component, so a rebuilt one starts with none and earlier
            // subscribers have to subscribe again.
            if (instance is null || instance.IsRemoved || instance.SceneObject.IsDestroyed) Create();
            return instance!;
        }
    }

    public static SceneObject RootObject => Instance.SceneObject;

    internal static void ResetForNewRun()
    {
        instance = null;
        rootObject = null;
        globalRootObj = null;
    }

    private static void Create()
    {
        // Reuses a living global root found by name, so rebuilding the plug-in's object doesn't
        // add a second parent.
        globalRootObj = SceneObject.Find(globalRootName) is { IsDestroyed: false } found ? found : new SceneObject(globalRootName);
        rootObject = new SceneObject(rootName);
        rootObject.Transform.SetParent(globalRootObj.Transform, keepWorldPose: false);
        instance = rootObject.Add<Root>();
    }

    /// <summary>
    /// With no subscribers the event is null and the frame passes without work.
    /// </summary>
    protected override void OnFrame() => EventRootUpdate?.Invoke();

    protected override void OnGuiPass() => EventRootOnGUI?.Invoke();
}
