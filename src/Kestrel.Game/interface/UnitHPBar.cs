using Kestrel.Engine.Core;
using Kestrel.Units;

namespace Kestrel.Interface;

/// <summary>
/// The hero's health bar, which follows a point above the hero. For now it only keeps its target; showing
/// and hiding come with the HUD's work.
/// </summary>
public class UnitHPBar : HPBar
{
    private Transform? _target;

    public Transform? Target => _target;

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
