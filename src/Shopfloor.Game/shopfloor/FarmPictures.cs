/*
 * Supplies pictures that are computed pixel by pixel instead of loaded. Register gives the asset
 * store a maker function for each name, and the rest of the game asks the store by the names held
 * here. Most makers work from signed distances, negative inside a shape: Layer turns a distance
 * into a coloured layer and Over lays it on what is already painted, so the order of the calls is
 * the order from back to front. Coordinates are pixels with y growing downwards. The pressed
 * buttons are the exception, being darkened copies of pictures already in the store.
 */
using System.Numerics;
using Shopfloor.Engine;
using static Shopfloor.Engine.PictureShapes;

namespace Shopfloor.Game;

/// <summary>
/// The farm interface's own pictures, drawn by code: pressed button faces, a white star to tint, the panel
/// pointer, the task icons and the level pictures of the level-up panel.
/// </summary>
public static class FarmPictures
{
    /// <summary>
    /// Register adds no maker for this name or the gray one. Pressed reads both from the store, so
    /// they must be available there when a pressed face is made.
    /// </summary>
    public const string ButtonPurple = "ui/button_purple";
    public const string ButtonGray = "ui/button_gray";
    public const string ButtonPurplePressed = "farm/button_purple_down";
    public const string ButtonGrayPressed = "farm/button_gray_down";
    public const string Star = "farm/star";
    public const string PointerDown = "farm/pointer_down";
    public const string Clipboard = "farm/clipboard";
    public const string LevelUp = "farm/level_up";
    public const string Worker = "farm/task_worker";
    public const string Customers = "farm/task_customers";
    public const string Boots = "farm/task_boots";
    public const string Clock = "farm/task_clock";
    public const string Coins = "farm/task_coins";
    public const string Growth = "farm/task_growth";
    public const string Close = "farm/close";
    public const string Tick = "farm/tick";
    /// <summary>A plot for sale, laid on the floor: a soft light patch in a dashed frame, a disc for the product.</summary>
    public const string PlotForSale = "farm/plot_for_sale";
    /// <summary>
    /// Goes together with the seven wall colours and the limit of 6 in Barn; a change here needs
    /// those changed too.
    /// </summary>
    public const int LevelPictureCount = 7;

    /// <summary>
    /// Ids outside the range share the nearest picture: 9 gives "farm/level6" and -1 gives
    /// "farm/level0".
    /// </summary>
    public static string LevelPicture(int id) => "farm/level" + Math.Clamp(id, 0, LevelPictureCount - 1);

    /// <summary>The game's own picture for a task kind.</summary>
    public static string TaskPicture(TaskTypeFarm kind) => kind switch
    {
        TaskTypeFarm.m_addWoker => Worker,
        TaskTypeFarm.m_addCustomer => Customers,
        TaskTypeFarm.m_addWokerSpeed => Boots,
        TaskTypeFarm.m_addDoctSpeed => Clock,
        TaskTypeFarm.m_addSingleIncome => Coins,
        TaskTypeFarm.m_addTotalImcome => Growth,
        _ => Coins,
    };

    public static void Register(AssetStore assets)
    {
        // A name the store already has keeps its picture. Only the function is handed over here;
        // the painting happens when it is called.
        void Add(string name, Func<Picture> make) { if (!assets.PictureExists(name)) assets.RegisterPictureMaker(name, make); }
        Add(ButtonPurplePressed, () => Pressed(assets, ButtonPurple, ButtonPurplePressed));
        Add(ButtonGrayPressed, () => Pressed(assets, ButtonGray, ButtonGrayPressed));
        Add(Star, WhiteStar);
        Add(PointerDown, Pointer);
        Add(Clipboard, ClipboardIcon);
        Add(LevelUp, LevelUpIcon);
        Add(Worker, WorkerIcon);
        Add(Customers, CustomersIcon);
        Add(Boots, BootsIcon);
        Add(Clock, ClockIcon);
        Add(Coins, CoinsIcon);
        Add(Growth, GrowthIcon);
        Add(Close, CloseIcon);
        Add(Tick, TickIcon);
        Add(PlotForSale, PlotForSaleMark);
        for (int i = 0; i < LevelPictureCount; i++)
        {
            // The lambda captures the variable, not its value, and a for loop has a single i.
            // Without this copy a maker run after the loop would see 7.
            int id = i;
            Add(LevelPicture(id), () => Barn(id));
        }
    }

    /// <summary>
    /// As an outline it is laid first, on the shape's distance less 3 or 4, which pushes the edge
    /// out by that many pixels; the shape painted over it leaves a dark rim.
    /// </summary>
    private static readonly Color Ink = Color.FromHex("#4A3426");

    /// <summary>A button face pressed in: the same picture a little darker, its nine-slice border kept.</summary>
    private static Picture Pressed(AssetStore assets, string from, string name)
    {
        // Works on a clone, so the normal face in the store is not darkened as well.
        var p = assets.GetPicture(from).Clone(name);
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                // Only the colour is scaled, 0.5 becoming 0.4; alpha stays, so the button's soft
                // edges keep their shape.
                var c = p.GetPixel(x, y);
                p.SetPixel(x, y, new Color(c.R * 0.8f, c.G * 0.8f, c.B * 0.8f, c.A));
            }
        p.Border = assets.GetPicture(from).Border;
        return p;
    }

    private static Picture WhiteStar() => Paint(128, 128, "farm/star", (x, y) =>
    {
        float d = StarDist(x, y, 64, 68, 60, 26);
        // A half-transparent backing 4 pixels wider than the star, so its edge shows on light
        // backgrounds.
        var col = Layer(Color.FromHex("#5A4A40").WithAlpha(0.55f), d - 4f);
        // white face lightly shaded so a tint reads as a lit star
        var face = Color.Lerp(Color.White, Color.FromHex("#D8D8D8"), MathUtil.Clamp01((y - 20) / 100f));
        // The face is pure white down to y = 20, halfway to the light gray at 70 and fully gray
        // from 120.
        return Over(col, Layer(face, d));
    });

    private static Picture Pointer() => Paint(64, 48, "farm/pointer_down", (x, y) =>
        Layer(Color.FromHex("#FFF8EC"), Polygon(x, y, new[] { new Vector2(2, 2), new Vector2(62, 2), new Vector2(32, 46) })));

    private static Picture ClipboardIcon() => Paint(128, 128, "farm/clipboard", (x, y) =>
    {
        float board = RoundBox(x, y, 64, 70, 44, 54, 10);
        float paper = RoundBox(x, y, 64, 74, 34, 42, 4);
        float clip = RoundBox(x, y, 64, 18, 20, 10, 5);
        // The smaller of two distances is the distance to both shapes joined, so board and clip
        // share one outline with no line between them.
        var col = Layer(Ink, MathF.Min(board, clip) - 3f);
        col = Over(col, Layer(Color.FromHex("#B9773E"), board));
        col = Over(col, Layer(Color.White, paper));
        for (int i = 0; i < 3; i++)
        {
            // Three rows, at 52, 74 and 96. Each tick is two strokes meeting at (46, cy + 6),
            // followed by a gray line standing for text.
            float cy = 52 + i * 22;
            col = Over(col, Layer(Color.FromHex("#3DBB4A"), Capsule(x, y, 40, cy, 46, cy + 6, 3.5f)));
            col = Over(col, Layer(Color.FromHex("#3DBB4A"), Capsule(x, y, 46, cy + 6, 56, cy - 6, 3.5f)));
            col = Over(col, Layer(Color.FromHex("#9C8A7C"), Capsule(x, y, 64, cy, 88, cy, 3f)));
        }
        // Painted after the board, whose top edge at 16 it covers by reaching from 8 to 28.
        col = Over(col, Layer(Color.FromHex("#8F9AA6"), clip));
        return col;
    });

    private static Picture LevelUpIcon() => Paint(128, 128, "farm/level_up", (x, y) =>
    {
        // The arrow's outline in order around the shape: tip, right wing, shaft, left wing.
        var pts = new[] { new Vector2(64, 8), new Vector2(118, 62), new Vector2(86, 62), new Vector2(86, 120), new Vector2(42, 120), new Vector2(42, 62), new Vector2(10, 62) };
        float d = Polygon(x, y, pts);
        var col = Layer(Ink, d - 4f);
        return Over(col, Layer(Color.Lerp(Color.FromHex("#7BE06A"), Color.FromHex("#2E9C3C"), y / 128f), d));
    });

    /// <summary>
    /// Paints a head and shoulders over col and returns the result, so calls can be chained. Every
    /// offset is scaled by s around (cx, cy); with s = 1.3 and cy = 66 the head is centred near y =
    /// 32 and the body near 95.
    /// </summary>
    private static Color Person(Color col, float x, float y, float cx, float cy, float s, Color shirt)
    {
        float head = Disc(x, y, cx, cy - 26 * s, 16 * s);
        float body = RoundBox(x, y, cx, cy + 22 * s, 28 * s, 26 * s, 18 * s);
        float all = MathF.Min(head, body);
        col = Over(col, Layer(Ink, all - 3f));
        col = Over(col, Layer(shirt, body));
        return Over(col, Layer(Color.FromHex("#F5C7A1"), head));
    }

    private static Picture WorkerIcon() => Paint(128, 128, "farm/task_worker", (x, y) =>
    {
        var col = Person(Color.Clear, x, y, 64, 66, 1.3f, Color.FromHex("#3F7FD9"));
        // straw hat
        col = Over(col, Layer(Color.FromHex("#F2C94C"), RoundBox(x, y, 64, 24, 34, 5, 4)));
        return Over(col, Layer(Color.FromHex("#F2C94C"), RoundBox(x, y, 64, 16, 16, 9, 6)));
    });

    private static Picture CustomersIcon() => Paint(128, 128, "farm/task_customers", (x, y) =>
    {
        var col = Person(Color.Clear, x, y, 42, 62, 1.05f, Color.FromHex("#E76F51"));
        // Painted over the first person and 10 pixels lower, so this one stands in front where the
        // shirts overlap, from about x = 55 to 71.
        return Person(col, x, y, 84, 72, 1.05f, Color.FromHex("#2A9D8F"));
    });

    private static Picture BootsIcon() => Paint(128, 128, "farm/task_boots", (x, y) =>
    {
        // The picture is a lightning bolt, whatever its name says; TaskPicture gives it to the
        // worker speed task.
        var bolt = new[] { new Vector2(74, 6), new Vector2(30, 70), new Vector2(60, 70), new Vector2(48, 122), new Vector2(98, 52), new Vector2(66, 52) };
        float d = Polygon(x, y, bolt);
        var col = Layer(Ink, d - 4f);
        return Over(col, Layer(Color.Lerp(Color.FromHex("#FFE45C"), Color.FromHex("#FFAA1F"), y / 128f), d));
    });

    private static Picture ClockIcon() => Paint(128, 128, "farm/task_clock", (x, y) =>
    {
        float rim = Disc(x, y, 64, 66, 54);
        var col = Layer(Ink, rim - 3f);
        col = Over(col, Layer(Color.FromHex("#4CC3D9"), rim));
        col = Over(col, Layer(Color.White, Disc(x, y, 64, 66, 42)));
        // Both hands start at the centre of the dial; the small disc painted last covers the
        // joint.
        col = Over(col, Layer(Ink, Capsule(x, y, 64, 66, 64, 36, 4.5f)));
        col = Over(col, Layer(Ink, Capsule(x, y, 64, 66, 86, 78, 4.5f)));
        return Over(col, Layer(Color.FromHex("#E76F51"), Disc(x, y, 64, 66, 6)));
    });

    private static Color Coin(Color col, float x, float y, float cx, float cy)
    {
        // The rim's box sits 6 pixels below the top face, which is painted after it, so the coin
        // looks thick and seen from above.
        float side = RoundBox(x, y, cx, cy + 6, 34, 10, 10);
        float top = Ellipse(x, y, cx, cy, 34, 14);
        col = Over(col, Layer(Ink, MathF.Min(side, top) - 3f));
        col = Over(col, Layer(Color.FromHex("#E09A1E"), side));
        col = Over(col, Layer(Color.FromHex("#FFD34D"), top));
        return Over(col, Layer(Color.FromHex("#F2B628"), Ellipse(x, y, cx, cy, 20, 7)));
    }

    private static Picture CoinsIcon() => Paint(128, 128, "farm/task_coins", (x, y) =>
    {
        var col = Color.Clear;
        // Stacked from the bottom up, at 104, 86, 68 and 50. A coin is about 30 high and the step
        // is 18, so each covers part of the one below; the other direction would turn the overlap
        // round.
        for (int i = 0; i < 4; i++) col = Coin(col, x, y, 50, 104 - i * 18);
        for (int i = 0; i < 2; i++) col = Coin(col, x, y, 88, 104 - i * 18);
        return col;
    });

    private static Picture GrowthIcon() => Paint(128, 128, "farm/task_growth", (x, y) =>
    {
        var col = Color.Clear;
        for (int i = 0; i < 3; i++)
        {
            float h = 24 + i * 26;
            // The centre is raised by half the height, so bars of 24, 50 and 76 all stand on y =
            // 118.
            float bar = RoundBox(x, y, 28 + i * 36, 118 - h / 2, 14, h / 2, 4);
            col = Over(col, Layer(Ink, bar - 3f));
            col = Over(col, Layer(Color.FromHex("#3DBB4A"), bar));
        }
        // Shaft and head joined into one shape, to be outlined together and laid over the bars.
        float arrow = MathF.Min(Capsule(x, y, 14, 62, 96, 14, 5), Polygon(x, y, new[] { new Vector2(112, 4), new Vector2(104, 34), new Vector2(82, 14) }));
        col = Over(col, Layer(Ink, arrow - 3f));
        return Over(col, Layer(Color.FromHex("#FFD34D"), arrow));
    });

    private static Picture CloseIcon() => Paint(96, 96, "farm/close", (x, y) =>
    {
        float disc = Disc(x, y, 48, 48, 44);
        var col = Layer(Color.FromHex("#8E2F2F"), disc);
        // Smaller and 2 pixels higher than the dark disc, which leaves a rim of 2 at the top and 6
        // at the bottom, like a raised button.
        col = Over(col, Layer(Color.FromHex("#E85D5D"), Disc(x, y, 48, 46, 40)));
        float cross = MathF.Min(Capsule(x, y, 32, 30, 64, 62, 6), Capsule(x, y, 64, 30, 32, 62, 6));
        return Over(col, Layer(Color.White, cross));
    });

    private static Picture TickIcon() => Paint(128, 128, Tick, (x, y) =>
    {
        float disc = Disc(x, y, 64, 64, 60);
        var col = Layer(Color.FromHex("#2E8C3A"), disc);
        col = Over(col, Layer(Color.FromHex("#3DBB4A"), Disc(x, y, 64, 60, 54)));
        // The two strokes share the point (56, 84), so the tick bends there without a gap.
        float tick = MathF.Min(Capsule(x, y, 36, 64, 56, 84, 9), Capsule(x, y, 56, 84, 94, 42, 9));
        return Over(col, Layer(Color.White, tick));
    });

    /// <summary>The farm of a level: a barn that grows a little grander with every level.</summary>
    private static Picture Barn(int id)
    {
        var walls = new[] { "#D9534F", "#E07A3F", "#C9A227", "#4F9D69", "#3F7FD9", "#8E5BD9", "#D94F8E" };
        var wall = Color.FromHex(walls[Math.Clamp(id, 0, walls.Length - 1)]);
        // Whole-number division: ids 0 to 2 have one floor, 3 to 5 two, and 6 three.
        int floors = 1 + Math.Min(id, 6) / 3;
        return Paint(256, 256, "farm/level" + id, (x, y) =>
        {
            var col = Layer(Color.FromHex("#BDE8F5"), RoundBox(x, y, 128, 128, 124, 124, 28));
            col = Over(col, Layer(Color.FromHex("#7CC35A"), RoundBox(x, y, 128, 214, 124, 38, 28)));
            // The foot of the barn stays at 206 and each further floor lifts the top by 26: 118,
            // 92, then 66.
            float bodyTop = 118 - (floors - 1) * 26;
            // Centre and half height come from top and foot; with one floor that is 162 and 44.
            float body = RoundBox(x, y, 128, (bodyTop + 206) / 2, 72, (206 - bodyTop) / 2, 6);
            // The eaves reach 4 pixels below the top of the walls and the roof is painted later,
            // so no gap shows between them.
            float roof = Polygon(x, y, new[] { new Vector2(40, bodyTop + 4), new Vector2(128, bodyTop - 58), new Vector2(216, bodyTop + 4) });
            col = Over(col, Layer(Ink, MathF.Min(body, roof) - 4f));
            col = Over(col, Layer(wall, body));
            col = Over(col, Layer(Color.FromHex("#6B4A3A"), roof));
            float door = RoundBox(x, y, 128, 180, 26, 28, 4);
            col = Over(col, Layer(Color.White, door));
            // 6 pixels smaller on each side than the white box beneath, which remains as the
            // door's frame.
            col = Over(col, Layer(wall * 0.8f, RoundBox(x, y, 128, 180, 20, 22, 2)));
            col = Over(col, Layer(Color.White, MathF.Min(Capsule(x, y, 110, 160, 146, 200, 3), Capsule(x, y, 146, 160, 110, 200, 3))));
            for (int f = 0; f < floors; f++)
            {
                // One row of windows per floor. The lowest row stays at 144 for any number of
                // floors, since the top rises by the same 26 as the row spacing; three floors give
                // 92, 118 and 144.
                float wy = bodyTop + 26 + f * 26;
                col = Over(col, Layer(Color.FromHex("#FFF3C4"), RoundBox(x, y, 90, wy, 12, 9, 2)));
                col = Over(col, Layer(Color.FromHex("#FFF3C4"), RoundBox(x, y, 166, wy, 12, 9, 2)));
            }
            // a star on the roof for every level reached
            for (int s = 0; s <= Math.Min(id, 6); s++)
            {
                // Centres the row on x = 128: id 0 has one star there, id 2 has three at 102, 128
                // and 154. The 2f keeps the half step when the number of stars is even.
                float sx = 128 + (s - Math.Min(id, 6) / 2f) * 26;
                col = Over(col, Layer(Color.FromHex("#FFD34D"), StarDist(x, y, sx, 26, 12, 5)));
            }
            return col;
        });
    }

    private static Picture PlotForSaleMark() => Paint(256, 256, PlotForSale, (x, y) =>
    {
        // The side is 204 long, twice the half width, so a period of 51 fits exactly four times;
        // another period could break the match at the corners.
        const float c = 128f, half = 102f, period = 204f / 4f;
        float d = RoundBox(x, y, c, c, half, half, 30);
        // a warm glow just outside the frame, a light patch inside it
        var col = Color.FromHex("#FFF3C4").WithAlpha(0.45f * MathUtil.Clamp01(1f - d / 20f) * (d > 0 ? 1f : 0f));
        col = Over(col, Layer(Color.White.WithAlpha(0.26f), d));
        // dashes along each side, one centred on every corner so the frame reads as a whole
        float along = MathF.Abs(x - c) > MathF.Abs(y - c) ? y - c : x - c;
        // The added half puts a dash's centre where along is a multiple of the period: 0 is
        // mid-side and 102, two periods on, is the corner. At 25.5 the distance is greatest, in
        // the middle of a gap.
        float f = along / period + 0.5f;
        float fromDash = MathF.Abs(f - MathF.Floor(f) - 0.5f) * period;
        // The larger of two distances keeps only what lies in both shapes: a band from 1 to 19
        // pixels inside the edge, and a stretch of 15.3 to either side of each dash centre,
        // leaving gaps of about 20.
        float dash = MathF.Max(MathF.Abs(d + 10f) - 9f, fromDash - period * 0.3f);
        col = Over(col, Layer(Color.FromHex("#6B4A2B").WithAlpha(0.2f), dash - 2f));
        col = Over(col, Layer(Color.White.WithAlpha(0.95f), dash));
        // the product's disc in the middle
        float disc = Disc(x, y, c, c, 56);
        col = Over(col, Layer(Color.FromHex("#6B4A2B").WithAlpha(0.3f), disc - 3f));
        return Over(col, Layer(Color.White, disc));
    });
}
