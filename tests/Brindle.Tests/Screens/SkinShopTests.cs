/*
 * Exercises the skin shop and the state behind it: which skin is owned, worn or tried, and what
 * the action button and the home dot make of that. Tests store preferences through Table, open the
 * shop from home, bring a skin to the middle with Centre and press the action button with Act.
 * Results are read from the screen, from the dump, and from the preference store, whose committed
 * values stand for what is on disk. The order matters, because the action button applies to the
 * centred skin and both the carousel and the pop-ups need time to settle first.
 */
using System.Numerics;
using System.Text.Json;
using Brindle.Art;
using Brindle.Facades;
using Brindle.Profile;
using Brindle.Screens;
using Brindle.Tests.Board;
using Brindle.Tests.Fakes;

namespace Brindle.Tests.Screens;

/// <summary>
/// The constants below are positions in CircleSkins.Catalogue, so reordering the catalogue means
/// changing them along with the prices and captions in the test data.
/// </summary>
public class SkinShopTests
{
    // Catalogue indexes of the skins the tests use.
    private const int Classic = 0, Graphite = 1, Ocean = 2, Nebula = 7, Aurora = 8;

    /// <summary>
    /// Starts on the home screen with the given preferences. They are written after the default, so
    /// passing usedSkingraphite = 0 brings the dot back. Values must be an int or a string;
    /// anything else fails on the cast.
    /// </summary>
    private static GameTable Table(params (string Key, object Value)[] prefs) => new(f =>
    {
        // The included skin counts as tried, so the home dot starts out unless a test wants otherwise.
        f.Preferences.SetInt("usedSkingraphite", 1);
        foreach (var (key, value) in prefs)
        {
            if (value is int i) f.Preferences.SetInt(key, i);
            else f.Preferences.SetString(key, (string)value);
        }
    }, startGame: false);

    private static StateShopCircle Shop(GameTable t) => t.World.Get<StateShopCircle>()!;
    private static SkinManager Skins(GameTable t) => t.World.Get<SkinManager>()!;
    private static bool HomeDot(GameTable t) => t.World.Get<StateHome>()!.notiDot.ActiveSelf;
    /// <summary>
    /// Names are joined in stack order with the topmost last: "SHOPCIRCLE,SHOPGEM" is the gem shop
    /// over the skin shop, and an empty string means no pop-up is open.
    /// </summary>
    private static string Popups(GameTable t) => string.Join(",", t.Stack.showingPopups.Select(p => p.Name));

    /// <summary>
    /// Clicks the home screen's shop button and waits out the transition, so the home screen must
    /// be uncovered when this is called.
    /// </summary>
    private static void Open(GameTable t)
    {
        Assert.True(t.Host.Click("CircleShopCliecked"));
        t.Host.Advance(StateManager.TransitionTime + 0.1);
        Assert.True(Shop(t).IsOpen);
    }

    /// <summary>Brings a skin to the middle as a tap on it does, and lets the snap finish.</summary>
    private static void Centre(GameTable t, int index)
    {
        // Calls the shop's tap handler directly instead of clicking a point on the screen, so it
        // doesn't matter whether the skin is in view. The index check afterwards proves that 0.7
        // seconds was enough for the snap.
        Shop(t).OnUISkinClicked(index);
        t.Host.Advance(0.7);
        Assert.Equal(index, Shop(t).gScrollView.CurrentIndex);
    }

    /// <summary>
    /// The four action buttons answer to the same name, so this presses whichever one shows. A test
    /// that cares which it is checks Action first.
    /// </summary>
    private static void Act(GameTable t)
    {
        Assert.True(t.Host.Click("SkinAction"), "no action button shows");
        t.Host.Advance(StateManager.TransitionTime + 0.1);
    }

    /// <summary>Which of the four action buttons shows, and whether the dot is on it.</summary>
    private static (string Button, bool Dot) Action(GameTable t)
    {
        var s = Shop(t);
        var shown = new[] { ("Used", s.buttonUsed), ("Use", s.buttonUse), ("Buy", s.buttonBuy), ("Wheel", s.buttonSpinwheel) }
            .Where(b => b.Item2.IsLive).Select(b => b.Item1).ToList();
        // Exactly one button may show. None or two would mean the shop's state is inconsistent,
        // and the test fails here and not on a misleading comparison later.
        Assert.Single(shown);
        return (shown[0], s.notiDot.IsLive);
    }

    private static JsonElement Dump(GameTable t)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer is disposed before the buffer is parsed, because its last bytes reach the
        // buffer on disposal.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            Skins(t).WriteDump(json);
            json.WriteEndObject();
        }
        using var doc = JsonDocument.Parse(buffer.WrittenMemory);
        // The clone outlives the document, which is disposed as this method returns.
        return doc.RootElement.Clone();
    }

    private static string[] Owned(JsonElement dump) => dump.GetProperty("ownedSkins").EnumerateArray().Select(e => e.GetString()!).ToArray();

    [Fact]
    public void A_fresh_profile_wears_the_first_skin_owns_the_included_ones_and_the_dot_asks_to_try_one()
    {
        // Built without Table on purpose: Table marks Graphite as tried, which would put out the
        // very dot this test looks for.
        var t = new GameTable(startGame: false);
        Assert.Equal(Classic, Skins(t).currentSkin);
        // The included skin is owned and never worn.
        Assert.True(HomeDot(t));
        Open(t);
        Assert.Equal(Classic, Shop(t).gScrollView.CurrentIndex);
        Assert.Equal(("Used", false), Action(t));
        Assert.Equal("Classic", Shop(t).skinName.Content);
        var open = Dump(t);
        Assert.Equal("classic", open.GetProperty("skin").GetString());
        Assert.Equal(new[] { "classic", "graphite" }, Owned(open));
        Assert.Equal(0, open.GetProperty("shopIndex").GetInt32());

        Act(t); // "In use" just closes the shop
        Assert.Equal("", Popups(t));
        // A closed shop is reported as a null index, which keeps it apart from index 0, the first
        // skin.
        Assert.Equal(JsonValueKind.Null, Dump(t).GetProperty("shopIndex").ValueKind);
    }

    /// <summary>
    /// The rows walk through the choice of button. The worn skin shows Used, another owned one Use,
    /// and one not owned shows its price or, for a wheel skin, the wheel. The dot goes with Use on
    /// a skin not yet tried, so Ocean owned has it and Ocean owned with usedSkinocean=1 does not.
    /// The last row covers Classic, which gets no dot even though nothing stored says it was worn.
    /// </summary>
    public static TheoryData<int, string[], string, bool, string> Buttons => new()
    {
        // centred skin, stored "key=value" pairs, the button, the dot on it, its caption
        { Graphite, new[] { "usedSkingraphite=0" }, "Use", true, "Use" },
        { Graphite, Array.Empty<string>(), "Use", false, "Use" },
        { Ocean, Array.Empty<string>(), "Buy", false, "200" },
        { Ocean, new[] { "skin_ocean=1" }, "Use", true, "Use" },
        { Ocean, new[] { "skin_ocean=1", "usedSkinocean=1" }, "Use", false, "Use" },
        { Ocean, new[] { "skin_ocean=1", "currentSkinID=ocean" }, "Used", false, "In use" },
        { Nebula, Array.Empty<string>(), "Buy", false, "1500" },
        { Aurora, Array.Empty<string>(), "Wheel", false, "Spin to win" },
        { Aurora, new[] { "skin_aurora=1" }, "Use", true, "Use" },
        { Classic, new[] { "skin_ocean=1", "usedSkinocean=1", "currentSkinID=ocean" }, "Use", false, "Use" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void The_action_button_follows_the_centred_skin(int index, string[] stored, string button, bool dot, string caption)
    {
        // Splits each pair at the equals sign and stores a number as an int and the rest as text:
        // "skin_ocean=1" becomes the int 1, while "currentSkinID=ocean" stays a string.
        var t = Table(stored.Select(kv => kv.Split('=')).Select(kv => (kv[0], int.TryParse(kv[1], out int v) ? (object)v : kv[1])).ToArray());
        Open(t);
        Centre(t, index);
        Assert.Equal((button, dot), Action(t));
        // The topmost live button is the one a click would reach, so the caption is read from what
        // the player sees and not from one of the three hidden buttons.
        var b = (Brindle.Platform.Scene.Button)t.World.FindTopmostLive("SkinAction")!;
        Assert.Equal(caption, ((Brindle.Platform.Scene.Text)b.Find("Caption")!).Content);
    }

    [Fact]
    public void A_won_wheel_skin_never_lights_the_home_dot_but_a_bought_one_does()
    {
        // Three separate profiles, with Graphite already tried in each, so the dot depends on the
        // named skin alone. Owning Aurora leaves it dark, owning Ocean lights it, and having worn
        // Ocean puts it out again.
        Assert.False(HomeDot(Table(("skin_aurora", 1))));
        Assert.True(HomeDot(Table(("skin_ocean", 1))));
        Assert.False(HomeDot(Table(("skin_ocean", 1), ("usedSkinocean", 1))));
    }

    [Fact]
    public void Buying_with_exactly_the_price_charges_and_grants_in_one_commit_without_putting_the_skin_on()
    {
        // Ocean costs 200, so this balance is the boundary: the purchase must go through and leave
        // 0, not be refused for lack of something over.
        var t = Table(("diamond", 200));
        var store = t.Fakes.Preferences;
        var tracking = t.World.Get<TrackingManager>()!;
        Assert.False(HomeDot(t));
        Open(t);
        Centre(t, Ocean);
        Assert.Equal(("Buy", false), Action(t));
        // The lock is looked up before the purchase so that the same image can be checked again
        // once the skin is owned.
        var lockImage = Shop(t)._skinUiElements[Ocean].imgLock;
        Assert.True(lockImage.IsLive);

        Act(t);

        // Committed is read here and not the live values, so both the charge and the skin are
        // shown to have reached the disk.
        Assert.Equal(0, store.Committed["diamond"]);
        Assert.Equal(1, store.Committed["skin_ocean"]);
        Assert.Equal(0, GameData.GetGem(t.World));
        Assert.Equal("0", t.World.Get<CurrencyOverlay>()!.gemText.Content);
        Assert.Equal(Classic, Skins(t).currentSkin);
        // Buying leaves the stored choice of skin untouched; the new one waits behind a Use button
        // with the dot on it.
        Assert.False(store.HasKey("currentSkinID"));
        Assert.Equal(("Use", true), Action(t));
        Assert.False(lockImage.IsLive); // the lock came off
        Assert.Contains("unlock_1_skin", tracking.Tracked);
        Assert.Contains("Decide", t.Sounds);
        Assert.True(Shop(t).IsOpen);

        // The shop stays open after a purchase, so it is closed by hand before the home dot is
        // read; the dot was dark at the start and the untried skin has lit it.
        Assert.True(t.Host.Click("Close"));
        t.Host.Advance(StateManager.TransitionTime + 0.1);
        Assert.True(HomeDot(t));
    }

    [Fact]
    public void A_purchase_whose_commit_fails_leaves_neither_the_charge_nor_the_skin_on_disk()
    {
        var t = Table(("diamond", 500));
        var store = t.Fakes.Preferences;
        Open(t);
        Centre(t, Ocean);
        // Armed right before the press, so the commit that fails is the purchase's own and not one
        // made while opening the shop or moving the carousel.
        store.FailNextCommit = true;
        Act(t);

        // What a crash now would leave: the old balance and no skin, never one without the other.
        Assert.Equal(500, store.Committed["diamond"]);
        Assert.False(store.Committed.ContainsKey("skin_ocean"));
        // The game goes on with the purchase, and the next write carries both to disk.
        Assert.Equal(300, GameData.GetGem(t.World));
        Assert.True(GameData.IsSkinUnlocked(t.World, "ocean"));
        // Any later write will do; the sound setting has nothing to do with the purchase. Its
        // commit must bring along the 300 left of 500 and the skin together.
        store.SetInt("sound", 1);
        Assert.Equal(300, store.Committed["diamond"]);
        Assert.Equal(1, store.Committed["skin_ocean"]);
    }

    [Fact]
    public void A_skin_dearer_than_the_balance_opens_the_gem_shop_and_charges_nothing()
    {
        // One gem short of Nebula's price of 1500, the other side of the boundary from buying with
        // the exact sum.
        var t = Table(("diamond", 1499));
        var store = t.Fakes.Preferences;
        Open(t);
        Centre(t, Nebula);
        // Counted after the shop is open and the skin centred, so the comparison below covers the
        // press alone. A refused purchase must not write to the store.
        int writes = store.Writes;
        Act(t);
        Assert.Equal("SHOPCIRCLE,SHOPGEM", Popups(t));
        Assert.Equal(1499, GameData.GetGem(t.World));
        Assert.False(GameData.IsSkinUnlocked(t.World, "nebula"));
        Assert.Equal(writes, store.Writes);
    }

    [Fact]
    public void A_wheel_skin_not_won_opens_the_wheel_over_the_shop()
    {
        var t = Table();
        Open(t);
        Centre(t, Aurora);
        Act(t);
        // The shop stays underneath, so closing the wheel leads back to it.
        Assert.Equal("SHOPCIRCLE,SPINWHEEL", Popups(t));
    }

    [Theory]
    [InlineData(Graphite, "SETTING", true)]      // an included skin closes the shop only
    [InlineData(Ocean, "", true)]                // a bought one closes every pop-up
    [InlineData(Aurora, "", false)]              // so does a won one, which never lit the home dot
    public void Putting_a_skin_on_stores_it_reskins_the_board_at_once_and_puts_the_dot_out(int index, string popupsAfter, bool dotBefore)
    {
        // Every skin owned but the one put on has been worn before.
        var t = Table(("skin_ocean", 1), ("skin_aurora", 1), ("usedSkinocean", index == Ocean ? 0 : 1),
            ("usedSkingraphite", index == Graphite ? 0 : 1));
        // Of the three skins put on, Aurora is the one that starts with the dot dark, because an
        // untried wheel skin doesn't light it. The dot must be out afterwards in all three cases.
        Assert.Equal(dotBefore, HomeDot(t));
        // The shop over another pop-up (the wheel opens it over itself, for one).
        t.Stack.LoadPopup("SETTING");
        t.Host.Advance(StateManager.TransitionTime + 0.1);
        // Settings has to be open first: with the shop alone on the stack, closing just the shop
        // and closing every pop-up would look the same.
        t.Stack.LoadPopup("SHOPCIRCLE");
        t.Host.Advance(StateManager.TransitionTime + 0.1);
        Centre(t, index);
        Assert.Equal(("Use", true), Action(t));
        Act(t);

        var skin = CircleSkins.Catalogue[index];
        Assert.Equal(popupsAfter, Popups(t));
        Assert.Equal(index, Skins(t).currentSkin);
        Assert.Equal(skin.ID, t.Fakes.Preferences.Committed["currentSkinID"]);
        Assert.Equal(1, t.Fakes.Preferences.Committed["usedSkin" + skin.ID]);
        // Compares the shape objects themselves, which shows that every holder already on the
        // board took the new skin and not merely a similar outline.
        Assert.All(t.Board.PieceHolders, h => Assert.Same(skin.notCenterCircle.Shape, h.spriteRenderer.Shape));
        Assert.All(t.Board.PieceHolders, h => Assert.Same(skin.notCenterCircle.Outline, h.transparent.Shape));
        Assert.Same(skin.centerCircle.Shape, t.Centre.spriteRenderer.Shape);
        Assert.Equal(skin.ID, Dump(t).GetProperty("skin").GetString());
        Assert.False(HomeDot(t));
        // After Graphite the settings pop-up is still open and would cover the home screen, so it
        // is closed before Play is clicked.
        if (popupsAfter != "") { t.Stack.ExitPopUp(true); t.Host.Advance(StateManager.TransitionTime + 0.1); }

        // The next game wears it too.
        Assert.True(t.Host.Click("Play"));
        t.Host.Advance(GameTable.HomeToGameTime);
        Assert.Equal("GAME", t.Stack.CurrentStateName());
        // Checked again inside a started game, since setting up a new board could otherwise bring
        // back the earlier skin.
        Assert.Same(skin.notCenterCircle.Shape, t.Board.PieceHolders[0].spriteRenderer.Shape);
    }

    [Fact]
    public void The_stored_skin_is_worn_from_the_start()
    {
        var t = Table(("skin_frost", 1), ("currentSkinID", "frost"));
        var frost = CircleSkins.Catalogue.Single(s => s.ID == "frost");
        Assert.Equal(frost, Skins(t).CurrentSkinData());
        // No shop is opened and no button pressed here, so the skin must have come from the stored
        // choice while the table was being set up.
        Assert.All(t.Board.PieceHolders, h => Assert.Same(frost.notCenterCircle.Shape, h.spriteRenderer.Shape));
        Assert.Same(frost.centerCircle.Shape, t.Centre.spriteRenderer.Shape);
        Assert.Empty(t.Fakes.Log.Errors);
    }

    [Fact]
    public void An_unknown_stored_skin_falls_back_to_the_first_logged_once_and_the_store_is_left_alone()
    {
        var t = Table(("currentSkinID", "gone-skin"));
        Assert.Equal(Classic, Skins(t).currentSkin);
        Assert.Same(SkinManager.Classic.notCenterCircle.Shape, t.Board.PieceHolders[0].spriteRenderer.Shape);
        Open(t);
        Assert.Equal(("Used", false), Action(t));
        t.Host.Advance(1);
        // The list is compared whole after opening the shop and letting a second pass, so an error
        // repeated by a later lookup or on each frame would fail the test.
        Assert.Equal(new[] { "Something wrong with skin data" }, t.Fakes.Log.Errors);
        // The unknown name stays in the store although the first skin is worn and reported, so
        // falling back does not overwrite the player's choice.
        Assert.Equal("gone-skin", t.Fakes.Preferences.Values["currentSkinID"]);
        Assert.Equal("classic", Dump(t).GetProperty("skin").GetString());
    }

    [Fact]
    public void A_tap_on_a_skin_brings_it_to_the_middle_and_a_drag_snaps_to_the_nearest()
    {
        var t = Table();
        Open(t);
        var shop = Shop(t);
        // Earlier pulses are cleared, so the one found below must come from this tap.
        t.Fakes.Haptics.Pulses.Clear();
        Assert.True(t.Host.Click("Skin1"));
        t.Host.Advance(0.7);
        Assert.Equal(Graphite, shop.gScrollView.CurrentIndex);
        Assert.Equal("Graphite", shop.skinName.Content);
        Assert.Contains("Button5", t.Sounds);
        Assert.NotEmpty(t.Fakes.Haptics.Pulses);

        // Drag left by a little over one and a half entries, slowing down before letting go.
        var view = shop.gScrollView.scrollRect;
        var start = t.World.ScreenCenterOf(view);
        var cam = t.World.Camera;
        // Projects two points one canvas unit apart and takes the difference, which cancels the
        // camera's own offset and leaves pixels per canvas unit. The drag then covers the same
        // share of an entry whatever the screen size.
        float pixelsPerCanvasUnit = (cam.WorldToScreen(new Vector2(cam.WorldUnitsPerCanvasUnit, 0)) - cam.WorldToScreen(Vector2.Zero)).X;
        float step = SkinShopArt.Spacing * pixelsPerCanvasUnit / 10f; // a tenth of an entry
        t.Host.Down(start);
        for (int i = 1; i <= 16; i++) t.Host.Move(start - new Vector2(step * i, 0));
        // Eight moves on the spot let the measured speed die down, so letting go does not fling
        // the list past the entry the distance calls for.
        for (int i = 0; i < 8; i++) t.Host.Move(start - new Vector2(step * 16, 0));
        t.Host.Up(start - new Vector2(step * 16, 0));
        // Waits for the list to stop and the snap to be settled, for five seconds at most; running
        // out of time fails the test here.
        Assert.True(t.Host.RunUntil(() => !shop.gScrollView.needOrganize && view.Velocity == 0, 5));
        t.Host.Advance(0.7);

        Assert.Equal(Nebula - 4, shop.gScrollView.CurrentIndex); // 1 + 1.6 entries, to the nearest: 3
        var centred = shop._skinUiElements[shop.gScrollView.CurrentIndex];
        // The snap must put the entry on the camera's centre line and enlarge it to 1.2, both to
        // three decimal places, not merely report the right index.
        Assert.Equal(t.World.Camera.Position.X, centred.Position.X, 3);
        Assert.Equal(1.2f, centred.LocalScale.X, 3);
        Assert.Equal(("Buy", false), Action(t));
    }

    [Fact]
    public void Leaving_the_shop_returns_the_carousel_to_the_skin_in_use_and_back_closes_it()
    {
        var t = Table();
        Open(t);
        // Nebula is brought to the middle but not put on, so the carousel is far from the worn
        // skin when the shop closes.
        Centre(t, Nebula);
        t.Host.PressBack();
        t.Host.Advance(StateManager.TransitionTime + 0.1);
        Assert.Equal("", Popups(t));
        Open(t);
        // Reopening starts at index 0 and not at the 7 last looked at; the position check shows
        // that the list itself moved back and not just its index.
        Assert.Equal(Classic, Shop(t).gScrollView.CurrentIndex);
        Assert.Equal(t.World.Camera.Position.X, Shop(t)._skinUiElements[Classic].Position.X, 3);
        Assert.True(Shop(t).isStarted);
    }
}
