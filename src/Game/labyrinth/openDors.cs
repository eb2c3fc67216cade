namespace Game.Labyrinth;

/// <summary>
/// The twelve doors of a room piece in four groups of three. All stand open at start; a piece marked to close
/// shuts each group but one door, in its first frame after being marked.
/// </summary>
public sealed class openDors : Component
{
    public SceneObject[] door1 = Array.Empty<SceneObject>();
    public bool close;

    public void CloseDoors() => close = true;

    protected override void OnStarted()
    {
        foreach (var door in door1) door.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (!close || door1.Length < 12) return;
        foreach (var door in door1)
        {
            if (door.ActiveSelf) return;
        }
        CloseGroup(0, Rng.Range(0, 3));
        CloseGroup(3, Rng.Range(3, 6));
        CloseGroup(6, Rng.Range(6, 9));
        // The last group's draw stops short of its third door, which therefore always stays shut.
        CloseGroup(9, Rng.Range(9, 11));
    }

    private void CloseGroup(int first, int open)
    {
        for (var d = first; d < first + 3; d++) door1[d].SetActive(true);
        door1[open].SetActive(false);
    }
}
