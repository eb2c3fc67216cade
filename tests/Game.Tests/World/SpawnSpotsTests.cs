/*
 * Tests how a spawn point is picked inside a square so that players do not overlap. Most tests
 * call Pick directly with a corner, the positions already taken, an actor number and a random
 * source, then check the result against the square and the clearance. The last one goes through a
 * server rig, where bots fill the room and the game has to find the gap by itself.
 */
namespace Game.Tests.World;

using Engine.Core;
using Engine.Resources;
using Game.Platform;
using Game.Tests.Platform;
using Game.World;

public sealed class SpawnSpotsTests
{
    private static readonly Vector3 Corner = new(10, 2, -4);
    /// <summary>
    /// The seed fixes the sequence, but the tests share it, so each must hold for whichever numbers
    /// it draws.
    /// </summary>
    private static readonly Random Random = new(3);

    private static float Range(float min, float max) => min + (float)Random.NextDouble() * (max - min);

    private static void AssertInSquare(Vector3 p)
    {
        // The square extends from its corner towards positive X and Z, and the height is the
        // corner's own.
        Assert.InRange(p.X, Corner.X, Corner.X + SpawnSpots.SquareSize);
        Assert.Equal(Corner.Y, p.Y);
        Assert.InRange(p.Z, Corner.Z, Corner.Z + SpawnSpots.SquareSize);
    }

    /// <summary>
    /// Height is left out, as clearance is measured along the ground.
    /// </summary>
    private static float GroundDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void SixteenPlayersArrivingAtOnce_NoneSeeingTheOthers_AllStandApartInTheSquare()
    {
        // The list of others is empty for each pick, so only the actor number can keep the players
        // apart.
        var spots = Enumerable.Range(1, 16).Select(actor => SpawnSpots.Pick(Corner, [], actor, Range)).ToList();
        foreach (var p in spots) AssertInSquare(p);
        for (var i = 0; i < spots.Count; i++)
        {
            // Compares each pair once, 120 in all; actor numbers start at 1, hence the added one
            // in the message.
            for (var j = i + 1; j < spots.Count; j++) Assert.True(GroundDistance(spots[i], spots[j]) >= SpawnSpots.Clearance, $"actors {i + 1} and {j + 1} overlap");
        }
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 5)]
    [InlineData(4, 9)]
    [InlineData(20, 15)]
    public void PlayersStandingInTheSquare_TheNewcomerTakesAFreeSpot(int actor, int standing)
    {
        // Everyone who is there stands on the spots the newcomer would try first, where it put them.
        var others = new List<Vector3>();
        // Each pick joins the list before the next, so the same actor is pushed on from one spot
        // to another.
        for (var k = 0; k < standing; k++) others.Add(SpawnSpots.Pick(Corner, others, actor, Range));

        var spot = SpawnSpots.Pick(Corner, others, actor, Range);

        AssertInSquare(spot);
        Assert.All(others, o => Assert.True(GroundDistance(o, spot) >= SpawnSpots.Clearance, $"{spot} is too close to {o}"));
    }

    [Fact]
    public void FullSquare_StillSpawnsInsideIt()
    {
        var others = new List<Vector3>();
        // Sixteen players on a 4 by 4 grid, one unit apart, leave no free spot.
        for (var x = 0; x <= 3; x++)
        {
            for (var z = 0; z <= 3; z++) others.Add(Corner + new Vector3(x, 0, z));
        }
        // Tries actors 1, 8, 15, 22, 29 and 36, so numbers beyond sixteen are covered too.
        for (var actor = 1; actor < 40; actor += 7) AssertInSquare(SpawnSpots.Pick(Corner, others, actor, Range));
    }

    [Fact]
    public void GameJoiningARoomOfFifteen_SpawnsItsPlayerOnTheOneFreeSpot()
    {
        const string template = "Tests/spreadPlayer";
        using var rig = new PlexonRig();
        var spots = new List<Vector3>();
        for (var x = 0; x <= 3; x++)
        {
            for (var z = 0; z <= 3; z++) spots.Add(Corner + new Vector3(x, 0, z));
        }
        // Z runs fastest, so index 6 is x = 1, z = 2, which is (11, 2, -2). It must be read before
        // the removal shifts the list.
        var free = spots[6];
        spots.RemoveAt(6);
        // The bots spawn before the game starts, so the places are taken when it joins.
        foreach (var p in spots) rig.BotInRoom().Spawn(template, p, Quaternion.Identity);

        rig.StartGame(() =>
        {
            var o = new SceneObject("World connector");
            o.Transform.Position = Corner;
            o.Add<CP_PA_W_InitServer>(c => c.playerPathInResources = template);
        }, assets: a => a.Register(new Template(template, () => ControllerTestPlayer.Build("spreadPlayer", mine: null, withBody: false))));
        rig.Pump(() => CP_PA_W_PlayerControll.Instance is not null && GamePlatform.Rooms.InRoom);

        var at = CP_PA_W_PlayerControll.Instance!.Transform.Position;
        Assert.True(GroundDistance(at, free) < 0.2f, $"spawned at {at}, the free spot is {free}");
        // Also shows that the game knew of all fifteen others.
        Assert.Equal(15, SceneObject.FindComponents<CP_PA_W_PlayerControll>().Count(c => !c.IsLocal));
    }
}
