using System.Globalization;
using System.Numerics;
using System.Reflection;
using BController;
using BController.BaseBehaviours;
using Kestrel.BonusLevel;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Physics;
using Kestrel.Finish;
using Kestrel.GameManager;
using Kestrel.Traps;
using Kestrel.Units;
using TimeControll;

namespace Kestrel.Desktop.Checks;

/// <summary>One rule a level scene breaks: the object it is about (its path from the scene's root) and what is wrong.</summary>
internal sealed record BrokenRule(string Path, string Rule)
{
    public override string ToString() => $"object '{Path}': {Rule}";
}

/// <summary>
/// The rules every level scene must keep, read off the live scene just after it was loaded, before anything
/// of it has run a frame. Each rule is there because breaking it fails quietly in play: a level that runs in
/// slow motion, a boss that never dies, a wall shots pass through, a floor that kills whoever stands on it.
/// Components another part of the game has not brought yet are looked up by type name, so their rules apply
/// as soon as they exist.
/// </summary>
internal static class ContentRules
{
    /// <summary>The layers level geometry stands on: solids, glass and the two the rules forbid a static solid on.</summary>
    private static readonly LayerMask LevelLayers = LayerMask.Of(0, 8, 26, 29);
    /// <summary>Layers no static solid collider may be on: shots pass 0 and 8, and 23 hurts every enemy bone touching it.</summary>
    private static readonly LayerMask ForbiddenStaticLayers = LayerMask.Of(0, 8, 23);
    private const float ThinnestSide = 1f;
    private const float ShallowestDepth = 6f;
    private const int MostSidePlayers = 9;
    private const int KeysForACase = 3;
    private const int FewestBossLevelDelay = 2;

    /// <summary>Every rule the live scene of <paramref name="host"/> breaks, in the order of the rules.</summary>
    public static List<BrokenRule> Check(EngineHost host, SceneKind kind, GameSettings settings)
    {
        var broken = new List<BrokenRule>();
        var components = host.FindAll<Component>();
        Clock(components, broken);
        Flags(components, kind, settings, broken);
        Goals(host, components, kind, broken);
        Geometry(components, broken);
        Wiring(components, broken);
        return broken;
    }

    /// <summary>The path of an object from its scene root, names joined by '/'.</summary>
    public static string PathOf(SceneObject target)
    {
        var names = new List<string>();
        for (var t = target.Transform; t != null; t = t.Parent)
            names.Add(t.Owner.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    private static void Clock(List<Component> components, List<BrokenRule> broken)
    {
        var clocks = components.OfType<TimeController>().ToList();
        if (clocks.Count == 0)
            broken.Add(new BrokenRule("(scene)", "no TimeController: the level runs on whatever clock the last scene left"));
        foreach (var clock in clocks)
        {
            float scale = Read<float>(clock, "_defaultTimeScale");
            float step = Read<float>(clock, "_fixedUpdateTime");
            if (scale != 1f || MathF.Abs(step - 0.02f) > 1e-6f)
                broken.Add(new BrokenRule(PathOf(clock.Owner), Invariant(
                    $"TimeController has _defaultTimeScale {scale} and _fixedUpdateTime {step}; a level needs 1 and 0.02")));
        }
    }

    private static void Flags(List<Component> components, SceneKind kind, GameSettings settings, List<BrokenRule> broken)
    {
        foreach (var bonus in components.OfType<BonusLevelController>())
        {
            bool wantBonus = kind == SceneKind.Bonus, wantBoss = kind == SceneKind.Boss;
            if (bonus.IsBonusLevel != wantBonus || bonus.IsBossLevel != wantBoss)
                broken.Add(new BrokenRule(PathOf(bonus.Owner),
                    $"_isBonusLevel {Word(bonus.IsBonusLevel)} and _isBossLevel {Word(bonus.IsBossLevel)} in a {KindWord(kind)} scene of the build list; it needs {Word(wantBonus)} and {Word(wantBoss)}"));
        }
        // The settings asset is one file, but its holder in the scene is what the level controller reads.
        var holder = components.OfType<LevelController>().FirstOrDefault()?.Owner;
        string settingsPath = holder != null ? PathOf(holder) : "(scene)";
        if (settings.BossLevelDelay < FewestBossLevelDelay)
            broken.Add(new BrokenRule(settingsPath, Invariant(
                $"GameSettings 'BossLevelDelay' is {settings.BossLevelDelay}; it must be at least {FewestBossLevelDelay} (0 makes no boss level, 1 every level one)")));
        if (settings.KeysCountForOpen != KeysForACase)
            broken.Add(new BrokenRule(settingsPath, Invariant(
                $"GameSettings 'KeysCountForOpen' is {settings.KeysCountForOpen}; it must be {KeysForACase}, the golden indicators there are")));
        foreach (var spawner in components.OfType<PlayerSpawner>())
        {
            int side = Read<int>(spawner, "_sidePlayersCount");
            if (side > MostSidePlayers)
                broken.Add(new BrokenRule(PathOf(spawner.Owner), Invariant(
                    $"_sidePlayersCount is {side}; at most {MostSidePlayers} side heroes can get a skin of their own")));
        }
    }

    private static void Goals(EngineHost host, List<Component> components, SceneKind kind, List<BrokenRule> broken)
    {
        var prisons = components.OfType<Prison>().ToList();
        var girls = components.OfType<FinishGirl>().ToList();
        var bosses = host.FindAllWithTag("Boss");
        if (prisons.Count == 0 && bosses.Count == 0)
            broken.Add(new BrokenRule("(scene)", "no goal: a level needs a prison, bosses tagged \"Boss\", or both"));
        foreach (var boss in bosses)
            if (boss.GetComponent<StrongEnemy>() == null)
                broken.Add(new BrokenRule(PathOf(boss), "tagged \"Boss\" but carries no StrongEnemy"));
        if (prisons.Count > 0 && girls.Count != 1)
            broken.Add(new BrokenRule(PathOf(prisons[0].Owner), Invariant($"a prison needs exactly one FinishGirl in the scene; there are {girls.Count}")));
        foreach (var prison in prisons)
        {
            var inside = ReadOrNull(prison, "_insideObjects") as IEnumerable<SceneObject?>;
            bool Released(SceneObject o) => inside != null && inside.Any(i => i != null && o.Transform.IsSelfOrDescendantOf(i.Transform));
            foreach (var girl in girls)
                if (girl.Transform.IsSelfOrDescendantOf(prison.Transform) && !Released(girl.Owner))
                    broken.Add(new BrokenRule(PathOf(girl.Owner), "the girl lies inside the prison's hierarchy but not among its inside objects: she goes with the prison when it breaks"));
            if (ReadOrNull(prison, "_foolr") is Component { IsDestroyed: false } floorPart && floorPart.Owner is var floor && floor.Transform.IsSelfOrDescendantOf(prison.Transform) && !Released(floor))
                broken.Add(new BrokenRule(PathOf(floor), "the cage floor lies inside the prison's hierarchy but not among its inside objects: it goes with the prison when it breaks"));
        }
        if (kind == SceneKind.Boss)
            foreach (var zone in components.OfType<Destroyer>())
                broken.Add(new BrokenRule(PathOf(zone.Owner), "a kill zone in a boss scene: a boss that falls in is gone without dying, and the level cannot be won"));
    }

    private static void Geometry(List<Component> components, List<BrokenRule> broken)
    {
        var solids = new List<ShapeCollider>();
        foreach (var collider in components.OfType<ShapeCollider>())
            // A mover carries a moving body of its own, whatever its parents hold; a collider switched off is
            // out of the world (a trap's base a level turns off), so nothing meets it.
            if (collider.IsActiveAndEnabled && !collider.IsTrigger && collider is not CharacterMover && collider.Owner.GetComponentInParent<PhysicsBody>() == null)
                solids.Add(collider);
        var wallLayers = new SortedSet<int>();
        foreach (var solid in solids)
        {
            int layer = solid.Layer;
            if (ForbiddenStaticLayers.Contains(layer))
                broken.Add(new BrokenRule(PathOf(solid.Owner), Invariant($"a static solid collider on layer {layer}")));
            if (!LevelLayers.Contains(layer))
                continue;
            wallLayers.Add(layer);
            if (solid is BoxVolume box)
            {
                var size = box.Size * Abs(box.Transform.LossyScale);
                if (size.X < ThinnestSide || size.Y < ThinnestSide || size.Z < ShallowestDepth)
                    broken.Add(new BrokenRule(PathOf(solid.Owner), Invariant(
                        $"a solid piece {size.X:0.##} x {size.Y:0.##} x {size.Z:0.##}; it must be at least {ThinnestSide} across in x and y and {ShallowestDepth} deep, or a bone crosses it in one step")));
            }
        }

        // By type name: destructibles and their detector belong to the level objects, whatever brings them.
        bool destructibles = components.Any(c => c.GetType().Name == "Destructable");
        var detector = components.FirstOrDefault(c => c.GetType().Name == "DestructDetector");
        if (destructibles && detector == null)
            broken.Add(new BrokenRule("(scene)", "destructibles but no DestructDetector: they break on any contact"));
        else if (destructibles && detector != null && ReadOrNull(detector, "_notDestructLayers") is LayerMask protectedLayers)
        {
            var open = wallLayers.Where(l => !protectedLayers.Contains(l)).ToList();
            if (open.Count > 0)
                broken.Add(new BrokenRule(PathOf(detector.Owner), $"DestructDetector does not protect layer(s) {string.Join(", ", open)}, which floors or walls are on: destructibles break on the floor under them"));
        }

        foreach (var spawner in components.OfType<PlayerSpawner>())
        {
            var anchor = spawner.SpawnPoint + new Vector3(0f, GeneralObjects.WebAnchorHeight, 0f);
            foreach (var solid in solids)
                if (Contains(solid, anchor))
                    broken.Add(new BrokenRule(PathOf(solid.Owner), Invariant(
                        $"the web anchor 12 units above the spawn point ({anchor.X:0.##}, {anchor.Y:0.##}, {anchor.Z:0.##}) lies inside this collider; the hero's first web hangs from open space there")));
        }
    }

    private static void Wiring(List<Component> components, List<BrokenRule> broken)
    {
        foreach (var controller in components.OfType<BehaviourController>())
        {
            var listed = new HashSet<BaseBehaviour>(controller.Behaviours.Where(b => b != null));
            var seen = new HashSet<BaseBehaviour>();
            var queue = new Queue<BaseBehaviour>(listed);
            foreach (var own in controller.Owner.Components.OfType<BaseBehaviour>())
                queue.Enqueue(own);
            while (queue.Count > 0)
            {
                var node = queue.Dequeue();
                if (!seen.Add(node) || node.Connections == null)
                    continue;
                foreach (var connection in node.Connections)
                {
                    var target = connection.InputBehaviour;
                    if (target == null)
                        continue;
                    if (!listed.Contains(target) && target is not EnterBehaviour and not AnyStateBehaviour)
                        broken.Add(new BrokenRule(PathOf(target.Owner),
                            $"graph node {target.GetType().Name} '{target.BehaviorName}' is led to by a connection but is missing from the Behaviours of '{PathOf(controller.Owner)}': it never gets its controller"));
                    queue.Enqueue(target);
                }
            }
        }

        var skinTypes = Enum.GetValues<SkinType>();
        foreach (var skins in components.OfType<SkinManager>())
        {
            var templates = ReadOrNull(skins, "_skins") as List<Template> ?? [];
            var found = templates.Select(t => t?.Root.GetComponent<PlayerController>()?.SkinType).ToList();
            if (!found.SequenceEqual(skinTypes.Select(s => (SkinType?)s)))
                broken.Add(new BrokenRule(PathOf(skins.Owner), $"SkinManager must hold the {skinTypes.Length} hero templates in SkinType order; it holds {Listed(found)}"));
        }
        foreach (var cards in components.OfType<CardManager>())
        {
            var found = cards.SkinKards.Select(c => (SkinType?)c?.SkinType).ToList();
            if (!found.SequenceEqual(skinTypes.Select(s => (SkinType?)s)))
                broken.Add(new BrokenRule(PathOf(cards.Owner), $"CardManager must hold the {skinTypes.Length} cards in SkinType order; it holds {Listed(found)}"));
        }
    }

    private static string Listed(List<SkinType?> found) =>
        found.Count == 0 ? "none" : string.Join(", ", found.Select(s => s?.ToString() ?? "(none)"));

    /// <summary>Whether a world point lies inside a collider's shape (boxes and spheres; other shapes count as never).</summary>
    private static bool Contains(ShapeCollider collider, Vector3 point)
    {
        var local = collider.Transform.InverseTransformPoint(point) - collider.Center;
        return collider switch
        {
            BoxVolume box => MathF.Abs(local.X) <= box.Size.X / 2 && MathF.Abs(local.Y) <= box.Size.Y / 2 && MathF.Abs(local.Z) <= box.Size.Z / 2,
            SphereVolume sphere => local.Length() <= sphere.Radius,
            _ => false,
        };
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private static string Word(bool value) => value ? "true" : "false";

    private static string KindWord(SceneKind kind) => kind switch
    {
        SceneKind.Bonus => "bonus",
        SceneKind.Boss => "boss",
        SceneKind.Regular => "regular",
        _ => "unplaced",
    };

    private static T Read<T>(object target, string field) => ReadOrNull(target, field) is T value ? value : default!;

    /// <summary>A field the content sets, by the name content files write it under; null when the type has none.</summary>
    private static object? ReadOrNull(object target, string field)
    {
        for (var type = target.GetType(); type != null; type = type.BaseType)
            if (type.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is { } info)
                return info.GetValue(target);
        return null;
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
