/*
 * Turns a template into a JSON pose asset without a running scene: the template is loaded and
 * cloned into a bare host, a recorder component fills a WrittenBoneData, and that data is written
 * out as text by hand. No frame is run between cloning and recording, so no physics step moves the
 * bones first. A template that fails to load ends the run with code 1 before any file is touched.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Kestrel.Engine.Content;
using Kestrel.Engine.Core;
using Kestrel.Engine.Diagnostics;
using Ragdoll.Bones;

namespace Kestrel.Bench;

/// <summary>
/// The developer's pose command: places a character template as it stands in its file, records every
/// ragdolled bone's world pose with <see cref="BoneDataWritter"/> (which logs a line per bone) and writes the
/// recorded pose as a settings asset file that scenes can name.
/// </summary>
internal static class PoseWriter
{
    public static int Run(TextWriter output, string contentRoot, string template, string assetPath)
    {
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        var host = new EngineHost(log);
        var loader = new ContentLoader(contentRoot, new[] { typeof(GameAssembly).Assembly });
        SceneObject body;
        try
        {
            body = host.Clone(loader.LoadTemplate(host, template));
        }
        catch (ContentException exception)
        {
            output.WriteLine(exception.Message);
            return 1;
        }
        var pose = new WrittenBoneData();
        var writer = body.AddComponent<BoneDataWritter>();
        // The recorder's target is a non-public field, so it is set by reflection, and this must
        // come before WriteBoneData. The name is a plain string: renaming the field still compiles
        // but fails here at run time.
        typeof(BoneDataWritter).GetField("_writtenBoneData", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(writer, pose);
        writer.WriteBoneData();

        var json = new StringBuilder();
        json.Append("// The recorded pose of ").Append(template).Append(", written by the pose command.\n");
        json.Append("{\n  \"type\": \"Ragdoll.Bones.WrittenBoneData\",\n  \"fields\": {\n    \"_boneDatas\": [\n");
        for (int i = 0; i < pose.BoneDatas.Count; i++)
        {
            var bone = pose.BoneDatas[i];
            // Invariant culture keeps the decimal point a dot, since a decimal comma would split
            // one number into two array items. The R format keeps enough digits to read the same
            // float back.
            json.Append(string.Create(CultureInfo.InvariantCulture,
                $"      {{ \"Name\": \"{bone.Name}\", \"BoneType\": \"{bone.BoneType}\", \"Position\": [{bone.Position.X:R}, {bone.Position.Y:R}, {bone.Position.Z:R}], \"Rotation\": {{ \"quaternion\": [{bone.Rotation.X:R}, {bone.Rotation.Y:R}, {bone.Rotation.Z:R}, {bone.Rotation.W:R}] }}, \"UpSpeed\": {bone.UpSpeed:R}, \"AnimateSpeed\": {bone.AnimateSpeed:R} }}"));
            // JSON allows no comma after the last item, so only earlier bones get one.
            json.Append(i + 1 < pose.BoneDatas.Count ? ",\n" : "\n");
        }
        json.Append("    ]\n  }\n}\n");
        var full = Path.Combine(contentRoot, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json.ToString());
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{pose.BoneDatas.Count} bones recorded into {assetPath}"));
        host.Shutdown();
        return 0;
    }
}
