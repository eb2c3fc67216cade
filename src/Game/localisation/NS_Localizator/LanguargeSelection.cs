namespace Game.Localisation.NS_Localizator;

/// <summary>A marker for a scene's language-selection object; the choice itself is made by the language list's owner.</summary>
public sealed class LanguargeSelection : Component
{
}
