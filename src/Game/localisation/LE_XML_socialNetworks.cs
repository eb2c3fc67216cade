/*
 * Numbers a heading and two networks, separately from LE_XML_info's values.
 */
namespace Game.Localisation;

public enum LE_XML_socialNetworks
{
    SOCIAL_NETWORKS = 0,
    FACEBOOK = 1,
    VKONTAKTE = 2,
}
