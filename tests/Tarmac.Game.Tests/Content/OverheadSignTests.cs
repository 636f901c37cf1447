using Tarmac.Engine;
using Tarmac.Game.Content;
using Tarmac.Game.Content.Track;

namespace Tarmac.Game.Tests.Content;

public class OverheadSignTests
{
    // Far less than this between two faces, and the depth buffer cannot tell them apart from the
    // ride camera: the strips flicker through the board.
    private const float ClearRelief = 0.03f;

    [Fact]
    public void TheSignsWhiteStripsStandClearOfTheBoardOnBothFaces()
    {
        var mesh = PropSetBuilder.GantryFace(new MeshBuilder()).ToMesh("sign");
        var strip = mesh.Vertices.Where((_, i) => mesh.Colors[i] == Color.White).Select(v => v.Z).ToList();
        var board = mesh.Vertices.Where((_, i) => mesh.Colors[i] != Color.White).Select(v => v.Z).ToList();
        Assert.NotEmpty(strip);
        Assert.True(strip.Min() <= board.Min() - ClearRelief, $"rider's side: strip at {strip.Min()}, board at {board.Min()}");
        Assert.True(strip.Max() >= board.Max() + ClearRelief, $"far side: strip at {strip.Max()}, board at {board.Max()}");
    }
}
