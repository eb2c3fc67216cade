/*
 * Wraps the real game so that its chat is measured with its own resources, but starts in a scene
 * of its own. Loading that scene swaps in a room connection that needs no server, adds the drawing
 * component and fills the chat history. From then on Screen draws the chat in each GUI pass
 * through the shared MyChat instance.
 */
namespace Bench;

using Engine;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Game.App;
using Game.Chat;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;
using Game.Platform;

/// <summary>The game's skin and the free-text chat over a history of 5,000 lines, in a room (the benchmark opens it).</summary>
public sealed class ChatBenchGame : IGame
{
    public const int Messages = 5000;
    private readonly VessaGame _game = new();

    public string ProductName => _game.ProductName;
    public string VersionText => _game.VersionText;
    public string FirstScene => "Bench/chat";
    public string DefaultTour => "";

    public void Configure(EngineRuntime runtime)
    {
        // The game's own set-up comes first; the benchmark scene is then registered beside
        // whatever it set up.
        _game.Configure(runtime);
        runtime.Scenes.Register(FirstScene, () =>
        {
            GamePlatform.Rooms = new AlwaysInRoom();
            new SceneObject("Screen").Add<Screen>();
            var chat = MyChat.Instance;
            for (var i = 0; i < Messages; i++)
            {
                // Seven names take turns, Player0 to Player6.
                chat.AddReplick($"Player{i % 7}: line {i} of the evening, with a few more words so that some lines wrap onto a second row");
            }
        });
    }

    private sealed class Screen : Component
    {
        protected internal override void OnGuiPass()
        {
            MySkin.Instance.Apply();
            ScreenPersentage.AdaptFontSize();
            MyChat.Instance.OnGUIMy(new Rect(366, 0, 548, 108));
        }
    }

    /// <summary>
    /// Answers that a room is joined without any network; Disconnect changes nothing, so both
    /// answers stay true.
    /// </summary>
    private sealed class AlwaysInRoom : IRoomConnection
    {
        public bool IsConnected => true;
        public bool InRoom => true;
        public void Disconnect() { }
    }
}
