using Kestrel.Engine.Core;

/// <summary>The owner skin panels report to: told when a purchase changed the money or the cards, and asked to choose a panel.</summary>
public abstract class ShopBase : Component
{
    /// <summary>Refreshes the money and the panels; a full update also reorders them and re-chooses the last chosen skin.</summary>
    public abstract void UpdateShop(bool fullUpdate);

    /// <summary>Makes <paramref name="choosenSkinPanel"/> the chosen one.</summary>
    public abstract void SetChoosen(SkinPanelBase choosenSkinPanel);
}
