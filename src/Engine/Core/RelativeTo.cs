namespace Engine.Core;

/// <summary>The axes a rotation or translation is expressed in.</summary>
public enum RelativeTo
{
    Self,
    World,
}
