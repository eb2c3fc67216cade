/*
 * Forwards each call to the current runtime's AssetLibrary, so no state is kept here.
 */
namespace Engine.Resources;

/// <summary>The running game's resources.</summary>
public static class Assets
{
    public static T? Load<T>(string path) where T : class => EngineRuntime.Current.Assets.Load<T>(path);
    public static bool Exists(string path) => EngineRuntime.Current.Assets.Exists(path);
}
