/*
 * Boots the swing course, taps eight times up and ahead of the hero and checks that attach effects
 * appear while the number of live effect objects stays the same. An event subscription tallies
 * shown effects by type, and the helper rescans the host's object list for the two counts and for
 * the check after each tap.
 */
using System.Numerics;
using Effects;
using Kestrel.Effects;
using Kestrel.Game.Tests.Support;

namespace Kestrel.Game.Tests.Effects;

/// <summary>The swing course's real effects: webs that stick and bounce show them from pools filled beforehand.</summary>
public sealed class SwingEffectsTests
{
    [Fact]
    public void Swinging_shows_attach_sparks_from_the_prefilled_pools_without_a_clone()
    {
        using var test = new GameTestHost();
        test.Host.Pointer.ScreenSize = new Vector2(1280, 720);
        SwingCourse.Boot(test);
        test.Frame(2);
        // The baseline is taken after two frames and before the first tap, so an effect object
        // added later makes the final count differ.
        int prefilled = Effects(test).Count;
        var shown = new Dictionary<EffectType, int>();
        EffectsManager.Instance!.EffectCreated += (type, _) => shown[type] = shown.GetValueOrDefault(type) + 1;

        var hero = SwingCourse.MainHero;
        test.Frame(60);
        for (int tap = 0; tap < 8; tap++)
        {
            var at = hero.Position;
            SwingCourse.TapScreenAt(test, new Vector3(at.X + 8f, at.Y + 2f, 0f));
            test.Frame(15);
            Assert.Contains(Effects(test), e => e.Owner.ActiveInHierarchy && e.Transform.Parent?.Owner.Name == "Trash");
            test.Frame(27);
        }

        Assert.True(shown.GetValueOrDefault(EffectType.Attach) >= 8, $"{shown.GetValueOrDefault(EffectType.Attach)} attach sparks");
        Assert.Equal(prefilled, Effects(test).Count);
        Assert.Empty(test.Errors);
    }

    private static List<SimpleEffect> Effects(GameTestHost test)
    {
        var all = new List<SimpleEffect>();
        // Activity is not tested here, so effects on inactive objects count as well as visible
        // ones.
        for (int i = 0; i < test.Host.Objects.Count; i++)
            if (test.Host.Objects[i] is { IsDestroyed: false } obj && obj.GetComponent<SimpleEffect>() is { } effect)
                all.Add(effect);
        return all;
    }
}
