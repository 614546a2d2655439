/*
 * Stages the content scenes one by one and inspects the resulting objects without booting them.
 * One test walks components by reflection, following templates into their own object trees, and
 * requires each settings field to hold the same asset instance. The other compares the skin cards
 * and hero templates of the level scenes with the skin enum. Both take their scenes from the same
 * lazy iterator, which stages a scene only when the loop reaches it.
 */
using System.Reflection;
using Kestrel.Engine.Content;
using Kestrel.Engine.Core;
using Kestrel.GameManager;
using Kestrel.Game.Tests.Support;

namespace Kestrel.Game.Tests.Game;

/// <summary>The shipped game scenes, as built (staged, never live): what they share and what every one of them carries.</summary>
public sealed class GameContentTests : IDisposable
{
    private readonly GameTestHost _t = new();
    private readonly ContentSceneSource _source = new(Repository.Content, new[] { typeof(GameAssembly).Assembly });

    public void Dispose() => _t.Dispose();

    private IEnumerable<(int Scene, IReadOnlyList<SceneObject> Roots)> GameScenes()
    {
        for (int i = 0; i < _source.Count; i++)
            yield return (i, _source.Stage(_t.Host, i));
    }

    [Fact]
    public void Every_settings_field_of_the_boot_and_game_scenes_and_their_templates_names_the_one_game_settings_asset()
    {
        // The vibration flag is written into the asset one holder has and read back from another's: two assets
        // would lose it, and a holder left with its own default would play on other numbers.
        var asset = _source.Loader.LoadAsset<GameSettings>("settings/game.json");
        var holders = new List<string>();
        // Templates are remembered by reference, so one named from several fields is walked once
        // and templates that refer to each other cannot recurse forever.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var (scene, roots) in GameScenes())
            foreach (var root in roots)
                Walk(root, $"scene {scene}", asset, holders, seen);

        // The walk passes silently when it meets no settings field, so these checks prove that it
        // reached the expected holders.
        Assert.Contains(holders, h => h.EndsWith("LevelManager._gameSettings", StringComparison.Ordinal));
        Assert.Contains(holders, h => h.EndsWith("GameSettingsBeahviour._gameSettings", StringComparison.Ordinal));
        Assert.Contains(holders, h => h.EndsWith("ProgressBehaviour.GameSettings", StringComparison.Ordinal));
        Assert.Contains(holders, h => h.StartsWith("scene 3", StringComparison.Ordinal) && h.EndsWith("LevelController._gameSettings", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_game_level_scene_has_a_hero_template_and_a_card_for_every_skin_in_skin_order()
    {
        var skins = Enum.GetValues<SkinType>();
        foreach (var (scene, roots) in GameScenes())
        {
            // Scene 0 is the boot scene and is left out of the card and hero checks.
            if (scene == 0)
                continue;
            // Single throws on none as well as on several, so the scene must hold exactly one card
            // manager, active or not.
            var cards = roots.SelectMany(r => r.GetComponentsInChildren<CardManager>(true)).Single();
            Assert.Equal(skins, cards.SkinKards.Select(c => c.SkinType));
            Assert.All(cards.SkinKards, c => Assert.Equal((int)c.SkinType, (int)c.AdRewardType));
            var heroes = roots.SelectMany(r => r.GetComponentsInChildren<SkinManager>(true)).Single();
            Assert.Equal(skins.Length, heroes.Count);
            // Looking up the skins in enum order must give 0, 1, 2 and so on; with three skins the
            // expected result is 0, 1, 2.
            Assert.Equal(Enumerable.Range(0, skins.Length), skins.Select(heroes.GetSibling));
        }
    }

    private static void Walk(SceneObject root, string where, GameSettings asset, List<string> holders, HashSet<object> seen)
    {
        foreach (var component in root.GetComponentsInChildren<Component>(includeInactive: true))
        {
            // Reflection does not return a base class's private fields from the derived type, so
            // each level of the hierarchy is read separately. DeclaredOnly keeps inherited fields
            // from being visited twice.
            for (var type = component.GetType(); type != null && type != typeof(Component); type = type.BaseType)
            {
                foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var value = field.GetValue(component);
                    string holder = $"{where}: {component.Owner.Name}: {type.Name}.{field.Name}";
                    if (field.FieldType == typeof(GameSettings))
                    {
                        Assert.True(ReferenceEquals(value, asset), $"{holder} does not name settings/game.json");
                        holders.Add(holder);
                    }
                    foreach (var template in Templates(value))
                        if (seen.Add(template))
                            Walk(template.Root, $"{holder} -> template", asset, holders, seen);
                }
            }
        }
    }

    /// <summary>
    /// A field may hold one template or a sequence of them; null entries are dropped, and a null or
    /// unrelated value gives an empty sequence.
    /// </summary>
    private static IEnumerable<Template> Templates(object? value) => value switch
    {
        Template template => [template],
        IEnumerable<Template> list => list.Where(t => t != null),
        _ => [],
    };
}
