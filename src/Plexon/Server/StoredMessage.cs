namespace Plexon.Server;

/// <summary>A relayed message kept whole for replay to late joiners.</summary>
internal readonly record struct StoredMessage(int SenderActor, int ViewId, byte[] Bytes);
