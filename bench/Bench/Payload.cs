namespace Bench;

using Engine.Core;

/// <summary>Data only: the loop should never visit it.</summary>
public sealed class Payload : Component
{
    public int Health { get; set; } = 100;
    public string Kind { get; set; } = "crate";
}
