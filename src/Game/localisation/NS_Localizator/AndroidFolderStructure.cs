namespace Game.Localisation.NS_Localizator;

/// <summary>A place for the folder layout on phones; it needs none yet.</summary>
public static class AndroidFolderStructure
{
}
