/*
 * Boots scenes written as JSON and checks that the values, references, action lists and object
 * properties in them arrive on the live components. The tests write what they need into a
 * ContentFolder, boot it, find objects by path and read fields by name through the Read helper.
 * The probe types and the Ns prefix come from the shared test support, so renaming a probe field
 * means changing the JSON and the reads together. Expected values are chosen to tell a bound value
 * from a default or from a neighbouring conversion.
 */
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using static Kestrel.Engine.Tests.Content.ContentFolder;

namespace Kestrel.Engine.Tests.Content;

public class BindingTests
{
    [Fact]
    public void Every_value_kind_binds_onto_its_field()
    {
        using var content = new ContentFolder();
        // Written before Boot because the scene refers to this file by path in its _tuning field.
        content.Write("settings/tuning.json", $$"""
            { "type": "{{Ns}}ProbeSettings", "fields": { "Gravity": 3.5, "Lives": 9 } }
            """);
        // With two dollar signs, single braces are plain JSON and double braces insert a value.
        // Some fields are left out on purpose, such as _maxValue in _range and X in _point, so
        // that the checks can see defaults survive.
        content.Boot($$"""
            { "objects": [ { "name": "Probe", "components": [
                { "type": "{{Ns}}BindingProbe", "fields": {
                    "_baseCount": 2,
                    "_count": -12, "_big": 9000000000, "_small": 255, "_speed": 12.5, "_precise": 0.1,
                    "_flag": true, "_label": "swing", "_letter": "k", "_maybe": null,
                    "_mode": "Walk", "_modeByNumber": 5, "_flags": "Ropes, Hooks",
                    "_v2": [1, 2], "_v3": [1, 2, 3], "_v4": [1, 2, 3, 4],
                    "_euler": [0, 90, 0], "_quat": { "quaternion": [0, 0, 0, 2] },
                    "_rgb": [1, 0.5, 0], "_rgba": [0, 0, 1, 0.25], "_hex": "#FF000080",
                    "_bits": 5, "_layers": { "layers": [6, 28] },
                    "_range": { "_minValue": -3, "Marks": [ { "X": 1 }, { "X": 2, "Y": 3 } ] },
                    "_point": { "Y": 4 },
                    "_tagged": { "Name": "rope", "Weight": 2 },
                    "_numbers": [3, 1, 2], "_path": [[0, 0, 0], [1, 1, 1]],
                    "_ranges": [ { "_maxValue": 8 } ],
                    "PublicCount": 7, "Cleared": null,
                    "_tuning": { "asset": "settings/tuning.json" }
                } },
                { "type": "ContentGlobalProbe", "fields": { "Value": 1 } }
            ] } ] }
            """);

        var probe = content.Find("Probe").GetComponent<BindingProbe>()!;
        Assert.Equal(2, Read<int>(probe, "_baseCount"));
        Assert.Equal(-12, Read<int>(probe, "_count"));
        // Nine billion is beyond the largest int, 2147483647, so a binder that passed through int
        // could not deliver it.
        Assert.Equal(9_000_000_000L, Read<long>(probe, "_big"));
        Assert.Equal((byte)255, Read<byte>(probe, "_small"));
        Assert.Equal(12.5f, Read<float>(probe, "_speed"));
        // Compared exactly with the double 0.1; a value that had passed through float would come
        // out near 0.1000000015 and fail.
        Assert.Equal(0.1, Read<double>(probe, "_precise"));
        Assert.True(Read<bool>(probe, "_flag"));
        Assert.Equal("swing", Read<string>(probe, "_label"));
        Assert.Equal('k', Read<char>(probe, "_letter"));
        Assert.Null(Read<int?>(probe, "_maybe"));
        Assert.Equal(ProbeMode.Walk, Read<ProbeMode>(probe, "_mode"));
        // An enum also accepts its number: 5 is the value of Swing.
        Assert.Equal(ProbeMode.Swing, Read<ProbeMode>(probe, "_modeByNumber"));
        // Names separated by commas are combined into one flags value.
        Assert.Equal(ProbeFlags.Ropes | ProbeFlags.Hooks, Read<ProbeFlags>(probe, "_flags"));
        Assert.Equal(new Vector2(1, 2), Read<Vector2>(probe, "_v2"));
        Assert.Equal(new Vector3(1, 2, 3), Read<Vector3>(probe, "_v3"));
        Assert.Equal(new Vector4(1, 2, 3, 4), Read<Vector4>(probe, "_v4"));
        // Compared by angle with a small tolerance, since converting Euler degrees to a quaternion
        // rounds.
        Assert.True(Rotations.Angle(Rotations.FromEuler(0, 90, 0), Read<Quaternion>(probe, "_euler")) < 1e-3f);
        // The file gives [0, 0, 0, 2], which has length 2; getting the identity back shows that
        // the quaternion is normalized on the way in.
        Assert.Equal(Quaternion.Identity, Read<Quaternion>(probe, "_quat"));
        // Three components leave alpha at 1, while the four of _rgba set it.
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), Read<Color>(probe, "_rgb"));
        Assert.Equal(new Color(0f, 0f, 1f, 0.25f), Read<Color>(probe, "_rgba"));
        // The last pair of hex digits is alpha: 80 is 128, so the value is 128 / 255, about 0.502.
        Assert.Equal(new Color(1f, 0f, 0f, 128 / 255f), Read<Color>(probe, "_hex"));
        // A plain number becomes the mask's raw value, while the "layers" form below lists layer
        // numbers, so 5 here does not mean layer 5.
        Assert.Equal(new LayerMask(5), Read<LayerMask>(probe, "_bits"));
        Assert.Equal(LayerMask.Of(6, 28), Read<LayerMask>(probe, "_layers"));

        var range = Read<ProbeRange>(probe, "_range");
        Assert.Equal(-3f, range.MinValue);
        Assert.Equal(1f, range.MaxValue); // left out, so the constructor's default stays
        // The first mark gives no Y and keeps -7, the default of the point; the second gives both
        // numbers.
        Assert.Equal(new[] { (1, -7), (2, 3) }, range.Marks.Select(m => (m.X, m.Y)));
        Assert.Equal((-7, 4), (Read<ProbePoint>(probe, "_point").X, Read<ProbePoint>(probe, "_point").Y));
        Assert.Equal(new ProbeTag("rope", 2), Read<ProbeTag>(probe, "_tagged"));
        Assert.Equal(new[] { 3, 1, 2 }, Read<int[]>(probe, "_numbers"));
        Assert.Equal(new[] { Vector3.Zero, Vector3.One }, Read<List<Vector3>>(probe, "_path"));
        // The mirror of _range above: here _maxValue is given and the minimum keeps its default of
        // -1, which shows that an item of a list starts from the constructor's defaults too.
        Assert.Equal((-1f, 8f), (Read<List<ProbeRange>>(probe, "_ranges").Single().MinValue, Read<List<ProbeRange>>(probe, "_ranges").Single().MaxValue));
        Assert.Equal(7, probe.PublicCount);
        Assert.Null(probe.Cleared);
        // The field is read as an interface while the file names the concrete ProbeSettings, so
        // the asset is matched by what it implements.
        Assert.Equal(3.5f, Read<IProbeTuning>(probe, "_tuning").Gravity);
        Assert.Equal(1, content.Find("Probe").GetComponent<ContentGlobalProbe>()!.Value);
    }

    [Fact]
    public void References_resolve_forward_by_field_type()
    {
        using var content = new ContentFolder();
        // The probe comes first, so every reference it holds points further down the file.
        content.Boot($$"""
            { "objects": [
                { "name": "Probe", "components": [ { "type": "{{Ns}}ReferenceProbe", "fields": {
                    "_other": { "ref": "target" },
                    "_otherTransform": { "ref": "arm" },
                    "_target": { "ref": "target" },
                    "_byInterface": { "ref": "target" },
                    "_picked": { "ref": "target", "component": "{{Ns}}ProbeTarget" },
                    "_targets": [ { "ref": "target" }, { "ref": "second" } ],
                    "_nested": { "Anchor": { "ref": "arm" } },
                    "Cleared": null
                } } ] },
                { "name": "Target", "id": "target", "components": [
                    { "type": "{{Ns}}OtherTarget" }, { "type": "{{Ns}}ProbeTarget" } ],
                  "children": [ { "name": "Arm", "id": "arm" } ] },
                { "name": "Second", "id": "second", "components": [ { "type": "{{Ns}}ProbeTarget" } ] }
            ] }
            """);

        var probe = content.Find("Probe").GetComponent<ReferenceProbe>()!;
        var target = content.Find("Target");
        var arm = content.Find("Target/Arm");
        // One id yields different things: the type of the receiving field decides whether the
        // object itself, its transform or one of its components is stored.
        Assert.Same(target, Read<SceneObject>(probe, "_other"));
        Assert.Same(arm.Transform, Read<Transform>(probe, "_otherTransform"));
        Assert.Same(target.GetComponent<ProbeTarget>(), Read<ProbeTarget>(probe, "_target"));
        // An interface takes the first implementer unless the file picks one by type.
        Assert.Same(target.GetComponent<OtherTarget>(), Read<IProbeTarget>(probe, "_byInterface"));
        // Without the "component" entry this would be the OtherTarget, which stands first on the
        // object.
        Assert.Same(target.GetComponent<ProbeTarget>(), Read<IProbeTarget>(probe, "_picked"));
        Assert.Equal(new[] { target.GetComponent<ProbeTarget>(), content.Find("Second").GetComponent<ProbeTarget>() }, Read<List<ProbeTarget>>(probe, "_targets"));
        // The reference sits inside a record, so resolving has to reach into nested values as well
        // as the component's own fields.
        Assert.Same(arm.Transform, Read<ProbeRecordWithRef>(probe, "_nested").Anchor);
        Assert.Null(probe.Cleared);
    }

    [Fact]
    public void Action_list_calls_the_named_methods_with_their_arguments()
    {
        using var content = new ContentFolder();
        content.Boot($$"""
            { "objects": [
                { "name": "Button", "components": [ { "type": "{{Ns}}ActionProbe", "fields": { "_onPress": [
                    { "target": { "ref": "door" }, "method": "Ping" },
                    { "target": { "ref": "door" }, "component": "{{Ns}}ProbeTarget", "method": "Ping" },
                    { "target": { "ref": "door" }, "method": "Add", "argument": 2 },
                    { "target": { "ref": "door" }, "method": "Say", "argument": "open" },
                    { "target": { "ref": "door" }, "method": "Switch", "argument": "Swing" }
                ] } } ] },
                { "name": "Door", "id": "door", "components": [ { "type": "{{Ns}}OtherTarget" }, { "type": "{{Ns}}ProbeTarget" } ] }
            ] }
            """);

        // The calls are checked only after Press, which runs the bound list.
        content.Find("Button").GetComponent<ActionProbe>()!.Press();

        var door = content.Find("Door");
        // Without a named component, Ping goes to the first component that has it, the
        // OtherTarget. The second entry picks the ProbeTarget by type, so each receives one Ping.
        Assert.Equal(new[] { "Ping" }, door.GetComponent<OtherTarget>()!.Calls);
        // The recorded order is the order of the entries in the file, and the arguments arrive as
        // 2, open and Swing.
        Assert.Equal(new[] { "Ping", "Add 2", "Say open", "Switch Swing" }, door.GetComponent<ProbeTarget>()!.Calls);
    }

    [Fact]
    public void Object_properties_are_set_and_roots_come_in_file_order()
    {
        using var content = new ContentFolder();
        var source = content.Boot($$"""
            { "objects": [
                { "name": "Level", "tag": "World", "layer": 28, "position": [0, 1, 0], "scale": [2, 2, 2],
                  "components": [ { "type": "{{Ns}}ProbeTarget", "enabled": false } ],
                  "children": [
                    { "name": "Turned", "rotation": [0, 90, 0], "position": [1, 0, 0] },
                    { "name": "Quat", "rotation": { "quaternion": [0, 0, 0, 1] }, "active": false } ] },
                { "name": "Plain" }
            ] }
            """);

        // Staging the same scene again on the running host returns a second set of roots that is
        // not live. The children Turned and Quat are missing from the list because only roots are
        // returned.
        var staged = source.Stage(content.Host, 0);
        Assert.Equal(new[] { "Level", "Plain" }, staged.Select(o => o.Name));
        Assert.All(staged, o => Assert.False(o.IsLive));

        var level = content.Find("Level");
        Assert.Equal(("World", 28), (level.Tag, level.Layer));
        Assert.False(level.GetComponent<ProbeTarget>()!.Enabled);
        var turned = content.Find("Level/Turned");
        Assert.Equal(new Vector3(1, 0, 0), turned.Transform.LocalPosition);
        // The parent sits at (0, 1, 0) with scale 2, so the local (1, 0, 0) becomes (2, 0, 0) and
        // then (2, 1, 0). The child's own rotation does not move its origin.
        Assert.True(Vector3.Distance(new Vector3(2, 1, 0), turned.Transform.Position) < 1e-4f); // local to a scaled, raised parent
        Assert.False(content.Find("Level/Quat").ActiveSelf);
        var plain = content.Find("Plain");
        // Plain gives nothing but a name, so this and the next check fix the defaults: empty tag,
        // layer 0, active, and an identity transform.
        Assert.Equal(("", 0, true), (plain.Tag, plain.Layer, plain.ActiveSelf));
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (plain.Transform.LocalPosition, plain.Transform.LocalRotation, plain.Transform.LocalScale));
    }
}
