/*
 * Tests the tie between an event subscription and the life of the component that made it. Ear
 * subscribes to a Bell through Listen, which receives the source with one action to subscribe and
 * one to unsubscribe, so the host can undo it when the ear is destroyed. The tests ring the bell
 * before and after a destruction or a stop, then compare the calls heard, the handlers left on the
 * event and the host's count of listenings.
 */
using Kestrel.Engine.Core;
using Kestrel.Engine.Tests.Support;

namespace Kestrel.Engine.Tests.Core;

public class ListeningTests
{
    private sealed class Bell : Component
    {
        public event Action? Rang;

        public void Ring() => Rang?.Invoke();

        /// <summary>
        /// The event is null when nobody is subscribed, which counts as zero.
        /// </summary>
        public int ListenerCount => Rang?.GetInvocationList().Length ?? 0;
    }

    /// <summary>Hears a bell from its first frame; can stop early, destroy itself when it hears, or listen again.</summary>
    private sealed class Ear : Component
    {
        public Bell? Bell;
        public int Heard;
        public bool DestroySelfOnRing;
        public Ear? DestroyOnRing;

        /// <summary>
        /// Bell must be assigned before the first frame runs, as Pair does between adding the
        /// component and running a frame.
        /// </summary>
        protected internal override void OnFirstFrame() => ListenTo(Bell!);

        /// <summary>
        /// Both actions name the same method on the same ear, so the removal matches the handler
        /// that was added. The bell also serves as the key that StopListening takes.
        /// </summary>
        public void ListenTo(Bell bell) => Listen(bell, () => bell.Rang += OnRang, () => bell.Rang -= OnRang);

        public void Stop(Bell bell) => StopListening(bell);

        private void OnRang()
        {
            Heard++;
            if (DestroySelfOnRing)
                Host.Destroy(Owner);
            if (DestroyOnRing != null)
                Host.Destroy(DestroyOnRing);
        }
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so hosts, counts and errors
    /// aren't shared between cases.
    /// </summary>
    private readonly TestHost _t = new();

    /// <summary>
    /// The empty scene gives the host an index 0 for the scene-load case to load.
    /// </summary>
    public ListeningTests() => _t.Host.Boot(new CodeSceneSource().Add("empty", _ => Array.Empty<SceneObject>()));

    /// <summary>
    /// The frame is what subscribes the ear, through its first-frame hook. The pair comes back
    /// already connected.
    /// </summary>
    private (Bell Bell, Ear Ear) Pair()
    {
        var bell = _t.Host.CreateObject("Bell").AddComponent<Bell>();
        var ear = _t.Host.CreateObject("Ear").AddComponent<Ear>();
        ear.Bell = bell;
        _t.Frame();
        return (bell, ear);
    }

    [Theory]
    [InlineData("object")]
    [InlineData("component")]
    [InlineData("parent")]
    [InlineData("scene load")]
    [InlineData("shutdown")]
    public void A_destroyed_listener_is_unsubscribed_when_the_destruction_is_asked_for_and_never_hears_again(string how)
    {
        var (bell, ear) = Pair();
        var parent = _t.Host.CreateObject("Parent");
        ear.Owner.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        bell.Ring();
        Assert.Equal(1, ear.Heard);
        // The bell outlives the scene load, so the subscription has to end from the listener's
        // side.
        _t.Host.KeepAcrossLoads(bell.Owner);

        switch (how)
        {
            case "object": _t.Host.Destroy(ear.Owner); break;
            case "component": _t.Host.Destroy(ear); break;
            case "parent": _t.Host.Destroy(parent); break;
            // The load is just a request until the frame ends, so this case needs a frame before
            // the ear is destroyed. The other cases unsubscribe within the call.
            case "scene load": _t.Host.Scenes.Load(0); _t.Frame(); break;
            case "shutdown": _t.Host.Shutdown(); break;
        }
        // Still in the frame of the request: the destruction hooks have not run yet, the subscription is gone already.
        bell.Ring();
        if (how != "shutdown")
            _t.Frame();
        bell.Ring();

        Assert.Equal(1, ear.Heard);
        Assert.Equal(0, bell.ListenerCount);
        Assert.Equal(0, _t.Host.LiveCounts.Listenings);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void Stop_listening_undoes_only_that_source_and_a_destroyed_component_subscribes_nothing()
    {
        var (bell, ear) = Pair();
        var other = _t.Host.CreateObject("Other bell").AddComponent<Bell>();
        ear.ListenTo(other);
        Assert.Equal(2, _t.Host.LiveCounts.Listenings);

        ear.Stop(bell);
        bell.Ring();
        other.Ring();
        // The bell and the other bell each rang once after the stop, and one ring was heard: the
        // other source is still connected.
        Assert.Equal(1, ear.Heard);
        Assert.Equal(0, bell.ListenerCount);
        Assert.Equal(1, _t.Host.LiveCounts.Listenings);
        // Stopping a source that is no longer listened to is harmless.
        ear.Stop(bell);

        _t.Host.Destroy(ear);
        // The ear is already marked destroyed, so this attempt must leave neither a handler on the
        // bell nor a listening in the host.
        ear.ListenTo(bell);
        bell.Ring();
        Assert.Equal(1, ear.Heard);
        Assert.Equal(0, bell.ListenerCount);
        Assert.Equal(0, _t.Host.LiveCounts.Listenings);
    }

    [Fact]
    public void A_listener_destroyed_by_another_listener_during_a_raise_is_still_called_in_that_raise_and_never_after()
    {
        // The ear from Pair subscribes first and is therefore called first, which lets it destroy
        // the second ear while the raise is still under way.
        var (bell, first) = Pair();
        var second = _t.Host.CreateObject("Second ear").AddComponent<Ear>();
        second.Bell = bell;
        _t.Frame();
        first.DestroyOnRing = second;

        // The raise under way holds its own list: the second ear, destroyed by the first, is called once more, as documented.
        bell.Ring();
        bell.Ring();
        _t.Frame();
        bell.Ring();

        // Three rings in total. The first ear hears all of them, the second just the one during
        // which it was destroyed.
        Assert.Equal(3, first.Heard);
        Assert.Equal(1, second.Heard);
        Assert.Equal(1, bell.ListenerCount);
    }

    [Fact]
    public void A_listener_that_destroys_itself_when_it_hears_is_gone_before_the_next_raise()
    {
        var (bell, ear) = Pair();
        ear.DestroySelfOnRing = true;
        bell.Ring();
        // No frame runs between the two rings, so the self-destruction has to unsubscribe at once.
        bell.Ring();
        Assert.Equal(1, ear.Heard);
        Assert.Equal(0, bell.ListenerCount);
    }
}
