/*
 * Draws a minimap from two textures, a trail that keeps its pixels and a small marker that moves
 * over it. OnStarted creates both, then each physics step calls Measure until tagged pieces are
 * found. Later steps turn the player's world X and Z into texture coordinates and paint one trail
 * pixel there. OnGUI_My reads those same coordinates to place the marker, so the drawing is only
 * as fresh as the last physics step.
 */
namespace Game.Labyrinth;

using Engine.Gui;
using Game.Gui.ScreenPersantage_v1f1;

/// <summary>
/// The map in the top-left corner: the labyrinth's extent, measured once from its tagged pieces, with a blue
/// trail wherever the player has been and a red marker where the player is.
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
    public float additionalArea = 17f;
    public float allAreaWidth;
    public float allAreaHeight;
    public bool initDone;
    public float texturePlayerPosX;
    public float texturePlayerPosZ;
    public int textureWidth;
    public int textureHeight;

    /// <summary>
    /// Gives null once the component is removed or its object destroyed, so callers do not reach a
    /// dead map through the static field.
    /// </summary>
    public static PaintMapToTexture? getI() => instance is { IsRemoved: false } i && i.SceneObject is { IsDestroyed: false } ? i : null;

    public static void ResetForNewRun() => instance = null;

    protected override void OnStarted()
    {
        instance = this;
        textureWidth = Math.Max(ScreenPersentage.PersentToPX(30), 1);
        textureHeight = Math.Max(ScreenPersentage.PersentToPX(30), 1);
        // Fully transparent at first, so backgroundTx shows wherever the trail has not been
        // painted.
        tmpTexture = Texture.Solid(textureWidth, textureHeight, new Color(0, 0, 0, 0), "labyrinthTrail");
        tmpTexture.Smooth = false;
        playerPositionTexture = Texture.Solid(playerPositionTextureSize, playerPositionTextureSize, new Color(1f, 0, 0), "labyrinthMarker");
        tmpTexture.Apply();
        playerPositionTexture.Apply();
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
        // Distance from the low edge, scaled to pixels. With minX -17 and maxX 44 the area is 61
        // wide, so a player at X 13.5 is 30.5 in, half the texture width.
        texturePlayerPosX = textureWidth / allAreaWidth * (p.X - minX);
        texturePlayerPosZ = textureHeight / allAreaHeight * (p.Z - minZ);
        // Tested before the cast, which would turn -0.5 into pixel 0. Off the map no trail is
        // painted, but the marker's coordinates have already moved.
        if (texturePlayerPosX < 0 || texturePlayerPosZ < 0 || texturePlayerPosX >= textureWidth || texturePlayerPosZ >= textureHeight) return;
        tmpTexture.SetPixel((int)texturePlayerPosX, (int)texturePlayerPosZ, Trail);
        tmpTexture.Apply();
    }

    /// <summary>Each bound moves only for an object beyond it, margin included, so the order of the objects can matter.</summary>
    public bool Measure()
    {
        var roots = SceneObject.FindAllWithTag(LabyrinthRootGameobjectTag);
        if (roots.Length == 0) return false;
        foreach (var o in roots)
        {
            var p = o.Transform.Position;
            if (p.X > 0)
            {
                // From a bound of 0, pieces at X 3 then 12 give 20, as 12 is inside it; 12 then 3
                // give 29.
                if (p.X >= maxX) maxX = p.X + additionalArea;
            }
            else if (p.X <= minX) minX = p.X - additionalArea;
            if (p.Z > 0)
            {
                if (p.Z >= maxZ) maxZ = p.Z + additionalArea;
            }
            else if (p.Z <= minZ) minZ = p.Z - additionalArea;
        }
        // The sum is the full width because minX starts at 0 and only falls, while maxX only
        // rises.
        allAreaWidth = Math.Abs(minX) + maxX;
        allAreaHeight = Math.Abs(minZ) + maxZ;
        initDone = true;
        return true;
    }

    public void OnGUI_My()
    {
        var area = new Rect(0, 0, textureWidth, textureHeight);
        if (backgroundTx is not null) Gui.DrawTexture(area, backgroundTx);
        if (tmpTexture is not null) Gui.DrawTexture(area, tmpTexture);
        if (playerPositionTexture is not null)
        {
            var half = playerPositionTextureSize / 2;
            // Z grows upwards on the map but GUI Y grows downwards, hence the flip. Half of 3 is 1
            // in whole numbers, which centres the marker on its pixel.
            Gui.DrawTexture(new Rect(texturePlayerPosX - half, textureHeight - texturePlayerPosZ - half, playerPositionTextureSize, playerPositionTextureSize), playerPositionTexture);
        }
    }
}
