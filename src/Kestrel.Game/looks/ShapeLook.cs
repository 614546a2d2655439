using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Rendering;

namespace Kestrel.Looks;

/// <summary>Which colour of the nearest <see cref="SkinPalette"/> a shape takes; <see cref="Own"/> keeps its own.</summary>
public enum PaletteSlot
{
    Own,
    Primary,
    Secondary,
    Accent,
    Skin,
}

/// <summary>
/// The colours of a hero skin. Shapes below it that name a slot take that colour, so one rig serves every
/// skin and a skin's template only sets four colours and switches its own accessories on.
/// </summary>
public sealed class SkinPalette : Component
{
    private Color _primary = new(0.8f, 0.1f, 0.1f);
    private Color _secondary = new(0.1f, 0.2f, 0.7f);
    private Color _accent = new(0.1f, 0.1f, 0.1f);
    private Color _skin = new(0.95f, 0.75f, 0.6f);

    public Color ColorOf(PaletteSlot slot) => slot switch
    {
        PaletteSlot.Primary => _primary,
        PaletteSlot.Secondary => _secondary,
        PaletteSlot.Accent => _accent,
        PaletteSlot.Skin => _skin,
        _ => Color.White,
    };
}

/// <summary>
/// A primitive drawn at its object's placement: content's way of giving level geometry and heroes a look.
/// It adds its own mesh view when first enabled and shows it only while enabled, so a template can carry
/// shapes that a skin switches on.
/// </summary>
public sealed class ShapeLook : Component
{
    private MeshShape _shape = MeshShape.Box;
    private Vector3 _size = Vector3.One;
    private Vector3 _center;
    private Quaternion _rotation = Quaternion.Identity;
    private Color _color = Color.White;
    private Color _emission = Color.Black;
    private PaletteSlot _slot;
    private bool _unlit;
    private MeshView? _view;

    public MeshView? View => _view;

    protected override void OnEnable()
    {
        if (_view == null || _view.IsDestroyed)
        {
            _view = Owner.AddComponent<MeshView>();
            _view.Mesh = new Mesh(Owner.Name, new MeshPart(_shape, _size, _center, _rotation));
            var color = _slot == PaletteSlot.Own ? _color : Owner.GetComponentInParent<SkinPalette>()?.ColorOf(_slot) ?? _color;
            var material = _unlit ? Material.Unlit(color, Owner.Name) : Material.Lit(color, Owner.Name);
            if (_emission != Color.Black)
                material.SetColor(Material.EmissionProperty, _emission);
            _view.SharedMaterial = material;
        }
        _view.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (_view != null && !_view.IsDestroyed)
            _view.Enabled = false;
    }
}
