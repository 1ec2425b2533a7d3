using Upshot.Assets;
using Upshot.Engine;

namespace Upshot.Game.Tests.Assets;

public class SpriteSheetDump
{
    [Fact]
    public void Writes_every_sprite_for_a_look_when_asked()
    {
        if (ArtDump.Folder == null) return;
        var items = new List<(Texture, Color)>();
        foreach (var name in GameSprites.Names)
        {
            var s = GameSprites.Get(name);
            ArtDump.Save(s.texture, name + ".png");
            items.Add((s.texture, Color.White));
        }
        ArtDump.Save(ArtDump.Sheet(items, Color.FromHex("#5A6070"), 6, 250), "_sheet_grey.png");
        ArtDump.Save(ArtDump.Sheet(items, Color.FromHex("#15171E"), 6, 250), "_sheet_dark.png");
    }
}
