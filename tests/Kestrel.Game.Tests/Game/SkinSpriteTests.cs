using Kestrel.Engine.Ui;

namespace Kestrel.Game.Tests.Game;

public class SkinSpriteTests
{
    [Fact]
    public void The_shops_icons_and_every_skin_have_a_named_sprite()
    {
        var catalog = SpriteCatalog.Load(Repository.Content);
        foreach (var name in new[] { "Banknote", "Key", "Card" })
            Assert.NotNull(catalog.Get(name));
        foreach (var skin in Enum.GetNames<SkinType>())
            Assert.True(catalog.Get("Skin." + skin) != null, $"no sprite for the skin {skin}");
        // One sprite per name, so the host loads each picture once however often it is asked for.
        Assert.Same(catalog.Get("Key"), catalog.Get("Key"));
        Assert.Null(catalog.Get("Nothing"));
    }
}
