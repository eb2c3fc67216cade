namespace Game.Localisation;

public enum LE_XML_initServer
{
    PAUSE = 0,
    CONNECTING = 1,
    CONNECT_FAILED = 2,
    RECONNECTING = 3,
    OTHER_VERSION = 4,
}
