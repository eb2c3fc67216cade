namespace Game.Chat;

/// <summary>A parameterless notification of the chats: opened, closed.</summary>
public delegate void Empty();
