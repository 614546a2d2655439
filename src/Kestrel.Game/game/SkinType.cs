/// <summary>The hero's skins, in the order the shop and the cards use.</summary>
public enum SkinType
{
    DefaultHero = 0,
    Crimson = 1,
    Inkblot = 2,
    Mercenary = 3,
    Lunar = 4,
    ShadowWeb = 5,
    GoldWeb = 6,
    Feline = 7,
    Jester = 8,
    Pipec = 9,
}
