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
    protected List<MeshView> _meshRenderers = new();
    // Copies of each renderer's shared materials, made ahead of the greying so a death allocates none; with
    // the materials they were copied from, so a renderer given other materials since then gets fresh ones.
    private readonly Dictionary<MeshView, (Material[] Sources, Material[] Copies)> _copiesAhead = new();

    public abstract void Init(Unit unit);

    /// <summary>Greys every material that has a colour and puts out its emission; each renderer's own copies, so shared materials keep their colours.</summary>
    public void SetGrayColor()
    {
        for (int r = 0; r < _meshRenderers.Count; r++)
        {
            var renderer = _meshRenderers[r];
            if (renderer == null || renderer.IsDestroyed)
                continue;
            foreach (var material in OwnMaterials(renderer))
            {
                if (!material.HasColor(Material.ColorProperty))
                    continue;
                material.SetColor(Material.ColorProperty, MaterialChanger.ToGrayScale(material.GetColor(Material.ColorProperty), 1f));
                material.SetColor(Material.EmissionProperty, Kestrel.Engine.Mathematics.Color.Black);
            }
        }
    }

    /// <summary>Makes now the copies <see cref="SetGrayColor"/> will give the listed renderers that have none of their own yet.</summary>
    protected void MakeCopiesAhead()
    {
        for (int r = 0; r < _meshRenderers.Count; r++)
        {
            var renderer = _meshRenderers[r];
            if (renderer == null || renderer.IsDestroyed || renderer.HasOwnMaterials || _copiesAhead.ContainsKey(renderer))
                continue;
            var sources = renderer.SharedMaterials;
            var copies = new Material[sources.Length];
            for (int i = 0; i < sources.Length; i++)
                copies[i] = sources[i].CloneInstance();
            _copiesAhead.Add(renderer, ((Material[])sources.Clone(), copies));
        }
    }

    // The renderer's own copies, as its Materials would make them: the ones made ahead when they still fit.
    private Material[] OwnMaterials(MeshView renderer)
    {
        if (renderer.HasOwnMaterials || !_copiesAhead.Remove(renderer, out var ahead))
            return renderer.Materials;
        var shared = renderer.SharedMaterials;
        if (shared.Length != ahead.Sources.Length)
            return renderer.Materials;
        for (int i = 0; i < shared.Length; i++)
        {
            if (!ReferenceEquals(shared[i], ahead.Sources[i]))
                return renderer.Materials;
        }
        for (int i = 0; i < shared.Length; i++)
            ahead.Copies[i].CopyFrom(shared[i]);
        renderer.Materials = ahead.Copies;
        return ahead.Copies;
    }
}

/// <summary>Greys its unit's meshes when the unit dies.</summary>
public sealed class ColorPainter : MeshPainter
{
    // Room for meshes that appear after the first frame (effects shown later), so the look at death does not grow the list.
    private const int SpareRenderers = 16;

    private Unit? _unit;
    private bool _renderersGiven;

    /// <summary>The renderers to grey; a hero made of shapes collects them from its body on first use.</summary>
    public void SetRenderers(MeshView[] renderers)
    {
        _meshRenderers.Clear();
        _meshRenderers.AddRange(renderers);
        _renderersGiven = true;
    }

    public override void Init(Unit unit)
    {
        if (_unit != null)
            StopListening(_unit);
        _unit = unit;
        Listen(unit, () => unit.Died += OnUnitDie, () => unit.Died -= OnUnitDie);
        if (_meshRenderers.Count == 0)
            unit.Owner.GetComponentsInChildren(_meshRenderers, includeInactive: true);
    }

    // By its first frame the unit's body has made its meshes: their grey copies are made now, not when it dies.
    protected override void OnFirstFrame()
    {
        if (_unit is not { IsDestroyed: false } unit)
            return;
        if (!_renderersGiven)
            Collect(unit);
        _meshRenderers.Capacity = Math.Max(_meshRenderers.Capacity, _meshRenderers.Count + SpareRenderers);
        MakeCopiesAhead();
    }

    private void OnUnitDie(Unit unit)
    {
        // An enemy initialises its painter while it is created, when only the weapon it was handed has made
        // its meshes and its body's shapes have not: what it is made of is looked at again when it dies.
        if (!_renderersGiven)
            Collect(unit);
        SetGrayColor();
    }

    private void Collect(Unit unit)
    {
        _meshRenderers.Clear();
        unit.Owner.GetComponentsInChildren(_meshRenderers, includeInactive: true);
    }
}
