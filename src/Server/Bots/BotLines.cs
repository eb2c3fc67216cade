namespace Server.Bots;

/// <summary>What bots say in the chat, in English and in Russian; no line holds a character the message layer cuts at.</summary>
internal static class BotLines
{
    public static readonly string[] English =
    [
        "Hello!", "Nice wings!", "Who flies with me to the tower?", "The view from up here is great",
        "I found an energy block over there", "See you on the other island", "What a sunny day", "Wave if you can see me",
    ];

    public static readonly string[] Russian =
    [
        "Привет!", "Красивые крылья!", "Кто летит со мной к башне?", "Отсюда отличный вид",
        "Там я нашёл блок энергии", "Увидимся на другом острове", "Какой солнечный день", "Помашите, если видите меня",
    ];

    /// <summary>The greeting a bot says when it arrives.</summary>
    public static string Greeting(bool russian) => russian ? Russian[0] : English[0];

    public static string Any(bool russian, Random random)
    {
        var lines = russian ? Russian : English;
        return lines[random.Next(lines.Length)];
    }
}
