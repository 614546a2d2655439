/*
 * Checks the table that says which physics layers collide, both as the project's own layers.json
 * sets it up and as code builds or parses it. The tests of the project file first search upwards
 * from the test folder for the content root and load the matrix from there, so editing that file
 * can make them fail. The others need no file: they start from a fresh matrix or hand JSON text
 * straight to the parser.
 */
using Kestrel.Engine.Physics;
using Kestrel.Engine.Core;

namespace Kestrel.Engine.Tests.Physics;

public class LayerMatrixTests
{
    /// <summary>
    /// Walks from the test's output folder towards the drive root and returns the nearest content
    /// folder. A content folder without physics/layers.json is passed over and the search goes on.
    /// </summary>
    private static string ProjectContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "physics", "layers.json")))
                return candidate;
        }
        throw new FileNotFoundException("content/physics/layers.json not found above the test folder");
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(28, 28, true)]   // heroes touch each other
    [InlineData(28, 22, true)]   // a hero knocks ragdolled enemies about
    [InlineData(28, 23, true)]
    [InlineData(6, 0, true)]     // a returning bone still rests on the level
    [InlineData(6, 28, false)]   // ...but glides through heroes and everything else
    [InlineData(6, 22, false)]
    [InlineData(6, 6, false)]
    [InlineData(22, 22, true)]
    [InlineData(22, 30, false)]  // dropped weapons do not tangle with ragdolls
    [InlineData(30, 28, false)]
    [InlineData(30, 8, true)]
    [InlineData(30, 30, true)]
    [InlineData(26, 28, true)]
    [InlineData(24, 28, true)]   // shots reach the hero's bones
    [InlineData(24, 29, true)]
    [InlineData(24, 8, true)]    // a bomb bounces on the level
    [InlineData(24, 22, false)]  // shots fly through ragdolled enemies
    [InlineData(24, 24, false)]  // ...and through each other, so a volley leaves the muzzle together
    public void The_project_matrix_lets_these_layers_collide_or_not(int a, int b, bool collide)
    {
        var matrix = LayerMatrix.FromContent(ProjectContentRoot());
        Assert.Equal(collide, matrix.Collide(a, b));
        // Asking in both orders means one row covers a pair, and a one-sided entry in the table
        // would be caught.
        Assert.Equal(collide, matrix.Collide(b, a));
    }

    [Fact]
    public void The_project_matrix_names_its_layers()
    {
        var matrix = LayerMatrix.FromContent(ProjectContentRoot());
        Assert.Equal("HeroBone", matrix.NameOf(28));
        // A layer without a name gives null, not an empty string or an exception.
        Assert.Null(matrix.NameOf(31));
    }

    [Fact]
    public void Setting_a_pair_works_both_ways_and_only_for_that_pair()
    {
        var matrix = new LayerMatrix();
        matrix.SetLayersCollide(3, 17, false);
        Assert.False(matrix.Collide(17, 3));
        Assert.True(matrix.Collide(3, 3));
        Assert.True(matrix.Collide(17, 4));
        // A fresh matrix lets all pairs collide, so after one change the mask of layer 3 has all
        // 32 bits set except bit 17.
        Assert.Equal(~(1 << 17), matrix.CollidesWith(3).Bits);
        matrix.SetLayersCollide(17, 3, true);
        Assert.True(matrix.Collide(3, 17));
        // Layers run from 0 to 31, one for each bit of the mask, so 32 is the first number out of
        // range.
        Assert.Throws<ArgumentOutOfRangeException>(() => matrix.SetLayersCollide(32, 0, false));
    }

    /// <summary>
    /// The closing quote in the expected text matters: 'layers[0]' must be the whole path named,
    /// and would not match 'layers[0].layer'. In the last row the 0 is valid, so the error has to
    /// name index 1.
    /// </summary>
    [Theory]
    [InlineData("not json", "invalid JSON")]
    [InlineData("{}", "field 'layers'")]
    [InlineData("{\"layers\": [{\"name\": \"x\"}]}", "field 'layers[0]'")]
    [InlineData("{\"layers\": [{\"layer\": 32}]}", "field 'layers[0].layer'")]
    [InlineData("{\"layers\": [{\"layer\": 1}, {\"layer\": 1}]}", "listed twice")]
    [InlineData("{\"layers\": [{\"layer\": 1, \"collidesWith\": 2}]}", "field 'layers[0].collidesWith'")]
    [InlineData("{\"layers\": [{\"layer\": 1, \"collidesWith\": [0, -1]}]}", "field 'layers[0].collidesWith[1]'")]
    public void A_broken_matrix_file_is_refused_naming_the_file_and_field(string json, string expected)
    {
        var error = Assert.Throws<ContentException>(() => LayerMatrix.Parse(json, "layers.json"));
        Assert.StartsWith("layers.json", error.Message);
        Assert.Contains(expected, error.Message);
    }
}
