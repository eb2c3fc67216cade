/*
 * Adds an empty component type with no state or behaviour of its own.
 */
namespace Game.Gui;

public sealed class MLVariables : Component
{
}
