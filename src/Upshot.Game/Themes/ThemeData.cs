using Upshot.Assets;
using Upshot.Engine;
using Upshot.Pieces;

namespace Upshot.Themes;

/// <summary>
/// The nine colour themes, in id order. Each theme's digits read on every one of its blocks
/// (WCAG contrast of at least 4.5 against each face colour), the faces of any two numbers up to
/// 2048 are told apart at a glance (CIEDE2000 difference of at least 8), and the crown stands out
/// from the background (contrast of at least 3); the last theme keeps consecutive numbers apart
/// also for colour-blind eyes (the same difference under simulated protanopia, deuteranopia and
/// tritanopia). The tests hold the table to all of it. Fresh installs start in <see cref="ThemeId.Theme3"/>, so that is the
/// showpiece. A face's base is the same hue some 14 CIELAB lightness steps darker.
/// </summary>
public static class ThemeData
{
    public const int Count = 9;
    /// <summary>The theme a fresh install starts in.</summary>
    public const ThemeId FirstTheme = ThemeId.Theme3;

    private static readonly Recipe[] Recipes =
    {
        // Classic: warm paper, bright blocks, ink digits.
        new(ThemeId.Default, "CLASSIC", BlockStyle.Shadow,
            bg: "#F4F0E8", number: "#262A3B", placeholder: "#E4DED2",
            crown: "#B07A00", continueColor: "#3D8BFD", mask: "#F4F0E8CC", border: "#E4DED2",
            blocks: new[]
            {
                ("#E5D186", "#BDAB62"), ("#FFAF77", "#D58A54"), ("#FF9379", "#D46E56"), ("#FF7D90", "#D4576C"),
                ("#E97AC3", "#C0549D"), ("#A88BEC", "#8167C4"), ("#559FEB", "#1D7BC3"), ("#14BAE6", "#0092B6"),
                ("#00D1C8", "#00A7A0"), ("#80DB7C", "#59B458"), ("#F8D53B", "#CDAF00"),
            }),
        // Midnight: charcoal, deep jewel blocks, white digits.
        new(ThemeId.Theme1, "MIDNIGHT", BlockStyle.Outline,
            bg: "#16171D", number: "#FFFFFF", placeholder: "#23252E",
            crown: "#F2C14E", continueColor: "#4FC3F7", mask: "#16171DCC", border: "#23252E",
            blocks: new[]
            {
                ("#0075A1", "#005171"), ("#00777A", "#005254"), ("#007E3F", "#00582A"), ("#667400", "#465000"),
                ("#A45A01", "#733D00"), ("#C63B23", "#9A0802"), ("#CC144E", "#910033"), ("#B62883", "#85005D"),
                ("#823DB0", "#5C178A"), ("#0B4ED1", "#00318D"), ("#926400", "#664500"),
            }),
        // Pastel: lavender white, soft sugared blocks.
        new(ThemeId.Theme2, "PASTEL", BlockStyle.Shadow,
            bg: "#FBF7FF", number: "#3B3552", placeholder: "#EDE6F6",
            crown: "#AE821C", continueColor: "#B39DDB", mask: "#FBF7FFCC", border: "#EDE6F6",
            blocks: new[]
            {
                ("#EADCB3", "#C2B58E"), ("#F8C8A2", "#CFA27D"), ("#FEB4AC", "#D58E87"), ("#F7B4CC", "#CF8EA6"),
                ("#D8B5E0", "#B190B9"), ("#BBBEEB", "#9598C4"), ("#9ACDF0", "#74A7C8"), ("#93DEE7", "#6CB7C0"),
                ("#9EE6CD", "#78BFA7"), ("#C8E6B0", "#A2BF8B"), ("#FFD489", "#D6AE65"),
            }),
        // Neon: deep navy, glowing blocks, navy digits.
        new(ThemeId.Theme3, "NEON", BlockStyle.Shadow,
            bg: "#0E1330", number: "#141A33", placeholder: "#1C2347",
            crown: "#FFD23F", continueColor: "#FF4FA3", mask: "#0E1330CC", border: "#1C2347",
            blocks: new[]
            {
                ("#00E2E7", "#00B8BC"), ("#52C4FF", "#029ED7"), ("#8EA0FF", "#667CD7"), ("#D480EC", "#AC5BC4"),
                ("#FF6CB6", "#D54391"), ("#FF8B6E", "#D4664C"), ("#FFA858", "#D48334"), ("#F9DD1B", "#CEB600"),
                ("#A3EB50", "#7BC325"), ("#4EE787", "#03BF63"), ("#FFEDBD", "#D7C697"),
            }),
        // Forest: pine shade, moss and bark, cream digits.
        new(ThemeId.Theme4, "FOREST", BlockStyle.Outline,
            bg: "#13241A", number: "#FFF8E7", placeholder: "#1D3326",
            crown: "#E9C46A", continueColor: "#8BC34A", mask: "#13241ACC", border: "#1D3326",
            blocks: new[]
            {
                ("#4F7535", "#2D5214"), ("#227351", "#004F33"), ("#006C6B", "#004847"), ("#726C38", "#4F4A18"),
                ("#8D5E28", "#673D06"), ("#9A4E2B", "#722D0B"), ("#A43B38", "#7B141A"), ("#9A3555", "#730A35"),
                ("#7E4178", "#5A1F55"), ("#465189", "#213165"), ("#88680D", "#5F4700"),
            }),
        // Sunset: dusk plum, fire to night-sky blocks, white digits.
        new(ThemeId.Theme5, "SUNSET", BlockStyle.Shadow,
            bg: "#26122E", number: "#FFFFFF", placeholder: "#381D42",
            crown: "#FFB347", continueColor: "#FF7A59", mask: "#26122ECC", border: "#381D42",
            blocks: new[]
            {
                ("#4059AB", "#0A3986"), ("#893EA0", "#63187B"), ("#BB1578", "#830052"), ("#CB1B44", "#92002B"),
                ("#C04224", "#951902"), ("#A85808", "#773B00"), ("#8B2C32", "#630015"), ("#453E80", "#21205D"),
                ("#006181", "#003E54"), ("#88246B", "#5D0046"), ("#926400", "#664500"),
            }),
        // Ocean: sea foam, shallows to coral, deep-sea digits.
        new(ThemeId.Theme6, "OCEAN", BlockStyle.Outline,
            bg: "#E7F5F8", number: "#0C2A3B", placeholder: "#D3E9EE",
            crown: "#BE7334", continueColor: "#1E88A8", mask: "#E7F5F8CC", border: "#D3E9EE",
            blocks: new[]
            {
                ("#93ECEA", "#6BC4C3"), ("#4CD0F7", "#00A9CE"), ("#59B1FC", "#1F8CD4"), ("#B7A9F6", "#9184CE"),
                ("#F7B1DD", "#CF8BB6"), ("#FFA3A0", "#D57E7C"), ("#FFBF8F", "#D5996B"), ("#D5E0A2", "#AEB97D"),
                ("#89D89E", "#63B179"), ("#4CC1BF", "#119B99"), ("#FFDF96", "#D6B871"),
            }),
        // Candy: strawberry milk, sweet-shop blocks, berry digits.
        new(ThemeId.Theme7, "CANDY", BlockStyle.Shadow,
            bg: "#FFEAF2", number: "#4A1538", placeholder: "#F8D6E3",
            crown: "#BA7500", continueColor: "#FF4F8B", mask: "#FFEAF2CC", border: "#F8D6E3",
            blocks: new[]
            {
                ("#FFADE1", "#D687BA"), ("#FF99A4", "#D5747F"), ("#FFB68E", "#D5906A"), ("#F9D462", "#CFAE3C"),
                ("#A8E27F", "#82BB5B"), ("#63E0CB", "#34B9A5"), ("#30CBF3", "#00A3C6"), ("#9FABFF", "#7886D7"),
                ("#DC8DF2", "#B468CA"), ("#FF5E9B", "#D43277"), ("#FFE8C1", "#D7C19B"),
            }),
        // Beacon: slate night, blocks that step in lightness and along the blue-yellow axis,
        // so that neighbouring numbers stay apart for every kind of colour vision.
        new(ThemeId.Theme8, "BEACON", BlockStyle.Shadow,
            bg: "#101820", number: "#14161F", placeholder: "#1B2631",
            crown: "#F2C14E", continueColor: "#59BFCC", mask: "#101820CC", border: "#1B2631",
            blocks: new[]
            {
                ("#E6D966", "#BDB241"), ("#33CC8C", "#00A568"), ("#0D99B2", "#00758D"), ("#80CCF2", "#57A6CA"),
                ("#A673E6", "#7F50BE"), ("#FF99B2", "#D5748D"), ("#F2CC99", "#C9A675"), ("#4CA666", "#228144"),
                ("#99F2E6", "#72CABF"), ("#59BFCC", "#2A99A6"), ("#738CCC", "#4D69A6"),
            }),
    };

    private static readonly Lazy<Sprite>[] pictures = MakePictures();
    private static readonly Lazy<Theme[]> shared = new(CreateAll);

    /// <summary>
    /// The themes, shared by every reader. Treat them as read-only; a scene that wants records
    /// of its own takes them from <see cref="CreateAll"/>.
    /// </summary>
    public static IReadOnlyList<Theme> All => shared.Value;

    /// <summary>Whether the id names one of the real themes.</summary>
    public static bool IsReal(ThemeId id) => id >= ThemeId.Default && (int)id < Count;

    /// <summary>
    /// The shared theme of that id. An id of no real theme (the shop's placeholder, or a damaged
    /// stored value) gets the Default theme and one warning line, rather than a crash.
    /// </summary>
    public static Theme Get(ThemeId id)
    {
        if (IsReal(id)) return shared.Value[(int)id];
        Log.Warning("Unknown theme id " + (int)id + ", using Default");
        return shared.Value[0];
    }

    /// <summary>Fresh records of all the themes, in id order; only the shop pictures are shared.</summary>
    public static Theme[] CreateAll()
    {
        var all = new Theme[Count];
        for (int i = 0; i < Count; i++) all[i] = Build(Recipes[i], pictures[i].Value);
        return all;
    }

    /// <summary>The theme records without their shop pictures, for work that never shows them.</summary>
    internal static Theme[] CreateAllWithoutPictures()
    {
        var all = new Theme[Count];
        for (int i = 0; i < Count; i++) all[i] = Build(Recipes[i], null);
        return all;
    }

    private static Lazy<Sprite>[] MakePictures()
    {
        var lazies = new Lazy<Sprite>[Count];
        for (int i = 0; i < Count; i++)
        {
            var recipe = Recipes[i];
            lazies[i] = new Lazy<Sprite>(() => ShopPictures.Make(Build(recipe, null)));
        }
        return lazies;
    }

    private static Theme Build(Recipe s, Sprite picture)
    {
        var theme = new Theme
        {
            id = s.id,
            displayName = s.name,
            blockStyle = s.style,
            bgColor = Color.FromHex(s.bg),
            maskColor = Color.FromHex(s.mask),
            borderColor = Color.FromHex(s.border),
            numberColor = Color.FromHex(s.number),
            placeholderColor = Color.FromHex(s.placeholder),
            crownColor = Color.FromHex(s.crown),
            continueColor = Color.FromHex(s.continueColor),
            blockColors = new BlockColor[s.blocks.Length],
            shopInnerImg = picture,
        };
        for (int k = 0; k < s.blocks.Length; k++)
            theme.blockColors[k] = new BlockColor(Color.FromHex(s.blocks[k].above), Color.FromHex(s.blocks[k].below));
        return theme;
    }

    /// <summary>One theme as written in the table: colours as "#RRGGBB" (or "#RRGGBBAA") text.</summary>
    internal sealed record Recipe(ThemeId id, string name, BlockStyle style,
        string bg, string number, string placeholder, string crown, string continueColor, string mask, string border,
        (string above, string below)[] blocks);

    /// <summary>The table as written, for the tests that hold it to its rules.</summary>
    internal static IReadOnlyList<Recipe> Table => Recipes;
}
