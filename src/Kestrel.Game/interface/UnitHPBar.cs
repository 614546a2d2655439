using Kestrel.Engine.Core;
using Kestrel.Units;

namespace Kestrel.Interface;

/// <summary>
/// A unit's health bar that follows a point above it. For now it only keeps its unit and target; the bar's
/// drawing comes with the HUD's work.
/// </summary>
public class UnitHPBar : Component
{
    private Unit? _unit;
    private Transform? _target;

    public Unit? Unit => _unit;

    public Transform? Target => _target;

    public void Init(Unit unit) => _unit = unit;

    /// <summary>The transform the bar follows.</summary>
    public void SetTarget(Transform? target) => _target = target;
}

/// <summary>A hero's speech bubble. For now it only keeps its hero; the phrases come with the HUD's work.</summary>
public class RandomPhrases : Component
{
    private PlayerController? _playerController;

    public PlayerController? PlayerController => _playerController;

    public void Init(PlayerController playerController) => _playerController = playerController;
}
