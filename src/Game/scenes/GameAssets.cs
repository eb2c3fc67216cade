namespace Game.Scenes;

/// <summary>The resources the game makes in code, by path.</summary>
public static class GameAssets
{
    public const string WaitImage = "Vessa/Textures/waitImage";

    public static void Register(AssetLibrary assets) => assets.Register(WaitImage, () => Pictures.WaitRing());
}
