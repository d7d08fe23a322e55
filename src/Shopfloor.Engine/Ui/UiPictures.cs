/*
 * Gives an asset store the interface's stock pictures under "ui/" names, each computed pixel by
 * pixel instead of loaded. Register leads to RegisterMakers, which hands the store one maker
 * function per name. Nearly all makers pass Paint a function of x and y (y runs downward) that
 * measures signed distances to shapes, negative inside, turns each into a colour with Layer and
 * stacks the colours with Over. Register must run before a UiImage first asks for one of these
 * names, because UiImage remembers the name that last failed and does not ask for it again.
 */
using System.Numerics;

using static Shopfloor.Engine.PictureShapes;

namespace Shopfloor.Engine;

/// <summary>
/// The toolkit's stock pictures, drawn here from shapes with soft (anti-aliased) edges in the game's warm
/// palette. Shapes meant to be tinted (white, round, circle, ring, bar) are near-white; the rest carry colour.
/// </summary>
public static class UiPictures
{
    /// <summary>
    /// Nothing in this class reads the list. RegisterMakers spells out the same fifteen names by
    /// hand, so a picture added or renamed there has to be changed here too.
    /// </summary>
    public static readonly string[] Names =
    {
        "ui/white", "ui/round", "ui/circle", "ui/ring", "ui/arrow", "ui/coin", "ui/diamond", "ui/star", "ui/star_empty",
        "ui/button_purple", "ui/button_gray", "ui/bar_bg", "ui/bar_fill", "ui/reddot", "ui/hand",
    };

    /// <summary>
    /// Stores that already have the makers, compared by reference. The keys are held weakly, so an
    /// entry here does not keep a discarded store alive; the value is only a marker. Read and
    /// written under the lock in Register.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AssetStore, object> Done = new();

    /// <summary>Registers the makers with the store (once per store; pictures are made on first use).</summary>
    public static void Register(AssetStore assets)
    {
        // the makers are in the store before any other world on the same store may pass here
        lock (Done)
        {
            if (Done.TryGetValue(assets, out _)) return;
            Done.Add(assets, new object());
            RegisterMakers(assets);
        }
    }

    private static void RegisterMakers(AssetStore assets)
    {
        // A name the store already has is left alone, so a picture supplied by the game under one
        // of these names takes the place of the stock one.
        void Add(string name, Func<Picture> make) { if (!assets.PictureExists(name)) assets.RegisterPictureMaker(name, make); }
        Add("ui/white", White);
        Add("ui/round", Round);
        Add("ui/circle", Circle);
        Add("ui/ring", Ring);
        Add("ui/arrow", Arrow);
        Add("ui/coin", Coin);
        Add("ui/diamond", Diamond);
        Add("ui/star", () => Star(false));
        Add("ui/star_empty", () => Star(true));
        Add("ui/button_purple", () => Button(Color.FromHex("#7440C2"), Color.FromHex("#4F2690")));
        Add("ui/button_gray", () => Button(Color.FromHex("#6E655D"), Color.FromHex("#4E4741")));
        Add("ui/bar_bg", BarBg);
        Add("ui/bar_fill", BarFill);
        Add("ui/reddot", RedDot);
        Add("ui/hand", Hand);
    }

    // ---- the pictures ----
    private static Picture White()
    {
        // Filled outright rather than painted as a shape, so it is solid right up to its edges and
        // has no soft margin.
        var p = new Picture(8, 8);
        p.Fill(Color.White);
        return p;
    }

    private static Picture Round()
    {
        const int n = 96, r = 32;
        var p = Paint(n, n, (x, y) =>
        {
            // The box is centred at 48 with half-size 47, so it runs from 1 to 95 and leaves one
            // pixel on each side for the soft edge. The other makers keep a similar margin.
            float d = RoundBox(x, y, n / 2f, n / 2f, n / 2f - 1, n / 2f - 1, r);
            // a faint top-to-bottom sheen keeps big panels from looking flat
            float shade = 1f - 0.06f * (y / n);
            return Layer(Color.White * shade, d);
        });
        // The corner curve ends at 1 + 32 = 33 pixels from the side, so a border of 34 holds the
        // whole corner and leaves 96 - 68 = 28 pixels between the borders. Change the radius and
        // the border follows.
        p.Border = (r + 2, r + 2, r + 2, r + 2);
        return p;
    }

    private static Picture Circle()
    {
        const int n = 128;
        return Paint(n, n, (x, y) => Layer(Color.White, Disc(x, y, n / 2f, n / 2f, n / 2f - 1)));
    }

    private static Picture Ring()
    {
        const int n = 128;
        return Paint(n, n, (x, y) =>
        {
            // Distance from a circle of radius 64 - 9 = 55, less a half-thickness of 8, gives a
            // band from radius 47 to 63.
            float d = MathF.Abs(Length(x - n / 2f, y - n / 2f) - (n / 2f - 9)) - 8;
            return Layer(Color.White, d);
        });
    }

    /// <summary>
    /// Shared by the makers that draw a dark edge, so changing it recolours the arrow, coin, filled
    /// star, buttons and hand, and shifts the diamond's edge.
    /// </summary>
    private static readonly Color Outline = Color.FromHex("#5A3418");

    private static Picture Arrow()
    {
        const int n = 128;
        // pointing up: a head and a shaft
        var pts = new Vector2[]
        {
            new(64, 6), new(118, 62), new(86, 62), new(86, 122), new(42, 122), new(42, 62), new(10, 62),
        };
        var top = Color.FromHex("#FFE066");
        var bottom = Color.FromHex("#FFA62B");
        return Paint(n, n, (x, y) =>
        {
            // Subtracting from a distance grows a shape and adding shrinks it. The outline ends up
            // 5.5 pixels outside the polygon and the body 0.5 inside, a 6-pixel edge; the lowest
            // points reach 122 + 5.5 = 127.5, just within the 128-pixel picture.
            float d = Polygon(x, y, pts) - 1.5f;
            var body = Color.Lerp(top, bottom, y / n);
            return Over(Layer(Outline, d - 4f), Layer(body, d + 2f));
        });
    }

    private static Picture Coin()
    {
        const int n = 128;
        float c = n / 2f;
        var rim = Color.FromHex("#E09A1E");
        var face = Color.FromHex("#FFD34D");
        var deep = Color.FromHex("#F2B628");
        return Paint(n, n, (x, y) =>
        {
            float r = Length(x - c, y - c);
            var col = Layer(Outline.WithAlpha(0.9f), r - (c - 1));
            col = Over(col, Layer(rim, r - (c - 5)));
            // The blend is 0 down to y = 20, one half at y = 69 and 1 from y = 118.
            var inner = Color.Lerp(face, deep, MathUtil.Clamp01((y - 20) / (n - 30f)));
            col = Over(col, Layer(inner, r - (c - 14)));
            // an embossed ring and a raised star in the middle
            col = Over(col, Layer(rim.WithAlpha(0.8f), MathF.Abs(r - (c - 22)) - 2.5f));
            // Drawn first, slightly larger and two pixels lower than the lighter star that
            // follows, so what stays visible of it reads as the raised star's shadow.
            col = Over(col, Layer(rim, StarDist(x, y, c, c + 2, 26, 12)));
            col = Over(col, Layer(face, StarDist(x, y, c, c, 24, 10.5f)));
            // a shine at the top left
            col = Over(col, Layer(Color.White.WithAlpha(0.55f), Ellipse(x, y, c - 24, c - 30, 14, 7, -0.6f)));
            return col;
        });
    }

    private static Picture Diamond()
    {
        const int n = 128;
        var outline = new Vector2[] { new(30, 22), new(98, 22), new(122, 50), new(64, 118), new(6, 50) };
        var light = Color.FromHex("#8EF3FF");
        var mid = Color.FromHex("#3FC8F2");
        var dark = Color.FromHex("#1E8CD6");
        var crown = new Vector2[] { new(30, 22), new(98, 22), new(122, 50), new(6, 50) };
        var leftFacet = new Vector2[] { new(6, 50), new(44, 50), new(64, 118) };
        var rightFacet = new Vector2[] { new(84, 50), new(122, 50), new(64, 118) };
        var table = new Vector2[] { new(44, 22), new(84, 22), new(96, 50), new(32, 50) };
        return Paint(n, n, (x, y) =>
        {
            float d = Polygon(x, y, outline);
            // The multiplier cuts the red of the shared brown far more than its blue, which keeps
            // a warm edge off the blue gem.
            var col = Layer(Outline.WithAlpha(0.85f) * new Color(0.3f, 0.5f, 0.8f), d - 4f);
            col = Over(col, Layer(mid, d));
            col = Over(col, Layer(light, Polygon(x, y, crown) + 0.5f));
            col = Over(col, Layer(Color.White.WithAlpha(0.6f), Polygon(x, y, table) + 1f));
            // The 0.5 inset leaves a thin seam between neighbouring facets. The area between the
            // two dark facets is not painted again and keeps the middle blue.
            col = Over(col, Layer(dark, Polygon(x, y, leftFacet) + 0.5f));
            col = Over(col, Layer(dark * 0.9f, Polygon(x, y, rightFacet) + 0.5f));
            return col;
        });
    }

    private static Picture Star(bool empty)
    {
        const int n = 128;
        var top = empty ? Color.FromHex("#CFC5BA") : Color.FromHex("#FFE45C");
        var bottom = empty ? Color.FromHex("#A89C90") : Color.FromHex("#FFAA1F");
        var edge = empty ? Color.FromHex("#7D7066") : Outline;
        return Paint(n, n, (x, y) =>
        {
            float d = StarDist(x, y, 64, 68, 60, 25) ;
            // With the body at d + 5, the edge colour shows as a rim 6 pixels wide.
            var col = Layer(edge, d - 1f);
            col = Over(col, Layer(Color.Lerp(top, bottom, y / n), d + 5f));
            if (!empty) col = Over(col, Layer(Color.White.WithAlpha(0.4f), Ellipse(x, y, 55, 58, 9, 4.5f, -0.6f)));
            return col;
        });
    }

    private static Picture Button(Color face, Color lip)
    {
        const int w = 128, h = 96, r = 30;
        var p = Paint(w, h, (x, y) =>
        {
            float lipD = RoundBox(x, y, w / 2f, h / 2f + 1, w / 2f - 1, h / 2f - 2, r);
            // The face spans y 3 to 85 and the lip 3 to 95, so 10 pixels of lip show below the
            // face and make the button look thick.
            float faceD = RoundBox(x, y, w / 2f, h / 2f - 4, w / 2f - 4, h / 2f - 7, r - 3);
            var col = Layer(Outline.WithAlpha(0.35f), lipD - 1.5f);
            col = Over(col, Layer(lip, lipD));
            var top = Color.Lerp(face, Color.White, 0.25f);
            col = Over(col, Layer(Color.Lerp(top, face, MathUtil.Clamp01(y / (h * 0.75f))), faceD));
            // a soft gloss along the top
            col = Over(col, Layer(Color.White.WithAlpha(0.22f), RoundBox(x, y, w / 2f, 20, w / 2f - 16, 8, 8)));
            return col;
        });
        p.Border = (r + 4, r + 4, r + 4, r + 4);
        return p;
    }

    private static Picture BarBg()
    {
        const int w = 96, h = 48, r = 22;
        var p = Paint(w, h, (x, y) =>
        {
            float d = RoundBox(x, y, w / 2f, h / 2f, w / 2f - 1, h / 2f - 1, r);
            var col = Layer(Color.FromHex("#4A2A14").WithAlpha(0.85f), d);
            // an inner shadow along the top edge
            return Over(col, Layer(Color.FromHex("#2E1A0C").WithAlpha(0.3f), RoundBox(x, y, w / 2f, 7, w / 2f - 12, 2.5f, 2.5f)));
        });
        // Top and bottom borders of 24 use up the full height of 48, leaving only the middle 48
        // pixels of the width between borders.
        p.Border = (r + 2, r + 2, r + 2, r + 2);
        return p;
    }

    private static Picture BarFill()
    {
        const int w = 96, h = 40, r = 18;
        var p = Paint(w, h, (x, y) =>
        {
            float d = RoundBox(x, y, w / 2f, h / 2f, w / 2f - 1, h / 2f - 1, r);
            // Full brightness down to y = 14, then darkening to 0.78 at y = 40. The result is a
            // plain grey, so a tint supplies the hue.
            float shade = 1f - 0.22f * MathUtil.Clamp01((y - h * 0.35f) / (h * 0.65f));
            var col = Layer(new Color(shade, shade, shade), d);
            return Over(col, Layer(Color.White.WithAlpha(0.5f), RoundBox(x, y, w / 2f, 10, w / 2f - 10, 3.5f, 3.5f)));
        });
        p.Border = (r + 2, r + 2, r + 2, r + 2);
        return p;
    }

    private static Picture RedDot()
    {
        const int n = 64;
        float c = n / 2f;
        return Paint(n, n, (x, y) =>
        {
            float r = Length(x - c, y - c);
            var col = Layer(Color.White, r - (c - 1));
            // The red disc has radius 26 over a white one of 31, which leaves a white ring 5
            // pixels wide.
            col = Over(col, Layer(Color.Lerp(Color.FromHex("#FF5A4E"), Color.FromHex("#D92B2B"), y / n), r - (c - 6)));
            return Over(col, Layer(Color.White.WithAlpha(0.5f), Ellipse(x, y, c - 7, c - 9, 7, 3.5f, -0.6f)));
        });
    }

    private static Picture Hand()
    {
        const int n = 128;
        var glove = Color.FromHex("#FFF7EC");
        var shade = Color.FromHex("#F0DCC6");
        return Paint(n, n, (x, y) =>
        {
            // index finger up, three fingers folded over the palm, thumb to the left
            float index = Capsule(x, y, 58, 14, 58, 62, 10);
            float palm = RoundBox(x, y, 70, 86, 26, 26, 14);
            float f1 = Capsule(x, y, 76, 58, 88, 58, 8.5f);
            float f2 = Capsule(x, y, 78, 72, 92, 72, 8.5f);
            float f3 = Capsule(x, y, 78, 86, 90, 86, 8);
            float thumb = Capsule(x, y, 32, 74, 48, 92, 9);
            float cuff = RoundBox(x, y, 72, 116, 22, 8, 4);
            // The smallest distance is the union of the parts, so one outline runs around the
            // whole hand and none is drawn where parts overlap. A new part must join this minimum
            // to be outlined and filled.
            float hand = MathF.Min(MathF.Min(MathF.Min(index, palm), MathF.Min(f1, f2)), MathF.Min(MathF.Min(f3, thumb), cuff));
            var col = Layer(Outline, hand - 3.5f);
            col = Over(col, Layer(Color.Lerp(glove, shade, MathUtil.Clamp01((x - 40) / 70f)), hand));
            // creases between the folded fingers
            col = Over(col, Layer(Outline.WithAlpha(0.6f), MathF.Min(MathF.Abs(f1) - 1.2f, MathF.Min(MathF.Abs(f2) - 1.2f, MathF.Abs(f3) - 1.2f))));
            // The cuff is already in the union and has been painted glove-coloured, so its own
            // colour has to go on last.
            col = Over(col, Layer(Color.FromHex("#FF9F43"), cuff));
            return col;
        });
    }
}
