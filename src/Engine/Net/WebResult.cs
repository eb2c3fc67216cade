namespace Engine.Net;

using Engine.Audio;
using Engine.Rendering;

/// <summary>The outcome of a request, made on a background thread and handed over on the main one.</summary>
internal sealed class WebResult
{
    public int StatusCode { get; init; }
    public string? Error { get; init; }
    public byte[] Bytes { get; init; } = [];
    public string Text { get; init; } = "";
    public Texture? Texture { get; init; }
    public AudioClip? Clip { get; init; }

    public static WebResult Failed(string error, int status = 0) => new() { Error = error, StatusCode = status };
}
