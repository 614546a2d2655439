/*
 * Boots a scene written as JSON, in which an enemy's weapons, animation graphs, stun effect and
 * behaviour nodes are tied together only by references, and checks that they all resolve into a
 * working enemy. The animation files are first copied into a temporary content folder, because the
 * scene names them by path and must find them at boot. The test then checks the weapon and the
 * animator, kills the enemy, and follows the graph to the fall.
 */
using Kestrel.Game.Tests.Support;
using Kestrel.Units;
using Kestrel.Units.Behavior;
using Ragdoll;

namespace Kestrel.Game.Tests.Units;

/// <summary>
/// References in the scene go by id, while the test looks objects up by name or type, so renaming
/// "Hand" breaks the lookup and changing its id breaks the links. AnyState has two ways out: Stun
/// needs IsStunned true and BalanceIsLost false, Balance needs BalanceIsLost true. Their conditions
/// can therefore never hold together.
/// </summary>
public sealed class ContentEnemyTests
{
    // An enemy as a file writes one: its weapons, animation sets, stars and graph all named by reference.
    private const string Scene = """
    { "objects": [
      { "name": "Trash", "components": [ { "type": "Kestrel.GameManager.TrashCollector" } ] },
      { "id": "enemy", "name": "Brute", "components": [
        { "type": "Kestrel.Units.StrongEnemy", "fields": { "_maxHealh": 2, "_hitDelay": 0.5, "_animator": { "ref": "model" }, "_ragdollPusher": { "ref": "model" } } },
        { "type": "BController.BehaviourController", "fields": {
          "Parameters": { "_parameters": { "_keys": ["BalanceIsLost", "IsStunned", "IsDead"], "_values": [
            { "Name": "BalanceIsLost", "ParametrType": "Bool" }, { "Name": "IsStunned", "ParametrType": "Bool" }, { "Name": "IsDead", "ParametrType": "Bool" } ] } },
          "BehaviourVariables": { "ref": "enemy", "component": "Kestrel.Units.Behavior.EnemyVariables" },
          "Behaviours": [ { "ref": "enemy", "component": "BController.BaseBehaviours.AnyStateBehaviour" }, { "ref": "stun" }, { "ref": "balance" } ] } },
        { "type": "BController.BaseBehaviours.EnterBehaviour" },
        { "type": "BController.BaseBehaviours.AnyStateBehaviour", "fields": { "Connections": { "Connections": [
          { "InputBehaviour": { "ref": "stun" }, "MoveIfBehaviourEqualsActivation": false, "Conditions": [
            { "Parameter": { "Name": "IsStunned", "ParametrType": "Bool" }, "TargetBool": true },
            { "Parameter": { "Name": "BalanceIsLost", "ParametrType": "Bool" }, "TargetBool": false } ] },
          { "InputBehaviour": { "ref": "balance" }, "MoveIfBehaviourEqualsActivation": false, "Conditions": [
            { "Parameter": { "Name": "BalanceIsLost", "ParametrType": "Bool" }, "TargetBool": true } ] } ] } } },
        { "type": "Kestrel.Units.Behavior.EnemyVariables" },
        { "type": "Kestrel.Engine.Physics.CharacterMover" },
        { "type": "Kestrel.Units.SimpleUnitInitializer", "fields": {
          "_staffControllers": [ { "ref": "hand" } ],
          "_runtimeAnimatorControllers": [ { "asset": "animation/humanoid/enemy-melee.graph.json" }, { "asset": "animation/humanoid/enemy-range.graph.json" } ] } }
      ], "children": [
        { "id": "model", "name": "Model", "components": [
          { "type": "Kestrel.Engine.Animation.AnimationStateMachine", "fields": { "_graph": { "asset": "animation/humanoid/enemy-melee.graph.json" } } },
          { "type": "Ragdoll.EnemyRagdoll", "fields": { "_characterController": { "ref": "enemy" }, "_hips": { "ref": "hips" }, "_armature": { "ref": "model" } } },
          { "type": "Ragdoll.PrettyRagdollPusher" } ], "children": [
          { "id": "hips", "name": "Hips", "position": [0, 1, 0], "components": [
            { "type": "Kestrel.Engine.Physics.BoxVolume" }, { "type": "Kestrel.Engine.Physics.PhysicsBody" }, { "type": "Ragdoll.Bones.RagdolledBone" } ] },
          { "id": "hand", "name": "Hand", "components": [ { "type": "Kestrel.Units.StaffController", "fields": { "_staff": [ { "ref": "bat" }, { "ref": "pipe" } ] } } ], "children": [
            { "id": "bat", "name": "Bat", "components": [ { "type": "Kestrel.Engine.Physics.BoxVolume" }, { "type": "Kestrel.Engine.Physics.PhysicsBody" }, { "type": "Kestrel.Units.WeaponStaff" } ] },
            { "id": "pipe", "name": "Pipe", "components": [ { "type": "Kestrel.Engine.Physics.BoxVolume" }, { "type": "Kestrel.Engine.Physics.PhysicsBody" }, { "type": "Kestrel.Units.WeaponStaff" } ] } ] } ] },
        { "id": "stun", "name": "Stun", "components": [ { "type": "Kestrel.Units.Behavior.StunController", "fields": {
          "BehaviorName": "Stun", "_stanDuration": 1, "_stunEffect": { "ref": "stars" }, "_staff": [ { "ref": "bat" }, { "ref": "pipe" } ] } } ] },
        { "id": "balance", "name": "Balance", "components": [ { "type": "Kestrel.Units.Behavior.BalanceController", "fields": {
          "BehaviorName": "Balance", "_enemyRagdoll": { "ref": "model" } } } ] },
        { "id": "stars", "name": "Stars", "active": false, "components": [ { "type": "Kestrel.Engine.Rendering.ParticleEmitter" } ] }
      ] }
    ] }
    """;

    [Fact]
    public void An_enemy_written_in_a_file_arms_itself_and_its_graph_runs_from_a_kill_to_a_fall()
    {
        using var content = new ContentFolder();
        // Paths are kept relative to the content root, so each copy still starts with "animation"
        // and matches the asset paths in the scene. All of them must be written before Boot.
        foreach (var file in Directory.GetFiles(Path.Combine(Repository.Content, "animation"), "*", SearchOption.AllDirectories))
            content.Write(Path.GetRelativePath(Repository.Content, file), File.ReadAllText(file));
        var test = new GameTestHost();
        content.Boot(test, Scene);
        test.Frame(2);
        var enemy = test.Host.FindFirst<StrongEnemy>()!;
        // Hand lists both the bat and the pipe, and either may be picked; the test only needs one
        // to be selected.
        Assert.NotNull(test.Host.FindByName("Hand")!.GetComponent<StaffController>()!.SelectedStaff);
        Assert.NotNull(enemy.Animator!.Graph);

        // Kill ends the enemy without a blow, so no hit is there to start a stun first, and the
        // two frames give the graph time to reach its fall.
        enemy.Kill();
        test.Frame(2);
        Assert.True(test.Host.FindFirst<EnemyRagdoll>()!.IsActivated);
        // The animator was present before the kill, so its absence here is an effect of the death.
        Assert.Null(enemy.Animator);
        Assert.False(test.Host.FindFirst<StunController>()!.IsActive);
        // Messages containing "has no child" are let through, since this small model has only hips
        // and a hand for a skeleton; any other error fails the test.
        Assert.DoesNotContain(test.Errors, e => !e.Contains("has no child"));
    }
}
