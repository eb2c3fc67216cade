namespace Game.Tests.Platform;

using System.Text;
using Engine.Core;
using Game.Platform;

/// <summary>The probe template's one component: an observed text and a "SetName" handler, set up at creation.</summary>
public sealed class NetProbe : Component, IViewTextObserver
{
    public PlexonViewComponent? View { get; private set; }
    public string Outgoing { get; set; } = "";
    public List<string> Received { get; } = new();
    public List<string> Names { get; } = new();

    protected override void OnCreated()
    {
        // The view must already be on the root when the copy's own creation callbacks run.
        View = Get<PlexonViewComponent>();
        View?.Observe(this);
        View?.RegisterRpc<string>("SetName", Names.Add);
    }

    public void WriteViewText(StringBuilder text) => text.Append(Outgoing);

    public void ReadViewText(ReadOnlySpan<char> text) => Received.Add(text.ToString());
}
