using System.Globalization;
using System.Numerics;
using CinderMarrow.Game.Assets.Sprites;
using CinderMarrow.Game.Boot;
using CinderMarrow.Game.Menu;
using CinderMarrow.Game.Ui;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Game.Scenes;

/// <summary>
/// The menu's shop (a goodie page and an item page behind two tabs) and the unlockables panel of plain trails.
/// The menu's animation flags show them: "Shop" the shop, "GoodieShop" and "ItemShop" its pages, "Character"
/// the unlockables. Every list entry's children are its title (0), description (1), price or status (2) and
/// buy or use control (3), then its trail swatch.
/// </summary>
public static class ShopPanels
{
    public sealed record Built(SceneObject Shop, SceneObject GoodieShop, SceneObject ItemShop, SceneObject Unlockables);

    public const string ShopName = "Shop";
    public const string GoodieShopName = "GoodieShop";
    public const string ItemShopName = "ItemShop";
    public const string UnlockablesName = "Unlockables";
    public const string ItemsContentName = "ContentItems";
    public const string CloseShopName = "Close Shop";
    public const string CloseTrailsName = "Close Trails";
    public const string GoodiesTabName = "Goodies Tab";
    public const string ItemsTabName = "Items Tab";

    /// <summary>The item page's offers, as their buttons hand them to the handlers.</summary>
    public const string LivesOffer = "5*10";
    public const int MaxLivesPrice = 100;
    public const string CoinsOffer = "100*5";

    /// <summary>The buy control of an item: "Buy 40" to "Buy 44", "Buy DoubleLives", "Buy DoubleSpawnRate".</summary>
    public static string BuyName(string item) => "Buy " + item;

    /// <summary>The use control of a plain trail: "Use 30" to "Use 38".</summary>
    public static string UseName(int trail) => "Use " + SaveFields.FromInt(trail);

    public static Built Build(Engine game, SceneObject parent, M_MainMenu menu, bool vertical)
    {
        var (shop, goodies, items) = BuildShop(game, parent, menu, vertical);
        var unlockables = BuildUnlockables(game, parent, menu, vertical);
        return new Built(shop, goodies, items, unlockables);
    }

    // ---- the shop ----------------------------------------------------------------------------

    private static (SceneObject Shop, SceneObject Goodies, SceneObject Items) BuildShop(Engine game, SceneObject parent, M_MainMenu menu, bool vertical)
    {
        var shop = UiKit.Fill(game, ShopName, parent, UiKit.Backdrop);
        var frameSize = vertical ? new Vector2(1000, 1720) : new Vector2(1820, 1010);
        var frame = UiKit.Panel(game, "Frame", shop, frameSize, Vector2.Zero, UiKit.Magenta);
        Grow(frame);

        UiKit.Label(game, "Shop Title", frame, "<color=#FF3FD8>SHOP</color>", 76, new Vector2(300, 100),
            new Vector2(190, -75), bold: true, anchor: TopLeft);
        var stock = UiKit.Box(game, "Shop Smaragds", frame, new Vector2(260, 90), new Vector2(vertical ? 150 : 520, -75), TopMiddle);
        UiKit.Icon(game, "Icon", stock, HudSprites.Gem(), UiKit.GemGreen, new Vector2(64, 64), new Vector2(-90, 0));
        var count = UiKit.Label(game, "SmaragdTextShop", stock, "", 52, new Vector2(170, 90), new Vector2(45, 0),
            UiKit.Text, TextAlignment.MiddleLeft, bold: true);
        count.Owner.Tag = M_MainMenu.SmaragdTextShopTag;
        MenuScene.CloseButton(game, CloseShopName, frame, () => menu.SetShopActive(false));

        // The tabs switch the pages: below the title when upright, beside it when wide.
        var tabY = vertical ? -195f : -75f;
        var tabX = vertical ? 0f : -120f;
        UiKit.Button(game, GoodiesTabName, frame, "Goodies", new Vector2(340, 100), new Vector2(tabX - 180, tabY), UiKit.Cyan, () =>
        {
            menu.SetItemShopBool(false);
            menu.SetGoodieShopBool(true);
        }, TopMiddle);
        UiKit.Button(game, ItemsTabName, frame, "Items", new Vector2(340, 100), new Vector2(tabX + 180, tabY), UiKit.Gold, () =>
        {
            menu.SetGoodieShopBool(false);
            menu.SetItemShopBool(true);
        }, TopMiddle);

        // The pages fill the frame under the header, however tall a compact window lets it grow.
        var pageInset = vertical ? 270f : 150f;
        var pageSize = new Vector2(frameSize.X - 60, frameSize.Y - pageInset - 30);
        var goodies = Stretched(game, GoodieShopName, frame, 30, 30, 30, pageInset);
        BuildGoodieList(game, goodies, menu, vertical, pageSize);
        var items = Stretched(game, ItemShopName, frame, 30, 30, 30, pageInset);
        BuildItemList(game, items, menu, vertical, pageSize);
        return (shop, goodies, items);
    }

    private static void BuildGoodieList(Engine game, SceneObject page, M_MainMenu menu, bool vertical, Vector2 pageSize)
    {
        var list = Stretched(game, SetGoodieShopValues.ObjectName, page);
        // Wide, the two columns (one in a compact window) leave an eighth place: it says how owned trails are taken again.
        var slots = Grid(vertical ? 7 : 8, vertical ? 1 : 2, pageSize);
        if (!vertical)
        {
            var hint = UiKit.Label(game, "Goodies Hint", page, "Bought trails stay yours: tap one to take it into your runs.", 30,
                Vector2.One, Vector2.Zero, UiKit.Muted);
            var cell = hint.Owner.GetComponent<UIRect>()!.Set(Inset(slots[7].Cell, 30, 10));
            cell.Compact = Inset(slots[7].CompactCell!.Value, 30, 10);
        }

        Entry(game, list, "DoubleLives", slots[0], Swatch.Lives, (e, s) => BuyButton(game, e, BuyName("DoubleLives"), s, menu.UnlockDoubleLives));
        Entry(game, list, "DoubleSpawnRate", slots[1], Swatch.Spawn,
            (e, s) => BuyButton(game, e, BuyName("DoubleSpawnRate"), s, menu.UnlockDoubleSpawnRate));

        var trails = new List<SceneObject>();
        for (var trail = SaveFields.FirstSpecialTrail; trail <= SaveFields.LastSpecialTrail; trail++)
        {
            var id = trail;
            var name = SaveFields.FromInt(trail);
            var entry = Entry(game, list, name, slots[trail - 38], Swatch.Trail(trail),
                (e, s) => BuyButton(game, e, BuyName(name), s, () => menu.UnlockSpecialTail(id)));
            // Once the buy control has gone, a tap on an owned trail selects it again.
            entry.AddComponent<Button>(b => b.TargetGraphic = entry.GetComponent<Image>()).OnClick.AddListener(() =>
            {
                if (Owns(game, id)) menu.UnlockSpecialTail(id);
            });
            trails.Add(entry);
        }

        var values = list.AddComponent<SetGoodieShopValues>(v => v.objects = trails.ToArray());
        page.AddComponent<RefreshWhenShown>(r => r.refresh = values.Refresh);
    }

    private static void BuildItemList(Engine game, SceneObject page, M_MainMenu menu, bool vertical, Vector2 pageSize)
    {
        var list = Stretched(game, ItemsContentName, page);
        UiKit.Label(game, "Items Hint", page, "Lives and coins for smaragds.", 34, new Vector2(pageSize.X, 60),
            new Vector2(0, pageSize.Y / 2 - 40), UiKit.Muted);
        Slots(3, 1, pageSize, out var size, maxHeight: vertical ? 240 : 210);
        var slots = Enumerable.Range(0, 3).Select(i => new Vector2(0, pageSize.Y / 2 - 90 - size.Y / 2 - i * (size.Y + 14))).ToArray();
        var offers = new (string Name, string Title, string Text, int Price, Swatch Look, Action Buy)[]
        {
            ("Lives", "5 lives", "Five lives at once, up to your maximum.", 10, Swatch.Lives, () => menu.BuyLives(LivesOffer)),
            ("MaxLives", "+5 maximum lives", "Raises your maximum lives by five, with five lives on top.", MaxLivesPrice,
                Swatch.Lives, () => menu.IncreaseMaxLife(MaxLivesPrice)),
            ("Coins", "100 coins", "Trades smaragds for 100 coins.", 5, Swatch.Coins, () => menu.BuyCoins(CoinsOffer)),
        };
        for (var i = 0; i < offers.Length; i++)
        {
            var o = offers[i];
            var slot = new EntrySlot(UIPlacement.At(new Vector2(0.5f, 0.5f), size, slots[i]), size, null);
            var entry = Entry(game, list, o.Name, slot, o.Look, (e, s) => BuyButton(game, e, BuyName(o.Name), s, o.Buy));
            ShopEntries.SetText(entry, 0, o.Title);
            ShopEntries.SetText(entry, 1, o.Text);
            ShopEntries.SetText(entry, 2, SaveFields.FromInt(o.Price));
        }
        var below = slots[^1].Y - size.Y / 2;
        var stock = UiKit.Label(game, "Items Stock", page, "", 38, new Vector2(pageSize.X, 70),
            new Vector2(0, MathF.Max(below - 70, -pageSize.Y / 2 + 40)), UiKit.Text, bold: true);
        page.AddComponent<ItemStock>(c => c.label = stock);
    }

    private static bool Owns(Engine game, int trail) =>
        ShopEntries.Record(game)?.GetFlag(trail) == true;

    // ---- the unlockables ---------------------------------------------------------------------

    private static SceneObject BuildUnlockables(Engine game, SceneObject parent, M_MainMenu menu, bool vertical)
    {
        var panel = UiKit.Fill(game, UnlockablesName, parent, UiKit.Backdrop);
        var frameSize = vertical ? new Vector2(1000, 1800) : new Vector2(1820, 1010);
        var frame = UiKit.Panel(game, "Frame", panel, frameSize, Vector2.Zero, UiKit.Cyan);
        Grow(frame);

        UiKit.Label(game, "Unlockables Title", frame, "<color=#2EF3FF>TRAILS</color>", 76, new Vector2(360, 100),
            new Vector2(220, -75), bold: true, anchor: TopLeft);
        var best = UiKit.Label(game, "Best Points", frame, "", 40, new Vector2(500, 70),
            new Vector2(vertical ? 110 : 420, -75), UiKit.Gold, bold: true, anchor: TopMiddle);
        MenuScene.CloseButton(game, CloseTrailsName, frame, menu.HideUnlockables);
        var hint = UiKit.Label(game, "Unlockables Hint", frame, "Your best score unlocks each trail: tap Use to take it into your runs.", 30,
            Vector2.One, Vector2.Zero, UiKit.Muted);
        hint.Owner.GetComponent<UIRect>()!.Set(new UIPlacement(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-80, 64),
            new Vector2(0, -160)));

        var listSize = new Vector2(frameSize.X - 60, frameSize.Y - 230);
        var area = Stretched(game, "Unlockables List", frame, 30, 30, 30, 200);
        var list = Stretched(game, SetUnlockableValues.ObjectName, area);
        var slots = Grid(9, vertical ? 1 : 2, listSize);
        var entries = new List<SceneObject>();
        var shown = panel.AddComponent<RefreshWhenShown>(r => r.best = best);
        for (var k = 0; k < SetUnlockableValues.TrailColors.Length; k++)
        {
            var trail = SaveFields.FirstPlainTrail + k;
            var argument = SaveFields.FromInt(trail) + "_" + SaveFields.FromInt(SetUnlockableValues.PointsNeeded(trail));
            var entry = Entry(game, list, SaveFields.FromInt(trail), slots[k], Swatch.Trail(trail),
                (e, s) => shown.locks.Add((UseButton(game, e, UseName(trail), s, () => menu.UnlockNormalTail2(argument)),
                    SetUnlockableValues.PointsNeeded(trail))));
            entries.Add(entry);
        }
        var values = list.AddComponent<SetUnlockableValues>(v => v.objects = entries.ToArray());

        shown.refresh = values.Refresh;
        return panel;
    }

    // ---- entries -----------------------------------------------------------------------------

    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector2 TopMiddle = new(0.5f, 1);
    private const float Gap = 14;

    /// <summary>In a compact window a panel's frame fills the window but a margin, so its lists have the height it has.</summary>
    private static void Grow(SceneObject frame) => frame.GetComponent<UIRect>()!.Compact = UIPlacement.Stretched(20, 20, 20, 20);

    private static SceneObject Stretched(Engine game, string name, SceneObject parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var o = game.CreateObject(name, parent.Transform);
        o.AddComponent<UIRect>().Stretch(left, bottom, right, top);
        return o;
    }

    /// <summary>
    /// Where an entry sits in its list, as a cell that follows the list's size (<see cref="CompactCell"/> in a compact
    /// window, when it has one), and the size it has at the reference box, which its parts are measured for.
    /// </summary>
    private sealed record EntrySlot(UIPlacement Cell, Vector2 Size, UIPlacement? CompactCell);

    /// <summary>
    /// <paramref name="count"/> cells filled column by column over a list of the given size; in a compact window, one
    /// column as tall as the grown list lets it be.
    /// </summary>
    private static EntrySlot[] Grid(int count, int columns, Vector2 list)
    {
        var rows = (count + columns - 1) / columns;
        var size = new Vector2((list.X - Gap * (columns - 1)) / columns, (list.Y - Gap * (rows - 1)) / rows);
        return Enumerable.Range(0, count)
            .Select(i => new EntrySlot(UIPlacement.Cell(i, count, columns, Gap), size, UIPlacement.Cell(i, count, 1, Gap)))
            .ToArray();
    }

    private static UIPlacement Inset(UIPlacement cell, float x, float y) =>
        cell with { SizeDelta = cell.SizeDelta - new Vector2(2 * x, 2 * y) };

    /// <summary>Centres of <paramref name="count"/> entries filled column by column over the page.</summary>
    private static Vector2[] Slots(int count, int columns, Vector2 page, out Vector2 size, float maxHeight = 230)
    {
        var rows = (count + columns - 1) / columns;
        var width = (page.X - Gap * (columns - 1)) / columns;
        var height = MathF.Min((page.Y - Gap * (rows - 1)) / rows, maxHeight);
        size = new Vector2(width, height);
        var used = rows * height + (rows - 1) * Gap;
        var slots = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var column = i / rows;
            var row = i % rows;
            var x = -page.X / 2 + width / 2 + column * (width + Gap);
            var y = used / 2 - height / 2 - row * (height + Gap);
            slots[i] = new Vector2(x, y);
        }
        return slots;
    }

    /// <summary>
    /// An entry's columns: the swatch's side at the left and the width of the price and control at the right, the
    /// text between them. A compact window's entries are one wide column of short rows: a small swatch and a right
    /// column that holds "1000 Points" at the smallest text.
    /// </summary>
    private readonly record struct Columns(float Swatch, float Right, Vector2 Title, Vector2 Description)
    {
        public static Columns Of(Vector2 size) => new(MathF.Min(size.Y - 36, 150), MathF.Min(240, size.X * 0.3f), new(0.52f, 0.92f), new(0.05f, 0.55f));
        public static readonly Columns Compact = new(80, 340, new(0.6f, 0.96f), new(0.03f, 0.6f));

        public float TextLeft => 24 + Swatch + 24;

        /// <summary>A band of the text column, between two heights of the entry (0 its bottom, 1 its top).</summary>
        public UIPlacement Text(Vector2 band) => new(new(0, band.X), new(1, band.Y), new(0.5f, 0.5f),
            new(-(TextLeft + Right + 20), 0), new((TextLeft - Right - 20) / 2, 0));

        /// <summary>A band of the right column.</summary>
        public UIPlacement Side(Vector2 band) => new(new(1, band.X), new(1, band.Y), new(0.5f, 0.5f), new(Right, 0), new(-12 - Right / 2, 0));

        public UIPlacement SwatchAt => UIPlacement.At(new(0, 0.5f), new(Swatch, Swatch), new(24 + Swatch / 2, 0));
    }

    /// <summary>An entry: title, description and price labels, its control, then its swatch.</summary>
    private static SceneObject Entry(Engine game, SceneObject list, string name, EntrySlot slot, Swatch look,
        Action<SceneObject, EntrySlot> control)
    {
        var entry = game.CreateObject(name, list.Transform);
        entry.AddComponent<UIRect>().Set(slot.Cell).Compact = slot.CompactCell;
        entry.AddComponent<Image>(i =>
        {
            i.Sprite = UiKit.Rounded9;
            i.Type = ImageType.Sliced;
            i.Color = UiKit.ButtonFill.WithAlpha(0.85f);
        });
        var size = slot.Size;
        var columns = Columns.Of(size);
        var compact = slot.CompactCell != null;
        var textWidth = size.X - columns.TextLeft - columns.Right - 20;
        var small = size.Y < 150 || textWidth < 420;
        var title = UiKit.Label(game, "Title", entry, "", small ? 36 : 42, Vector2.One, Vector2.Zero, UiKit.Text, TextAlignment.MiddleLeft, bold: true);
        title.WordWrap = false;
        Lay(title.Owner, columns.Text(columns.Title), compact ? Columns.Compact.Text(Columns.Compact.Title) : null);
        var description = UiKit.Label(game, "Description", entry, "", small ? 28 : 32, Vector2.One, Vector2.Zero, UiKit.Muted, TextAlignment.MiddleLeft);
        Lay(description.Owner, columns.Text(columns.Description), compact ? Columns.Compact.Text(Columns.Compact.Description) : null);
        var price = UiKit.Label(game, "Price", entry, "", small ? 34 : 38, Vector2.One, Vector2.Zero, UiKit.Gold, bold: true);
        Lay(price.Owner, columns.Side(columns.Title), compact ? Columns.Compact.Side(Columns.Compact.Title) : null);
        price.Owner.AddComponent<StatusColor>(c => c.label = price);
        control(entry, slot);
        var swatch = UiKit.Icon(game, "Swatch", entry, look.Sprite, look.Tint, Vector2.One, Vector2.Zero);
        Lay(swatch, columns.SwatchAt, compact ? Columns.Compact.SwatchAt : null);
        return entry;
    }

    private static void Lay(SceneObject o, UIPlacement placement, UIPlacement? compact) =>
        o.GetComponent<UIRect>()!.Set(placement).Compact = compact;

    private static Button Control(Engine game, SceneObject entry, string name, string text, EntrySlot slot, Color edge, Action onClick, bool gem)
    {
        var columns = Columns.Of(slot.Size);
        var button = UiKit.Button(game, name, entry, text, Vector2.One, Vector2.Zero, edge, onClick);
        // Under the price: as tall as it may be at the reference box, and half the short row of a compact window.
        Lay(button.Owner, UIPlacement.At(new(1, 0.3f), new(columns.Right, MathF.Min(slot.Size.Y * 0.42f, 80)), new(-12 - columns.Right / 2, 0)),
            slot.CompactCell != null ? Columns.Compact.Side(new(0.06f, 0.54f)) : null);
        var label = button.Owner.Transform.GetChild(0).Owner.GetComponent<Label>()!;
        label.FontSize = 34;
        var labelRect = label.Owner.GetComponent<UIRect>()!;
        var left = gem ? 50f : 12f;
        var right = gem ? 8f : 12f;
        if (gem)
        {
            UiKit.Icon(game, "Icon", button.Owner, HudSprites.Gem(), UiKit.GemGreen, new Vector2(40, 40), new Vector2(34, 0), new Vector2(0, 0.5f));
            labelRect.Stretch(left, 4, right, 4);
        }
        labelRect.Compact = UIPlacement.Stretched(left, 0, right, 0);
        return button;
    }

    private static Button BuyButton(Engine game, SceneObject entry, string name, EntrySlot slot, Action onClick) =>
        Control(game, entry, name, "Buy", slot, UiKit.GemGreen, onClick, gem: true);

    private static Button UseButton(Engine game, SceneObject entry, string name, EntrySlot slot, Action onClick) =>
        Control(game, entry, name, "Use", slot, UiKit.Cyan, onClick, gem: false);

    // ---- swatches ----------------------------------------------------------------------------

    /// <summary>What an entry shows beside its text: a stroke of the trail's colour, or the item's icon.</summary>
    internal sealed record Swatch(string Name, Sprite Sprite, Color Tint)
    {
        private static readonly Lazy<Sprite> Stroke = new(() => new Sprite("trail-stroke", 96, 96, (p, w, h) => DrawStroke(p, w, h, 0.11f, null)));
        private static readonly Lazy<Sprite> WideStroke = new(() => new Sprite("trail-stroke-wide", 96, 96, (p, w, h) => DrawStroke(p, w, h, 0.2f, null)));
        private static readonly Lazy<Sprite> HueStroke = new(() => new Sprite("trail-stroke-hue", 96, 96, (p, w, h) => DrawStroke(p, w, h, 0.11f, Hue)));
        private static readonly Lazy<Sprite> CamoStroke = new(() => new Sprite("trail-stroke-camo", 96, 96, (p, w, h) => DrawStroke(p, w, h, 0.11f, Camo)));

        private static readonly Lazy<Sprite> HeartSprite = new(() => new Sprite("heart", 96, 96, DrawHeart));

        public static Swatch Lives => new("swatch-lives", HeartSprite.Value, MenuScene.Heart);
        public static Swatch Spawn => new("swatch-spawn", HudSprites.Gem(), UiKit.GemGreen);
        public static Swatch Coins => new("swatch-coins", HudSprites.Coin(), UiKit.Gold);

        /// <summary>The trail's own colour, as the sphere's trail shows it in a run.</summary>
        public static Swatch Trail(int trail)
        {
            var name = "swatch-" + trail.ToString(CultureInfo.InvariantCulture);
            return trail switch
            {
                40 => new Swatch(name, HueStroke.Value, Color.White),
                41 => new Swatch(name, CamoStroke.Value, Color.White),
                44 => new Swatch(name, WideStroke.Value, Color.White),
                _ => new Swatch(name, Stroke.Value, TrailColor(trail)),
            };
        }

        /// <summary>The colour of a trail in a run (rainbow excepted, which cycles through every hue).</summary>
        public static Color TrailColor(int trail) => trail switch
        {
            30 => Color.FromBytes(255, 255, 255),
            31 => Color.FromBytes(0, 0, 255),
            32 => Color.FromBytes(255, 0, 0),
            33 => Color.FromBytes(0, 255, 0),
            34 => Color.FromBytes(255, 255, 0),
            35 => Color.FromBytes(255, 114, 0),
            36 => Color.FromBytes(255, 0, 255),
            37 => Color.FromBytes(162, 0, 255),
            38 => Color.FromBytes(0, 255, 255),
            >= 41 and <= 44 => Color.FromBytes(255, 255, 255),
            _ => new Color(0, 0, 0, 0),
        };

        private static Color Hue(float t) => Gameplay.HSBColor.ToColor(new Gameplay.HSBColor(Math.Clamp(t, 0, 1), 1, 1));

        private static Color Camo(float t)
        {
            // Three patches of olive tones along the stroke.
            var band = (int)(t * 6) % 3;
            return band switch { 0 => Color.FromHex("#9BB06A"), 1 => Color.FromHex("#6E7F45"), _ => Color.FromHex("#C9C59A") };
        }

        /// <summary>A heart: the inside of (x² + y² − 1)³ − x²y³ ≤ 0, with a soft rim.</summary>
        private static void DrawHeart(Span<byte> pixels, int width, int height)
        {
            for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var inside = 0;
                // Four samples a pixel smooth the edge.
                for (var sy = 0; sy < 2; sy++)
                for (var sx = 0; sx < 2; sx++)
                {
                    var px = ((x + 0.25f + sx * 0.5f) / width * 2 - 1) * 1.3f;
                    var py = -((y + 0.25f + sy * 0.5f) / height * 2 - 1) * 1.3f + 0.15f;
                    var q = px * px + py * py - 1;
                    if (q * q * q - px * px * py * py * py <= 0) inside++;
                }
                var i = (y * width + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(inside * 255 / 4);
            }
        }

        /// <summary>A diagonal glowing stroke, bright at its core and soft at its halo, white or coloured along its length.</summary>
        private static void DrawStroke(Span<byte> pixels, int width, int height, float halo, Func<float, Color>? along)
        {
            var a = new Vector2(0.18f, 0.78f);
            var b = new Vector2(0.82f, 0.22f);
            var ab = b - a;
            for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var p = new Vector2((x + 0.5f) / width, (y + 0.5f) / height);
                var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
                var d = Vector2.Distance(p, a + ab * t);
                var core = Math.Clamp((0.055f - d) * width * 0.5f, 0f, 1f);
                var glow = MathF.Max(0, 1 - d / (0.055f + halo));
                var alpha = MathF.Max(core, glow * glow * 0.6f);
                var c = along?.Invoke(t) ?? Color.White;
                var i = (y * width + x) * 4;
                var lift = core * 0.35f; // the core runs towards white
                pixels[i] = (byte)(255 * Math.Clamp(c.R + lift, 0, 1));
                pixels[i + 1] = (byte)(255 * Math.Clamp(c.G + lift, 0, 1));
                pixels[i + 2] = (byte)(255 * Math.Clamp(c.B + lift, 0, 1));
                pixels[i + 3] = (byte)(255 * Math.Clamp(alpha, 0, 1));
            }
        }
    }
}
