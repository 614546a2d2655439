/*
 * Checks that singletons belong to a host and that the static lookup answers for the current host
 * of the calling thread. Manager publishes itself to its own host in its creation hook and
 * withdraws in its destruction hook, while Client records what the static lookup returns during
 * its own creation. The tests run several hosts on one thread and use Frame, object creation and
 * cloning to change which host is current.
 */
using Kestrel.Engine.Core;
using Kestrel.Engine.Tests.Support;

namespace Kestrel.Engine.Tests.Core;

public class SingletonRegistryTests
{
    private interface IService;

    private sealed class Service : IService;

    /// <summary>Publishes itself on creation and withdraws on destruction, as the game's managers do.</summary>
    private sealed class Manager : Component
    {
        /// <summary>
        /// Looked up anew on each read, so the answer follows the current host and can be null.
        /// </summary>
        public static Manager? Instance => SingletonRegistry.OfCurrentHost<Manager>();

        protected internal override void OnCreate() => Host.Singletons.Publish(this);

        protected internal override void OnDestroyed() => Host.Singletons.Withdraw(this);
    }

    [Fact]
    public void Two_hosts_on_one_thread_each_see_only_their_own_manager_through_the_static_lookup()
    {
        var a = new TestHost();
        var managerA = a.Create("A", typeof(Manager)).GetComponent<Manager>();
        var b = new TestHost();
        var managerB = b.Create("B", typeof(Manager)).GetComponent<Manager>();

        a.Frame();
        Assert.Same(managerA, Manager.Instance);
        b.Frame();
        Assert.Same(managerB, Manager.Instance);
        // Asking a host's registry directly does not depend on which host is current; b ran last
        // here.
        Assert.Same(managerA, a.Host.Singletons.Get<Manager>());

        // The frame lets the destruction take effect and also makes a current again, so the null
        // below is a's answer and not b's.
        a.Host.Destroy(managerA!.Owner);
        a.Frame();
        Assert.Null(Manager.Instance);
        Assert.Same(managerB, b.Host.Singletons.Get<Manager>());
    }

    /// <summary>Looks its manager up in its creation hook, as a game component does on its host.</summary>
    private sealed class Client : Component
    {
        public Manager? Seen;

        protected internal override void OnCreate() => Seen = Manager.Instance;
    }

    [Fact]
    public void A_component_added_or_cloned_outside_a_frame_sees_the_managers_of_its_own_host()
    {
        var a = new TestHost();
        var managerA = a.Create("A", typeof(Manager)).GetComponent<Manager>();
        var b = new TestHost();
        b.Create("B", typeof(Manager));

        // Host b was used last, so the hook finds managerA only if adding a component makes the
        // owning host current first.
        var added = a.Host.CreateObject("added").AddComponent<Client>();
        Assert.Same(managerA, added.Seen);

        // Makes b current again, so cloning has to switch to a by itself.
        b.Frame();
        var clone = a.Host.Clone(added);
        Assert.Same(managerA, clone.Seen);
    }

    [Fact]
    public void Withdrawing_leaves_a_later_replacement_and_services_are_kept_under_the_type_they_were_published_as()
    {
        var t = new TestHost();
        var first = t.Create("First", typeof(Manager)).GetComponent<Manager>()!;
        var second = t.Create("Second", typeof(Manager)).GetComponent<Manager>()!;
        Assert.Same(second, Manager.Instance);
        // Destroying the first manager withdraws it after the second has taken its place;
        // withdrawal must remove an entry only if it still holds that same instance.
        t.Host.Destroy(first.Owner);
        t.Frame();
        Assert.Same(second, Manager.Instance);

        var service = new Service();
        t.Host.Singletons.Publish<IService>(service);
        Assert.Same(service, t.Host.Singletons.Get<IService>());
        Assert.Null(t.Host.Singletons.Get<Service>());
        t.Host.Singletons.Clear<IService>();
        Assert.Null(SingletonRegistry.OfCurrentHost<IService>());
    }

    [Fact]
    public void A_thread_without_a_host_finds_nothing()
    {
        _ = new TestHost().Create("Manager", typeof(Manager));
        // Starts non-null, so the final null proves that the thread ran and overwrote it.
        Manager? seen = new Manager();
        var thread = new Thread(() => seen = Manager.Instance);
        thread.Start();
        thread.Join();
        Assert.Null(seen);
    }
}
