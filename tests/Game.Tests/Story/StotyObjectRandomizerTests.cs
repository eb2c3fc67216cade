/*
 * Checks the random decoration component in a small scene of twelve objects: first the values each
 * one draws for turning, scaling and colour, then its motion over six seconds. The scene callback
 * fills the list that the assertions read, so the fixture must build the scene before they run.
 * Object 0 starts outside the scale bounds and is therefore judged apart from the others.
 */
namespace Game.Tests.Story;

using Engine.Core;
using Engine.Rendering;
using Game.Story;
using Game.Tests.Support;

public sealed class StotyObjectRandomizerTests
{
    [Fact]
    public void Decor_DrawsItsSpeedsAndTranslucentColourInRange_AndPulsesWithinItsBounds_OrStaysWhereItStartedOutside()
    {
        var decor = new List<SceneObject>();
        using var game = new GameFixture(new TestGame().With("Tests/decor", () =>
        {
            for (var i = 0; i < 12; i++)
            {
                var o = new SceneObject("Decor" + i);
                o.Add<ShapeRenderer>();
                o.Add<StotyObjectRandomizer>();
                decor.Add(o);
            }
            // Starts above 1 on x: it turns every frame there and keeps its size.
            decor[0].Transform.LocalScale = new Vector3(1.5f, 1f, 1f);
        }), startScene: "Tests/decor");
        game.Host.RunFrame();

        foreach (var o in decor)
        {
            var r = o.Get<StotyObjectRandomizer>()!;
            foreach (var v in new[] { r.rotateSpeed.X, r.rotateSpeed.Y, r.rotateSpeed.Z })
            {
                Assert.InRange(v, 70f, 99f);
                // Turning speeds are whole numbers, so 70 and 99 are possible but 70.5 is not.
                Assert.Equal(MathF.Round(v), v);
            }
            foreach (var v in new[] { r.scaleMin.X, r.scaleMin.Y, r.scaleMin.Z }) Assert.InRange(v, 0.5f, 1f);
            foreach (var v in new[] { r.scaleSpeed.X, r.scaleSpeed.Y, r.scaleSpeed.Z }) Assert.InRange(v, 0.4f, 1f);
            var color = o.Get<ShapeRenderer>()!.Color;
            Assert.Equal(174f / 255f, color.A, 5);
            foreach (var v in new[] { color.R, color.G, color.B })
            {
                // Channels are whole byte steps from 0 to 254; the extra 0.001 absorbs float
                // rounding.
                Assert.InRange(v * 255f, 0f, 254.001f);
                Assert.Equal(MathF.Round(v * 255f), v * 255f, 2);
            }
        }

        var before = decor[1].Transform.Rotation;
        game.Host.RunSeconds(6);
        Assert.NotEqual(before, decor[1].Transform.Rotation);
        foreach (var o in decor.Skip(1))
        {
            var r = o.Get<StotyObjectRandomizer>()!;
            var s = o.Transform.LocalScale;
            // The change of scale in one frame of 1/60 second. The scale may pass a bound by up to
            // two such steps: with a minimum of 0.5 and a speed of 0.6 the step is 0.01, so 0.48
            // to 1.02 is accepted.
            var step = r.scaleSpeed / 60f;
            Assert.InRange(s.X, r.scaleMin.X - 2 * step.X, 1f + 2 * step.X);
            Assert.InRange(s.Y, r.scaleMin.Y - 2 * step.Y, 1f + 2 * step.Y);
            Assert.InRange(s.Z, r.scaleMin.Z - 2 * step.Z, 1f + 2 * step.Z);
        }
        Assert.Equal(1.5f, decor[0].Transform.LocalScale.X, 1);
    }
}
