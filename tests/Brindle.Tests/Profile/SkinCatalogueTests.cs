/*
 * Guards the skin catalogue the game ships with and the check that SkinManager runs on it. One
 * group of tests fixes how many skins of each type there are, their prices and their order;
 * another feeds CheckCatalogue small broken catalogues and compares its messages. The last group
 * takes both faces of each shipped skin, outer and centre, and measures colour contrast and the
 * shapes drawn. A new skin is picked up by that group without any change here.
 */
using Brindle.Art;
using Brindle.Platform.Scene;
using Brindle.Profile;

namespace Brindle.Tests.Profile;

public class SkinCatalogueTests
{
    private static readonly SkinData[] Catalogue = CircleSkins.Catalogue;

    [Fact]
    public void The_shipped_catalogue_passes_the_start_check_and_offers_every_way_of_getting_a_skin()
    {
        Assert.Empty(SkinManager.CheckCatalogue(Catalogue));
        // The counts by type below add up to 2 + 4 + 6 = 12, so a skin added to one of these types
        // also means changing its count.
        Assert.True(Catalogue.Length >= 12, $"only {Catalogue.Length} skins");
        Assert.Equal(CircleSkins.DefaultId, Catalogue[0].ID);
        Assert.Equal(SkinType.Included, Catalogue[0].type);
        Assert.Equal(2, Catalogue.Count(s => s.type == SkinType.Included));
        Assert.Equal(4, Catalogue.Count(s => s.type == SkinType.SpinWheel));
        // Kept in catalogue order, because the comparison with the sorted prices further down is
        // what proves the order. Equal neighbouring prices would pass.
        var prices = Catalogue.Where(s => s.type == SkinType.Diamond).Select(s => s.price).ToList();
        Assert.Equal(6, prices.Count);
        Assert.All(prices, p => Assert.InRange(p, 200, 1500));
        Assert.Equal(prices.Order(), prices); // cheap to dear along the carousel
        Assert.Equal(Catalogue.Length, Catalogue.Select(s => s.name).Distinct().Count());
        Assert.All(Catalogue, s => Assert.False(string.IsNullOrWhiteSpace(s.name)));
    }

    /// <summary>
    /// Each catalogue has exactly one thing wrong, and its message counts entries from 0. The
    /// repeated skin is given a price of 5 so that the repeat is its only problem.
    /// </summary>
    public static TheoryData<string, SkinData[], string> Broken => new()
    {
        { "empty", Array.Empty<SkinData>(), "no skins" },
        { "no id", new[] { SkinManager.Classic, SkinManager.Classic with { ID = "" } }, "entry 1 has no identifier" },
        { "twice", new[] { SkinManager.Classic, SkinManager.Classic with { type = SkinType.Diamond, price = 5 } }, "entry 1 repeats the identifier \"classic\"" },
        { "type", new[] { SkinManager.Classic with { type = (SkinType)7 } }, "entry 0 (\"classic\") has an unknown type 7" },
        { "free gem skin", new[] { SkinManager.Classic, SkinManager.Classic with { ID = "x", type = SkinType.Diamond, price = 0 } }, "entry 1 (\"x\") is sold for 0 gems" },
        { "negative", new[] { SkinManager.Classic, SkinManager.Classic with { ID = "x", type = SkinType.Diamond, price = -3 } }, "entry 1 (\"x\") is sold for -3 gems" },
    };

    /// <summary>
    /// The whole result is compared with one message, so a second complaint about the same entry
    /// fails too. The first argument only labels the row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void The_start_check_names_each_problem(string _, SkinData[] catalogue, string problem) =>
        Assert.Equal(new[] { problem }, SkinManager.CheckCatalogue(catalogue));

    [Fact]
    public void A_price_is_only_asked_of_gem_skins()
    {
        // Price 0 is an error for a Diamond skin, as the rows above show, but must pass for the
        // other types.
        var wheelAndIncluded = new[] { SkinManager.Classic, SkinManager.Classic with { ID = "w", type = SkinType.SpinWheel, price = 0 } };
        Assert.Empty(SkinManager.CheckCatalogue(wheelAndIncluded));
    }

    // Relative luminance and contrast ratio of two opaque colours (the usual sRGB definitions).
    private static double Luminance(Color c)
    {
        // Undoes the sRGB encoding of one channel between 0 and 1: a straight line for the darkest
        // values, a power curve above.
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    private static double Contrast(Color a, Color b)
    {
        // The lighter colour goes on top, so the order of the arguments does not matter. Equal
        // colours give 1, and black on white gives 1.05 / 0.05 = 21.
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Two rows per skin, passed as plain texts that LookOf turns back into a look, so a failing
    /// case is named by its skin and face.
    /// </summary>
    public static IEnumerable<object[]> Looks() =>
        Catalogue.SelectMany(s => new[] { new object[] { s.ID, "outer" }, new object[] { s.ID, "centre" } });

    private static CircleLook LookOf(string id, string which)
    {
        // Single throws if the ID is missing or occurs twice.
        var s = Catalogue.Single(x => x.ID == id);
        return which == "outer" ? s.notCenterCircle : s.centerCircle;
    }

    /// <summary>
    /// Every slice colour of every colour step stands out 3:1 (the usual floor for graphics) against the empty
    /// sixths it lands among and the body round it, and the empty sixths can be told from the body.
    /// </summary>
    [Theory]
    [MemberData(nameof(Looks))]
    public void Every_slice_colour_reads_on_every_skin(string id, string which)
    {
        var look = LookOf(id, which);
        // BoardArt.Skins holds the slice colours here, not the skins of the catalogue.
        foreach (var slice in BoardArt.Skins)
        {
            Assert.True(Contrast(slice, look.Colours.Guide) >= 3.0, $"{id} {which}: slice {slice} on its sixths is {Contrast(slice, look.Colours.Guide):F2}:1");
            Assert.True(Contrast(slice, look.Colours.Body) >= 3.0, $"{id} {which}: slice {slice} on its body is {Contrast(slice, look.Colours.Body):F2}:1");
        }
        Assert.True(Contrast(look.Colours.Guide, look.Colours.Body) >= 1.1, $"{id} {which}: the empty sixths vanish into the body");
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Every_face_draws_its_six_empty_sixths_in_its_guide_colour(string id, string which)
    {
        var look = LookOf(id, which);
        Assert.Equal(ShapeKind.Composite, look.Shape.Kind);
        // Picks out the sectors tinted in the guide colour and compares them, in order, with the
        // slice shapes of the board. An empty sixth thus has the same outline as the slice that
        // lands on it, and an extra sector in that colour would fail.
        var guides = look.Shape.Parts.Where(p => p.Shape.Kind == ShapeKind.Sector && p.Tint == look.Colours.Guide).Select(p => p.Shape).ToList();
        Assert.Equal(BoardArt.Slices, guides);
    }
}
