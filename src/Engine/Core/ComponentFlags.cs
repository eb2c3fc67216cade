/*
 * Lifecycle bits combined in Component.Flags, from which properties such as IsLive read.
 */
namespace Engine.Core;

[Flags]
internal enum ComponentFlags
{
    None = 0,
    Created = 1,
    Started = 2,
    Live = 4,
    Removed = 8,
    Registered = 16,
    PendingStart = 32,
    Deferred = 64,
}
