/*
 * Derives from Collider without adding members, for use in tests.
 */
namespace Game.Tests.Support;

using Engine.Physics;

public sealed class TestCollider : Collider
{
}
