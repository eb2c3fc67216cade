namespace Game.Labyrinth;

/// <summary>
/// Builds a random labyrinth when its scene starts: a corridor of room pieces from the middle of the top row
/// down to the bottom row, walled in with blocks, every other piece with its doors partly closed, and the block
/// beyond the last piece named as the exit. O rebuilds it (a developer's key).
/// </summary>
public sealed class initLevel : Component
{
    public static string finalBlockName = "FinalBlock";

    public int blickNumber;
    public int numberOfMainCubs;
    public float fMainCubeWidth = 3f;
    public Template[] mainCube = Array.Empty<Template>();
    public Template? blockCube;
    public int iLevelSize = 10;
    public bool firstCubePaste;

    // They grow with the build, whatever its size: a rebuild destroys everything from here.
    public readonly List<SceneObject> mainCubesInstantiated = new();
    public readonly List<SceneObject> blockCubeInstantiated = new();
    public SceneObject?[,] CubeInstantiated = new SceneObject?[0, 0];

    public int iHowManuMainCubesCreated;
    public bool levelWasBuild;
    public float fPositionMainCubeX;
    public float fPositionMainCubeZ;
    public int iPositionMainCubeX;
    public int iPositionMainCubeZ;
    public bool[,] mainCubesPastebAR = new bool[0, 0];

    protected override void OnStarted()
    {
        var size = Math.Max(iLevelSize, 0);
        mainCubesPastebAR = new bool[size, size];
        CubeInstantiated = new SceneObject?[size, size];
        numberOfMainCubs = mainCube.Length;
        Build();
    }

    protected override void OnFrame()
    {
        if (Controls.KeyPressed(Key.O) && levelWasBuild) Rebuild();
    }

    public void Build()
    {
        while (iPositionMainCubeZ < iLevelSize - 1)
        {
            ChooseNextCell();
            var yaw = Rng.Range(1, 5) switch
            {
                1 => 90f,
                2 => 180f,
                _ => 0f,
            };
            PlaceMainCube(iHowManuMainCubesCreated, yaw);
            iHowManuMainCubesCreated++;
        }
        WallIn();
        MarkClosingPieces();
        levelWasBuild = true;
        Log.Info($"initLevel: {iHowManuMainCubesCreated} main cubes, {blickNumber} block cubes, corridor {Corridor()}");
    }

    /// <summary>The corridor's cells in order of placement, as "(i,j) (i,j) ...".</summary>
    public string Corridor()
    {
        var cells = new System.Text.StringBuilder();
        for (var n = 0; n < mainCubesInstantiated.Count && n < iHowManuMainCubesCreated; n++)
        {
            var p = mainCubesInstantiated[n].Transform.Position;
            if (n > 0) cells.Append(' ');
            cells.Append('(').Append((int)MathF.Round(p.X / fMainCubeWidth)).Append(',').Append((int)MathF.Round(p.Z / fMainCubeWidth)).Append(')');
        }
        return cells.ToString();
    }

    public void Rebuild()
    {
        for (var n = 0; n < iHowManuMainCubesCreated && n < mainCubesInstantiated.Count; n++) SceneObject.Destroy(mainCubesInstantiated[n]);
        mainCubesInstantiated.Clear();
        Array.Clear(mainCubesPastebAR);
        Array.Clear(CubeInstantiated);
        for (var n = 0; n < blickNumber && n < blockCubeInstantiated.Count; n++) SceneObject.Destroy(blockCubeInstantiated[n]);
        blockCubeInstantiated.Clear();
        blickNumber = 0;
        levelWasBuild = false;
        iHowManuMainCubesCreated = 0;
        firstCubePaste = false;
        fPositionMainCubeX = 0;
        fPositionMainCubeZ = 0;
        iPositionMainCubeX = 0;
        iPositionMainCubeZ = 0;
        Build();
    }

    private void ChooseNextCell()
    {
        var sideways = Rng.Range(1, 3) == 1 && StepSideways();
        if (!sideways && iPositionMainCubeZ < iLevelSize - 1)
        {
            iPositionMainCubeZ++;
            fPositionMainCubeZ += fMainCubeWidth;
        }
        if (!firstCubePaste)
        {
            // The first step only spent its draws: the corridor starts in the middle of the top row.
            iPositionMainCubeX = iLevelSize / 2;
            iPositionMainCubeZ = 0;
            fPositionMainCubeX = fMainCubeWidth * iPositionMainCubeX;
            fPositionMainCubeZ = 0;
            firstCubePaste = true;
        }
        mainCubesPastebAR[iPositionMainCubeX, iPositionMainCubeZ] = true;
    }

    /// <summary>One side, chosen at random; the other is not tried when it is taken or off the grid.</summary>
    private bool StepSideways()
    {
        var i = iPositionMainCubeX;
        var j = iPositionMainCubeZ;
        if (Rng.Range(1, 3) == 2)
        {
            if (i >= iLevelSize - 1 || !Free(i + 1, j)) return false;
            iPositionMainCubeX++;
            fPositionMainCubeX += fMainCubeWidth;
            return true;
        }
        if (i <= 0 || !Free(i - 1, j)) return false;
        iPositionMainCubeX--;
        fPositionMainCubeX -= fMainCubeWidth;
        return true;
    }

    private bool Inside(int i, int j) => i >= 0 && j >= 0 && i < iLevelSize && j < iLevelSize;

    private bool Free(int i, int j) => Inside(i, j) && !mainCubesPastebAR[i, j];

    private void PlaceMainCube(int slot, float yaw)
    {
        var template = mainCube[Rng.Range(0, numberOfMainCubs)];
        var copy = template.Instantiate(new Vector3(fPositionMainCubeX, 0, fPositionMainCubeZ), null);
        var ownX = copy.Transform.EulerAngles.X;
        copy.Transform.EulerAngles = new Vector3(ownX, yaw, 0);
        if (slot < mainCubesInstantiated.Count) mainCubesInstantiated[slot] = copy;
        else mainCubesInstantiated.Add(copy);
        CubeInstantiated[iPositionMainCubeX, iPositionMainCubeZ] = copy;
    }

    private void WallIn()
    {
        for (var i = 0; i < iLevelSize; i++)
        {
            for (var j = 0; j < iLevelSize; j++)
            {
                if (!mainCubesPastebAR[i, j]) continue;
                WallIfFree(i + 1, j);
                WallIfFree(i - 1, j);
                WallIfFree(i, j - 1);
                WallIfFree(i, j + 1);
            }
        }
    }

    private void WallIfFree(int i, int j)
    {
        if (Inside(i, j) && mainCubesPastebAR[i, j]) return;
        PlaceBlockCube(i, j);
    }

    private void PlaceBlockCube(int i, int j)
    {
        if (blockCube is null) return;
        var copy = blockCube.Instantiate(new Vector3(fMainCubeWidth * i, 0, fMainCubeWidth * j), Quaternion.Identity);
        if (blickNumber < blockCubeInstantiated.Count) blockCubeInstantiated[blickNumber] = copy;
        else blockCubeInstantiated.Add(copy);
        if (j == iLevelSize) copy.Name = finalBlockName;
        blickNumber++;
    }

    private void MarkClosingPieces()
    {
        for (var i = 0; i < iLevelSize; i++)
        {
            for (var j = 0; j < iLevelSize; j++)
            {
                if (!mainCubesPastebAR[i, j] || !Closes(i, j)) continue;
                if (CubeInstantiated[i, j]?.Get<openDors>() is { } doors) doors.close = true;
            }
        }
    }

    /// <summary>A checkerboard of the corridor's pieces, bounded to the first twelve columns and about as many rows.</summary>
    public static bool Closes(int i, int j) =>
        i <= 11 && ((i % 2 == 0 && j % 2 == 0 && j <= 12) || (i % 2 == 1 && j % 2 == 1 && j <= 13));
}
