using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content;
using Tarmac.Game.Content.Track;
using Tarmac.Game.Content.UI;

namespace Tarmac.Game.Tests.Content;

public class OverheadSignTests
{
    // Far less than this between two faces, and the depth buffer cannot tell them apart from the
    // ride camera: the words flicker through the board.
    private const float ClearRelief = 0.03f;

    [Fact]
    public void The_signs_words_stand_clear_in_front_of_the_boards_and_the_beam_on_the_riders_side()
    {
        var words = PropSetBuilder.GantryWords(new MeshBuilder()).ToMesh("words");
        var boards = PropSetBuilder.GantryFace(new MeshBuilder()).ToMesh("boards");
        var steel = PropSetBuilder.Gantry(new MeshBuilder()).ToMesh("steel");
        // The rider comes from -z: the words face that way, in front of the boards and of the beam.
        var front = words.Vertices.Max(v => v.Z);
        Assert.True(front <= boards.Vertices.Min(v => v.Z) - ClearRelief, $"words at {front}, boards from {boards.Vertices.Min(v => v.Z)}");
        Assert.True(front < steel.Vertices.Min(v => v.Z), $"the cross beam (from {steel.Vertices.Min(v => v.Z)}) hides part of the words at {front}");
        Assert.All(words.Normals, n => Assert.Equal(-1f, n.Z, 3));
    }

    [Fact]
    public void Every_sign_can_be_written_and_every_glyph_leaves_ink()
    {
        foreach (var words in SignArt.All)
        {
            foreach (var text in new[] { words.First, words.FirstDistance, words.Second, words.SecondDistance, words.Route, words.RouteTo })
            {
                Assert.True(SignLettering.CanWrite(text), $"no glyph for a character of '{text}'");
            }
        }
        foreach (var c in "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789km.-'^<>")
        {
            var canvas = new UICanvas(40, 40);
            SignLettering.Write(canvas, c.ToString(), new Vector2(8f, 8f), 24f, Color.White);
            var ink = canvas.ToTexture("glyph").Pixels.Count(p => p.A > 128);
            Assert.True(ink > 12, $"'{c}' painted {ink} pixels");
        }
        Assert.False(SignLettering.CanWrite("Ø"));
    }

    [Theory]
    // Pairs a careless glyph could make look alike.
    [InlineData("O", "Q")]
    [InlineData("8", "B")]
    [InlineData("5", "S")]
    [InlineData("1", "I")]
    [InlineData("P", "R")]
    [InlineData("E", "F")]
    [InlineData("k", "K")]
    public void Letters_that_look_alike_still_paint_differently(string one, string other)
    {
        static Color32[] Paint(string s)
        {
            var canvas = new UICanvas(40, 40);
            SignLettering.Write(canvas, s, new Vector2(8f, 8f), 24f, Color.White);
            return canvas.ToTexture("t").Pixels;
        }
        Assert.NotEqual(Paint(one), Paint(other));
    }

    [Fact]
    public void The_painted_face_is_the_boards_colours_with_white_words()
    {
        var face = SignArt.Face(SignArt.All[0]);
        Assert.Equal(SignArt.Width, face.Width);
        var white = face.Pixels.Count(p => p.R > 230 && p.G > 230 && p.B > 230);
        Assert.InRange(white / (float)face.Pixels.Length, 0.04f, 0.4f);
        // Middle of the green board's left margin and of the blue board's bottom margin.
        Assert.Equal((Color32)SignArt.Green, face.GetPixel(SignArt.Width / 50, SignArt.Height / 2));
        Assert.Equal((Color32)SignArt.Blue, face.GetPixel(SignArt.Width - 40, SignArt.Height / 10));
    }
}
