namespace Game.Labyrinth;

using Engine.Gui;
using Game.Gui.ScreenPersantage_v1f1;

/// <summary>
/// The map in the top-left corner: the labyrinth's extent, measured once from its tagged pieces, with a blue
/// trail wherever the player has been and a red marker where the player is. The area is the pieces' own square
/// (half a piece beyond the outermost centres, the longer side for both), so a walk through the labyrinth crosses
/// the whole map; the trail is a line about a third of a corridor wide.
/// </summary>
public sealed class PaintMapToTexture : Component
{
    private static PaintMapToTexture? instance;
    private static readonly Color Trail = new(0, 0, 1f);

    public Texture? backgroundTx;
    public string LabyrinthRootGameobjectTag = "LabyrinthRoot";
    public int playerPositionTextureSize = 3;
    public Texture? tmpTexture;
    public Texture? playerPositionTexture;
    public SceneObject? playerGameobject;
    public float maxX;
    public float minX;
    public float maxZ;
    public float minZ;

    /// <summary>How far the area reaches beyond the outermost pieces' centres: half a piece, to their outer edges.</summary>
    public float additionalArea = LabyrinthPieces.Cell / 2f;

    public float allAreaWidth;
    public float allAreaHeight;
    public bool initDone;
    public float texturePlayerPosX;
    public float texturePlayerPosZ;
    public int textureWidth;
    public int textureHeight;

    /// <summary>Where the map was drawn in the last GUI pass.</summary>
    public Rect mapRect;

    /// <summary>The trail's width in texture pixels, set when the area is measured.</summary>
    public float trailWidth = 3f;

    private Vector2? _lastTrailPoint;

    /// <summary>
    /// Gives null once the component is removed or its object destroyed, so callers do not reach a
    /// dead map through the static field.
    /// </summary>
    public static PaintMapToTexture? getI() => instance is { IsRemoved: false } i && i.SceneObject is { IsDestroyed: false } ? i : null;

    public static void ResetForNewRun() => instance = null;

    /// <summary>The map's square on a screen of this size: 30 units a side, 2 units off the top-left corner.</summary>
    public static Rect Square(int screenWidth, int screenHeight)
    {
        var unit = Math.Min(screenWidth, screenHeight) / 100f;
        var margin = MathF.Floor(2f * unit);
        var side = MathF.Floor(30f * unit);
        return new Rect(margin, margin, side, side);
    }

    protected override void OnStarted()
    {
        instance = this;
        textureWidth = Math.Max(ScreenPersentage.PersentToPX(30), 1);
        textureHeight = Math.Max(ScreenPersentage.PersentToPX(30), 1);
        tmpTexture = Texture.Solid(textureWidth, textureHeight, new Color(0, 0, 0, 0), "labyrinthTrail");
        playerPositionTexture = Marker();
        playerPositionTextureSize = Math.Max(3, textureWidth / 18);
        tmpTexture.Apply();
        playerPositionTexture.Apply();
        mapRect = Square(Display.Width, Display.Height);
    }

    protected override void OnPhysicsStep()
    {
        if (!initDone)
        {
            Measure();
            return;
        }
        if (playerGameobject is null || tmpTexture is null) return;
        var p = playerGameobject.Transform.Position;
        texturePlayerPosX = textureWidth / allAreaWidth * (p.X - minX);
        texturePlayerPosZ = textureHeight / allAreaHeight * (p.Z - minZ);
        if (texturePlayerPosX < 0 || texturePlayerPosZ < 0 || texturePlayerPosX >= textureWidth || texturePlayerPosZ >= textureHeight)
        {
            _lastTrailPoint = null;
            return;
        }
        var here = new Vector2(texturePlayerPosX, texturePlayerPosZ);
        if (_lastTrailPoint is { } last && Vector2.DistanceSquared(last, here) < 0.25f) return;
        Stroke(tmpTexture, _lastTrailPoint ?? here, here, trailWidth / 2f, Trail);
        tmpTexture.SetPixel((int)texturePlayerPosX, (int)texturePlayerPosZ, Trail);
        tmpTexture.Apply();
        _lastTrailPoint = here;
    }

    /// <summary>The square round the tagged pieces, half a piece beyond their centres, centred on them.</summary>
    public bool Measure()
    {
        var roots = SceneObject.FindAllWithTag(LabyrinthRootGameobjectTag);
        if (roots.Length == 0) return false;
        float x0 = float.MaxValue, x1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
        foreach (var o in roots)
        {
            var p = o.Transform.Position;
            x0 = MathF.Min(x0, p.X);
            x1 = MathF.Max(x1, p.X);
            z0 = MathF.Min(z0, p.Z);
            z1 = MathF.Max(z1, p.Z);
        }
        var side = MathF.Max(x1 - x0, z1 - z0) + 2f * additionalArea;
        var (cx, cz) = ((x0 + x1) / 2f, (z0 + z1) / 2f);
        minX = cx - side / 2f;
        maxX = cx + side / 2f;
        minZ = cz - side / 2f;
        maxZ = cz + side / 2f;
        allAreaWidth = side;
        allAreaHeight = side;
        // A third of a corridor, but never a hairline nor a smear over the whole map.
        var perPiece = textureWidth * 2f * additionalArea / side;
        trailWidth = Math.Clamp(perPiece / 3f, 3f, Math.Max(3f, textureWidth / 14f));
        initDone = true;
        return true;
    }

    public void OnGUI_My()
    {
        mapRect = Square(Display.Width, Display.Height);
        var area = mapRect;
        if (backgroundTx is not null) Gui.DrawTexture(area, backgroundTx);
        if (tmpTexture is not null) Gui.DrawTexture(area, tmpTexture);
        if (playerPositionTexture is not null)
        {
            var k = area.Width / textureWidth;
            var size = playerPositionTextureSize * k;
            // Held on the map, so that a player beyond its edge is still shown at that edge.
            var x = Math.Clamp(area.X + texturePlayerPosX * k - size / 2f, area.X, area.XMax - size);
            var y = Math.Clamp(area.Y + (textureHeight - texturePlayerPosZ) * k - size / 2f, area.Y, area.YMax - size);
            Gui.DrawTexture(new Rect(x, y, size, size), playerPositionTexture);
        }
    }

    /// <summary>The map's own background: pale paper, so that the blue trail and the red marker stand out, in a dark frame.</summary>
    public static Texture Background(int size = 64) =>
        FramedTexture.Make("labyrinthMapPaper", size, 2, new Color(0.2f, 0.18f, 0.15f, 0.95f), new Color(0.93f, 0.9f, 0.8f, 0.82f));

    /// <summary>The player's marker: a red dot in a white ring, clear round it.</summary>
    private static Texture Marker()
    {
        const int n = 16;
        var t = new Texture(n, n, "labyrinthMarker");
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(n / 2f, n / 2f));
                t.SetPixel(x, y, d > n / 2f ? Color.Clear : d > n / 2f - 2.5f ? Color.White : new Color(1f, 0.1f, 0.1f));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A line of round ends between two texture points.</summary>
    private static void Stroke(Texture t, Vector2 a, Vector2 b, float radius, Color c)
    {
        var r = (int)MathF.Ceiling(radius);
        int xMin = (int)MathF.Min(a.X, b.X) - r, xMax = (int)MathF.Max(a.X, b.X) + r;
        int yMin = (int)MathF.Min(a.Y, b.Y) - r, yMax = (int)MathF.Max(a.Y, b.Y) + r;
        var ab = b - a;
        var length = ab.LengthSquared();
        for (var y = yMin; y <= yMax; y++)
        {
            for (var x = xMin; x <= xMax; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var s = length > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / length, 0f, 1f) : 0f;
                if (Vector2.DistanceSquared(p, a + ab * s) <= radius * radius) t.SetPixel(x, y, c);
            }
        }
    }
}
