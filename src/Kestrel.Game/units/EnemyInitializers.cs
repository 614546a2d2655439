using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Interface;

namespace Kestrel.Units;

/// <summary>An enemy's arming: a random weapon from each holder, a random animation set, and the grey it turns when it dies.</summary>
public sealed class SimpleUnitInitializer : UnitInitializer
{
    private StaffController[] _staffControllers = Array.Empty<StaffController>();
    private AnimationGraphAsset[] _runtimeAnimatorControllers = Array.Empty<AnimationGraphAsset>();
    private ColorPainter? _enemyColorPainter;

    public override void Initialize(Unit unit)
    {
        foreach (var staffController in _staffControllers)
        {
            if (staffController != null && !staffController.IsDestroyed)
                staffController.Init(unit);
        }
        var sets = _runtimeAnimatorControllers;
        // With a single set the animator keeps the one it was given.
        if (sets is { Length: > 1 })
        {
            var set = sets[Host.Random.Range(0, sets.Length)];
            if (set != null && Animator is { } animator)
                animator.Graph = set;
        }
        if (_enemyColorPainter != null && !_enemyColorPainter.IsDestroyed)
            _enemyColorPainter.Init(unit);
    }
}

/// <summary>A boss's extra health bar, cloned from its template when the boss is created.</summary>
public sealed class BossInitializer : Component
{
    private Template? _hpBarPrefab;
    private StrongEnemy? _strongEnemy;
    private HPBar? _hpBar;

    /// <summary>The bar this boss made, if its template carries one.</summary>
    public HPBar? HpBar => _hpBar;

    protected override void OnCreate()
    {
        _strongEnemy = Owner.GetComponent<StrongEnemy>();
        if (_hpBarPrefab == null || _strongEnemy == null)
            return;
        var clone = Host.Clone(_hpBarPrefab);
        _hpBar = clone.GetComponent<HPBar>() ?? clone.GetComponentInChildren<HPBar>(includeInactive: true);
        if (_hpBar == null)
        {
            Host.Log.Error($"BossInitializer on '{Owner.Name}': the bar template '{_hpBarPrefab.Name}' carries no HPBar");
            return;
        }
        _hpBar.Init(_strongEnemy);
    }
}
