/*
 * Numbers the bug report texts, from the prompt to the thanks.
 */
namespace Game.Localisation;

public enum LE_XML_bugReport
{
    REPORT_BUGS = 0,
    DESCRIBE_YOUR_PROBLEM = 1,
    SEND = 2,
    PLAY = 3,
    THANK_YOU = 4,
}
