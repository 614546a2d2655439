/*
 * Checks how the host swaps scenes: a load is requested at any time and carried out when the frame
 * ends. TwoScenes supplies builders for two small scenes, and the tests boot the first, request
 * another and run a frame. They then look at the active index, the objects that can be found, the
 * hook journal and the logged errors. Refused indexes, failing handlers and failing builders are
 * covered as well.
 */
using Kestrel.Engine.Core;
using Kestrel.Engine.Tests.Support;

namespace Kestrel.Engine.Tests.Core;

public class SceneManagerTests
{
    /// <summary>
    /// The count is state that would start again from zero if the object were rebuilt instead of
    /// carried over.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Frames;
        protected internal override void OnFrame() => Frames++;
    }

    /// <summary>
    /// Scenes are indexed in the order they are added, first as 0 and second as 1. Keeper is an
    /// ordinary object of the first scene and survives only where a test asks for it with
    /// KeepAcrossLoads.
    /// </summary>
    private static CodeSceneSource TwoScenes() => new CodeSceneSource()
        .Add("first", host =>
        {
            var keeper = host.CreateStagedObject("Keeper");
            keeper.AddComponent<Counter>();
            keeper.AddComponent<QuietRecorder>();
            var level = host.CreateStagedObject("Level1");
            level.AddComponent<QuietRecorder>();
            return new[] { keeper, level };
        })
        .Add("second", host =>
        {
            var level = host.CreateStagedObject("Level2");
            level.AddComponent<QuietRecorder>();
            return new[] { level };
        });

    [Fact]
    public void Load_requested_mid_frame_takes_effect_after_the_frame_survivors_keep_their_state()
    {
        var t = new TestHost();
        t.Host.Boot(TwoScenes());
        var keeper = t.Host.FindByName("Keeper")!;
        t.Host.KeepAcrossLoads(keeper);
        t.Frame(5);
        t.Take();

        Assert.True(t.Host.Scenes.Load(1));
        // Accepting the request changes nothing yet: index and objects stay as they were until the
        // frame has run.
        Assert.Equal(0, t.Host.Scenes.ActiveIndex);
        Assert.NotNull(t.Host.FindByName("Level1"));
        t.Frame();

        // The old scene is taken down before the hooks of the new one run. Keeper has no entries,
        // as it is neither disabled nor created again.
        Assert.Equal(new[] { "Level1:Disable", "Level1:Destroyed", "Level2:Create", "Level2:Enable" }, t.Take());
        Assert.Equal(1, t.Host.Scenes.ActiveIndex);
        Assert.Null(t.Host.FindByName("Level1"));
        Assert.Same(keeper, t.Host.FindByName("Keeper"));
        // Five frames before the request plus the one that carried it out, since that frame still
        // runs its hooks in full.
        Assert.Equal(6, keeper.GetComponent<Counter>()!.Frames);

        t.Host.Shutdown();
        Assert.Equal(new[] { "Keeper:Disable", "Keeper:Destroyed", "Level2:Disable", "Level2:Destroyed" }, t.Take());
    }

    /// <summary>
    /// The values lie just outside the valid range of 0 to 1 on either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Load_out_of_range_is_refused_with_an_error_and_nothing_changes(int index)
    {
        var t = new TestHost();
        t.Host.Boot(TwoScenes());
        Assert.False(t.Host.Scenes.Load(index));
        t.Frame();
        Assert.Equal(0, t.Host.Scenes.ActiveIndex);
        Assert.NotNull(t.Host.FindByName("Level1"));
        Assert.Contains(t.Errors, e => e.Contains($"Cannot load scene {index}") && e.Contains("2 scene(s)"));
    }

    [Fact]
    public void A_throwing_Replacing_handler_is_logged_and_the_scene_is_still_replaced()
    {
        var t = new TestHost();
        t.Host.Boot(TwoScenes());
        int later = 0;
        // The throwing handler is added first, so the counter reaches 1 only if the remaining
        // handlers are still called after the failure.
        t.Host.Scenes.Replacing += _ => throw new InvalidOperationException("handler broke");
        t.Host.Scenes.Replacing += _ => later++;

        t.Host.Scenes.Load(1);
        t.Frame();

        Assert.Equal(1, t.Host.Scenes.ActiveIndex);
        Assert.NotNull(t.Host.FindByName("Level2"));
        Assert.Null(t.Host.FindByName("Level1"));
        Assert.Equal(1, later);
        Assert.Contains(t.Errors, e => e.Contains("Replacing handler", StringComparison.Ordinal) && e.Contains("handler broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_requests_in_one_frame_the_last_wins()
    {
        var t = new TestHost();
        t.Host.Boot(TwoScenes());
        t.Host.Scenes.Load(1);
        // Replaces the pending request instead of queuing behind it. If both were carried out or
        // the first one won, the active index or the loaded level would show it.
        t.Host.Scenes.Load(0);
        t.Frame();
        Assert.Equal(0, t.Host.Scenes.ActiveIndex);
        Assert.NotNull(t.Host.FindByName("Level1"));
    }

    [Fact]
    public void Scene_that_fails_to_build_leaves_the_old_scene_running()
    {
        var t = new TestHost();
        // Added after the two regular scenes and therefore index 2, which is in range: the request
        // is accepted and the failure comes from the builder.
        var source = TwoScenes().Add("broken", _ => throw new ContentException("scenes/broken.json: object 'X': field '_y': expected a number"));
        t.Host.Boot(source);
        t.Frame();
        t.Take();
        t.Host.Scenes.Load(2);
        t.Frame();
        Assert.Equal(0, t.Host.Scenes.ActiveIndex);
        Assert.NotNull(t.Host.FindByName("Level1"));
        // An empty journal means that Level1 wasn't even disabled, so the new scene has to be
        // built before the old one is touched.
        Assert.Empty(t.Take());
        Assert.Contains(t.Errors, e => e.Contains("scenes/broken.json") && e.Contains("_y"));
        Assert.NotNull(t.Host.LastContentFailure);
    }
}
