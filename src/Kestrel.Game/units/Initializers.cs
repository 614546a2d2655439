using Kestrel.Engine.Animation;
using Kestrel.Engine.Core;
using Kestrel.Engine.Rendering;
using Kestrel.GameManager;
using Kestrel.Interface;
using MaterialManager;

namespace Kestrel.Units;

/// <summary>Gives a unit what it shows besides its body; hears when the level ends.</summary>
public abstract class UnitInitializer : Component, IUniInitializer
{
    protected AnimationStateMachine? _animator;

    public abstract void Initialize(Unit unit);

    /// <summary>
    /// The unit's animator: the one set in the inspector, else the first on this object or below, looked up
    /// when first asked for. A unit may ask during its own creation, before this component's; null once destroyed.
    /// </summary>
    protected AnimationStateMachine? Animator
    {
        get
        {
            if (_animator == null)
                _animator = Owner.GetComponent<AnimationStateMachine>() ?? Owner.GetComponentInChildren<AnimationStateMachine>(includeInactive: true);
            return _animator is { IsDestroyed: false } animator ? animator : null;
        }
    }

    protected override void OnFirstFrame()
    {
        if (GameController.Instance?.LevelContoller is not { } level)
            return;
        Listen(level, () => { level.LevelFeild += OnLevelFinishd; level.LevelWin += OnLevelFinishd; },
            () => { level.LevelFeild -= OnLevelFinishd; level.LevelWin -= OnLevelFinishd; });
    }

    /// <summary>Runs when the level is won or failed; nothing unless a kind of unit needs it.</summary>
    public virtual void OnLevelFinishd()
    {
    }

    // Its slot stays for the kinds of unit; the first frame's subscriptions were undone when the destruction was asked for.
    protected override void OnDestroyed()
    {
    }
}

/// <summary>The hero's health bar, speech bubble and the painter that greys it when it dies.</summary>
public sealed class PlayerInitializer : UnitInitializer
{
    private Template? _hPBarPrefab;
    private Transform? _hpBarTargetTansform;
    private RandomPhrases? _randomPhrases;
    private ColorPainter? _colorPainter;
    private UnitHPBar? _hpBar;

    public UnitHPBar? HpBar => _hpBar;

    public override void Initialize(Unit unit)
    {
        if (_hPBarPrefab != null)
        {
            var bar = Host.Clone(_hPBarPrefab).GetComponent<UnitHPBar>();
            if (bar != null)
            {
                _hpBar = bar;
                bar.Init(unit);
                bar.SetTargetTransform(_hpBarTargetTansform);
            }
        }
        if (_randomPhrases != null && !_randomPhrases.IsDestroyed && unit is PlayerController hero)
            _randomPhrases.Init(hero);
        if (_colorPainter != null && !_colorPainter.IsDestroyed)
            _colorPainter.Init(unit);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_hpBar != null && !_hpBar.IsDestroyed)
            Host.Destroy(_hpBar.Owner);
    }
}

/// <summary>Paints a unit's meshes.</summary>
public abstract class MeshPainter : Component
{
    protected MeshView[] _meshRenderers = Array.Empty<MeshView>();

    public abstract void Init(Unit unit);

    /// <summary>Greys every material that has a colour and puts out its emission; each renderer's own copies, so shared materials keep their colours.</summary>
    public void SetGrayColor()
    {
        foreach (var renderer in _meshRenderers)
        {
            if (renderer == null || renderer.IsDestroyed)
                continue;
            foreach (var material in renderer.Materials)
            {
                if (!material.HasColor(Material.ColorProperty))
                    continue;
                material.SetColor(Material.ColorProperty, MaterialChanger.ToGrayScale(material.GetColor(Material.ColorProperty), 1f));
                material.SetColor(Material.EmissionProperty, Kestrel.Engine.Mathematics.Color.Black);
            }
        }
    }
}

/// <summary>Greys its unit's meshes when the unit dies.</summary>
public sealed class ColorPainter : MeshPainter
{
    private Unit? _unit;

    /// <summary>The renderers to grey; a hero made of shapes collects them from its body on first use.</summary>
    public void SetRenderers(MeshView[] renderers) => _meshRenderers = renderers;

    public override void Init(Unit unit)
    {
        if (_unit != null)
            StopListening(_unit);
        _unit = unit;
        Listen(unit, () => unit.Died += OnUnitDie, () => unit.Died -= OnUnitDie);
        if (_meshRenderers.Length == 0)
            _meshRenderers = unit.Owner.GetComponentsInChildren<MeshView>(includeInactive: true).ToArray();
    }

    private void OnUnitDie(Unit unit) => SetGrayColor();
}
