/*
 * Passes its own start, frames and GUI passes on as events. Instance is null until OnStarted has
 * run, and a Root started later replaces the earlier one.
 */
namespace Game.App;

/// <summary>A scene-wide hub that lets plain objects hook into start, frames and GUI passes.</summary>
public sealed class Root : Component
{
    private static Root? instance;

    public SceneObject? gameObjRoot;

    public static Root? Instance => instance;
    public SceneObject? GetObj => gameObjRoot;

    public event DelegateEmpty? EventRootStart;
    public event DelegateEmpty? EventRootUpdate;
    public event DelegateEmpty? EventRootOnGUI;

    internal static void ResetForNewRun() => instance = null;

    protected override void OnStarted()
    {
        instance = this;
        gameObjRoot = SceneObject;
        // Raised last, so that handlers can already use Instance and GetObj.
        EventRootStart?.Invoke();
    }

    protected override void OnFrame() => EventRootUpdate?.Invoke();

    protected override void OnGuiPass() => EventRootOnGUI?.Invoke();
}
