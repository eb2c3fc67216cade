/*
 * Offers one shared component that turns a dialogue key into a sound path and hands it to its
 * LoadAndPlaySound.
 */
namespace Game.Localisation.NS_Localizator;

/// <summary>The plug-in's dialogue-audio front: names a dialogue line's sound by its key.</summary>
public sealed class Initialize : Component
{
    public const string ObjectName = "Localizator";
    public const string DialogsPath = "Audio/Dialogs/CHAPTER_1_1/";

    private static Initialize? instance;

    public LoadAndPlaySound Sound { get; } = new();

    public static Initialize I
    {
        get
        {
            // Checks removal and destruction as well as null, because the static reference
            // outlives the scene object it points to; a replacement gets a new Sound too.
            if (instance is null || instance.IsRemoved || instance.SceneObject.IsDestroyed) instance = new SceneObject(ObjectName).Add<Initialize>();
            return instance;
        }
    }

    public bool IsSoundPlayingNow => false;

    internal static void ResetForNewRun() => instance = null;

    public void Init()
    {
    }

    /// <summary>
    /// The key's text form becomes the file name, so renaming a key changes the path requested.
    /// </summary>
    public void Play(LE_Audio_Dilogs_CHAPTER_1_1 soundName) => Sound.LoadFromPath(DialogsPath + soundName);
}
