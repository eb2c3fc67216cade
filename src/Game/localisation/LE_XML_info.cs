/*
 * Numbers the info texts, keeping each link's label and its address under separate keys.
 */
namespace Game.Localisation;

public enum LE_XML_info
{
    FOUND_ERROR = 0,
    YOU_CAN_P_ON_SITE = 1,
    SOCIAL_NETWORKS = 2,
    FACEBOOK = 3,
    VKONTAKTE = 4,
    BLOG = 5,
    BLOG_LINK = 6,
    YOUTUBE_CHANNEL = 7,
    YOUTUBE_CHANNEL_LINK = 8,
    GET_MORE = 9,
    PLAY = 10,
}
