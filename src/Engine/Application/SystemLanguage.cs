/*
 * Languages that Languages.FromCode maps codes to; Unknown is the default value.
 */
namespace Engine.Application;

public enum SystemLanguage
{
    Unknown,
    English,
    Russian,
    Ukrainian,
    Belarusian,
    German,
    French,
    Spanish,
    Italian,
    Portuguese,
    Polish,
    Turkish,
    Chinese,
    Japanese,
    Korean,
}
