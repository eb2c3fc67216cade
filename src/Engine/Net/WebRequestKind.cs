namespace Engine.Net;

/// <summary>What a response body becomes besides its bytes and text.</summary>
internal enum WebRequestKind
{
    Text,
    Texture,
    AudioClip,
}
