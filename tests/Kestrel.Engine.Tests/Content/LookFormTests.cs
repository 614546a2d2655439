/*
 * Checks how written materials, gradients, curves and emitter settings become component values,
 * and what is reported when the text is wrong. A table of rows feeds one theory: the row's fields
 * go into a one-object scene in a temporary ContentFolder, which is either booted and compared
 * with the text Describe prints, or staged to catch the ContentException. Describe picks a printer
 * from the component and the fields written, and its helpers append to one StringBuilder. Two
 * further tests cover material sharing between holders and clones, and the example scene in the
 * format notes, which is cut out of the document and run for a few frames.
 */
using System.Globalization;
using System.Text;
using Kestrel.Engine.Core;
using Kestrel.Engine.Diagnostics;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Ui;

namespace Kestrel.Engine.Tests.Content;

/// <summary>
/// The written forms of materials, gradients, curves and an emitter's ranges and bursts: what a good
/// snippet binds to (keys in time order whatever order the file lists them in), and the one line a bad one
/// gives.
/// </summary>
public sealed class LookFormTests
{
    /// <summary>
    /// Full type names, because they are spliced as they stand into the scene's "type" value.
    /// </summary>
    private const string Emitter = "Kestrel.Engine.Rendering.ParticleEmitter";
    private const string Line = "Kestrel.Engine.Rendering.LineStrip";
    private const string Trail = "Kestrel.Engine.Rendering.Trail";

    /// <summary>
    /// The hex colour gives the rounded numbers in the table: E0 is 224, and 224/255 prints as
    /// 0.878; 80 is 128, and 128/255 prints as 0.502.
    /// </summary>
    private const string SharedSpark = """{ "color": "#FFE080", "emission": [1, 0.5, 0], "lit": false }""";

    /// <summary>Row: what the snippet shows, the component, its fields, and either the bound values (as <see cref="Describe"/> prints them) or the error.</summary>
    public static TheoryData<string, string, string, string> Snippets => new()
    {
        // Good snippets: the bound values.
        { "lit material inline", Line, """{ "Material": { "color": [1, 0, 0], "emission": [0, 0, 0.5] } }""",
            "material Lit lit _Color=1,0,0,1 _Emission=0,0,0.5,1" },
        { "unlit material, colour only", Line, """{ "Material": { "name": "Glow", "color": [0, 1, 0, 0.5], "lit": false } }""",
            "material Glow unlit _Color=0,1,0,0.5" },
        { "unlit material with emission", Line, """{ "Material": { "lit": false, "emission": [0.2, 0.2, 0.2] } }""",
            "material Unlit unlit _Color=1,1,1,1 _Emission=0.2,0.2,0.2,1" },
        { "material shared from a file", Emitter, """{ "RendererMaterial": { "asset": "materials/spark.json" } }""",
            "material materials/spark.json unlit _Color=1,0.878,0.502,1 _Emission=1,0.5,0,1" },
        { "gradient keys sorted", Line,
            """{ "Gradient": { "colorKeys": [ { "time": 1, "color": [0, 0, 1] }, { "time": 0, "color": [1, 0, 0] }, { "time": 0.5, "color": [0, 1, 0] } ], "alphaKeys": [ { "time": 0.8, "alpha": 0 }, { "time": 0.2, "alpha": 1 } ] } }""",
            "colours 0:1,0,0 0.5:0,1,0 1:0,0,1 alphas 0.2:1 0.8:0" },
        { "gradient without alpha keys is opaque", Trail, """{ "Gradient": { "colorKeys": [ { "time": 0, "color": "#FF0000" } ] } }""",
            "colours 0:1,0,0 alphas 0:1" },
        { "curve keys sorted", Line, """{ "WidthCurve": { "keys": [ { "time": 1, "value": 0 }, { "time": 0, "value": 2 }, { "time": 0.25, "value": 1.5 } ] } }""",
            "curve 0:2 0.25:1.5 1:0" },
        { "emitter ranges and bursts sorted", Emitter,
            """{ "Lifetime": [0.4, 0.9], "Size": 0.15, "Speed": [1, 3], "RatePerSecond": 0, "Bursts": [ { "time": 0.5, "count": 10 }, { "time": 0, "count": 30 } ], "SizeOverLife": { "keys": [ { "time": 1, "value": 0 }, { "time": 0, "value": 1 } ] } }""",
            "lifetime 0.4-0.9 size 0.15-0.15 speed 1-3 rate 0 bursts 0:30 0.5:10 size over life 0:1 1:0" },

        // Bad snippets: one line naming the file, the object and the field.
        { "colour key time above 1", Line, """{ "Gradient": { "colorKeys": [ { "time": 0, "color": [1, 1, 1] }, { "time": 1.5, "color": [0, 0, 0] } ] } }""",
            "scenes/test.json: object 'Fx': field 'Gradient.colorKeys[1].time': must be from 0 to 1, got 1.5" },
        { "alpha key time below 0", Trail, """{ "Gradient": { "alphaKeys": [ { "time": -0.1, "alpha": 1 } ] } }""",
            "scenes/test.json: object 'Fx': field 'Gradient.alphaKeys[0].time': must be from 0 to 1, got -0.1" },
        { "alpha above 1", Trail, """{ "Gradient": { "alphaKeys": [ { "time": 0, "alpha": 2 } ] } }""",
            "scenes/test.json: object 'Fx': field 'Gradient.alphaKeys[0].alpha': must be from 0 to 1, got 2" },
        { "curve key time above 1", Emitter, """{ "SizeOverLife": { "keys": [ { "time": 2, "value": 1 } ] } }""",
            "scenes/test.json: object 'Fx': field 'SizeOverLife.keys[0].time': must be from 0 to 1, got 2" },
        { "curve key without a value", Line, """{ "WidthCurve": { "keys": [ { "time": 0 } ] } }""",
            "scenes/test.json: object 'Fx': field 'WidthCurve.keys[0]': a key needs a \"value\"" },
        { "the old private key list", Line, """{ "Gradient": { "_colorKeys": [] } }""",
            "scenes/test.json: object 'Fx': field 'Gradient': unknown property '_colorKeys'" },
        { "negative size", Emitter, """{ "Size": [-0.1, 0.2] }""",
            "scenes/test.json: object 'Fx': field 'Size': ParticleEmitter: must be from 0 to 10000, got -0.1" },
        { "negative rate", Emitter, """{ "RatePerSecond": -5 }""",
            "scenes/test.json: object 'Fx': field 'RatePerSecond': ParticleEmitter: must be from 0 to 100000, got -5" },
        { "negative lifetime", Emitter, """{ "Lifetime": -1 }""",
            "scenes/test.json: object 'Fx': field 'Lifetime': ParticleEmitter: must be from 0 to 10000, got -1" },
        { "negative burst count", Emitter, """{ "Bursts": [ { "time": 0, "count": 5 }, { "time": 0.1, "count": -3 } ] }""",
            "scenes/test.json: object 'Fx': field 'Bursts[1].count': ParticleEmitter: must be from 0 to 100000, got -3" },
        { "range upside down", Emitter, """{ "Speed": [3, 1] }""",
            "scenes/test.json: object 'Fx': field 'Speed': a range's min must not exceed its max, got [3, 1]" },
        { "negative line width", Line, """{ "Width": -0.5 }""",
            "scenes/test.json: object 'Fx': field 'Width': LineStrip: must be from 0 to 10000, got -0.5" },
        { "misspelt material key", Line, """{ "Material": { "colour": [1, 0, 0] } }""",
            "scenes/test.json: object 'Fx': field 'Material': unknown property 'colour' in a material" },
        { "bad colour in a material file", Emitter, """{ "RendererMaterial": { "asset": "materials/bad.json" } }""",
            "materials/bad.json: field 'color': expected a colour" },
        { "missing material file", Emitter, """{ "RendererMaterial": { "asset": "materials/none.json" } }""",
            "scenes/test.json: object 'Fx': field 'RendererMaterial': material file 'materials/none.json' not found" },
    };

    /// <summary>
    /// The expected text alone decides which way a row runs: a text that opens with a content path
    /// is an error row, anything else is compared with the bound values.
    /// </summary>
    [Theory]
    [MemberData(nameof(Snippets))]
    public void A_snippet_binds_to_its_values_or_fails_in_one_line(string snippet, string component, string fields, string expected)
    {
        // A fresh folder and host per row, so no material file or loaded object carries over from
        // another row.
        using var content = new ContentFolder();
        content.Write("materials/spark.json", SharedSpark).Write("materials/bad.json", """{ "color": "red" }""");
        // With two dollar signs, only doubled braces are holes, so the single braces of the JSON
        // stay literal. The object's name, Fx, is the one the error rows quote.
        var scene = $$"""{ "objects": [ { "name": "Fx", "components": [ { "type": "{{component}}", "fields": {{fields}} } ] } ] }""";

        // Good material rows begin with "material " and a space, so they don't match "materials/"
        // even when the material's name is a path. A new printed form must not begin with either
        // prefix.
        if (expected.StartsWith("scenes/", StringComparison.Ordinal) || expected.StartsWith("materials/", StringComparison.Ordinal))
        {
            content.Write("scenes/test.json", scene).BuildList("scenes/test.json");
            var source = content.Source();
            // Stages scene 0, the one entry of the build list, directly from the source, so the
            // exception reaches the test without booting the host.
            var failure = Assert.Throws<ContentException>(() => source.Stage(content.Host, 0));
            // Compares only the start of the message, so a row may stop early, as "expected a
            // colour" does. The snippet's title goes into the failure text to tell which row
            // broke.
            Assert.True(failure.Message.StartsWith(expected, StringComparison.Ordinal), $"{snippet}: {failure.Message}");
            Assert.DoesNotContain('\n', failure.Message);
            return;
        }

        // Boot writes the scene file and the build list itself, which is why the good path has no
        // Write call for the scene.
        content.Boot(scene);
        var fx = content.Find("Fx");
        // The fields text is passed along too, because a LineStrip can be printed in three ways
        // and the component alone doesn't say which one the row is about.
        Assert.Equal(expected, Describe(fx.GetComponent<Component>()!, fields));
    }

    /// <summary>
    /// Objects A and B name the same file through different component types and field names, while
    /// C writes its material in place. Identity, not equality, tells the shared instance from the
    /// copies.
    /// </summary>
    [Fact]
    public void A_material_file_is_one_instance_for_every_holder_and_clone_while_an_inline_one_is_each_holders_own()
    {
        using var content = new ContentFolder();
        content.Write("materials/spark.json", SharedSpark);
        content.Boot(""" { "objects": [ { "name": "A", "components": [ { "type": "Kestrel.Engine.Rendering.ParticleEmitter", "fields": { "RendererMaterial": { "asset": "materials/spark.json" } } } ] }, { "name": "B", "components": [ { "type": "Kestrel.Engine.Rendering.LineStrip", "fields": { "Material": { "asset": "materials/spark.json" } } } ] }, { "name": "C", "components": [ { "type": "Kestrel.Engine.Rendering.LineStrip", "fields": { "Material": { "color": [1, 0, 0] } } } ] } ] } """);
        var a = content.Find("A");
        var c = content.Find("C");
        var shared = a.GetComponent<ParticleEmitter>()!.RendererMaterial;
        Assert.NotNull(shared);
        // Same instance across an emitter and a line, so the sharing goes by the file and not by
        // the holder's type.
        Assert.Same(shared, content.Find("B").GetComponent<LineStrip>()!.Material);

        // Cloned after the shared instance was taken from the live objects, so the checks below
        // compare a clone with its own source.
        var cloneOfA = content.Host.Clone(a);
        var cloneOfC = content.Host.Clone(c);
        Assert.Same(shared, cloneOfA.GetComponent<ParticleEmitter>()!.RendererMaterial);
        var ownMaterial = c.GetComponent<LineStrip>()!.Material!;
        var clonedMaterial = cloneOfC.GetComponent<LineStrip>()!.Material!;
        Assert.NotSame(ownMaterial, clonedMaterial);
        // The copy must still carry the source's colour; without this check a clone given a new
        // blank material would pass.
        Assert.Equal(ownMaterial.Color, clonedMaterial.Color);
    }

    /// <summary>
    /// Keeps the documented example working: an edit to that block of the notes can fail this test,
    /// and the numbers asserted below must then change with it.
    /// </summary>
    [Fact]
    public void The_effects_scene_of_the_format_notes_loads_and_plays()
    {
        var notes = File.ReadAllText(Path.Combine(Repository.Root, "src", "Kestrel.Engine", "Content", "FORMAT.md"));
        // Cuts from the heading onward first, so that an earlier JSON block in the notes can't be
        // picked up instead.
        var section = notes[notes.IndexOf("### Effects in a scene", StringComparison.Ordinal)..];
        // The marker spans a line break and the first words of the scene, so the block must use a
        // bare newline and open exactly so. Adding the fence line's length puts the start on the
        // opening brace, and the closing fence is then searched for from there.
        int start = section.IndexOf("```json\n{ \"objects\"", StringComparison.Ordinal) + "```json\n".Length;
        var scene = section[start..section.IndexOf("```", start, StringComparison.Ordinal)];
        using var content = new ContentFolder();

        content.Boot(scene);
        // Three frames of 1/60 come to 0.05 in all, well under the 0.25 minimum lifetime asserted
        // below, so the particles counted afterwards have had no time to run out.
        content.Host.RunFrames(3, 1f / 60);

        // Checked in the captured log because a problem during the frames may be logged rather
        // than thrown.
        Assert.Empty(content.Captured.Messages(LogLevel.Error));
        var spark = content.Find("Spark").GetComponent<ParticleEmitter>()!;
        Assert.InRange(spark.ParticleCount, 1, 24);
        Assert.Equal(new FloatRange(0.25f, 0.5f), spark.Lifetime);
        Assert.False(spark.RendererMaterial!.IsLit);
        var line = content.Find("Line").GetComponent<LineStrip>()!;
        Assert.Equal(0.05f, line.Width);
        Assert.Equal(new Color(0.3f, 0.6f, 1f), line.EndColor);
        Assert.Equal(CanvasMode.WorldSpace, content.Find("Dot").GetComponent<UiCanvas>()!.Mode);
        Assert.Equal("sprites/dot.png", content.Find("Dot/Image").GetComponent<UiImage>()!.Sprite!.Path);
    }

    /// <summary>The part of the component a row's fields write, printed plainly.</summary>
    private static string Describe(Component component, string fields)
    {
        // Stays empty for a component type with no case below, which then fails the caller's
        // comparison.
        var text = new StringBuilder();
        // The order of cases matters: the guarded LineStrip and ParticleEmitter cases must come
        // before the plain ones, which would otherwise take every component of that type.
        switch (component)
        {
            // The search includes the quotes, so it matches the JSON key Material and not a longer
            // name that contains it, such as RendererMaterial.
            case LineStrip line when fields.Contains("\"Material\"", StringComparison.Ordinal):
                Material(text, line.Material!);
                break;
            case LineStrip line when fields.Contains("\"Gradient\"", StringComparison.Ordinal):
                Gradient(text, line.Gradient);
                break;
            case Kestrel.Engine.Rendering.Trail trail:
                Gradient(text, trail.Gradient);
                break;
            // A LineStrip row that writes neither a material nor a gradient is taken to be about
            // WidthCurve, which must then be set.
            case LineStrip line:
                text.Append("curve");
                Keys(text, line.WidthCurve!);
                break;
            // Goes by the bound value and not the fields text, so the row for ranges and bursts
            // relies on an emitter having no material unless one is written.
            case ParticleEmitter emitter when emitter.RendererMaterial != null:
                Material(text, emitter.RendererMaterial);
                break;
            case ParticleEmitter emitter:
                // A range written as one number has equal ends, so a Size of 0.15 prints as
                // 0.15-0.15.
                text.Append(Invariant($"lifetime {emitter.Lifetime.Min}-{emitter.Lifetime.Max} size {emitter.Size.Min}-{emitter.Size.Max} "))
                    .Append(Invariant($"speed {emitter.Speed.Min}-{emitter.Speed.Max} rate {emitter.RatePerSecond} bursts"));
                // Printed in stored order; the row lists its bursts at 0.5 and then 0, so the
                // expected 0:30 0:5:10 order shows that binding sorted them.
                foreach (var burst in emitter.Bursts)
                    text.Append(Invariant($" {burst.Time}:{burst.Count}"));
                text.Append(" size over life");
                Keys(text, emitter.SizeOverLife!);
                break;
        }
        return text.ToString();
    }

    private static void Material(StringBuilder text, Material material)
    {
        // The name is printed as bound: a file's material shows its path, and an unnamed inline
        // one shows Lit or Unlit.
        text.Append("material ").Append(material.Name).Append(material.IsLit ? " lit" : " unlit");
        // Lists just the colours the material holds, so an unlit material without emission prints
        // _Color and no _Emission.
        foreach (var name in material.ColorNames)
        {
            var c = material.GetColor(name);
            text.Append(' ').Append(name).Append(Invariant($"={Round(c.R)},{Round(c.G)},{Round(c.B)},{Round(c.A)}"));
        }
    }

    private static void Gradient(StringBuilder text, ColorGradient gradient)
    {
        text.Append("colours");
        // The key colour's own alpha is left out, since opacity is printed from the separate alpha
        // keys.
        foreach (var key in gradient.ColorKeys)
            text.Append(Invariant($" {key.Time}:{Round(key.Color.R)},{Round(key.Color.G)},{Round(key.Color.B)}"));
        text.Append(" alphas");
        // A gradient written without alpha keys still prints 0:1 here, a single opaque key at the
        // start.
        foreach (var key in gradient.AlphaKeys)
            text.Append(Invariant($" {key.Time}:{key.Alpha}"));
    }

    private static void Keys(StringBuilder text, Curve curve)
    {
        // No sorting here, or the rows with keys out of order would prove nothing about the
        // loader.
        foreach (var key in curve.Keys)
            text.Append(Invariant($" {key.Time}:{key.Value}"));
    }

    /// <summary>
    /// Three decimals hide the long fractions that hex colours give, so 224/255 compares as 0.878.
    /// </summary>
    private static float Round(float value) => MathF.Round(value, 3);

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is fixed. Under a culture
    /// with decimal commas, 0.5 would print as 0,5 and run into the commas between colour channels.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
