/*
 * Maps asset paths to factories, so the wait picture, the skin and its textures are made by code
 * when the library calls for them.
 */
namespace Game.Scenes;

using Game.Gui;

/// <summary>The resources the game makes in code, by path.</summary>
public static class GameAssets
{
    public const string WaitImage = "Vessa/Textures/waitImage";

    public static void Register(AssetLibrary assets)
    {
        assets.Register(WaitImage, () => Pictures.WaitRing());
        assets.Register(MySkin.SkinPath, SkinArt.BaseSkin);
        // Each pass of the loop has its own name variable, so a factory run later still makes its
        // own texture.
        foreach (var name in SkinArt.TextureNames) assets.Register(MySkin.TexturesPath + name, () => SkinArt.Make(name));
    }
}
