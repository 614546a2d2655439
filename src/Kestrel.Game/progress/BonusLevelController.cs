using Kestrel.Engine.Core;

namespace Kestrel.BonusLevel;

/// <summary>
/// Carries the scene's bonus-level and boss-level flags. Offering the bonus level for a rewarded
/// advertisement comes with the rewards' own work.
/// </summary>
public sealed class BonusLevelController : Component
{
    private bool _isBonusLevel;
    private bool _isBossLevel;

    public static BonusLevelController? Instance => SingletonRegistry.OfCurrentHost<BonusLevelController>();

    public bool IsBonusLevel => _isBonusLevel;

    public bool IsBossLevel => _isBossLevel;

    protected override void OnCreate() => Host.Singletons.Publish(this);

    protected override void OnDestroyed()
    {
        Host.Singletons.Withdraw(this);
    }
}
