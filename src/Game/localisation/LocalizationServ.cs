namespace Game.Localisation;

/// <summary>
/// Every built-in text in English and Russian, by group and key. Russian for devices set to Russian or
/// Ukrainian, English for all others, decided at each read.
/// </summary>
public static class LocalizationServ
{
    /// <summary>The player's choice of language counts as the system language here (see <see cref="LanguageChoice"/>).</summary>
    public static bool IsRussianSpeaker => LanguageChoice.Effective is SystemLanguage.Russian or SystemLanguage.Ukrainian;

    /// <summary>
    /// English goes first and Russian second; both are plain strings, so swapped arguments would
    /// still compile. Both wordings are built before the call, so the concatenations on either side
    /// run whichever language wins. With Ukrainian stored and no run option, IsRussianSpeaker is
    /// true and the second argument is returned; with German stored, the first.
    /// </summary>
    private static string Pick(string english, string russian) => IsRussianSpeaker ? russian : english;

    public static class aboutDevelopers
    {
        /// <summary>
        /// Each wording takes its own pair of GameContacts members, those ending in Ru for Russian,
        /// so a changed credit has to be changed in both pairs.
        /// </summary>
        public static string ABOUT_DEVELOPERS_MAIN => Pick(GameContacts.EnglishTranslator + "\nenglish translation\n\n" + GameContacts.Programmer + "\nprogramming, 3D modeling", GameContacts.EnglishTranslatorRu + "\nанглийский перевод\n\n" + GameContacts.ProgrammerRu + "\nпрограммирование, 3Д моделирование");
        public static string ABOUT_DEVELOPERS_BUTTON => Pick("About developers", "О разработчиках");
    }

    public static class bugReport
    {
        public static string REPORT_BUGS => Pick("The game is under development. Report about the problems with the game, bugs.", "Игра находится в разработке. Сообщить о проблемах с игрой, неисправностях (багах).");
        public static string DESCRIBE_YOUR_PROBLEM => Pick("Please try to describe your problem or found bug as detailed as possible.", "Пожалуйста, старайтесь описывать вашу проблему или найденную неисправность (баг) как можно подробнее.");
        public static string SEND => Pick("Send", "Отправить");
        /// <summary>
        /// The same key stands in other groups too, as a separate property; editing the text here
        /// leaves theirs as it was.
        /// </summary>
        public static string PLAY => Pick("Play", "Играть");
        public static string THANK_YOU => Pick("Thank you. Your letter is delivered and will be taken into account.", "Спасибо. Ваше письмо доставлено и будет взято во внимание.");
    }

    public static class common
    {
        public static string CONGRATULATIONS => Pick("Congratulations!\nYou have found the way out of the labyrinth.\nTouch to continue.", "Поздравляем!\nВы нашли выход из лабиринта.\nНажмите, чтобы продолжить.");
        public static string CONTINUE => Pick("Continue", "Продолжить");
        public static string MAIN_MENU => Pick("Main menu", "Главное меню");
        public static string THIS_IS_CHAT => Pick("Hi. This is chat. You can write messages.", "Привет. Это чат. Ты можешь отправлять сообщения.");
        public static string PLAY => Pick("Play", "Играть");
        public static string WINGS_SIZE => Pick("Wings size", "Размер крыльев");
        public static string WINGS_ENERGY => Pick("Wings energy", "Энергия крыльев");
        public static string THIS_IS_PHRASE_CHAT => Pick("Hi. This is chat. You can send ready-made phrases.", "Привет. Это чат. Ты можешь отправлять готовые фразы.");
        public static string SEND => Pick("SEND", "ПОСЛАТЬ");
        public static string CHAT => Pick("CH", "ЧАТ");
        public static string SELECT_PHRASE => Pick("-- Select --", "-- Выбрать --");
        public static string NAME_NEEDED => Pick("Type a name: letters or digits.", "Введи имя: буквы или цифры.");
        public static string NAME_TOO_LONG => Pick("24 characters at most", "Не больше 24 символов");
        public static string NAME_CHARACTER_REFUSED => Pick("Letters, digits and symbols only: no spaces or punctuation", "Только буквы, цифры и значки: без пробелов и знаков препинания");
        public static string CANNOT_BE_SHOWN => Pick("Some characters cannot be shown", "Некоторые символы не могут быть показаны");
        public static string TEST_ADS_ENABLED => Pick("Test Ads enabled: ", "Тестовая реклама: ");
        public static string ON => Pick("ON", "ВКЛ");
        public static string OFF => Pick("OFF", "ВЫКЛ");
    }

    public static class info
    {
        public static string FOUND_ERROR => Pick("If you have any problems with one of my games, or you have found some bugs - i'll be very gratefull if you will email me about it " + GameContacts.Email, "Если у вас возникли проблемы с одной из моих игр, или вы нашли неисправности - я буду вам очень благодарен ели вы напишите мне об этом " + GameContacts.Email);
        public static string YOU_CAN_P_ON_SITE => Pick("You can play this game in the browser directly on the site " + GameContacts.SiteHost, "Вы можете играть в эту игру в окне браузера прямо на сайте " + GameContacts.SiteHost);
        public static string SOCIAL_NETWORKS => Pick("Social networks and diferent", "Соцсети и разное");
        public static string FACEBOOK => Pick("Facebook", "Фейсбук");
        public static string VKONTAKTE => Pick("Vkontakte", "ВКонтакте");
        public static string BLOG => Pick("Blog", "Блог");
        /// <summary>
        /// Here Pick chooses between two addresses instead of two captions, so the language also
        /// decides which blog a reader is sent to.
        /// </summary>
        public static string BLOG_LINK => Pick(GameContacts.BlogLinkEnglish, GameContacts.BlogLinkRussian);
        public static string YOUTUBE_CHANNEL => Pick("Youtube channel", "Ютуб канал");
        public static string YOUTUBE_CHANNEL_LINK => Pick(GameContacts.VideoChannelEnglish, GameContacts.VideoChannelRussian);
        public static string GET_MORE => Pick("Additional", "Дополнительно");
        public static string PLAY => Pick("Play", "Играть");
    }

    /// <summary>The winged world's Escape menu.</summary>
    public static class menu
    {
        public static string TITLE => Pick("Menu", "Меню");
        public static string BACK_TO_GENDER_SELECTION => Pick("Back to character selection", "Назад к выбору персонажа");
        public static string QUIT => Pick("Quit", "Выйти");
        public static string BACK_TO_MAP => Pick("Back to the map", "Назад к карте");
    }

    public static class initServer
    {
        public static string PAUSE => Pick("Pause. Click to continue.", "Пауза. Нажмите чтобы продолжить.");
        public static string CONNECTING => Pick("Connecting with other players.", "Соединяю с другими игроками.");
        public static string CONNECT_FAILED => Pick("Connecting failed. Check your internet connection.", "Соединится не получилось. Проверьте подключение к интернету.");
        public static string RECONNECTING => Pick("Reconnecting…", "Переподключение…");
        // Also when this copy is the newer one: either way the two do not meet until both are the same.
        public static string OTHER_VERSION => Pick("The server runs another version of Vessa.\nUpdate the game to fly with other players.", "На сервере другая версия Vessa.\nОбновите игру, чтобы летать с другими игроками.");
    }

    public static class socialNetworks
    {
        /// <summary>
        /// A shorter caption than the one under the same key in the info group; the two change
        /// independently.
        /// </summary>
        public static string SOCIAL_NETWORKS => Pick("Social networks", "Соцсети");
        public static string FACEBOOK => Pick("Facebook", "Фейсбук");
        public static string VKONTAKTE => Pick("Vkontakte", "ВКонтакте");
    }
}
