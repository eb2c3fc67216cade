/*
 * Keeps its object alive when another scene is loaded.
 */
namespace Game.App;

public sealed class PersistantGobjectMono : Component
{
    protected override void OnCreated() => SceneObject.KeepAcrossLoads();
}
