using Kestrel.Engine.Core;

/// <summary>
/// Issues short identifiers no one else in the scene has: "00000" first, then five random digits not yet
/// issued. It makes its own object, "ID Manager", the first time it is needed in a scene.
/// </summary>
public sealed class IDManager : Component
{
    private readonly List<string> _instacneIDS = new();

    /// <summary>Every identifier issued so far in this scene.</summary>
    public IReadOnlyList<string> InstacneIDS => _instacneIDS;

    private static IDManager? _instance => SingletonRegistry.OfCurrentHost<IDManager>();

    protected override void OnCreate() => Host.Singletons.Publish(this);

    protected override void OnDestroyed() => Host.Singletons.Withdraw(this);

    public static string GetUniqueInstanceID()
    {
        var ids = Ensure()._instacneIDS;
        string candidate = "00000";
        while (ids.Contains(candidate))
            candidate = GetRandomStr(5);
        ids.Add(candidate);
        return candidate;
    }

    /// <summary><paramref name="length"/> random decimal digits from the shared generator; empty for a length of 0 or less.</summary>
    public static string GetRandomStr(int length)
    {
        var random = Ensure().Host.Random;
        if (length <= 0)
            return "";
        var digits = new char[length];
        for (int i = 0; i < length; i++)
            digits[i] = (char)('0' + random.Range(0, 10));
        return new string(digits);
    }

    private static IDManager Ensure()
    {
        if (_instance is { IsDestroyed: false } manager)
            return manager;
        return EngineHost.Current.CreateObject("ID Manager").AddComponent<IDManager>();
    }
}
