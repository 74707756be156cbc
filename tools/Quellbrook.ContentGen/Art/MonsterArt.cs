/*
 * Draws monster sprite sheets as PNG bytes. Sheet makes a strip of three frames and calls
 * DrawFrame for each, which sets up the pose, lets Body choose a design by art key, and adds
 * element glyphs, hurt tint and badge. A design paints itself on the canvas in the Pose, in cell
 * units with y pointing down, and returns a Motif saying where the glyphs go. DrawMotif places
 * them while the pose's transform still holds, so that they move with the body. No state is kept
 * between calls, and later shapes cover earlier ones.
 */
using Quellbrook.ContentGen.Levels;
using Quellbrook.Contracts.Levels;
using SkiaSharp;
using static Quellbrook.ContentGen.Art.Draw;

namespace Quellbrook.ContentGen.Art;

/// <summary>
/// Monster sheets: three frames (two idle, one hurt) of a species drawn in cell units, 64 px a cell, facing left.
/// The element shows twice: in the body colour and as a motif (flames, drops, leaves) plus a corner badge, so the
/// elements tell apart even without colour.
/// </summary>
internal static class MonsterArt
{
    /// <summary>
    /// One cell unit in the drawing code becomes this many pixels; Sheet uses it for both the
    /// bitmap size and the canvas scale, which must agree.
    /// </summary>
    public const int CellPx = 64;
    /// <summary>
    /// The usual outline width in cell units, about 2.9 px. Small parts use a fraction of it so
    /// that the line does not swamp them.
    /// </summary>
    private const float Ink = 0.045f;

    /// <summary>
    /// What a design needs to draw one frame. Phase is 1 on the second idle frame and 0 on the
    /// other two, so Hurt and a Phase of 1 do not occur together. W and H are read by BatLord; the
    /// other designs use fixed coordinates for the cell size they are made for.
    /// </summary>
    internal sealed class Pose
    {
        public required SKCanvas C { get; init; }
        public required float W { get; init; }
        public required float H { get; init; }
        public required SKColor Body { get; init; }
        public required char Element { get; init; }
        public required int Phase { get; init; }
        public required bool Hurt { get; init; }
    }

    /// <summary>Where the element motif grows: glyph size and the base point of each glyph.</summary>
    internal sealed record Motif(float Size, params SKPoint[] Points);

    private static SKPoint P(float x, float y) => new(x, y);

    /// <summary>
    /// Letters other than f, w and g, among them the 'n' for no element, get the pale default.
    /// </summary>
    public static SKColor ElementColor(char e) => e switch
    {
        'f' => Hsv(12, 0.85f, 0.97f),
        'w' => Hsv(208, 0.8f, 0.95f),
        'g' => Hsv(110, 0.75f, 0.78f),
        _ => Hsv(45, 0.1f, 0.9f),
    };

    /// <summary>
    /// Keyed by the same art names as Body, so a new design needs an entry in both. A key found in
    /// neither gives a grey slime.
    /// </summary>
    private static SKColor NaturalColor(string art) => art switch
    {
        "yeonburi" => Hsv(335, 0.35f, 0.98f),
        "bamburi" => Hsv(25, 0.7f, 0.6f),
        "kingburi" => Hsv(270, 0.5f, 0.85f),
        "nutria" => Hsv(28, 0.55f, 0.55f),
        "rat" or "rat_s" => Hsv(230, 0.08f, 0.65f),
        "devilling" => Hsv(320, 0.6f, 0.7f),
        "spider" or "spider_s" => Hsv(280, 0.4f, 0.42f),
        "meowtula" => Hsv(32, 0.7f, 0.95f),
        "bat" => Hsv(265, 0.5f, 0.5f),
        "bat_t" => Hsv(290, 0.35f, 0.6f),
        "rabbitBat" => Hsv(330, 0.22f, 0.97f),
        "zombie" => Hsv(95, 0.35f, 0.68f),
        "bossZombie" => Hsv(80, 0.35f, 0.55f),
        "ghost" => Hsv(250, 0.08f, 0.98f),
        "fatGhost" => Hsv(190, 0.16f, 0.97f),
        "monoeye" => Hsv(45, 0.08f, 0.98f),
        "monoeye2" => Hsv(290, 0.45f, 0.45f),
        "boss1" => Hsv(30, 0.15f, 0.6f),
        "boss2" or "boss2_t" => Hsv(270, 0.55f, 0.42f),
        "boss3" => Hsv(275, 0.55f, 0.5f),
        "boss4" => Hsv(350, 0.7f, 0.4f),
        "boss5" => Hsv(275, 0.6f, 0.32f),
        "angolmois" or "angolmois_s" => Hsv(285, 0.55f, 0.28f),
        _ => Hsv(0, 0, 0.7f),
    };

    /// <summary>The key of a species' drawing and colour: its catalogue row's art key.</summary>
    public static string ArtOf(int species) => SpeciesCatalogue.Shipped.Find(species)?.Art ?? "";

    /// <summary>
    /// A monster without an element keeps its natural colour; the others mix it with the element's
    /// colour at 0.72.
    /// </summary>
    public static SKColor BodyColor(int species, char element) =>
        element == 'n' ? NaturalColor(ArtOf(species)) : Mix(NaturalColor(ArtOf(species)), ElementColor(element), 0.72f);

    /// <summary>
    /// The strip is three frames wide and one high: a 2 by 2 species gives 384 by 128 px. The
    /// frames stand in the order idle, second idle, hurt.
    /// </summary>
    public static byte[] Sheet(int species, char element)
    {
        int w = Species.Width(species), h = Species.Height(species);
        using var bmp = NewBitmap(3 * w * CellPx, h * CellPx);
        using (var canvas = new SKCanvas(bmp))
        {
            for (var frame = 0; frame < 3; frame++)
            {
                canvas.Save();
                // Designs may reach past their cell, as whiskers and hands do, and the clip stops
                // that from showing in the next frame. It is set before the translate and scale,
                // so it is given in sheet pixels.
                canvas.ClipRect(new SKRect(frame * w * CellPx, 0, (frame + 1) * w * CellPx, h * CellPx));
                canvas.Translate(frame * w * CellPx, 0);
                canvas.Scale(CellPx);
                DrawFrame(canvas, species, element, frame, w, h);
                canvas.Restore();
            }
        }

        return Png(bmp);
    }

    /// <summary>
    /// Draws one frame at the canvas origin in cell units. Frame 1 is the squashed idle pose and
    /// frame 2 the hurt one. The canvas gets back the transform it came with.
    /// </summary>
    public static void DrawFrame(SKCanvas c, int species, char element, int frame, float w, float h)
    {
        var hurt = frame == 2;
        // The monster gets a layer of its own because the hurt tint and the holes in BatLord's
        // wings act on the pixels already there; without it they would also change whatever the
        // canvas held before. The inner Save keeps the pose's transform apart from the layer.
        c.SaveLayer(null);
        c.Save();
        if (frame == 1)
        {
            // The second idle frame breathes: a little squash about the feet.
            c.Translate(w / 2, h);
            // Scaling between two translates keeps the point (w / 2, h) still, so the feet stay on
            // the ground: with h = 2, a point at the top moves from y = 0 to 0.1.
            c.Scale(1.04f, 0.95f);
            c.Translate(-w / 2, -h);
        }
        else if (hurt)
        {
            c.Translate(w / 2, h);
            // Tips the monster clockwise about its feet, away from the side it faces. A point 2
            // units above the feet leans about 0.23 to the right, and the added 0.04 * w pushes
            // the whole body back a little.
            c.RotateDegrees(7);
            c.Scale(0.96f);
            c.Translate(-w / 2 + 0.04f * w, -h);
        }

        // The design paints the body here and returns the glyph positions; the glyphs come next so
        // that they lie on top of the body.
        var pose = new Pose { C = c, W = w, H = h, Body = BodyColor(species, element), Element = element, Phase = frame == 1 ? 1 : 0, Hurt = hurt };
        var motif = Body(ArtOf(species), pose);
        DrawMotif(c, element, motif, frame);
        // Drops the tilt before tinting, so the tint rectangle covers the upright frame.
        c.Restore();
        if (hurt)
        {
            // SrcATop colours what is already painted in the layer and leaves empty pixels empty,
            // so the red follows the monster's outline.
            using var tint = new SKPaint { Color = new SKColor(255, 40, 40, 110), BlendMode = SKBlendMode.SrcATop };
            c.DrawRect(new SKRect(0, 0, w, h), tint);
        }

        c.Restore();
        if (element != 'n')
        {
            // The badge goes on after the layer is closed, so it is neither tilted nor tinted and
            // keeps its place in the three frames. Its radius follows the shorter side up to 1.6
            // cells: 0.13 for a 2 by 1 monster, 0.208 from 2 by 2 on. The disc stays 0.04 from the
            // corner's edges.
            var r = 0.13f * Math.Min(1.6f, Math.Min(w, h));
            Badge(c, element, w - r - 0.04f, r + 0.04f, r);
        }
    }

    /// <summary>
    /// Draws a dark disc in the element's colour with a white rim and a white glyph. With 'n' the
    /// disc stays empty, since Glyph has no shape for it.
    /// </summary>
    public static void Badge(SKCanvas c, char element, float cx, float cy, float r)
    {
        using var disc = Fill(Darker(ElementColor(element), 0.35f));
        using var rim = Stroke(SKColors.White, r * 0.18f);
        c.DrawCircle(cx, cy, r, disc);
        c.DrawCircle(cx, cy, r, rim);
        // A glyph stands on its base point, so the base goes 0.62 r below the centre; with a
        // height of 1.25 r a flame then reaches 0.63 r above it and sits in the middle.
        Glyph(c, element, cx, cy + r * 0.62f, r * 1.25f, 0, SKColors.White);
    }

    private static void DrawMotif(SKCanvas c, char element, Motif motif, int frame)
    {
        // Designs return glyph positions whatever the element is, and they are dropped here for a
        // monster without one.
        if (element == 'n')
        {
            return;
        }

        for (var i = 0; i < motif.Points.Length; i++)
        {
            var p = motif.Points[i];
            // Neighbouring glyphs lean opposite ways, and by less on the second idle frame: 22
            // degrees becomes 12. Glyph uses the lean for leaves, so flames and drops do not sway
            // by it.
            var lean = (i % 2 == 0 ? -1 : 1) * (frame == 1 ? 12 : 22);
            // Glyphs at odd positions are drawn at 0.8 of the size, so the order of a Motif's
            // points matters: with size 0.36 the second one is 0.288.
            var size = motif.Size * (i % 2 == 0 ? 1f : 0.8f);
            Glyph(c, element, p.X, p.Y, size, lean, null);
        }
    }

    /// <summary>One flame, drop or leaf standing on (x, y); <paramref name="mono"/> draws it in one colour.</summary>
    public static void Glyph(SKCanvas c, char element, float x, float y, float size, float lean, SKColor? mono)
    {
        switch (element)
        {
            case 'f':
                {
                    using var outer = Flame(x, y, size * 0.7f, size);
                    using var outerPaint = Fill(mono ?? Hsv(18, 0.9f, 1f));
                    c.DrawPath(outer, outerPaint);
                    // The rim and the bright inner flame belong to the full-colour form. In one
                    // colour the outline alone must tell the element, as on the badge.
                    if (mono == null)
                    {
                        using var rim = Stroke(Hsv(5, 0.9f, 0.55f), size * 0.07f);
                        c.DrawPath(outer, rim);
                        using var inner = Flame(x, y - size * 0.05f, size * 0.38f, size * 0.55f);
                        using var innerPaint = Fill(Hsv(50, 0.8f, 1f));
                        c.DrawPath(inner, innerPaint);
                    }

                    break;
                }

            case 'w':
                {
                    // The drop is placed by its centre, so raising it by its own radius makes its
                    // round bottom rest on y.
                    var r = size * 0.3f;
                    using var drop = Drop(x, y - r, r);
                    using var paint = Fill(mono ?? Hsv(205, 0.75f, 1f));
                    c.DrawPath(drop, paint);
                    if (mono == null)
                    {
                        using var rim = Stroke(Hsv(215, 0.9f, 0.45f), size * 0.07f);
                        c.DrawPath(drop, rim);
                        using var shine = Fill(new SKColor(255, 255, 255, 220));
                        c.DrawCircle(x - r * 0.35f, y - r * 1.2f, r * 0.25f, shine);
                    }

                    break;
                }

            case 'g':
                {
                    using var leaf = Leaf(x, y, size, lean);
                    using var paint = Fill(mono ?? Hsv(100, 0.75f, 0.82f));
                    c.DrawPath(leaf, paint);
                    if (mono == null)
                    {
                        using var rim = Stroke(Hsv(120, 0.85f, 0.35f), size * 0.07f);
                        c.DrawPath(leaf, rim);
                        // The lean is measured from straight up, so sine gives the step sideways
                        // and cosine the step upwards. At -22 degrees and size 0.34 the vein ends
                        // 0.10 left of the base and 0.25 above it, 0.8 of the way along the leaf.
                        var a = lean * Math.PI / 180;
                        Line(c, Hsv(120, 0.85f, 0.35f), size * 0.06f, x, y,
                            x + (float)Math.Sin(a) * size * 0.8f, y - (float)Math.Cos(a) * size * 0.8f);
                    }

                    break;
                }
        }
    }

    /// <summary>
    /// Picks the design for an art key. Pairs such as rat and rat_s share one drawing, shrunk by
    /// Small. An unknown key, such as the empty one ArtOf returns for a species not in the
    /// catalogue, gets the plain slime.
    /// </summary>
    private static Motif Body(string art, Pose k) => art switch
    {
        "yeonburi" => Slime(k, 0.62f, SlimeTop.Bud),
        "bamburi" => Chestnut(k),
        "kingburi" => Slime(k, 0.72f, SlimeTop.Crown),
        "nutria" => Nutria(k),
        "rat" => Rat(k),
        "rat_s" => Small(k, Rat),
        "devilling" => Devilling(k),
        "spider" => Spider(k),
        "spider_s" => Small(k, Spider),
        "meowtula" => Meowtula(k),
        "bat" or "bat_t" => Bat(k, art == "bat_t"),
        "rabbitBat" => RabbitBat(k),
        "zombie" => Zombie(k),
        "bossZombie" => BigZombie(k),
        "ghost" => Ghost(k),
        "fatGhost" => FatGhost(k),
        "monoeye" => Eyeball(k, false),
        "monoeye2" => Eyeball(k, true),
        "boss1" => Golem(k),
        "boss2" => BatLord(k, true),
        "boss2_t" => BatLord(k, false),
        "boss3" => Lich(k),
        "boss4" => Vampire(k),
        "boss5" => ShadowKing(k),
        "angolmois" => Angolmois(k),
        "angolmois_s" => AngolmoisPiece(k),
        _ => Slime(k, 0.7f, SlimeTop.None),
    };

    /// <summary>Draws a 2 × 2 design into a 1 × 1 frame.</summary>
    private static Motif Small(Pose k, Func<Pose, Motif> design)
    {
        // The scale must be undone before returning, because DrawMotif runs later on the same
        // canvas and would otherwise shrink the glyphs a second time.
        k.C.Save();
        k.C.Scale(0.5f);
        var big = new Pose { C = k.C, W = 2, H = 2, Body = k.Body, Element = k.Element, Phase = k.Phase, Hurt = k.Hurt };
        var m = design(big);
        k.C.Restore();
        // Brings the glyph points into the small cell by hand, since the canvas scale no longer
        // applies to them. The size shrinks by less than the body, so that glyphs stay readable: a
        // rat's 0.36 becomes 0.252 rather than 0.18, and its point (1.2, 1.1) becomes (0.6, 0.55).
        return new Motif(m.Size * 0.7f, m.Points.Select(p => P(p.X * 0.5f, p.Y * 0.5f)).ToArray());
    }

    private enum SlimeTop
    {
        None,
        Bud,
        Crown,
    }

    /// <summary>
    /// Made for 2 by 2 cells. The top value is the y of the highest point of the body, so a smaller
    /// number gives a taller slime; crown, bud and glyphs are placed from it, while the face stays
    /// put.
    /// </summary>
    private static Motif Slime(Pose k, float top, SlimeTop deco)
    {
        var c = k.C;
        using var p = new SKPath();
        p.MoveTo(0.14f, 1.92f);
        // The control points left and right of the peak share its height, which lets the two
        // halves join without a corner.
        p.CubicTo(0.02f, 1.25f, 0.5f, top, 1f, top);
        p.CubicTo(1.5f, top, 1.98f, 1.25f, 1.86f, 1.92f);
        p.QuadTo(1f, 2.0f, 0.14f, 1.92f);
        p.Close();
        Shape(c, p, k.Body, Ink);
        FlatOval(c, 1.25f, top + 0.3f, 0.18f, 0.1f, new SKColor(255, 255, 255, 120));
        // The eyes and mouth centre on about x = 0.9 while the body centres on 1, which makes the
        // slime look to the left.
        Eye(c, 0.7f, 1.25f, 0.14f, k.Hurt);
        Eye(c, 1.12f, 1.25f, 0.14f, k.Hurt);
        Smile(c, 0.9f, 1.55f, 0.28f, k.Hurt);
        FlatOval(c, 0.45f, 1.48f, 0.1f, 0.06f, new SKColor(255, 120, 140, 150));
        switch (deco)
        {
            case SlimeTop.Bud:
                // The bud rises 0.32 above the body, so with the 0.62 passed for it the tip is at
                // y = 0.3, still inside the cell.
                Poly(c, Hsv(340, 0.5f, 1f), Ink * 0.8f, 1f, top - 0.32f, 1.14f, top - 0.05f, 1f, top + 0.04f, 0.86f, top - 0.05f);
                Line(c, Hsv(110, 0.6f, 0.5f), 0.05f, 1f, top + 0.02f, 1f, top - 0.04f);
                return new Motif(0.34f, P(0.62f, top + 0.2f), P(1.38f, top + 0.2f));
            case SlimeTop.Crown:
                // The crown's lower edge dips 0.08 below the slime's peak, so it seems to sit on
                // the curve rather than touch it at one point.
                Poly(c, Hsv(48, 0.85f, 1f), Ink * 0.8f,
                    0.72f, top + 0.08f, 0.7f, top - 0.3f, 0.86f, top - 0.12f, 1f, top - 0.38f,
                    1.14f, top - 0.12f, 1.3f, top - 0.3f, 1.28f, top + 0.08f);
                FlatOval(c, 1f, top - 0.05f, 0.06f, 0.06f, Hsv(350, 0.8f, 0.9f));
                return new Motif(0.34f, P(0.42f, top + 0.32f), P(1.58f, top + 0.32f));
            default:
                // With no decoration in the way the glyphs move in close to the peak; a bud or
                // crown pushes them out to its sides.
                return new Motif(0.34f, P(0.8f, top + 0.05f), P(1.2f, top + 0.05f));
        }
    }

    /// <summary>
    /// Made for 2 by 2 cells. The body narrows to a point at y = 0.42, and the first glyph stands
    /// just under that tip.
    /// </summary>
    private static Motif Chestnut(Pose k)
    {
        var c = k.C;
        using var p = new SKPath();
        p.MoveTo(0.16f, 1.9f);
        p.CubicTo(0.0f, 1.35f, 0.55f, 0.85f, 1f, 0.42f);
        p.CubicTo(1.45f, 0.85f, 2f, 1.35f, 1.84f, 1.9f);
        p.QuadTo(1f, 2f, 0.16f, 1.9f);
        p.Close();
        Shape(c, p, k.Body, Ink);
        // The pale rough cap of a chestnut.
        using var cap = new SKPath();
        cap.MoveTo(0.17f, 1.92f);
        // The control point at 1.55 lifts the cap's upper edge to about y = 1.74 in the middle,
        // which keeps it below the smile.
        cap.QuadTo(1f, 1.55f, 1.83f, 1.92f);
        cap.QuadTo(1f, 2.0f, 0.17f, 1.92f);
        Shape(c, cap, Hsv(40, 0.35f, 0.9f), Ink * 0.7f);
        // Seven specks from x = 0.4 to 1.6, with odd ones 0.06 higher to look scattered. Both
        // heights lie inside the cap.
        for (var i = 0; i < 7; i++)
        {
            FlatOval(c, 0.4f + i * 0.2f, 1.85f - (i % 2) * 0.06f, 0.025f, 0.025f, Hsv(30, 0.5f, 0.5f));
        }

        FlatOval(c, 1.2f, 0.95f, 0.12f, 0.2f, new SKColor(255, 255, 255, 90));
        Eye(c, 0.72f, 1.3f, 0.14f, k.Hurt);
        Eye(c, 1.12f, 1.3f, 0.14f, k.Hurt);
        Smile(c, 0.9f, 1.58f, 0.25f, k.Hurt);
        return new Motif(0.36f, P(1f, 0.5f), P(0.62f, 0.95f), P(1.38f, 0.95f));
    }

    /// <summary>
    /// Made for 3 by 3 cells and painted from the back: tail, body, ears, head, face. The head
    /// hides the lower part of the ears, so moving it earlier would leave them as loose discs.
    /// </summary>
    private static Motif Nutria(Pose k)
    {
        var c = k.C;
        var dark = Darker(k.Body, 0.5f);
        using (var tail = new SKPath())
        {
            tail.MoveTo(2.4f, 2.6f);
            // The tail's tip rises by 0.1 on the second idle frame, and the control points stay
            // still, so the root does not move.
            tail.CubicTo(2.95f, 2.6f, 3.0f, 2.0f, 2.85f, 1.55f - 0.1f * k.Phase);
            using var paint = Stroke(dark, 0.2f);
            c.DrawPath(tail, paint);
        }

        Oval(c, 1.7f, 2.0f, 1.05f, 0.85f, k.Body, Ink);
        FlatOval(c, 1.45f, 2.25f, 0.55f, 0.45f, Lighter(k.Body, 0.35f));
        Oval(c, 0.65f, 0.92f, 0.17f, 0.17f, k.Body, Ink);
        Oval(c, 1.2f, 0.85f, 0.17f, 0.17f, k.Body, Ink);
        Oval(c, 0.9f, 1.4f, 0.62f, 0.55f, k.Body, Ink);
        FlatOval(c, 0.45f, 1.6f, 0.32f, 0.25f, Lighter(k.Body, 0.3f));
        Eye(c, 0.72f, 1.22f, 0.12f, k.Hurt);
        Eye(c, 1.08f, 1.2f, 0.12f, k.Hurt);
        FlatOval(c, 0.22f, 1.48f, 0.1f, 0.08f, new SKColor(40, 25, 25));
        // The orange buck teeth every nutria is known by.
        Poly(c, Hsv(30, 0.9f, 1f), Ink * 0.7f, 0.3f, 1.7f, 0.52f, 1.7f, 0.52f, 2.02f, 0.3f, 2.02f);
        Line(c, Darker(Hsv(30, 0.9f, 1f)), 0.025f, 0.41f, 1.72f, 0.41f, 2.0f);
        // The offset doubles at the outer end, so the two whiskers spread. They end at x = -0.02,
        // just past the cell's edge, where the sheet's clip cuts them.
        foreach (var dy in new[] { -0.06f, 0.06f })
        {
            Line(c, new SKColor(40, 30, 30), 0.02f, 0.25f, 1.55f + dy, -0.02f, 1.5f + dy * 2);
        }

        Oval(c, 0.9f, 2.78f, 0.28f, 0.13f, dark, Ink * 0.7f);
        Oval(c, 2.05f, 2.8f, 0.28f, 0.13f, dark, Ink * 0.7f);
        return new Motif(0.42f, P(0.65f, 0.78f), P(1.8f, 1.2f), P(2.3f, 1.35f));
    }

    /// <summary>
    /// Made for 2 by 2 cells, and also used at half size through Small. On the second idle frame
    /// the tail's tip swings 0.1 to the left.
    /// </summary>
    private static Motif Rat(Pose k)
    {
        var c = k.C;
        var pink = Hsv(350, 0.45f, 0.97f);
        using (var tail = new SKPath())
        {
            tail.MoveTo(1.7f, 1.65f);
            tail.CubicTo(2.05f, 1.6f, 1.95f, 1.0f, 1.75f - 0.1f * k.Phase, 0.9f);
            using var paint = Stroke(pink, 0.07f);
            c.DrawPath(tail, paint);
        }

        Oval(c, 1.15f, 1.5f, 0.62f, 0.42f, k.Body, Ink);
        Oval(c, 0.62f, 0.82f, 0.22f, 0.22f, k.Body, Ink);
        FlatOval(c, 0.62f, 0.84f, 0.13f, 0.13f, pink);
        Oval(c, 1.0f, 0.86f, 0.2f, 0.2f, k.Body, Ink);
        FlatOval(c, 1.0f, 0.88f, 0.12f, 0.12f, pink);
        // The head is one closed shape that tapers to the snout at (0.1, 1.34). It is painted over
        // the ears and the front of the body to hide where they join.
        using (var head = new SKPath())
        {
            head.MoveTo(0.1f, 1.34f);
            head.CubicTo(0.35f, 0.95f, 1.05f, 0.9f, 1.1f, 1.3f);
            head.CubicTo(1.1f, 1.6f, 0.5f, 1.62f, 0.1f, 1.34f);
            head.Close();
            Shape(c, head, k.Body, Ink);
        }

        FlatOval(c, 0.12f, 1.33f, 0.07f, 0.06f, pink);
        Eye(c, 0.55f, 1.2f, 0.11f, k.Hurt);
        Fang(c, 0.35f, 1.44f, 0.1f);
        Line(c, new SKColor(40, 30, 30), 0.018f, 0.2f, 1.3f, -0.05f, 1.2f);
        Line(c, new SKColor(40, 30, 30), 0.018f, 0.2f, 1.36f, -0.05f, 1.42f);
        Oval(c, 0.8f, 1.9f, 0.14f, 0.07f, pink, Ink * 0.6f);
        Oval(c, 1.45f, 1.9f, 0.14f, 0.07f, pink, Ink * 0.6f);
        return new Motif(0.36f, P(1.2f, 1.1f), P(1.55f, 1.16f));
    }

    /// <summary>
    /// Made for 2 by 3 cells. Wings and tail come first so that the body hides their roots; the
    /// second idle frame lifts the upper wing tips by 0.12 and leaves the other corners in place.
    /// </summary>
    private static Motif Devilling(Pose k)
    {
        var c = k.C;
        var wing = Darker(k.Body, 0.35f);
        var lift = k.Phase * 0.12f;
        Poly(c, wing, Ink, 0.85f, 1.6f, 0.1f, 0.95f - lift, 0.2f, 1.45f, 0.05f, 1.7f, 0.35f, 1.85f, 0.85f, 2.05f);
        Poly(c, wing, Ink, 1.15f, 1.6f, 1.9f, 0.95f - lift, 1.8f, 1.45f, 1.95f, 1.7f, 1.65f, 1.85f, 1.15f, 2.05f);
        using (var tail = new SKPath())
        {
            tail.MoveTo(1.3f, 2.5f);
            tail.CubicTo(1.8f, 2.7f, 1.9f, 2.3f, 1.8f, 2.1f);
            using var paint = Stroke(Darker(k.Body, 0.3f), 0.06f);
            c.DrawPath(tail, paint);
        }

        Poly(c, Darker(k.Body, 0.3f), Ink * 0.6f, 1.7f, 2.2f, 1.92f, 2.0f, 1.86f, 2.28f);
        Oval(c, 0.8f, 2.85f, 0.14f, 0.08f, Darker(k.Body, 0.4f), Ink * 0.6f);
        Oval(c, 1.2f, 2.85f, 0.14f, 0.08f, Darker(k.Body, 0.4f), Ink * 0.6f);
        Oval(c, 1f, 2.3f, 0.42f, 0.52f, k.Body, Ink);
        var horn = Hsv(40, 0.25f, 0.95f);
        Poly(c, horn, Ink * 0.7f, 0.62f, 1.15f, 0.45f, 0.62f, 0.82f, 1.0f);
        Poly(c, horn, Ink * 0.7f, 1.38f, 1.15f, 1.55f, 0.62f, 1.18f, 1.0f);
        Oval(c, 1f, 1.4f, 0.48f, 0.45f, k.Body, Ink);
        Eye(c, 0.8f, 1.35f, 0.13f, k.Hurt, Hsv(55, 0.9f, 0.9f));
        Eye(c, 1.18f, 1.35f, 0.13f, k.Hurt, Hsv(55, 0.9f, 0.9f));
        Smile(c, 0.98f, 1.62f, 0.35f, k.Hurt);
        // The fangs hang from the smile, so they are left out when the hurt mouth is drawn.
        if (!k.Hurt)
        {
            Fang(c, 0.9f, 1.68f, 0.09f);
            Fang(c, 1.08f, 1.68f, 0.09f);
        }

        return new Motif(0.4f, P(1f, 0.95f), P(0.2f, 1.0f), P(1.8f, 1.0f));
    }

    /// <summary>
    /// Made for 2 by 2 cells, and also used at half size through Small. The legs are drawn before
    /// the abdomen and head, which cover their roots.
    /// </summary>
    private static Motif Spider(Pose k)
    {
        var c = k.C;
        var leg = Darker(k.Body, 0.4f);
        for (var i = 0; i < 4; i++)
        {
            var spread = 0.1f * i;
            // Alternate legs get 0.05 and -0.04, and the phase swaps them, so the two idle frames
            // look like a scuttle. Knee and foot move opposite ways, and the right side is the
            // reverse of the left.
            var step = (i + k.Phase) % 2 == 0 ? 0.05f : -0.04f;
            Line(c, leg, 0.07f, 0.85f, 1.35f, 0.45f - spread, 0.85f + spread + step, 0.12f + spread * 0.2f, 1.85f - step);
            Line(c, leg, 0.07f, 1.2f, 1.35f, 1.55f + spread, 0.85f + spread - step, 1.88f - spread * 0.2f, 1.85f + step);
        }

        Oval(c, 1.3f, 1.15f, 0.52f, 0.45f, k.Body, Ink);
        // The hourglass mark on the abdomen.
        Poly(c, Hsv(0, 0.85f, 0.85f), 0, 1.2f, 1.0f, 1.44f, 1.0f, 1.32f, 1.16f);
        Poly(c, Hsv(0, 0.85f, 0.85f), 0, 1.2f, 1.32f, 1.44f, 1.32f, 1.32f, 1.16f);

        Oval(c, 0.78f, 1.38f, 0.36f, 0.32f, k.Body, Ink);
        var red = Hsv(355, 0.9f, 0.95f);
        if (k.Hurt)
        {
            Eye(c, 0.62f, 1.32f, 0.1f, true);
            Eye(c, 0.85f, 1.3f, 0.1f, true);
        }
        else
        {
            // Two large and two small eyes, each with a white glint moved up and left by 0.3 of
            // its radius. The hurt face uses just the larger pair.
            foreach (var (ex, ey, r) in new[] { (0.62f, 1.3f, 0.08f), (0.84f, 1.28f, 0.08f), (0.55f, 1.45f, 0.05f), (0.78f, 1.45f, 0.05f) })
            {
                FlatOval(c, ex, ey, r, r, red);
                FlatOval(c, ex - r * 0.3f, ey - r * 0.3f, r * 0.3f, r * 0.3f, SKColors.White);
            }
        }

        Fang(c, 0.55f, 1.6f, 0.12f);
        Fang(c, 0.72f, 1.62f, 0.12f);
        return new Motif(0.36f, P(1.15f, 0.75f), P(1.5f, 0.78f));
    }

    /// <summary>
    /// Made for 2 by 1 cells: a spider's legs under a cat's body. The legs are painted first and
    /// the head last, so the head overlaps the front of the body.
    /// </summary>
    private static Motif Meowtula(Pose k)
    {
        var c = k.C;
        var leg = Darker(k.Body, 0.45f);
        for (var i = 0; i < 3; i++)
        {
            var x = 1.0f + i * 0.28f;
            // Neighbouring pairs of legs step opposite ways and change over with the phase. The
            // knees alone move, since the feet at y = 0.97 must stay on the ground.
            var step = (i + k.Phase) % 2 == 0 ? 0.05f : -0.05f;
            Line(c, leg, 0.06f, x, 0.7f, x - 0.15f + step, 0.85f, x - 0.22f, 0.97f);
            Line(c, leg, 0.06f, x + 0.1f, 0.7f, x + 0.25f - step, 0.85f, x + 0.32f, 0.97f);
        }

        Oval(c, 1.35f, 0.6f, 0.52f, 0.26f, k.Body, Ink);
        for (var i = 0; i < 3; i++)
        {
            Line(c, Darker(k.Body, 0.35f), 0.05f, 1.15f + i * 0.2f, 0.38f, 1.1f + i * 0.2f, 0.55f);
        }

        Poly(c, k.Body, Ink, 0.28f, 0.42f, 0.3f, 0.1f, 0.48f, 0.3f);
        Poly(c, k.Body, Ink, 0.62f, 0.3f, 0.8f, 0.1f, 0.82f, 0.42f);
        Oval(c, 0.55f, 0.58f, 0.34f, 0.3f, k.Body, Ink);
        Eye(c, 0.42f, 0.55f, 0.09f, k.Hurt, Hsv(80, 0.8f, 0.7f));
        Eye(c, 0.68f, 0.55f, 0.09f, k.Hurt, Hsv(80, 0.8f, 0.7f));
        Poly(c, Hsv(350, 0.5f, 0.95f), 0, 0.5f, 0.66f, 0.6f, 0.66f, 0.55f, 0.72f);
        Line(c, new SKColor(40, 30, 30), 0.015f, 0.35f, 0.7f, 0.05f, 0.66f);
        Line(c, new SKColor(40, 30, 30), 0.015f, 0.35f, 0.74f, 0.05f, 0.78f);
        return new Motif(0.24f, P(1.3f, 0.36f), P(1.62f, 0.4f));
    }

    /// <summary>
    /// Draws a bat wing from its root out to the tip, then back along the lower edge in scallops.
    /// It works for either side, depending on whether the tip lies left or right of the root. It
    /// expects at least one scallop and a tip above bottomY.
    /// </summary>
    private static void Wing(SKCanvas c, SKColor color, float rootX, float rootY, float tipX, float tipY, float bottomY, int scallops)
    {
        using var p = new SKPath();
        p.MoveTo(rootX, rootY);
        p.LineTo(tipX, tipY);
        // The scallops run from the tip back to the root, so a left wing is walked to the right
        // and a right wing to the left.
        var dir = tipX < rootX ? 1 : -1;
        var span = Math.Abs(tipX - rootX);
        var prevX = tipX;
        for (var i = 1; i <= scallops; i++)
        {
            var x = tipX + dir * span * i / scallops;
            // The control point, 0.55 of the way up to the tip, bends the edge inwards between the
            // low points. The last point lies below the root and is raised by a tenth of the
            // height. With root 0.92, tip 0.04 and three scallops the points fall at x = 0.33,
            // 0.63 and 0.92.
            p.QuadTo((prevX + x) / 2, bottomY - (bottomY - tipY) * 0.55f, x, bottomY - (i == scallops ? 0.1f * (bottomY - tipY) : 0));
            prevX = x;
        }

        p.Close();
        Shape(c, p, color, Ink);
    }

    /// <summary>
    /// Made for 2 by 1 cells. Both kinds share the drawing; the flag just adds the trail below the
    /// body.
    /// </summary>
    private static Motif Bat(Pose k, bool flying)
    {
        var c = k.C;
        // The wing tips drop from 0.18 to 0.45 on the second idle frame, which is the downstroke.
        // The lower edge and roots do not move.
        var tip = k.Phase == 1 ? 0.45f : 0.18f;
        var wing = Darker(k.Body, 0.2f);
        Wing(c, wing, 0.92f, 0.42f, 0.04f, tip, 0.8f, 3);
        Wing(c, wing, 1.08f, 0.42f, 1.96f, tip, 0.8f, 3);
        Poly(c, k.Body, Ink * 0.8f, 0.8f, 0.4f, 0.82f, 0.12f, 0.95f, 0.32f);
        Poly(c, k.Body, Ink * 0.8f, 1.2f, 0.4f, 1.18f, 0.12f, 1.05f, 0.32f);
        Oval(c, 1f, 0.55f, 0.26f, 0.3f, k.Body, Ink);
        Eye(c, 0.9f, 0.5f, 0.08f, k.Hurt, Hsv(0, 0.9f, 0.9f));
        Eye(c, 1.1f, 0.5f, 0.08f, k.Hurt, Hsv(0, 0.9f, 0.9f));
        Fang(c, 0.95f, 0.66f, 0.08f);
        Fang(c, 1.05f, 0.66f, 0.08f);
        if (flying)
        {
            // Bats set loose by a fallen boss carry a pale trail.
            FlatOval(c, 1f, 0.92f, 0.35f, 0.05f, new SKColor(255, 255, 255, 90));
        }

        // The glyph points hang 0.3 below the wing tips, so they follow the wing beat: y = 0.48,
        // then 0.75.
        return new Motif(0.26f, P(0.45f, tip + 0.3f), P(1.55f, tip + 0.3f));
    }

    /// <summary>
    /// Made for 2 by 1 cells. The ears are painted before the round body, whose top at y = 0.41
    /// hides their lower ends at 0.48.
    /// </summary>
    private static Motif RabbitBat(Pose k)
    {
        var c = k.C;
        var tip = k.Phase == 1 ? 0.6f : 0.35f;
        var wing = Hsv(280, 0.35f, 0.55f);
        Wing(c, wing, 0.8f, 0.6f, 0.1f, tip, 0.85f, 2);
        Wing(c, wing, 1.2f, 0.6f, 1.9f, tip, 0.85f, 2);
        var pink = Hsv(340, 0.45f, 0.97f);
        foreach (var (x, lean) in new[] { (0.85f, -0.12f), (1.13f, 0.1f) })
        {
            using var ear = new SKPath();
            ear.AddOval(new SKRect(x - 0.09f, 0.04f, x + 0.09f, 0.48f));
            // Tilts the ear about a point near its base, so the base stays on the head while the
            // top moves out: -0.12 gives -7.2 degrees and 0.1 gives 6.
            ear.Transform(SKMatrix.CreateRotationDegrees(lean * 60, x, 0.45f));
            Shape(c, ear, k.Body, Ink * 0.8f);
            // The pink inside is not turned but shifted, by 0.3 of the lean, which follows so
            // small a tilt closely enough.
            FlatOval(c, x + lean * 0.3f, 0.28f, 0.04f, 0.14f, pink);
        }

        Oval(c, 1f, 0.68f, 0.3f, 0.27f, k.Body, Ink);
        Eye(c, 0.9f, 0.64f, 0.08f, k.Hurt);
        Eye(c, 1.1f, 0.64f, 0.08f, k.Hurt);
        Poly(c, SKColors.White, Ink * 0.5f, 0.95f, 0.8f, 1.05f, 0.8f, 1.05f, 0.9f, 0.95f, 0.9f);
        return new Motif(0.22f, P(0.45f, 0.75f), P(1.55f, 0.75f));
    }

    /// <summary>
    /// Made for 2 by 4 cells, painted from the legs up. The head comes after the arms and shirt so
    /// that it covers the neckline.
    /// </summary>
    private static Motif Zombie(Pose k)
    {
        var c = k.C;
        var pants = Hsv(25, 0.35f, 0.35f);
        var shirt = Hsv(225, 0.4f, 0.55f);
        var sway = k.Phase * 0.08f;
        Poly(c, pants, Ink, 0.62f, 2.9f, 0.95f, 2.9f, 0.92f, 3.92f, 0.6f, 3.92f);
        Poly(c, pants, Ink, 1.05f, 2.9f, 1.38f, 2.9f, 1.42f, 3.92f, 1.1f, 3.92f);
        Poly(c, shirt, Ink, 0.52f, 1.75f, 1.48f, 1.75f, 1.5f, 2.95f, 1.3f, 3.05f, 1.15f, 2.9f, 0.95f, 3.05f, 0.75f, 2.9f, 0.5f, 3.0f);
        // Both arms reach forward, to the left.
        Poly(c, shirt, Ink, 0.55f, 1.85f, 0.1f, 1.95f - sway, 0.1f, 2.2f - sway, 0.6f, 2.2f);
        // The hand takes the same sway as its sleeve, or it would come loose. The other arm uses
        // the opposite sign, so one rises by 0.08 while the other sinks.
        Oval(c, 0.08f, 2.07f - sway, 0.12f, 0.12f, k.Body, Ink);
        Poly(c, shirt, Ink, 1.0f, 2.0f, 0.25f, 2.2f + sway, 0.25f, 2.45f + sway, 1.0f, 2.35f);
        Oval(c, 0.22f, 2.33f + sway, 0.12f, 0.12f, k.Body, Ink);
        Oval(c, 1f, 1.22f, 0.52f, 0.55f, k.Body, Ink);
        Line(c, Darker(k.Body, 0.6f), 0.035f, 1.2f, 0.75f, 1.35f, 1.05f);
        for (var i = 0; i < 3; i++)
        {
            Line(c, Darker(k.Body, 0.6f), 0.025f, 1.2f + i * 0.06f, 0.85f + i * 0.09f, 1.34f + i * 0.06f, 0.82f + i * 0.09f);
        }

        // The unequal eyes, 0.16 and 0.11 in size and set at different heights, give the zombie
        // its crooked stare.
        Eye(c, 0.72f, 1.18f, 0.16f, k.Hurt, Hsv(60, 0.6f, 0.6f));
        Eye(c, 1.08f, 1.22f, 0.11f, k.Hurt, Hsv(60, 0.6f, 0.6f));
        Smile(c, 0.85f, 1.5f, 0.3f, k.Hurt);
        Line(c, Darker(k.Body, 0.6f), 0.03f, 0.75f, 0.72f, 0.85f, 0.6f, 0.95f, 0.72f);
        return new Motif(0.4f, P(0.7f, 0.75f), P(1.0f, 0.68f), P(1.3f, 0.78f));
    }

    /// <summary>
    /// Made for 3 by 3 cells. The belly is painted over the feet, and the arms and head over the
    /// belly.
    /// </summary>
    private static Motif BigZombie(Pose k)
    {
        var c = k.C;
        var cloth = Hsv(20, 0.4f, 0.4f);
        Oval(c, 0.95f, 2.8f, 0.3f, 0.15f, cloth, Ink);
        Oval(c, 2.15f, 2.8f, 0.3f, 0.15f, cloth, Ink);
        Oval(c, 1.6f, 1.95f, 1.15f, 0.88f, k.Body, Ink);
        Poly(c, cloth, Ink, 0.6f, 2.35f, 2.6f, 2.35f, 2.45f, 2.75f, 0.75f, 2.75f);
        // Stitches across the belly.
        Line(c, Darker(k.Body, 0.6f), 0.04f, 0.9f, 1.85f, 2.2f, 1.7f);
        // The stitches follow the seam drawn above: it falls about 0.115 in y for each unit of x,
        // close to the 0.022 taken off for each step of 0.18. Move the seam and these numbers must
        // move with it.
        for (var i = 0; i < 7; i++)
        {
            var x = 1.0f + i * 0.18f;
            var y = 1.84f - i * 0.022f;
            Line(c, Darker(k.Body, 0.6f), 0.03f, x, y - 0.1f, x, y + 0.1f);
        }

        var arm = k.Phase * 0.1f;
        Oval(c, 0.35f, 1.85f + arm, 0.3f, 0.55f, k.Body, Ink);
        Oval(c, 0.3f, 2.4f + arm, 0.22f, 0.2f, Darker(k.Body, 0.15f), Ink);
        Oval(c, 1.25f, 0.95f, 0.48f, 0.45f, k.Body, Ink);
        // An iron helmet marks the horde's chief.
        using (var helmet = new SKPath())
        {
            // The upper half of the oval, closed by a straight brim at y = 0.9. The eyes drawn
            // later sit at about 1.0, so they look out from under it.
            helmet.AddArc(new SKRect(0.75f, 0.5f, 1.75f, 1.3f), 180, 180);
            helmet.Close();
            Shape(c, helmet, Hsv(210, 0.1f, 0.65f), Ink);
        }

        Poly(c, Hsv(210, 0.1f, 0.8f), Ink * 0.7f, 1.15f, 0.56f, 1.25f, 0.22f, 1.35f, 0.56f);
        Eye(c, 1.05f, 1.0f, 0.12f, k.Hurt, Hsv(0, 0.8f, 0.8f));
        Eye(c, 1.4f, 1.02f, 0.09f, k.Hurt, Hsv(0, 0.8f, 0.8f));
        Smile(c, 1.15f, 1.2f, 0.3f, k.Hurt);
        return new Motif(0.45f, P(0.45f, 1.3f), P(2.2f, 1.15f), P(2.55f, 1.35f));
    }

    /// <summary>
    /// Builds a ghost's outline: a round head, a tail trailing to the right and a wavy hem. The
    /// caller owns the path and must dispose of it.
    /// </summary>
    private static SKPath GhostPath(float cx, float top, float rx, float bottom, int phase, float tail)
    {
        var p = new SKPath();
        p.MoveTo(cx - rx, top + rx);
        // The arc begins exactly where MoveTo put the pen, so no extra line is added, and it ends
        // on the right side of the head.
        p.ArcTo(new SKRect(cx - rx, top, cx + rx, top + 2 * rx), 180, 180, false);
        p.CubicTo(cx + rx, bottom - 0.3f, cx + rx + tail, bottom - 0.1f, cx + rx + tail * 1.2f, bottom - 0.25f - 0.1f * phase);
        var waves = 4;
        // The hem covers the body's width plus the tail, so four waves end exactly at the left
        // edge, cx - rx. For Ghost a wave is (1.24 + 0.4) / 4 = 0.41 wide, and the hem runs from
        // 1.92 to 0.28.
        var step = (2 * rx + tail) / waves;
        for (var i = 0; i < waves; i++)
        {
            var x0 = cx + rx + tail - i * step;
            var x1 = x0 - step;
            // Every other wave hangs 0.08 lower, and the phase swaps which ones, so the hem
            // ripples between the idle frames.
            p.QuadTo((x0 + x1) / 2, bottom + (i + phase) % 2 * 0.08f, x1, bottom - 0.12f);
        }

        p.Close();
        return p;
    }

    /// <summary>
    /// The offsets and radii are multiplied by s, so one face fits both ghosts; x and y mark the
    /// point midway between the eyes.
    /// </summary>
    private static void GhostFace(SKCanvas c, float x, float y, float s, bool hurt)
    {
        var ink = new SKColor(30, 20, 50);
        if (hurt)
        {
            Eye(c, x - 0.18f * s, y, 0.1f * s, true);
            Eye(c, x + 0.18f * s, y, 0.1f * s, true);
        }
        else
        {
            FlatOval(c, x - 0.18f * s, y, 0.08f * s, 0.13f * s, ink);
            FlatOval(c, x + 0.18f * s, y, 0.08f * s, 0.13f * s, ink);
        }

        // The mouth opens from 0.09 to 0.14 of the scale when hurt.
        FlatOval(c, x, y + 0.3f * s, 0.1f * s, hurt ? 0.14f * s : 0.09f * s, ink);
    }

    /// <summary>
    /// Made for 2 by 2 cells. The face centres on x = 0.78 while the head centres on 0.9, so the
    /// ghost looks left, away from its tail.
    /// </summary>
    private static Motif Ghost(Pose k)
    {
        var c = k.C;
        using var p = GhostPath(0.9f, 0.42f, 0.62f, 1.9f, k.Phase, 0.4f);
        // A pale copy shifted down and right by 0.05 goes on before the body, so it shows as a
        // faint edge on that side.
        using (var glow = Fill(WithAlpha(Lighter(k.Body, 0.3f), 70)))
        {
            c.Save();
            c.Translate(0.05f, 0.05f);
            c.DrawPath(p, glow);
            c.Restore();
        }

        Shape(c, p, k.Body, Ink);
        Oval(c, 0.3f, 1.35f, 0.12f, 0.15f, k.Body, Ink * 0.8f);
        GhostFace(c, 0.78f, 1.0f, 1.3f, k.Hurt);
        FlatOval(c, 0.48f, 1.25f, 0.08f, 0.05f, new SKColor(255, 130, 170, 140));
        return new Motif(0.36f, P(0.65f, 0.55f), P(1.15f, 0.55f));
    }

    /// <summary>
    /// Made for 2 by 2 cells. It has its own outline instead of GhostPath, since it is wide and has
    /// no tail.
    /// </summary>
    private static Motif FatGhost(Pose k)
    {
        var c = k.C;
        using var p = new SKPath();
        p.MoveTo(0.12f, 1.25f);
        p.CubicTo(0.1f, 0.45f, 1.9f, 0.45f, 1.88f, 1.25f);
        p.CubicTo(1.88f, 1.6f, 1.75f, 1.8f, 1.6f, 1.85f);
        for (var i = 0; i < 5; i++)
        {
            // Five waves of 0.28 lead from x = 1.6 to 0.2, where the closing curve takes over. A
            // change to the count or width has to keep that end point.
            var x0 = 1.6f - i * 0.28f;
            p.QuadTo(x0 - 0.14f, 1.98f - (i + k.Phase) % 2 * 0.08f, x0 - 0.28f, 1.85f);
        }

        p.CubicTo(0.2f, 1.8f, 0.12f, 1.6f, 0.12f, 1.25f);
        p.Close();
        Shape(c, p, k.Body, Ink);
        Oval(c, 0.1f, 1.35f, 0.12f, 0.1f, k.Body, Ink * 0.8f);
        Oval(c, 1.9f, 1.35f, 0.12f, 0.1f, k.Body, Ink * 0.8f);
        GhostFace(c, 0.85f, 1.05f, 1.2f, k.Hurt);
        FlatOval(c, 0.45f, 1.3f, 0.13f, 0.08f, new SKColor(255, 120, 160, 170));
        FlatOval(c, 1.25f, 1.3f, 0.13f, 0.08f, new SKColor(255, 120, 160, 170));
        // A pink tongue over the lower part of the mouth, which GhostFace has drawn already. The
        // hurt face goes without it.
        if (!k.Hurt)
        {
            Oval(c, 0.88f, 1.48f, 0.07f, 0.09f, Hsv(350, 0.6f, 0.95f), Ink * 0.5f);
        }

        return new Motif(0.38f, P(0.6f, 0.7f), P(1.0f, 0.62f), P(1.4f, 0.7f));
    }

    /// <summary>
    /// Made for a single cell. The plain form is a bare eyeball with a nerve below; the horned one
    /// is a smaller eye in a winged body. The plain form does not use the body colour, so there the
    /// iris carries the element.
    /// </summary>
    private static Motif Eyeball(Pose k, bool horned)
    {
        var c = k.C;
        var bob = k.Phase * 0.03f;
        // An element replaces the amber iris with its own colour, slightly darkened.
        var iris = k.Element == 'n' ? Hsv(35, 0.85f, 0.7f) : Darker(ElementColor(k.Element), 0.1f);
        if (horned)
        {
            var wing = Darker(k.Body, 0.2f);
            // The tip moves three times as far as the body and the other way: as the body sinks by
            // 0.03, the tips rise by 0.09 like a beating wing.
            Wing(c, wing, 0.4f, 0.45f + bob, 0.03f, 0.28f - bob * 3, 0.7f, 2);
            Wing(c, wing, 0.6f, 0.45f + bob, 0.97f, 0.28f - bob * 3, 0.7f, 2);
            Poly(c, Hsv(40, 0.2f, 0.9f), Ink * 0.5f, 0.33f, 0.3f + bob, 0.28f, 0.08f + bob, 0.45f, 0.24f + bob);
            Poly(c, Hsv(40, 0.2f, 0.9f), Ink * 0.5f, 0.67f, 0.3f + bob, 0.72f, 0.08f + bob, 0.55f, 0.24f + bob);
            Oval(c, 0.5f, 0.52f + bob, 0.3f, 0.3f, k.Body, Ink * 0.8f);
        }
        else
        {
            Line(c, Hsv(0, 0.6f, 0.75f), 0.05f, 0.5f, 0.8f + bob, 0.56f, 0.9f, 0.5f, 0.97f);
        }

        // In the horned form the eye's radius of 0.24 leaves a ring of 0.06 of the body, whose
        // radius is 0.3, showing round it like a lid.
        var r = horned ? 0.24f : 0.33f;
        Oval(c, 0.5f, 0.5f + bob, r, r, Hsv(40, 0.05f, 1f), Ink * 0.8f);
        if (!horned)
        {
            Line(c, Hsv(0, 0.7f, 0.85f), 0.018f, 0.75f, 0.4f + bob, 0.66f, 0.46f + bob, 0.62f, 0.42f + bob);
            Line(c, Hsv(0, 0.7f, 0.85f), 0.018f, 0.72f, 0.66f + bob, 0.64f, 0.6f + bob);
        }

        if (k.Hurt)
        {
            // A squeezed-shut eye in the shape of an arrowhead. It needs no bob, because the phase
            // is 0 on the hurt frame.
            Line(c, new SKColor(30, 20, 30), 0.06f, 0.3f, 0.38f, 0.55f, 0.5f, 0.3f, 0.62f);
        }
        else
        {
            FlatOval(c, 0.42f, 0.5f + bob, r * 0.55f, r * 0.55f, iris);
            FlatOval(c, 0.4f, 0.5f + bob, r * 0.25f, r * 0.25f, new SKColor(15, 10, 20));
            FlatOval(c, 0.35f, 0.44f + bob, r * 0.12f, r * 0.12f, SKColors.White);
        }

        // The single glyph stands just inside the eyeball's top edge: y = 0.2 for the plain form
        // and 0.29 for the horned one.
        return new Motif(0.17f, P(0.5f, 0.5f - r + 0.03f));
    }

    /// <summary>
    /// Made for 4 by 4 cells. The stone parts are shades of the body colour, and the head is
    /// painted over the top of the torso.
    /// </summary>
    private static Motif Golem(Pose k)
    {
        var c = k.C;
        var stone = k.Body;
        // The runes and the eyes share this colour, so an element shows on the golem even where
        // its stone stays dull.
        var rune = k.Element == 'n' ? Hsv(185, 0.8f, 1f) : Lighter(ElementColor(k.Element), 0.3f);
        var lift = k.Phase * 0.1f;
        Poly(c, Darker(stone, 0.15f), Ink, 1.0f, 3.3f, 1.6f, 3.3f, 1.65f, 3.95f, 0.9f, 3.95f);
        Poly(c, Darker(stone, 0.15f), Ink, 2.4f, 3.3f, 3.0f, 3.3f, 3.1f, 3.95f, 2.35f, 3.95f);
        Poly(c, stone, Ink, 0.7f, 1.5f, 3.3f, 1.45f, 3.45f, 2.4f, 3.1f, 3.45f, 0.9f, 3.45f, 0.55f, 2.5f);
        // The corners at the shoulder stay fixed while the lower ones move by 0.1. The left arm
        // rises as the right one sinks, and each fist uses the same offset as its arm.
        Poly(c, Darker(stone, 0.1f), Ink, 0.6f, 1.55f, 0.05f, 2.2f - lift, 0.15f, 3.0f - lift, 0.7f, 2.7f);
        Poly(c, Darker(stone, 0.05f), Ink, 0.0f, 2.9f - lift, 0.6f, 2.8f - lift, 0.65f, 3.45f - lift, 0.05f, 3.5f - lift);
        Poly(c, Darker(stone, 0.1f), Ink, 3.4f, 1.55f, 3.95f, 2.2f + lift, 3.85f, 3.0f + lift, 3.3f, 2.7f);
        Poly(c, Darker(stone, 0.05f), Ink, 3.4f, 2.9f + lift, 4.0f, 2.85f + lift, 3.95f, 3.5f + lift, 3.35f, 3.5f + lift);
        Line(c, rune, 0.06f, 1.5f, 2.0f, 1.8f, 2.4f, 2.2f, 2.1f, 2.5f, 2.6f);
        Line(c, rune, 0.06f, 1.9f, 2.8f, 2.3f, 3.0f);
        Line(c, Darker(stone, 0.6f), 0.04f, 2.9f, 1.7f, 2.7f, 2.2f, 2.95f, 2.5f);
        Poly(c, stone, Ink, 1.15f, 0.55f, 2.85f, 0.5f, 3.0f, 1.55f, 1.0f, 1.6f);
        Poly(c, Darker(stone, 0.35f), 0, 1.25f, 0.95f, 2.7f, 0.92f, 2.7f, 1.2f, 1.25f, 1.22f);
        if (k.Hurt)
        {
            Eye(c, 1.6f, 1.08f, 0.14f, true);
            Eye(c, 2.3f, 1.06f, 0.14f, true);
        }
        else
        {
            Poly(c, rune, 0, 1.4f, 0.98f, 1.85f, 0.98f, 1.75f, 1.15f, 1.45f, 1.15f);
            Poly(c, rune, 0, 2.1f, 0.97f, 2.55f, 0.97f, 2.5f, 1.14f, 2.2f, 1.14f);
        }

        Line(c, Darker(stone, 0.6f), 0.05f, 1.5f, 1.4f, 2.5f, 1.38f);
        return new Motif(0.5f, P(1.5f, 0.55f), P(2.0f, 0.52f), P(2.5f, 0.53f));
    }

    /// <summary>
    /// Sizes itself from the pose's W and H. Heights are given as a share of h, and body parts in
    /// units of h / 3, so at a height of 3 those factors read as plain cell units. The flag chooses
    /// between a crown and torn wings.
    /// </summary>
    private static Motif BatLord(Pose k, bool crowned)
    {
        var c = k.C;
        float w = k.W, h = k.H;
        var cx = w / 2;
        // Height of the wing tips, lower on the second idle frame. The wings, the bones along them
        // and the glyph points all use it and so stay together.
        var tip = (k.Phase == 1 ? 0.5f : 0.2f) * h / 3;
        var wing = Darker(k.Body, 0.15f);
        Wing(c, wing, cx - 0.2f, h * 0.38f, 0.03f, tip + 0.1f, h * 0.78f, 4);
        Wing(c, wing, cx + 0.2f, h * 0.38f, w - 0.03f, tip + 0.1f, h * 0.78f, 4);
        var bone = Darker(k.Body, 0.5f);
        Line(c, bone, 0.05f, cx - 0.2f, h * 0.38f, 0.03f, tip + 0.1f);
        Line(c, bone, 0.05f, cx + 0.2f, h * 0.38f, w - 0.03f, tip + 0.1f);
        Oval(c, cx, h * 0.6f, 0.5f * h / 3, 0.72f * h / 3, k.Body, Ink);
        FlatOval(c, cx, h * 0.64f, 0.3f * h / 3, 0.45f * h / 3, Lighter(k.Body, 0.2f));
        // The head's radius; the ears, eyes and fangs are multiples of it and keep their
        // proportions. With h = 3 it is 0.45, and the head's centre is at y = 0.99.
        var hr = 0.45f * h / 3;
        var hy = h * 0.33f;
        Poly(c, k.Body, Ink, cx - hr * 0.9f, hy - hr * 0.3f, cx - hr * 0.8f, hy - hr * 1.6f, cx - hr * 0.2f, hy - hr * 0.8f);
        Poly(c, k.Body, Ink, cx + hr * 0.9f, hy - hr * 0.3f, cx + hr * 0.8f, hy - hr * 1.6f, cx + hr * 0.2f, hy - hr * 0.8f);
        Oval(c, cx, hy, hr, hr, k.Body, Ink);
        Eye(c, cx - hr * 0.4f, hy - hr * 0.05f, hr * 0.3f, k.Hurt, Hsv(0, 0.95f, 1f));
        Eye(c, cx + hr * 0.4f, hy - hr * 0.05f, hr * 0.3f, k.Hurt, Hsv(0, 0.95f, 1f));
        Fang(c, cx - hr * 0.25f, hy + hr * 0.45f, hr * 0.35f);
        Fang(c, cx + hr * 0.25f, hy + hr * 0.45f, hr * 0.35f);
        if (crowned)
        {
            // The crown starts just below the top of the head, so it seems worn. With h = 3 its
            // base is at y = 0.56 and its middle spike reaches 0.14, inside the frame.
            var top = hy - hr * 0.95f;
            Poly(c, Hsv(48, 0.85f, 1f), Ink * 0.8f, cx - 0.35f, top, cx - 0.4f, top - 0.35f, cx - 0.18f, top - 0.18f,
                cx, top - 0.42f, cx + 0.18f, top - 0.18f, cx + 0.4f, top - 0.35f, cx + 0.35f, top);
            FlatOval(c, cx, top - 0.12f, 0.06f, 0.06f, Hsv(350, 0.85f, 0.95f));
        }
        else
        {
            // The fallen lord's torn wings.
            using var clear = new SKPaint { BlendMode = SKBlendMode.Clear, IsAntialias = true };
            // Clear erases what has been painted, so the holes must come after the wings. The
            // layer opened by DrawFrame limits the erasing to this monster.
            c.DrawCircle(w * 0.2f, h * 0.55f, 0.12f, clear);
            c.DrawCircle(w * 0.83f, h * 0.5f, 0.1f, clear);
        }

        // The glyphs stand 0.45 of a third of the height below the wing tips and follow their
        // beat.
        return new Motif(0.42f * h / 3, P(w * 0.22f, tip + 0.45f * h / 3), P(w * 0.78f, tip + 0.45f * h / 3));
    }

    /// <summary>
    /// Made for 4 by 4 cells. The orb's light is painted first, behind everything; then robe,
    /// staff, orb, hand, sleeve and hood, each hiding the joint with the one before.
    /// </summary>
    private static Motif Lich(Pose k)
    {
        var c = k.C;
        var robe = k.Body;
        var orb = k.Element == 'n' ? Hsv(300, 0.7f, 1f) : Lighter(ElementColor(k.Element), 0.2f);
        using (var halo = new SKPaint { IsAntialias = true })
        {
            // The light fades to alpha 0 at the radius of the circle it fills, so the circle has
            // no visible edge.
            halo.Shader = SKShader.CreateRadialGradient(new SKPoint(0.65f, 0.7f), 0.55f,
                [WithAlpha(orb, 200), WithAlpha(orb, 0)], SKShaderTileMode.Clamp);
            c.DrawCircle(0.65f, 0.7f, 0.55f, halo);
        }

        Poly(c, robe, Ink, 2.0f, 1.0f, 3.1f, 3.95f, 0.95f, 3.95f);
        Poly(c, Darker(robe, 0.3f), Ink * 0.7f, 2.0f, 1.6f, 2.35f, 3.95f, 1.65f, 3.95f);
        Line(c, Hsv(45, 0.7f, 0.95f), 0.05f, 1.2f, 3.7f, 2.85f, 3.7f);
        Line(c, Hsv(30, 0.6f, 0.45f), 0.1f, 0.65f, 0.9f, 0.7f, 3.95f);
        // The orb covers the upper end of the staff and rises by 0.05 on the second idle frame,
        // while its light stays still.
        Oval(c, 0.65f, 0.7f - k.Phase * 0.05f, 0.24f, 0.24f, orb, Ink);
        Oval(c, 0.88f, 2.0f, 0.12f, 0.1f, Hsv(45, 0.15f, 0.95f), Ink * 0.6f);
        // The sleeve is painted after the hand so that its cuff overlaps the wrist.
        Poly(c, robe, Ink, 1.6f, 1.6f, 1.0f, 2.05f, 1.05f, 2.25f, 1.75f, 1.95f);
        using (var hood = new SKPath())
        {
            hood.MoveTo(1.3f, 1.75f);
            hood.CubicTo(1.2f, 0.9f, 1.6f, 0.45f, 2.0f, 0.45f);
            hood.CubicTo(2.4f, 0.45f, 2.8f, 0.9f, 2.7f, 1.75f);
            hood.Close();
            Shape(c, hood, robe, Ink);
        }

        Oval(c, 1.95f, 1.25f, 0.38f, 0.42f, Darker(robe, 0.7f), 0);
        Oval(c, 1.92f, 1.22f, 0.27f, 0.3f, Hsv(45, 0.12f, 0.92f), Ink * 0.7f);
        var eye = Hsv(55, 0.9f, 1f);
        if (k.Hurt)
        {
            Eye(c, 1.8f, 1.18f, 0.08f, true);
            Eye(c, 2.04f, 1.18f, 0.08f, true);
        }
        else
        {
            // Dark sockets go first, with a glowing point half as wide in each; drawn the other
            // way round, the sockets would hide them.
            FlatOval(c, 1.8f, 1.18f, 0.08f, 0.08f, new SKColor(20, 10, 20));
            FlatOval(c, 2.04f, 1.18f, 0.08f, 0.08f, new SKColor(20, 10, 20));
            FlatOval(c, 1.8f, 1.18f, 0.04f, 0.04f, eye);
            FlatOval(c, 2.04f, 1.18f, 0.04f, 0.04f, eye);
        }

        for (var i = 0; i < 4; i++)
        {
            Line(c, new SKColor(40, 30, 30), 0.02f, 1.78f + i * 0.08f, 1.4f, 1.78f + i * 0.08f, 1.48f);
        }

        return new Motif(0.45f, P(1.7f, 0.62f), P(2.0f, 0.47f), P(2.3f, 0.62f));
    }

    /// <summary>
    /// Made for 2 by 3 cells. The body colour is used for the cape, while skin, suit and lining
    /// keep fixed colours, so an element shows on the cape and through the glyphs.
    /// </summary>
    private static Motif Vampire(Pose k)
    {
        var c = k.C;
        var cape = k.Body;
        var lining = Hsv(355, 0.85f, 0.75f);
        var swing = k.Phase * 0.08f;
        // The lining is wider at the hem than the cape painted over it, leaving 0.2 of red at each
        // side. Both take the same swing, so the strip keeps its width as the hem narrows.
        Poly(c, lining, Ink, 1.0f, 1.15f, 1.95f - swing, 2.95f, 0.05f + swing, 2.95f);
        Poly(c, cape, Ink, 1.0f, 1.15f, 1.75f - swing, 2.95f, 1.25f, 2.75f, 1.0f, 2.95f, 0.75f, 2.75f, 0.25f + swing, 2.95f);
        Poly(c, new SKColor(40, 35, 50), Ink, 0.75f, 1.3f, 1.25f, 1.3f, 1.2f, 2.7f, 0.8f, 2.7f);
        Poly(c, SKColors.White, Ink * 0.6f, 0.88f, 1.3f, 1.12f, 1.3f, 1.0f, 1.6f);
        Poly(c, lining, Ink, 0.45f, 1.35f, 0.6f, 0.75f, 0.85f, 1.2f);
        Poly(c, lining, Ink, 1.55f, 1.35f, 1.4f, 0.75f, 1.15f, 1.2f);
        Oval(c, 1.0f, 0.9f, 0.34f, 0.4f, Hsv(220, 0.05f, 0.92f), Ink);
        Poly(c, new SKColor(30, 25, 40), Ink * 0.6f, 0.66f, 0.85f, 0.7f, 0.52f, 1.0f, 0.45f, 1.3f, 0.52f, 1.34f, 0.85f, 1.18f, 0.62f, 1.0f, 0.78f, 0.82f, 0.62f);
        Eye(c, 0.86f, 0.92f, 0.08f, k.Hurt, Hsv(0, 0.95f, 0.95f));
        Eye(c, 1.12f, 0.92f, 0.08f, k.Hurt, Hsv(0, 0.95f, 0.95f));
        Line(c, Hsv(0, 0.6f, 0.5f), 0.03f, 0.85f, 1.1f, 1.15f, 1.1f);
        Fang(c, 0.9f, 1.11f, 0.08f);
        Fang(c, 1.1f, 1.11f, 0.08f);
        return new Motif(0.3f, P(0.55f, 0.72f), P(1.45f, 0.72f));
    }

    /// <summary>
    /// Made for 4 by 4 cells: a body of smoke with face, claws and crown laid on top.
    /// </summary>
    private static Motif ShadowKing(Pose k)
    {
        var c = k.C;
        var body = k.Body;
        using (var smoke = new SKPath())
        {
            smoke.MoveTo(0.6f, 3.9f);
            smoke.CubicTo(0.1f, 3.2f, 0.3f, 2.0f, 0.9f, 1.55f);
            smoke.CubicTo(1.2f, 0.9f, 2.8f, 0.9f, 3.1f, 1.55f);
            smoke.CubicTo(3.7f, 2.0f, 3.9f, 3.2f, 3.4f, 3.9f);
            for (var i = 0; i < 6; i++)
            {
                // Six waves of 0.466 bring the hem from 3.4 back to about 0.6, where the outline
                // began. The control points above the hem cut notches into it, and the phase swaps
                // the deep ones with the shallow ones.
                var x0 = 3.4f - i * 0.466f;
                smoke.QuadTo(x0 - 0.23f, 3.55f + ((i + k.Phase) % 2) * 0.2f, x0 - 0.466f, 3.9f);
            }

            smoke.Close();
            Shape(c, smoke, body, Ink);
        }

        using (var wisp = Stroke(WithAlpha(Lighter(body, 0.45f), 150), 0.06f))
        {
            // The second MoveTo starts a new line in the same path, so one stroke draws both wisps
            // without joining them.
            using var p = new SKPath();
            p.MoveTo(1.0f, 3.4f);
            p.CubicTo(1.4f, 2.8f, 1.0f, 2.4f, 1.5f, 2.1f);
            p.MoveTo(2.9f, 3.3f);
            p.CubicTo(2.5f, 2.9f, 3.0f, 2.5f, 2.6f, 2.2f);
            c.DrawPath(p, wisp);
        }

        var claw = Hsv(45, 0.1f, 0.95f);
        // The values are the left edges of the two hands. Three claws stand 0.1 apart in each, and
        // their points reach 0.05 lower on the second idle frame.
        foreach (var sx in new[] { 0.35f, 3.4f })
        {
            for (var i = 0; i < 3; i++)
            {
                Poly(c, claw, Ink * 0.6f, sx + i * 0.1f, 2.6f, sx + 0.08f + i * 0.1f, 2.6f, sx + 0.02f + i * 0.1f, 2.95f + k.Phase * 0.05f);
            }
        }

        var glow = Hsv(52, 0.95f, 1f);
        if (k.Hurt)
        {
            Eye(c, 1.6f, 1.75f, 0.18f, true);
            Eye(c, 2.35f, 1.75f, 0.18f, true);
        }
        else
        {
            // The eyes are slanted slivers that meet the crown's lower edge at a distance; the
            // crown is painted later and ends at y = 1.25, so it leaves them clear.
            Poly(c, glow, Ink * 0.6f, 1.3f, 1.65f, 1.85f, 1.75f, 1.4f, 1.9f);
            Poly(c, glow, Ink * 0.6f, 2.6f, 1.65f, 2.1f, 1.75f, 2.55f, 1.9f);
        }

        Poly(c, new SKColor(20, 5, 25), 0, 1.6f, 2.2f, 2.4f, 2.2f, 2.2f, 2.45f, 1.8f, 2.45f);
        Poly(c, Hsv(48, 0.85f, 1f), Ink, 1.3f, 1.25f, 1.2f, 0.55f, 1.5f, 0.9f, 1.75f, 0.35f, 2.0f, 0.85f,
            2.25f, 0.35f, 2.5f, 0.9f, 2.8f, 0.55f, 2.7f, 1.25f);
        FlatOval(c, 2.0f, 1.08f, 0.09f, 0.09f, Hsv(280, 0.8f, 0.9f));
        return new Motif(0.5f, P(0.75f, 1.7f), P(3.25f, 1.7f));
    }

    /// <summary>
    /// Made for 4 by 4 cells. From back to front: aura, horns, round body, gold band, eye, crown
    /// and the four orbs.
    /// </summary>
    private static Motif Angolmois(Pose k)
    {
        var c = k.C;
        var cx = 2f;
        var cy = 2.2f;
        using (var aura = Star(cx, cy, 1.98f, 0.72f, 12))
        {
            // Turns the star by 15 degrees on the second idle frame, about the monster's own
            // centre, so the rays flicker while the body stays still.
            aura.Transform(SKMatrix.CreateRotationDegrees(k.Phase * 15, cx, cy));
            using var paint = new SKPaint { IsAntialias = true };
            // The gradient stays gold out to 0.45 of its radius, or 0.9 cells, which the body of
            // radius 1.28 covers. What shows goes from orange to clear and is gone at 2 cells,
            // where the frame ends.
            paint.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), 2f,
                [Hsv(45, 0.9f, 1f), Hsv(5, 0.9f, 0.75f, 200), Hsv(0, 0.9f, 0.4f, 0)], [0.45f, 0.75f, 1f], SKShaderTileMode.Clamp);
            c.DrawPath(aura, paint);
        }

        var horn = Hsv(40, 0.2f, 0.92f);
        Poly(c, horn, Ink, 1.0f, 1.4f, 0.25f, 0.35f, 1.3f, 1.05f);
        Poly(c, horn, Ink, 3.0f, 1.4f, 3.75f, 0.35f, 2.7f, 1.05f);
        Poly(c, horn, Ink, 0.85f, 2.0f, 0.05f, 1.7f, 0.8f, 2.35f);
        Poly(c, horn, Ink, 3.15f, 2.0f, 3.95f, 1.7f, 3.2f, 2.35f);
        Oval(c, cx, cy, 1.28f, 1.28f, k.Body, Ink * 1.3f);
        using (var band = Stroke(Hsv(45, 0.85f, 0.95f), 0.16f))
        {
            // Angles from 15 to 165 pass through the bottom of the oval, so the band hangs across
            // the lower body like a belt and stays below the eye.
            c.DrawArc(new SKRect(cx - 1.2f, cy - 0.5f, cx + 1.2f, cy + 1.1f), 15, 150, false, band);
        }

        // The great eye: white, a blood-red iris and a slit.
        Oval(c, cx, cy - 0.05f, 0.62f, 0.48f, Hsv(50, 0.08f, 1f), Ink * 1.2f);
        if (k.Hurt)
        {
            // When hurt, the iris, slit and glint give way to one thick line, a closed lid across
            // the white.
            Line(c, new SKColor(30, 10, 20), 0.12f, cx - 0.5f, cy - 0.05f, cx + 0.5f, cy - 0.05f);
        }
        else
        {
            FlatOval(c, cx - 0.1f, cy - 0.05f, 0.36f, 0.36f, Hsv(355, 0.95f, 0.85f));
            FlatOval(c, cx - 0.1f, cy - 0.05f, 0.08f, 0.3f, new SKColor(15, 5, 10));
            FlatOval(c, cx - 0.25f, cy - 0.2f, 0.07f, 0.07f, SKColors.White);
        }

        Poly(c, Hsv(48, 0.9f, 1f), Ink, 1.25f, 1.1f, 1.15f, 0.35f, 1.5f, 0.7f, 1.75f, 0.12f, 2.0f, 0.6f,
            2.25f, 0.12f, 2.5f, 0.7f, 2.85f, 0.35f, 2.75f, 1.1f);
        FlatOval(c, 2.0f, 0.9f, 0.1f, 0.1f, Hsv(0, 0.9f, 0.9f));
        FlatOval(c, 1.6f, 0.92f, 0.06f, 0.06f, Hsv(210, 0.9f, 0.95f));
        FlatOval(c, 2.4f, 0.92f, 0.06f, 0.06f, Hsv(120, 0.9f, 0.8f));
        // The four pieces it divides into, waiting as orbs: none, fire, water, grass.
        var orbs = new[] { ('n', 0.45f, 3.05f), ('f', 1.35f, 3.7f), ('w', 2.65f, 3.7f), ('g', 3.55f, 3.05f) };
        foreach (var (e, ox, oy) in orbs)
        {
            // The orbs take their colours from their own letters and not from the monster's
            // element. The one without an element gets a neutral near-white in place of
            // ElementColor's warmer default.
            Oval(c, ox, oy - k.Phase * 0.06f, 0.2f, 0.2f, e == 'n' ? Hsv(0, 0, 0.92f) : ElementColor(e), Ink);
        }

        return new Motif(0.45f, P(0.75f, 1.1f), P(3.25f, 1.1f));
    }

    /// <summary>
    /// Made for a single cell: a small copy of the big form with one eye and a crown. The body
    /// comes after the crown and covers its lower edge.
    /// </summary>
    private static Motif AngolmoisPiece(Pose k)
    {
        var c = k.C;
        var bob = k.Phase * 0.04f;
        // Every point carries the same bob as the body and eye, so the crown stays on the head as
        // they sink by 0.04.
        Poly(c, Hsv(48, 0.85f, 1f), Ink * 0.7f, 0.35f, 0.32f + bob, 0.38f, 0.12f + bob, 0.5f, 0.24f + bob, 0.62f, 0.12f + bob, 0.65f, 0.32f + bob);
        Oval(c, 0.5f, 0.58f + bob, 0.32f, 0.32f, k.Body, Ink);
        Oval(c, 0.5f, 0.58f + bob, 0.17f, 0.13f, Hsv(50, 0.08f, 1f), Ink * 0.6f);
        if (k.Hurt)
        {
            // The closed eye can leave out the bob, since the phase is 0 on the hurt frame.
            Line(c, new SKColor(30, 10, 20), 0.05f, 0.38f, 0.58f, 0.62f, 0.58f);
        }
        else
        {
            FlatOval(c, 0.47f, 0.58f + bob, 0.09f, 0.09f, Hsv(355, 0.95f, 0.85f));
            FlatOval(c, 0.47f, 0.58f + bob, 0.025f, 0.08f, new SKColor(15, 5, 10));
        }

        return new Motif(0.16f, P(0.2f, 0.45f));
    }
}
