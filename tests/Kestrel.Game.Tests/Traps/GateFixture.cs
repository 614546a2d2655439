using System.Numerics;
using BController;
using BController.BaseBehaviours;
using Kestrel.Engine.Core;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Rendering;
using Kestrel.Game.Tests.Support;
using Kestrel.Traps;
using Kestrel.Units;

namespace Kestrel.Game.Tests.Traps;

/// <summary>The objects of one gate built in code the way its template is: one graph, Enter → Button, Button → Doors on "IsOpen".</summary>
internal sealed record Gate(SceneObject Root, ButtonBehaviour Button, DoorsBeahviour Doors, SceneObject Blocker, ParticleEmitter Glow, TrapDamager Damager, Pusher Pusher)
{
    public const float DoorsHitDelay = 0.5f;
    public const float DoorsDamage = 7f;

    public static Gate Build(SceneBuilder scene, string name, Vector3 at, bool isOpen = false, bool damaging = false)
    {
        var root = scene.Object(name, position: at);
        var controller = scene.Add<BehaviourController>(root);
        var enter = scene.Add<EnterBehaviour>(root);
        var anyState = scene.Add<AnyStateBehaviour>(root);
        controller.Parameters.Add(new BehaviourControllerParameter("IsOpen", ParametrType.Bool) { BoolValue = isOpen });

        var buttonObject = scene.Object("Button", parent: root.Transform);
        var trigger = scene.Add<BoxVolume>(buttonObject);
        trigger.Size = new Vector3(2f, 1f, 2f);
        trigger.IsTrigger = true;
        var glowObject = scene.Object("Glow", parent: buttonObject.Transform);
        var glow = scene.Add<ParticleEmitter>(glowObject);
        var button = scene.Add<ButtonBehaviour>(buttonObject, ("_activeEffect", glow));

        var doorsObject = scene.Object("Doors", parent: root.Transform, position: new Vector3(6f, 0f, 0f));
        var blocker = scene.Object("Blocker", parent: doorsObject.Transform);
        var box = scene.Add<BoxVolume>(blocker);
        // The damager and the pusher stand on the blocker, so they hurt and shove only while the doors are shut;
        // the damager's own values (1 and 1) differ from the doors', which the doors hand it.
        var damager = scene.Add<TrapDamager>(blocker);
        var pusher = scene.Add<Pusher>(blocker);
        var doors = scene.Add<DoorsBeahviour>(doorsObject, ("_isDamagable", damaging), ("_damageDelay", DoorsHitDelay), ("_damgae", DoorsDamage),
            ("_trapDamager", damager), ("_pusher", pusher), ("_boxCollider", box));

        enter.Connections.Connections.Add(new BehaviourConnection(button, enter, 0, null));
        var toDoors = new BehaviourConnection(doors, button, 0, null);
        toDoors.Add(new BehaviourControllerParameter("IsOpen", ParametrType.Bool)).TargetBool = true;
        button.Connections.Connections.Add(toDoors);
        controller.Behaviours = new List<BaseBehaviour> { enter, anyState, button, doors };
        return new Gate(root, button, doors, blocker, glow, damager, pusher);
    }

    /// <summary>An object on the given layer, standing for whatever touches the button.</summary>
    public static SceneObject Toucher(EngineHost host, int layer)
    {
        var obj = host.CreateObject("Toucher " + layer);
        obj.Layer = layer;
        return obj;
    }
}
