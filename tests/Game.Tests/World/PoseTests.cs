/*
 * Checks how a pose becomes text and is read back, and how two kinds of smoothing move an object
 * towards a target pose. Pack returns six numbers joined by @, position first and then Euler
 * angles; RePack reports success and leaves its result in the static Position and Eulers, which
 * keep their values until a later text parses. Each test gets a bare object from Scene and
 * disposes the game that owns it.
 */
namespace Game.Tests.World;

using System.Globalization;
using Engine.Core;
using Game.Tests.Support;
using Game.World;

public class PoseTests
{
    /// <summary>
    /// The start scene is built while the fixture is constructed, which fills obj before it is
    /// returned. The caller owns the game and has to dispose it.
    /// </summary>
    private static (GameFixture Game, SceneObject Obj) Scene()
    {
        SceneObject? obj = null;
        var game = new GameFixture(new TestGame().With("Tests/pose", () => obj = new SceneObject("Subject")), startScene: "pose");
        return (game, obj!);
    }

    /// <summary>
    /// Seven significant digits turn 1234.5678 into 1234.568. Exponents below -4 or from 7 up
    /// switch to scientific form, hence 1E-05 and 1.234568E+07.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 3f, "1@2@3@0@0@0")]
    [InlineData(-0.5f, 10f, 2f, "-0.5@10@2@0@0@0")]
    [InlineData(0.00001f, 1234.5678f, 12345678f, "1E-05@1234.568@1.234568E+07@0@0@0")]
    [InlineData(12.5f, 1.08f, -40.25f, "12.5@1.08@-40.25@0@0@0")]
    public void Pack_WritesSixNumbersInTheGeneralSevenDigitFormat(float x, float y, float z, string expected)
    {
        var (game, obj) = Scene();
        using var _ = game;
        obj.Transform.Position = new Vector3(x, y, z);
        Assert.Equal(expected, CP_PA_W_PackerPPPEEE.Pack(obj));
    }

    [Fact]
    public void PackThenRePack_RoundTripsPositionAndEulers_WhateverTheCulture()
    {
        var (game, obj) = Scene();
        using var _ = game;
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // A culture with a decimal comma must neither write nor misread the wire text.
            CultureInfo.CurrentCulture = new CultureInfo("ru-RU");
            obj.Transform.Position = new Vector3(12.5f, 0.00001f, -40.25f);
            obj.Transform.EulerAngles = new Vector3(0, 273.5f, 0);
            var text = CP_PA_W_PackerPPPEEE.Pack(obj);
            Assert.Equal("12.5@1E-05@-40.25@0@273.5@0", text);
            Assert.True(CP_PA_W_PackerPPPEEE.RePack(text));
            Assert.Equal(new Vector3(12.5f, 0.00001f, -40.25f), CP_PA_W_PackerPPPEEE.Position);
            Assert.Equal(new Vector3(0, 273.5f, 0), CP_PA_W_PackerPPPEEE.Eulers);
        }
        finally
        {
            // The culture belongs to the thread, so leaving it changed could affect tests that run
            // there later.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Theory]
    [InlineData("1@2@3@4@5")]
    [InlineData("1@2@3@4@5@6@7")]
    [InlineData("1@2@x@4@5@6")]
    [InlineData("")]
    public void RePack_MalformedText_LogsBothLinesAndChangesNothing(string text)
    {
        var (game, _) = Scene();
        using var __ = game;
        // Sets a known pose first, which also shows that spaces around the numbers are accepted. A
        // bad text must leave all of it alone, even "1@2@x@4@5@6", whose first two numbers are
        // readable.
        Assert.True(CP_PA_W_PackerPPPEEE.RePack(" 7 @ -8 @9@10@20@30"));
        Assert.False(CP_PA_W_PackerPPPEEE.RePack(text));
        Assert.Equal(new Vector3(7, -8, 9), CP_PA_W_PackerPPPEEE.Position);
        Assert.Equal(new Vector3(10, 20, 30), CP_PA_W_PackerPPPEEE.Eulers);
        Assert.True(game.Host.Log.Contains("PackerPPPEEE: " + text));
        Assert.True(game.Host.Log.Contains("class PackerPPPEEE - function RePack", Engine.Diagnostics.LogLevel.Error));
    }

    [Fact]
    public void NetworkLerp_CoversAFifthOfTheGapPerCall_OrSnapsWhenOff()
    {
        var (game, obj) = Scene();
        using var _ = game;
        var lerp = new CP_PA_W_TransformLerp { VTNextPos = new Vector3(10, 0, 0), VTNextkRot = new Vector3(0, 90, 0) };
        lerp.LerpProcessing(obj.Transform);
        // The gap of 10 shrinks by a fifth to 8, and the next call takes a fifth of what is left:
        // 8 - 1.6 = 6.4.
        Assert.Equal(8f, 10f - obj.Transform.Position.X, 4);
        lerp.LerpProcessing(obj.Transform);
        Assert.Equal(6.4f, 10f - obj.Transform.Position.X, 4);

        lerp.slerpOn = false;
        lerp.VTNextPos = new Vector3(-3, 4, 5);
        lerp.LerpProcessing(obj.Transform);
        Assert.Equal(new Vector3(-3, 4, 5), obj.Transform.Position);
        Assert.Equal(90f, obj.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void TransformLerpComponent_StartsAtItsPoseAndFollowsMovedTarget()
    {
        var (game, obj) = Scene();
        using var _ = game;
        obj.Transform.Position = new Vector3(0, 0, 5);
        var follower = obj.Add<TransformLerp>(t =>
        {
            t.transformLerp = true;
            t.lerpSpeed = 0.5f;
        });
        game.Host.RunFrame();
        Assert.Equal(new Vector3(0, 0, 5), obj.Transform.Position);
        // Moves the target and not the object: its z goes from 5 to 7, and one frame at lerpSpeed
        // 0.5 covers half the gap, giving 6. The turn of 90 degrees likewise gives 45.
        follower.TranslateZ(2);
        follower.RotateY(90);
        game.Host.RunFrame();
        Assert.Equal(6f, obj.Transform.Position.Z, 4);
        Assert.Equal(45f, obj.Transform.EulerAngles.Y, 2);
    }
}
