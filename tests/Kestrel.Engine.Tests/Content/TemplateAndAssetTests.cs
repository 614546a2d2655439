/*
 * Checks which objects are shared and which are copied when scenes place templates, hold them in
 * fields, or name settings assets. The tests write a rig template or a settings file into a
 * temporary ContentFolder, boot a scene that uses it, and read the components' private fields by
 * reflection through Read. Reference identity carries most of the proof: a template or asset named
 * by one path is one instance, while placed copies and clones have their own objects and plain
 * records. Files must be written before Boot, which loads the scene.
 */
using System.Numerics;
using Kestrel.Engine.Core;
using static Kestrel.Engine.Tests.Content.ContentFolder;

namespace Kestrel.Engine.Tests.Content;

public class TemplateAndAssetTests
{
    /// <summary>
    /// The template has one case of each kind: a reference to its own descendant, a shared asset,
    /// and a plain record. The component type prefix must stay a const string, because a constant
    /// interpolated string takes nothing else in its holes.
    /// </summary>
    private const string Rig = $$"""
        { "root": { "name": "Rig", "tag": "Player", "layer": 3,
            "components": [ { "type": "{{Ns}}RigRoot", "fields": {
                "_tip": { "ref": "tip" },
                "_settings": { "asset": "settings/game.json" },
                "_range": { "_minValue": -5 } } } ],
            "children": [ { "name": "Arm", "children": [
                { "name": "Tip", "id": "tip", "components": [ { "type": "{{Ns}}Limb", "fields": { "_reach": 2 } } ] } ] } ] } }
        """;

    /// <summary>
    /// Leaves out Lives and _minValue on purpose, so the defaults of 3 and -1 can be seen to
    /// survive next to the written values.
    /// </summary>
    private const string Settings = $$"""
        { "type": "{{Ns}}ProbeSettings", "fields": { "Gravity": 20, "Range": { "_maxValue": 4 } } }
        """;

    /// <summary>
    /// Places the rig twice, once with overrides and once with nothing but a position, so the plain
    /// copy shows what the template itself supplies.
    /// </summary>
    [Fact]
    public void Placed_template_takes_the_placements_values_and_overrides_each_copy_on_its_own()
    {
        using var content = new ContentFolder();
        content.Write("templates/rig.json", Rig).Write("settings/game.json", Settings);
        content.Boot($$"""
            { "objects": [
                { "template": "templates/rig.json", "id": "left", "name": "Left", "layer": 28, "position": [1, 0, 0],
                  "overrides": [ { "path": "Arm/Tip", "component": "{{Ns}}Limb", "fields": { "_reach": 5, "_anchor": { "ref": "post" } } } ] },
                { "template": "templates/rig.json", "position": [-1, 0, 0] },
                { "name": "Post", "id": "post", "components": [ { "type": "{{Ns}}ReferenceProbe", "fields": { "_other": { "ref": "left" } } } ] }
            ] }
            """);

        var left = content.Find("Left");
        // Three sources in one check: the tag comes from the template, layer 28 replaces the
        // template's 3, and the position is the placement's.
        Assert.Equal(("Player", 28, new Vector3(1, 0, 0)), (left.Tag, left.Layer, left.Transform.LocalPosition));
        var leftLimb = content.Find("Left/Arm/Tip").GetComponent<Limb>()!;
        Assert.Equal(5f, Read<float>(leftLimb, "_reach"));
        // The override's reference names an id of the scene, not of the template, and Post comes
        // later in the file, so forward references must resolve.
        Assert.Same(content.Find("Post"), Read<SceneObject>(leftLimb, "_anchor"));
        // The reverse direction: the id given to the placement stands for the root of the placed
        // copy.
        Assert.Same(left, Read<SceneObject>(content.Find("Post").GetComponent<ReferenceProbe>()!, "_other"));

        // The second copy keeps the template's own values, and its internal reference points into itself.
        var plain = content.Find("Rig");
        // This placement gives no name, so it is found under the template's own name, Rig, and
        // keeps layer 3.
        Assert.Equal((3, new Vector3(-1, 0, 0)), (plain.Layer, plain.Transform.LocalPosition));
        var plainLimb = content.Find("Rig/Arm/Tip").GetComponent<Limb>()!;
        Assert.Equal(2f, Read<float>(plainLimb, "_reach"));
        Assert.Null(Read<SceneObject?>(plainLimb, "_anchor"));
        // Each copy's _tip must point at its own Tip; a reference resolved once for the template
        // would make both the same.
        Assert.Same(content.Find("Left/Arm/Tip").Transform, Read<Transform>(left.GetComponent<RigRoot>()!, "_tip"));
        Assert.Same(content.Find("Rig/Arm/Tip").Transform, Read<Transform>(plain.GetComponent<RigRoot>()!, "_tip"));
    }

    /// <summary>
    /// Uses the same file both as a field's template and as a placement, so an override that leaked
    /// into the template would show in the one the Spawner holds.
    /// </summary>
    [Fact]
    public void Placement_changes_only_its_own_copy_never_the_template_a_field_holds()
    {
        using var content = new ContentFolder();
        content.Write("templates/rig.json", Rig).Write("settings/game.json", Settings);
        content.Boot($$"""
            { "objects": [
                { "name": "A", "components": [ { "type": "{{Ns}}Spawner", "fields": { "_template": { "template": "templates/rig.json" } } } ] },
                { "template": "templates/rig.json", "name": "Placed", "layer": 28,
                  "overrides": [
                    { "component": "{{Ns}}RigRoot", "fields": { "_range": { "_minValue": -9 } } },
                    { "path": "Arm/Tip", "component": "{{Ns}}Limb", "enabled": false, "fields": { "_reach": 7 } } ] }
            ] }
            """);

        var template = Read<Template>(content.Find("A").GetComponent<Spawner>()!, "_template");
        var placed = content.Find("Placed");
        // The placement renamed its copy and moved it to layer 28; the template must still say Rig
        // and 3.
        Assert.Equal(("Rig", 3), (template.Root.Name, template.Root.Layer));
        var templateLimb = template.Root.Transform.Find("Arm/Tip")!.Owner.GetComponent<Limb>()!;
        // The override set 7 and disabled the component, so an untouched template reads 2 and
        // enabled.
        Assert.Equal((2f, true), (Read<float>(templateLimb, "_reach"), templateLimb.Enabled));
        var templateRange = Read<ProbeRange>(template.Root.GetComponent<RigRoot>()!, "_range");
        var placedRange = Read<ProbeRange>(placed.GetComponent<RigRoot>()!, "_range");
        // Separate instances matter here because the override writes inside the record: a shared
        // one would turn the template's -5 into -9.
        Assert.NotSame(templateRange, placedRange);
        Assert.Equal((-5f, -9f), (Read<float>(templateRange, "_minValue"), Read<float>(placedRange, "_minValue")));
        // The asset is the exception to the copying, and stays one instance in both.
        Assert.Same(Read<ProbeSettings>(template.Root.GetComponent<RigRoot>()!, "_settings"), Read<ProbeSettings>(placed.GetComponent<RigRoot>()!, "_settings"));
    }

    /// <summary>
    /// Three fields on two components name one file, and the template they get is then cloned
    /// twice.
    /// </summary>
    [Fact]
    public void Template_field_shares_one_template_whose_live_clones_are_independent_and_keep_the_asset_shared()
    {
        using var content = new ContentFolder();
        content.Write("templates/rig.json", Rig).Write("settings/game.json", Settings);
        content.Boot($$"""
            { "objects": [
                { "name": "A", "components": [ { "type": "{{Ns}}Spawner", "fields": {
                    "_template": { "template": "templates/rig.json" }, "_sameTemplate": { "template": "templates/rig.json" } } } ] },
                { "name": "B", "components": [ { "type": "{{Ns}}Spawner", "fields": { "_template": { "template": "templates/rig.json" } } } ] }
            ] }
            """);

        var template = Read<Template>(content.Find("A").GetComponent<Spawner>()!, "_template");
        Assert.Same(template, Read<Template>(content.Find("A").GetComponent<Spawner>()!, "_sameTemplate"));
        Assert.Same(template, Read<Template>(content.Find("B").GetComponent<Spawner>()!, "_template"));
        // The template's objects stay outside the live scene until it is cloned.
        Assert.False(template.Root.IsLive);

        var first = content.Host.Clone(template);
        var second = content.Host.Clone(template);

        var templateRoot = template.Root.GetComponent<RigRoot>()!;
        var firstRoot = first.GetComponent<RigRoot>()!;
        var secondRoot = second.GetComponent<RigRoot>()!;
        Assert.True(first.IsLive && second.IsLive);
        // The inner reference is remapped to the clone's own Tip instead of still pointing into
        // the template.
        Assert.Same(first.Transform.Find("Arm/Tip"), Read<Transform>(firstRoot, "_tip"));
        Assert.Same(second.Transform.Find("Arm/Tip"), Read<Transform>(secondRoot, "_tip"));
        Assert.NotSame(Read<ProbeRange>(firstRoot, "_range"), Read<ProbeRange>(secondRoot, "_range"));
        var asset = Read<ProbeSettings>(templateRoot, "_settings");
        Assert.Same(asset, Read<ProbeSettings>(firstRoot, "_settings"));
        Assert.Same(asset, Read<ProbeSettings>(secondRoot, "_settings"));
    }

    /// <summary>
    /// Follows one settings instance through direct loads by path, a change of scene and a clone.
    /// </summary>
    [Fact]
    public void Asset_is_one_instance_per_path_across_scenes_loads_and_clones()
    {
        using var content = new ContentFolder();
        content.Write("settings/game.json", Settings);
        // Both scenes have the same content, so the asset is the link between them that the test
        // can follow.
        foreach (var scene in new[] { "scenes/one.json", "scenes/two.json" })
        {
            content.Write(scene, $$"""
                { "objects": [ { "name": "Probe", "components": [ { "type": "{{Ns}}BindingProbe", "fields": {
                    "_settings": { "asset": "settings/game.json" }, "_range": { "_minValue": 0 } } } ] } ] }
                """);
        }
        // The order here sets the scene indexes: one.json is 0 and two.json is 1.
        content.BuildList("scenes/one.json", "scenes/two.json");
        var source = content.Source();

        content.Host.Boot(source, 0);
        var asset = Read<ProbeSettings>(content.Find("Probe").GetComponent<BindingProbe>()!, "_settings");
        // Gravity 20 and maximum 4 come from the file; Lives 3 and minimum -1 are the class
        // defaults it leaves alone.
        Assert.Equal((20f, 3, -1f, 4f), (asset.Gravity, asset.Lives, asset.Range.MinValue, asset.Range.MaxValue));
        Assert.Same(asset, source.Loader.LoadAsset<ProbeSettings>("settings/game.json"));
        // Neither the spelling of the path nor the requested type makes a second instance: the
        // leading dot and doubled slash reduce to the same file, and the interface is one
        // ProbeSettings implements.
        Assert.Same(asset, source.Loader.LoadAsset<IProbeTuning>("./settings//game.json"));

        content.Host.Scenes.Load(1);
        // Runs a frame after the load request before looking at the active scene.
        content.Host.RunFrame(1f / 60);
        Assert.Equal(1, content.Host.Scenes.ActiveIndex);
        // Looked up again, since the probe found earlier belonged to the first scene.
        var probe = content.Find("Probe").GetComponent<BindingProbe>()!;
        Assert.Same(asset, Read<ProbeSettings>(probe, "_settings"));

        // A clone shares the registered asset but copies the plain record next to it.
        var clone = content.Host.Clone(probe.Owner).GetComponent<BindingProbe>()!;
        Assert.Same(asset, Read<ProbeSettings>(clone, "_settings"));
        Assert.NotSame(Read<ProbeRange>(probe, "_range"), Read<ProbeRange>(clone, "_range"));
    }
}
