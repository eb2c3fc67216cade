namespace Game.Gui;

using Engine.Gui;

/// <summary>
/// A GUI button whose caption, when too wide, loses one leading character every <c>speed</c>
/// seconds until the rest fits, then starts again from the full text; a fixed suffix always shows.
/// Once a caption has been too wide it keeps scrolling for the life of the object.
/// </summary>
public sealed class ButtonWithMoveText
{
    public enum EnCurentMoveDirection
    {
        LEFT_TO_RIGHT = 0,
        RIGHT_TO_LEFT = 1,
    }

    private const string CutMark = ".";

    public EnCurentMoveDirection enCurentMoveDirection = EnCurentMoveDirection.RIGHT_TO_LEFT;
    public string originalText;
    public string curentText;
    public string removedLetters = "";
    public float speed;
    public float lastTime;
    public int fontWidthPX;
    public int widthDiference;
    public bool needShift;
    public Rect buttonRect;
    public string curentFullText = "";

    public ButtonWithMoveText(string textForScroll, float speed)
    {
        originalText = textForScroll;
        curentText = textForScroll;
        this.speed = speed;
        lastTime = GameClock.Now;
        fontWidthPX = TextWidth(textForScroll);
    }

    /// <summary>Draws the button with the composed caption; the GUI button's click result.</summary>
    public bool Pressd(Rect buttonRect, string rightFixedText)
    {
        var width = buttonRect.Width;
        widthDiference = (int)(fontWidthPX - width);
        string caption;
        if (TextWidth(curentText + rightFixedText) > width || needShift)
        {
            needShift = true;
            if (GameClock.Now - lastTime > speed) Step(width, rightFixedText);
            caption = Compose(width, rightFixedText);
        }
        else
        {
            caption = curentText + rightFixedText;
        }
        this.buttonRect = buttonRect;
        curentFullText = caption;
        return Gui.Button(buttonRect, caption, Gui.Skin.Button);
    }

    private void Step(float width, string rightFixedText)
    {
        if (enCurentMoveDirection == EnCurentMoveDirection.LEFT_TO_RIGHT)
        {
            curentText = removedLetters + curentText;
            removedLetters = "";
            enCurentMoveDirection = EnCurentMoveDirection.RIGHT_TO_LEFT;
            lastTime = GameClock.Now;
        }
        else if (curentText.Length > 0 && TextWidth(curentText + CutMark + rightFixedText) > width)
        {
            removedLetters += curentText[0];
            curentText = curentText[1..];
            lastTime = GameClock.Now;
        }
        else
        {
            // lastTime stays, so the full text comes back on the very next draw.
            enCurentMoveDirection = EnCurentMoveDirection.LEFT_TO_RIGHT;
        }
    }

    private string Compose(float width, string rightFixedText)
    {
        var text = curentText;
        var cut = false;
        for (var i = 0; i < curentText.Length && TextWidth(text + CutMark + rightFixedText) > width; i++)
        {
            text = text[..^1];
            cut = true;
        }
        return cut ? text + CutMark + rightFixedText : text + rightFixedText;
    }

    private static int TextWidth(string text) => (int)Gui.Skin.Button.CalcSize(text).X;
}
