/*
 * Builds house adverts in code from coloured number blocks and text. The static Adverts object
 * holds two banners, whose icons are delegates that draw a block when called, and two full-size
 * drawing methods. Both of those fill the transform they are given, laying parts out around its
 * centre. Each returns either a callback that moves the picture for a given elapsed time, or null
 * when nothing moves.
 */
#nullable enable
using System.Numerics;
using Upshot.Engine;

namespace Upshot.Assets;

/// <summary>
/// Upshot's own adverts, which the desktop's simulated ad services show in the frames they draw:
/// number blocks, the title and the game's lines.
/// </summary>
public static class HouseAdArt
{
    public static readonly Color Rose = new(0.88f, 0.34f, 0.54f, 1f);
    public static readonly Color Sky = new(0.30f, 0.62f, 0.95f, 1f);
    public static readonly Color Tangerine = new(0.95f, 0.47f, 0.24f, 1f);

    /// <summary>
    /// Static fields initialise in textual order, and this one reads Rose straight away, so it must
    /// stay below the colours. Moved above them, it would capture Rose's default value.
    /// </summary>
    public static readonly HouseAdverts Adverts = new()
    {
        PrimaryBanner = new HouseBanner("UPSHOT", "Shoot. Merge. Beat your best.", "PLAY", BlockIcon("2048", AdArt.Gold)),
        SecondaryBanner = new HouseBanner("UPSHOT THEMES", "Eight colour themes to collect", "GET", BlockIcon("64", Rose)),
        Interstitial = DrawInterstitial,
        Video = DrawVideo,
    };

    /// <summary>A number block of the game, as a picture.</summary>
    public static RectTransform Block(Transform parent, string number, Color color, Vector2 anchor, Vector2 position, float side)
    {
        var img = AdArt.Panel(parent, "Block " + number, color, false);
        var rt = AdArt.Place(img.sceneObject, anchor, position, new Vector2(side, side));
        // The font shrinks as digits are added so the number fits the block: at side 190, "64"
        // gets 95 and "2048" gets 57.
        AdArt.Label(img.transform, number, side * (number.Length > 3 ? 0.3f : number.Length > 2 ? 0.38f : 0.5f), true, Color.White);
        return rt;
    }

    /// <summary>
    /// Captures the number and colour now; nothing is created until the returned delegate is called
    /// with a parent.
    /// </summary>
    private static HouseIcon BlockIcon(string number, Color color)
        => (parent, anchor, position, side) => Block(parent, number, color, anchor, position, side);

    private static Action<float>? DrawInterstitial(Transform t)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var title = SceneObject.NewUI("Title", t);
        AdArt.Place(title, centre, new Vector2(0f, 470f), new Vector2(1000f, 200f));
        AdArt.Label(title.transform, "UPSHOT", 170f, true, Color.White);
        var line = SceneObject.NewUI("Line", t);
        AdArt.Place(line, centre, new Vector2(0f, 330f), new Vector2(1000f, 80f));
        AdArt.Label(line.transform, "the number-merge game", 50f, false, AdArt.Mist);
        // Centres 220 apart with sides of 190 leave gaps of 30, so changing the side means
        // changing the x positions too.
        Block(t, "2", Sky, centre, new Vector2(-330f, 40f), 190f);
        Block(t, "8", Rose, centre, new Vector2(-110f, 40f), 190f);
        Block(t, "64", Tangerine, centre, new Vector2(110f, 40f), 190f);
        Block(t, "2048", AdArt.Gold, centre, new Vector2(330f, 40f), 190f);
        var pitch = SceneObject.NewUI("Pitch", t);
        AdArt.Place(pitch, centre, new Vector2(0f, -200f), new Vector2(1000f, 140f));
        AdArt.Label(pitch.transform, "Every merge doubles.\nHow far can you go?", 56f, false, Color.White);
        var cta = AdArt.Panel(t, "Call To Action", AdArt.Mint, false);
        AdArt.Place(cta.sceneObject, centre, new Vector2(0f, -430f), new Vector2(560f, 150f));
        AdArt.Label(cta.transform, "PLAY NOW", 66f, true, Color.White);
        return null;
    }

    private static Action<float>? DrawVideo(Transform t)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var title = SceneObject.NewUI("Title", t);
        AdArt.Place(title, centre, new Vector2(0f, 560f), new Vector2(1000f, 200f));
        AdArt.Label(title.transform, "UPSHOT", 170f, true, Color.White);
        // a column of the board: a 4 waits at the top for the 4 that flies up to it
        var column = AdArt.Panel(t, "Column", new Color(1f, 1f, 1f, 0.06f), false);
        AdArt.Place(column.sceneObject, centre, new Vector2(0f, -10f), new Vector2(230f, 640f));
        Block(t, "4", Rose, centre, new Vector2(0f, 180f), 200f);
        // Kept in a local because the returned callback moves this block.
        var flying = Block(t, "4", Rose, centre, new Vector2(0f, -220f), 200f);
        return elapsed =>
        {
            float phase = elapsed % 1.25f / 1.25f;
            // The rise takes the first 0.625 of each 1.25 cycle, then Min holds the block at -40
            // until the next cycle restarts it at -220. At elapsed 0.5, phase is 0.4 and y is
            // -104.8.
            flying.anchoredPosition = new Vector2(0f, -220f + 180f * MathF.Min(phase * 1.6f, 1f));
        };
    }
}
