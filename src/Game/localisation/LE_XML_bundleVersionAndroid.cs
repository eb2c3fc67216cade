/*
 * Numbers the update check's texts: progress, failure, both outcomes and buttons.
 */
namespace Game.Localisation;

public enum LE_XML_bundleVersionAndroid
{
    PLAY = 0,
    CHECKING_FOR_UPDATES = 1,
    FAILED_CHECK_FOR_UPDATES = 2,
    YOU_HAVE_LATEST_VERSION = 3,
    YOU_HAVE_OLD_VERSION_PLEASE_UPDATE = 4,
    UPDATE = 5,
}
