namespace Game.App;

/// <summary>A parameterless notification: a button was pressed, a screen closed, a hub ticked.</summary>
public delegate void DelegateEmpty();
