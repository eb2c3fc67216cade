namespace Game.Tests.Support;

using Engine;
using Game.App;
using Game.Platform;

/// <summary>Records each disconnect with what the scene flow looked like at that moment.</summary>
public sealed class RecordingRoomConnection : IRoomConnection
{
    public bool IsConnected { get; set; }
    public bool InRoom { get; set; }
    public List<(string LoaderTarget, bool LoadPending)> Disconnects { get; } = new();

    public void Disconnect()
    {
        Disconnects.Add((SceneLoader.sceneToLoadName, EngineRuntime.Current.Scenes.HasPendingLoad));
        IsConnected = false;
    }
}
