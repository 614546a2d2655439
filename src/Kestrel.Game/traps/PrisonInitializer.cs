using Kestrel.Engine.Core;
using Kestrel.Interface;
using Kestrel.Units;

namespace Kestrel.Traps;

/// <summary>Gives the cage its health bar, cloned at a point of the cage, and takes the bar away when the level ends.</summary>
public class PrisonInitializer : UnitInitializer
{
    private Template? _hPBarPrefab;
    private Transform? _targetTransform;
    private HPBar? _hpBar;

    public HPBar? HpBar => _hpBar;

    public override void Initialize(Unit unit)
    {
        if (_hPBarPrefab == null)
            return;
        var bar = Host.Clone(_hPBarPrefab).GetComponent<HPBar>();
        if (bar == null)
            return;
        _hpBar = bar;
        bar.Transform.Position = (_targetTransform ?? Transform).Position;
        bar.Init(unit);
    }

    public override void OnLevelFinishd()
    {
        if (_hpBar != null && !_hpBar.IsDestroyed)
            Host.Destroy(_hpBar.Owner);
    }
}
