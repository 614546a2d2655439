/*
 * Guards the rule that the simulation gives the same result on machines with different vector
 * instructions. One test compares the engine's own matrix and lerp functions with the
 * System.Numerics ones on random input, within a small tolerance. The other reads the source of
 * the engine and game projects line by line and fails on calls to runtime helpers whose rounding
 * depends on the processor. RepositoryRoot finds that source from the test's output folder, so the
 * second test needs the repository on disk.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Kestrel.Engine.Mathematics;

namespace Kestrel.Engine.Tests.Mathematics;

public sealed class ExactMathTests
{
    [Fact]
    public void The_exact_products_and_lerps_agree_with_the_runtimes_to_rounding()
    {
        // The fixed seed gives the same inputs on each run, so a failure can be repeated.
        var random = new Random(5);
        // Values from -2 up to 2, so scales can be negative and lerp factors can lie outside 0 to
        // 1.
        float F() => (float)random.NextDouble() * 4f - 2f;
        for (int i = 0; i < 200; i++)
        {
            // Brought to unit length, because only a unit quaternion stands for a pure rotation.
            var rotation = Quaternion.Normalize(new Quaternion(F(), F(), F(), F()));
            var scale = new Vector3(F(), F(), F());
            var move = new Vector3(F(), F(), F());
            var a = ExactMatrix.ScaleRotationTranslation(scale, rotation, move);
            // System.Numerics multiplies row vectors from the left, so the leftmost matrix acts
            // first: scale, then rotate, then move.
            var expected = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(move);
            var b = Matrix4x4.CreateFromYawPitchRoll(F(), F(), F()) * Matrix4x4.CreateTranslation(F(), F(), F());
            var point = new Vector3(F(), F(), F());
            Near(expected, a);
            Near(a * b, ExactMatrix.Multiply(a, b));
            Assert.True(Vector3.Distance(Vector3.Transform(point, a), ExactMatrix.TransformPoint(point, a)) < 1e-5f);
            float t = F();
            Assert.True(Vector3.Distance(Vector3.Lerp(point, move, t), Vectors.Lerp(point, move, t)) < 1e-5f);
            Assert.True(Vector4.Distance(Vector4.Lerp(new Vector4(point, 1f), new Vector4(move, 2f), t), Vectors.Lerp(new Vector4(point, 1f), new Vector4(move, 2f), t)) < 1e-5f);
        }
    }

    private static void Near(Matrix4x4 expected, Matrix4x4 actual)
    {
        // The indexer counts from 0 while the field names count from 1, so the message adds 1: [0,
        // 3] is reported as M14.
        for (int row = 0; row < 4; row++)
            for (int column = 0; column < 4; column++)
                Assert.True(MathF.Abs(expected[row, column] - actual[row, column]) < 1e-5f, $"M{row + 1}{column + 1}: {expected[row, column]} against {actual[row, column]}");
    }

    // These round differently with and without the processor's fused multiply-add, so a run that used them
    // repeated only on machines with the same vector instructions. Drawing may use them: it never feeds back.
    [Theory]
    [InlineData(@"\bVector[234]\.Lerp\(")]
    [InlineData(@"\bQuaternion\.Lerp\(")]
    [InlineData(@"\bVector[34]\.Transform(Normal)?\([^;]*(Matrix|LocalToWorld|DrawMatrix)")]
    [InlineData(@"\bVector3\.Reflect\(")]
    [InlineData(@"\bMatrix4x4\.Invert\(")]
    [InlineData(@"\bMatrix4x4\.Create\w+\([^;]*\)\s*\*")]
    public void Simulation_code_uses_no_runtime_helper_that_rounds_by_the_processor(string pattern)
    {
        var root = RepositoryRoot();
        var offenders = new List<string>();
        foreach (var project in new[] { "Kestrel.Engine", "Kestrel.Game" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src", project), "*.cs", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                // Build output is skipped, and so is Rendering, which may use these helpers. The
                // separators were turned to slashes above so these checks also work on Windows.
                if (relative.Contains("/bin/") || relative.Contains("/obj/") || relative.Contains("/Rendering/"))
                    continue;
                int number = 0;
                foreach (var line in File.ReadLines(file))
                {
                    number++;
                    var code = line.TrimStart();
                    // Only lines that begin with a comment are passed over; code with a comment
                    // behind it is searched whole. The patterns require a digit in the type name,
                    // so Vector3.Lerp( is caught while the engine's own Vectors.Lerp( is not.
                    if (!code.StartsWith("//", StringComparison.Ordinal) && Regex.IsMatch(code, pattern))
                        offenders.Add($"{relative}:{number}: {code}");
                }
            }
        }
        // Collecting the matches first makes one failure list them all with file and line.
        Assert.Empty(offenders);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the output folder to the first folder that holds the solution file, and
        // throws if it reaches the top of the drive without finding one.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrel.sln")))
                return dir.FullName;
        throw new DirectoryNotFoundException("Kestrel.sln not found above the test folder");
    }
}
