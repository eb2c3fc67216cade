namespace Game.Services;

/// <summary>Where statistics records go: a setting of the deployment (the path is fixed).</summary>
public static class StatisticsSettings
{
    public const string Path = "/zelto/recordStats.php";

    /// <summary>Scheme, host and port of the studio's web server; the local server by default.</summary>
    public static string Host = "http://127.0.0.1:5080";
}
