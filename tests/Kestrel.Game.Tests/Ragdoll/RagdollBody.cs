/*
 * Builds a small enemy for the ragdoll tests: objects are staged under one root, the controller's
 * fields are written by reflection, and the root is then turned into a template and cloned. The
 * public properties are read from the clone, so tests never see the staged objects. Any new
 * setting has to be applied before the template is made, so that the clone starts with it. Set is
 * shared with the constructor and works on any object, not just on the controller.
 */
using System.Numerics;
using System.Reflection;
using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.Units;
using Ragdoll;
using Ragdoll.Bones;

namespace Kestrel.Game.Tests.Ragdoll;

/// <summary>
/// An enemy body built in code and brought to life as a template clone, so its inspector values are set
/// before its creation hooks run: a root with the enemy and its mover, a model with the animator and the
/// ragdoll controller, and an armature holding hips and spine bones.
/// </summary>
internal sealed class RagdollBody
{
    /// <summary>
    /// The content folder is read once, by the first body that asks for a graph, and then shared; a
    /// body built with a null graph never triggers the load.
    /// </summary>
    private static readonly Lazy<AnimationLibrary> Library = new(() => AnimationContent.LoadFolder(Repository.Content));

    public RagdollBody(EngineHost host, string? graph = "humanoid/enemy-melee.graph.json", bool rotate = false, float delay = 3f)
    {
        var root = host.CreateStagedObject("Enemy");
        root.AddComponent<StrongEnemy>();
        var mover = root.AddComponent<CharacterMover>();
        var model = host.CreateStagedObject("Model");
        model.Transform.SetParent(root.Transform, false);
        var animator = model.AddComponent<AnimationStateMachine>();
        if (graph != null)
            animator.Graph = Library.Value.Graph("animation/" + graph);
        var armature = host.CreateStagedObject("Armature");
        armature.Transform.SetParent(model.Transform, false);
        var hips = StagedBone(host, "Hips", armature.Transform, new Vector3(0f, 1f, 0f), BoneType.Hips);
        StagedBone(host, "Spine", hips.Transform, new Vector3(0f, 0.4f, 0f), BoneType.Spline);
        var controller = model.AddComponent<EnemyRagdoll>();
        Set(controller, "_characterController", mover);
        Set(controller, "_hips", hips.GetComponent<RagdolledBone>());
        Set(controller, "_armature", armature.Transform);
        Set(controller, "_ragdollData", new RagdollData(new Vector3(5f, 0f, 0f), rotate, delay, ""));
        var live = host.Clone(host.CreateTemplate("Enemy", root));
        Root = live;
        Controller = live.GetComponentInChildren<EnemyRagdoll>()!;
        // Tests index this list and take entry 0 for the hips and entry 1 for the spine, so the
        // staging order matters.
        Bones = live.GetComponentsInChildren<RagdolledBone>();
        Enemy = live.GetComponent<StrongEnemy>()!;
    }

    public SceneObject Root { get; }
    public EnemyRagdoll Controller { get; }
    public List<RagdolledBone> Bones { get; }
    public StrongEnemy Enemy { get; }

    /// <summary>
    /// GetField does not return private fields of base classes, so the search climbs from the
    /// runtime type to its bases and stops at the first match. An unknown name throws, which makes
    /// a renamed field fail loudly here.
    /// </summary>
    public static void Set(object target, string field, object? value)
    {
        for (var type = target.GetType(); type != null; type = type.BaseType)
        {
            var info = type.GetField(field, BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance);
            if (info != null)
            {
                info.SetValue(target, value);
                return;
            }
        }
        throw new MissingFieldException(target.GetType().Name, field);
    }

    private static SceneObject StagedBone(EngineHost host, string name, Transform parent, Vector3 local, BoneType type)
    {
        var obj = host.CreateStagedObject(name);
        obj.Transform.SetParent(parent, false);
        // Written after parenting, so the value is relative to the parent: the spine at 0.4 above
        // hips at 1 stands 1.4 above the armature.
        obj.Transform.LocalPosition = local;
        // Differs from the layers 22 and 30 that the activation tests expect, so a bone that was
        // not moved is noticed.
        obj.Layer = 28;
        obj.AddComponent<BoxVolume>().Size = new Vector3(0.3f);
        obj.AddComponent<PhysicsBody>();
        obj.AddComponent<RagdolledBone>().BoneData.BoneType = type;
        return obj;
    }
}
