namespace Game.Services;

using System.Collections;
using System.Globalization;
using Engine.Net;

/// <summary>
/// Reports short text events to the studio's statistics endpoint: one record a line, queued and posted one at
/// a time, in order, for the whole run. A failed upload is dropped; the first failure of an outage of the studio's host is
/// logged (<see cref="StudioOutage"/>). A development build only logs.
/// </summary>
public sealed class StatisticService : Component
{
    public const string ObjectName = "StatisticService";

    private static StatisticService? _singleton;
    private readonly Queue<string> _wordings = new();
    private int _dropped;

    public static StatisticService I
    {
        get
        {
            if (_singleton is null || _singleton.IsRemoved || _singleton.SceneObject.IsDestroyed)
            {
                var obj = new SceneObject(ObjectName);
                _singleton = obj.Add<StatisticService>();
                obj.KeepAcrossLoads();
                _singleton.StartRoutine(_singleton.Coordinate());
            }
            return _singleton;
        }
    }

    public static string Url => StatisticsSettings.Host + StatisticsSettings.Path;

    internal int QueuedCount => _wordings.Count;

    /// <summary>A record has been sent and its answer has not been seen yet.</summary>
    internal bool Uploading { get; private set; }

    internal static void ResetForNewRun() => _singleton = null;

    public void SendStats(string wording)
    {
        var record = string.Format(CultureInfo.InvariantCulture, "{0}; {1}; {2}: {3}",
            AppInfo.ProductName, AppInfo.Version, (int)GameClock.Now, wording);
        if (AppInfo.IsDevelopmentBuild)
        {
            Log.Info("Analytics > " + record);
            return;
        }
        _wordings.Enqueue(record);
    }

    private IEnumerator Coordinate()
    {
        // One wait for the routine's life: a new one every tenth of a second was the frame's only allocation.
        var idle = new WaitSeconds(0.1f);
        while (true)
        {
            if (_wordings.Count > 0)
            {
                Uploading = true;
                yield return Upload(_wordings.Dequeue());
                Uploading = false;
                continue;
            }
            yield return idle.Restart();
        }
    }

    private IEnumerator Upload(string record)
    {
        var request = WebRequest.PostForm(Url, new[] { new KeyValuePair<string, string>("data", record) });
        yield return request;
        if (request.Error is not null)
        {
            _dropped++;
            StudioOutage.Failed(request.Error + "; statistics records are dropped until the server answers.");
            yield break;
        }
        StudioOutage.Succeeded();
        if (_dropped > 0)
        {
            Log.Info($"The statistics server answers again; {_dropped} records were dropped.");
            _dropped = 0;
        }
    }
}
