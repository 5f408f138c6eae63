using Varn.Engine;

namespace Varn.ContentBuilder.Groups;

/// <summary>
/// A square cell of pixels drawn with a few shapes, y up. Every figure is drawn twice through <see cref="Pen"/>:
/// first every shape grown by one pixel in the outline colour, then the shapes themselves, so figures get a dark
/// outline. Alpha is hard (figures are cut out); <see cref="SoftEllipse"/> gives the soft shadows.
/// </summary>
public sealed class Cell
{
    public readonly int Size;
    public readonly Color32[] Pixels;

    public Cell(int size)
    {
        Size = size;
        Pixels = new Color32[size * size];
    }

    public void Clear() => Array.Clear(Pixels);

    public void Put(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Size || (uint)y >= (uint)Size) return;
        Pixels[y * Size + x] = c;
    }

    public void FillEllipse(float cx, float cy, float rx, float ry, Color32 c, float rotation = 0f)
    {
        if (rx <= 0f || ry <= 0f) return;
        float cs = MathF.Cos(rotation), sn = MathF.Sin(rotation);
        int r = (int)MathF.Ceiling(MathF.Max(rx, ry)) + 1;
        for (int y = (int)cy - r; y <= (int)cy + r; y++)
            for (int x = (int)cx - r; x <= (int)cx + r; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float u = dx * cs + dy * sn, v = -dx * sn + dy * cs;
                if (u * u / (rx * rx) + v * v / (ry * ry) <= 1f) Put(x, y, c);
            }
    }

    public void FillRect(float x0, float y0, float x1, float y1, Color32 c)
    {
        for (int y = (int)MathF.Floor(MathF.Min(y0, y1)); y < (int)MathF.Ceiling(MathF.Max(y0, y1)); y++)
            for (int x = (int)MathF.Floor(MathF.Min(x0, x1)); x < (int)MathF.Ceiling(MathF.Max(x0, x1)); x++)
                Put(x, y, c);
    }

    public void Line(float x0, float y0, float x1, float y1, float width, Color32 c)
    {
        float len = MathF.Max(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
        int steps = Math.Max(1, (int)MathF.Ceiling(len * 2f));
        float r = width / 2f;
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            FillEllipse(x0 + (x1 - x0) * t, y0 + (y1 - y0) * t, r, r, c);
        }
    }

    /// <summary>A soft ellipse: alpha falls from <paramref name="alpha"/> at the centre to 0 at the edge.</summary>
    public void SoftEllipse(float cx, float cy, float rx, float ry, float rotation, Color color, float alpha)
    {
        float cs = MathF.Cos(rotation), sn = MathF.Sin(rotation);
        int r = (int)MathF.Ceiling(MathF.Max(rx, ry)) + 1;
        for (int y = (int)cy - r; y <= (int)cy + r; y++)
            for (int x = (int)cx - r; x <= (int)cx + r; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float u = dx * cs + dy * sn, v = -dx * sn + dy * cs;
                float d = MathF.Sqrt(u * u / (rx * rx) + v * v / (ry * ry));
                if (d >= 1f) continue;
                float a = alpha * MathF.Min(1f, (1f - d) * 2.5f);
                Put(x, y, new Color(color.r, color.g, color.b, a));
            }
    }

    /// <summary>Copies the cell into an atlas of <paramref name="atlasWidth"/> pixels at a cell position.</summary>
    public void CopyTo(Color32[] atlas, int atlasWidth, int col, int row)
    {
        for (int y = 0; y < Size; y++)
            Array.Copy(Pixels, y * Size, atlas, (row * Size + y) * atlasWidth + col * Size, Size);
    }
}

/// <summary>Draws shapes on a cell, as outlines (grown by one pixel, in the outline colour) or as fills.</summary>
public sealed class Pen
{
    private readonly Cell _cell;
    public bool Outline;
    public static readonly Color32 Ink = new(40, 34, 30, 255);

    public Pen(Cell cell) => _cell = cell;

    private Color32 C(Color32 c) => Outline ? Ink : c;
    private float G => Outline ? 1f : 0f;

    public void Ellipse(float cx, float cy, float rx, float ry, Color32 c, float rot = 0f) => _cell.FillEllipse(cx, cy, rx + G, ry + G, C(c), rot);
    public void Circle(float cx, float cy, float r, Color32 c) => Ellipse(cx, cy, r, r, c);
    public void Rect(float x0, float y0, float x1, float y1, Color32 c) =>
        _cell.FillRect(MathF.Min(x0, x1) - G, MathF.Min(y0, y1) - G, MathF.Max(x0, x1) + G, MathF.Max(y0, y1) + G, C(c));
    public void Line(float x0, float y0, float x1, float y1, float w, Color32 c) => _cell.Line(x0, y0, x1, y1, w + 2f * G, C(c));
    /// <summary>Only in the fill pass (details inside a shape).</summary>
    public void Detail(Action draw)
    {
        if (!Outline) draw();
    }
}

/// <summary>The troop figures, drawn in code: one picture per kind, state, drawn facing and frame.</summary>
public static class TroopArt
{
    public enum Kind { Infantry, Cavalry, Archer, Siege, HeroA, HeroB, Flagman }

    public const int Idle = 0, Move = 1, Fight = 2, Cast = 3;

    // the figures' base colours stay light: the team colour multiplies them
    private static readonly Color32 Armor = new(232, 232, 236, 255);
    private static readonly Color32 ArmorDark = new(176, 178, 186, 255);
    private static readonly Color32 Skin = new(250, 222, 196, 255);
    private static readonly Color32 Steel = new(214, 226, 240, 255);
    private static readonly Color32 Wood = new(190, 150, 112, 255);
    private static readonly Color32 Gold = new(255, 226, 120, 255);
    private static readonly Color32 Horse = new(214, 190, 164, 255);
    private static readonly Color32 Hair = new(150, 120, 96, 255);
    private static readonly Color32 Glow = new(255, 250, 210, 255);
    private static readonly Color32 Cloth = new(244, 244, 250, 255);

    /// <summary>Draws one figure picture into the cell (cleared first).</summary>
    public static void Draw(Cell cell, Kind kind, int state, int facing, int frame, int frames)
    {
        cell.Clear();
        var pen = new Pen(cell);
        for (int pass = 0; pass < 2; pass++)
        {
            pen.Outline = pass == 0;
            var f = new Pose(cell.Size, kind, state, facing, frame, frames);
            switch (kind)
            {
                case Kind.Cavalry: Rider(pen, f); break;
                case Kind.Siege: Catapult(pen, f); break;
                default: Soldier(pen, f); break;
            }
        }
    }

    /// <summary>Where things of a figure go: the facing's screen directions and the frame's phase.</summary>
    private readonly struct Pose
    {
        public readonly Kind Kind;
        public readonly int State, Frame, Frames;
        public readonly float S, C;          // forward on screen: x = sin, away-ness = cos
        public readonly float Phase;         // 0..1 through the state's frames
        public readonly float Scale;
        public readonly float Cx, Base;      // centre line and feet

        public Pose(int size, Kind kind, int state, int facing, int frame, int frames)
        {
            Kind = kind;
            State = state;
            Frame = frame;
            Frames = frames;
            float a = facing * MathF.PI / 4f;
            S = MathF.Sin(a);
            C = MathF.Cos(a);
            Phase = frames > 0 ? frame / (float)frames : 0f;
            Scale = size / 64f * (kind is Kind.HeroA or Kind.HeroB ? 1.34f : 1.26f);
            Cx = size / 2f;
            Base = size * 0.1f;
        }

        /// <summary>Screen offset of a point right (r), forward (f) and up (u) of the figure's feet.</summary>
        public (float X, float Y) At(float r, float f, float u) =>
            (Cx + (r * C + f * S) * Scale, Base + (u + (f * C - r * S) * 0.35f) * Scale);

        /// <summary>How much a point to the right is nearer the camera than the centre (positive: in front).</summary>
        public float RightNearness => S;
        public bool FacesCamera => C < -0.1f;
    }

    private static void Soldier(Pen p, Pose f)
    {
        float bob = f.State == Idle ? MathF.Sin(f.Phase * MathF.Tau) * 0.8f : f.State == Move ? MathF.Abs(MathF.Sin(f.Phase * MathF.Tau)) * 1.2f : 0f;
        float stride = f.State == Move ? MathF.Sin(f.Phase * MathF.Tau) * 5f : 0f;
        bool hero = f.Kind is Kind.HeroA or Kind.HeroB;

        // what is behind the body first: the far hand's gear
        bool rightInFront = f.RightNearness >= 0f;
        if (!rightInFront) RightHand(p, f, bob);
        else LeftHand(p, f, bob);

        if (hero && !f.FacesCamera) Cape(p, f, bob);
        // legs
        for (int side = -1; side <= 1; side += 2)
        {
            float fwd = side * stride;
            var hip = f.At(side * 3.5f, 0f, 14f + bob);
            var foot = f.At(side * 3.5f, fwd, 0f);
            p.Line(hip.X, hip.Y, foot.X, foot.Y, 4.5f * f.Scale, ArmorDark);
        }
        // torso and belt
        var chest = f.At(0f, 0f, 21f + bob);
        float width = (8f * MathF.Abs(f.C) + 5.5f * MathF.Abs(f.S)) * f.Scale;
        p.Ellipse(chest.X, chest.Y, width, 9f * f.Scale, Armor);
        p.Detail(() => p.Rect(chest.X - width + 1, chest.Y - 5f * f.Scale, chest.X + width - 1, chest.Y - 3f * f.Scale, ArmorDark));
        if (hero && f.FacesCamera) Cape(p, f, bob);
        // head
        var head = f.At(0f, 0.8f, 35f + bob);
        p.Circle(head.X, head.Y, 6.5f * f.Scale, f.FacesCamera || MathF.Abs(f.S) > 0.9f ? Skin : Hair);
        p.Detail(() => Face(p, f, head.X, head.Y));
        if (f.Kind == Kind.Infantry || f.Kind == Kind.Flagman)
            p.Ellipse(head.X, head.Y + 4f * f.Scale, 7f * f.Scale, 3.5f * f.Scale, Steel);
        if (hero)
        {
            var crown = (head.X, head.Y + 6.5f * f.Scale);
            p.Rect(crown.X - 5f * f.Scale, crown.Item2 - 1f, crown.X + 5f * f.Scale, crown.Item2 + 3f * f.Scale, Gold);
            p.Detail(() =>
            {
                for (int k = -1; k <= 1; k++)
                    p.Rect(crown.X + k * 3.5f * f.Scale - 1, crown.Item2 + 3f * f.Scale, crown.X + k * 3.5f * f.Scale + 1, crown.Item2 + 5f * f.Scale, Gold);
            });
        }
        // the near hand's gear over the body
        if (rightInFront) RightHand(p, f, bob);
        else LeftHand(p, f, bob);
        if (f.State == Cast) Aura(p, f);
    }

    private static void Face(Pen p, Pose f, float hx, float hy)
    {
        if (!f.FacesCamera && MathF.Abs(f.S) < 0.9f) return;
        var eye = new Color32(40, 40, 60, 255);
        float look = f.S * 3f * f.Scale;
        if (MathF.Abs(f.S) > 0.9f)
        {
            p.Rect(hx + look - 1, hy, hx + look + 1, hy + 2, eye);
            return;
        }
        p.Rect(hx - 3f * f.Scale + look, hy, hx - 1f * f.Scale + look, hy + 2, eye);
        p.Rect(hx + 1f * f.Scale + look, hy, hx + 3f * f.Scale + look, hy + 2, eye);
    }

    private static void Cape(Pen p, Pose f, float bob)
    {
        var top = f.At(0f, -2f, 28f + bob);
        var bottom = f.At(0f, -4f - (f.State == Move ? 2f : 0f), 6f);
        float w = (9f * MathF.Abs(f.C) + 4f * MathF.Abs(f.S)) * f.Scale;
        p.Ellipse((top.X + bottom.X) / 2f, (top.Y + bottom.Y) / 2f, w, (top.Y - bottom.Y) / 2f + 2f, Cloth);
    }

    /// <summary>The swing of the weapon arm in a fight: raised, down across, back.</summary>
    private static float SwingAngle(Pose f) => f.State == Fight
        ? 110f - 170f * MathF.Sin(MathF.Min(1f, f.Phase * 1.35f) * MathF.PI * 0.5f) + (f.Phase > 0.75f ? (f.Phase - 0.75f) * 400f : 0f)
        : f.State == Cast ? 80f : 60f;

    private static void RightHand(Pen p, Pose f, float bob)
    {
        var shoulder = f.At(6.5f, 0f, 26f + bob);
        float swing = SwingAngle(f) * MathF.PI / 180f;
        switch (f.Kind)
        {
            case Kind.Archer:
            {
                // the string hand: pulled back while fighting
                float pull = f.State == Fight ? MathF.Min(f.Frame, 3) * 2.5f : 0f;
                var hand = f.At(5f, 4f - pull, 24f + bob);
                p.Line(shoulder.X, shoulder.Y, hand.X, hand.Y, 3.5f * f.Scale, Armor);
                break;
            }
            case Kind.Flagman:
            {
                var hand = f.At(7f, 3f, 20f + bob);
                p.Line(shoulder.X, shoulder.Y, hand.X, hand.Y, 3.5f * f.Scale, Armor);
                var top = f.At(7f, 3f, 60f);
                p.Line(hand.X, hand.Y - 16f * f.Scale, top.X, top.Y, 2.5f * f.Scale, Wood);
                float wave = MathF.Sin(f.Phase * MathF.Tau) * 2.5f;
                // the banner hangs toward the figure's back
                var b0 = f.At(7f, 2.5f, 58f);
                var b1 = f.At(7f, -12f, 56f + wave);
                var b2 = f.At(7f, -12f, 46f - wave);
                p.Ellipse((b0.X + b1.X) / 2f, (b0.Y + b2.Y) / 2f + 1f, MathF.Max(3f, MathF.Abs(b1.X - b0.X) / 2f + 2f), 6f * f.Scale, Cloth);
                break;
            }
            default:
            {
                var hand = f.At(8f, 3f, 22f + bob);
                p.Line(shoulder.X, shoulder.Y, hand.X, hand.Y, 3.5f * f.Scale, Armor);
                float len = (f.Kind is Kind.HeroA ? 20f : 16f) * f.Scale;
                // the blade swings forward on screen, and out to the weapon hand's side in front and back views
                float dirX = f.S * 0.8f + f.C * 0.5f;
                var tip = (hand.X + MathF.Cos(swing) * dirX * len, hand.Y + MathF.Sin(swing) * len);
                if (f.Kind == Kind.HeroB)
                {
                    // a staff with a glowing head
                    p.Line(hand.X, hand.Y - 10f * f.Scale, tip.Item1, tip.Item2, 2.5f * f.Scale, Wood);
                    p.Circle(tip.Item1, tip.Item2, 3.5f * f.Scale, f.State == Fight || f.State == Cast ? Glow : Gold);
                }
                else p.Line(hand.X, hand.Y, tip.Item1, tip.Item2, 2.5f * f.Scale, Steel);
                break;
            }
        }
    }

    private static void LeftHand(Pen p, Pose f, float bob)
    {
        var shoulder = f.At(-6.5f, 0f, 26f + bob);
        if (f.Kind == Kind.Archer)
        {
            var hand = f.At(-5f, 8f, 25f + bob);
            p.Line(shoulder.X, shoulder.Y, hand.X, hand.Y, 3.5f * f.Scale, Armor);
            // the bow, across the arm
            var top = f.At(-5f, 9f, 37f + bob);
            var bottom = f.At(-5f, 9f, 13f + bob);
            p.Line(top.X, top.Y, hand.X + (hand.X - shoulder.X) * 0.2f, hand.Y, 2.5f * f.Scale, Wood);
            p.Line(hand.X + (hand.X - shoulder.X) * 0.2f, hand.Y, bottom.X, bottom.Y, 2.5f * f.Scale, Wood);
            return;
        }
        var h = f.At(-8f, 2f, 20f + bob);
        p.Line(shoulder.X, shoulder.Y, h.X, h.Y, 3.5f * f.Scale, Armor);
        if (f.Kind == Kind.Infantry || f.Kind == Kind.HeroA)
        {
            // the shield, seen from its face or its edge
            float w = (6.5f * MathF.Abs(f.S) + 2.5f * MathF.Abs(f.C)) * f.Scale;
            p.Ellipse(h.X, h.Y + 1f, w, 7.5f * f.Scale, f.Kind == Kind.HeroA ? Gold : ArmorDark);
            p.Detail(() => p.Circle(h.X, h.Y + 1f, 1.5f * f.Scale, Steel));
        }
    }

    private static void Aura(Pen p, Pose f)
    {
        p.Detail(() =>
        {
            float r = (8f + 10f * f.Phase) * f.Scale;
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f + f.Phase * 2f;
                var at = f.At(0f, 0f, 24f);
                p.Circle(at.X + MathF.Cos(a) * r, at.Y + MathF.Sin(a) * r * 0.8f, 2f * f.Scale, Glow);
            }
        });
    }

    private static void Rider(Pen p, Pose f)
    {
        float gallop = f.State == Move ? MathF.Sin(f.Phase * MathF.Tau) : 0f;
        float rear = f.State == Fight ? MathF.Max(0f, MathF.Sin(f.Phase * MathF.PI)) * 4f : 0f;
        // the horse: legs, body along the facing, neck and head in front
        for (int k = 0; k < 4; k++)
        {
            float fwd = k < 2 ? 8f : -8f;
            float side = k % 2 == 0 ? 3.5f : -3.5f;
            float kick = (k % 2 == 0 ? 1 : -1) * (k < 2 ? 1 : -1) * gallop * 3.5f;
            var hip = f.At(side, fwd, 13f + (k < 2 ? rear : 0f));
            var hoof = f.At(side, fwd + kick, 0f);
            p.Line(hip.X, hip.Y, hoof.X, hoof.Y, 3.5f * f.Scale, Horse);
        }
        var body = f.At(0f, 0f, 16f + rear * 0.5f);
        float len = (13f * MathF.Abs(f.S) + 6.5f * MathF.Abs(f.C)) * f.Scale;
        p.Ellipse(body.X, body.Y, len, 6.5f * f.Scale, Horse);
        bool headInFront = f.C < 0.2f;
        void HorseHead()
        {
            var neck = f.At(0f, 10f, 20f + rear);
            var head = f.At(0f, 14f, 26f + rear);
            p.Line(neck.X, neck.Y, head.X, head.Y, 5f * f.Scale, Horse);
            p.Ellipse(head.X, head.Y, 4f * f.Scale, 3f * f.Scale, Horse);
        }
        if (!headInFront) HorseHead();
        // the rider
        var seat = f.At(0f, -1f, 22f + rear * 0.5f);
        p.Ellipse(seat.X, seat.Y + 6f * f.Scale, (6f * MathF.Abs(f.C) + 4.5f * MathF.Abs(f.S)) * f.Scale, 7f * f.Scale, Armor);
        var rhead = (seat.X, seat.Y + 17f * f.Scale);
        p.Circle(rhead.X, rhead.Item2, 5.5f * f.Scale, f.FacesCamera ? Skin : Hair);
        p.Ellipse(rhead.X, rhead.Item2 + 3.5f * f.Scale, 6f * f.Scale, 3f * f.Scale, Steel);
        // the lance, lowered while fighting
        float lower = f.State == Fight ? MathF.Sin(MathF.Min(1f, f.Phase * 1.5f) * MathF.PI * 0.5f) : 0f;
        var grip = f.At(6f, 0f, 28f + rear * 0.5f);
        var tip = f.At(6f, 12f + 10f * lower, 50f - 26f * lower);
        p.Line(grip.X, grip.Y - 8f * f.Scale, tip.X, tip.Y, 2.5f * f.Scale, Wood);
        p.Detail(() => p.Circle(tip.X, tip.Y, 2f * f.Scale, Steel));
        if (headInFront) HorseHead();
    }

    private static void Catapult(Pen p, Pose f)
    {
        float roll = f.State == Move ? f.Phase * MathF.Tau : 0f;
        float throwAngle = f.State == Fight ? MathF.Sin(MathF.Min(1f, f.Phase * 1.6f) * MathF.PI * 0.5f) : 0f;
        // the frame: a box along the facing
        var c = f.At(0f, 0f, 9f);
        float len = (14f * MathF.Abs(f.S) + 9f * MathF.Abs(f.C)) * f.Scale;
        p.Rect(c.X - len, c.Y - 3f * f.Scale, c.X + len, c.Y + 4f * f.Scale, Wood);
        // wheels with turning spokes
        for (int k = 0; k < 4; k++)
        {
            var w = f.At(k % 2 == 0 ? 8f : -8f, k < 2 ? 9f : -9f, 5f);
            float r = 4.5f * f.Scale;
            p.Ellipse(w.X, w.Y, r * (0.45f + 0.55f * MathF.Abs(f.C)), r, ArmorDark);
            p.Detail(() =>
            {
                for (int s = 0; s < 2; s++)
                {
                    float a = roll + s * MathF.PI / 2f;
                    p.Line(w.X - MathF.Cos(a) * r * 0.6f * MathF.Abs(f.C), w.Y - MathF.Sin(a) * r * 0.8f,
                        w.X + MathF.Cos(a) * r * 0.6f * MathF.Abs(f.C), w.Y + MathF.Sin(a) * r * 0.8f, 1f, Wood);
                }
            });
        }
        // the uprights and the throwing arm
        var pivot = f.At(0f, -2f, 20f);
        var post = f.At(0f, -2f, 9f);
        p.Line(post.X, post.Y, pivot.X, pivot.Y, 3.5f * f.Scale, Wood);
        float armA = (200f - 120f * throwAngle) * MathF.PI / 180f;
        var end = (pivot.X + MathF.Cos(armA) * f.S * 18f * f.Scale + MathF.Cos(armA) * f.C * 5f * f.Scale,
            pivot.Y - MathF.Sin(armA) * 18f * f.Scale);
        var counter = (pivot.X - (end.Item1 - pivot.X) * 0.35f, pivot.Y - (end.Item2 - pivot.Y) * 0.35f);
        p.Line(counter.Item1, counter.Item2, end.Item1, end.Item2, 3f * f.Scale, Wood);
        p.Circle(end.Item1, end.Item2, 3.5f * f.Scale, ArmorDark);
        p.Rect(counter.Item1 - 3f * f.Scale, counter.Item2 - 3f * f.Scale, counter.Item1 + 3f * f.Scale, counter.Item2 + 3f * f.Scale, Steel);
    }

    /// <summary>The shadow of a kind on the ground seen from above, longer along the facing for horses and engines.</summary>
    public static void Shadow(Cell cell, Kind kind, int facing)
    {
        cell.Clear();
        float a = facing * MathF.PI / 4f;
        (float along, float across) = kind switch
        {
            Kind.Cavalry => (22f, 10f),
            Kind.Siege => (22f, 16f),
            Kind.HeroA or Kind.HeroB => (14f, 13f),
            _ => (12f, 11f),
        };
        float s = cell.Size / 64f;
        // the sprite's y axis lies along the ground's +z: the facing's direction is (sin a, cos a)
        cell.SoftEllipse(cell.Size / 2f, cell.Size / 2f, across * s, along * s, -a, Color.black, 0.55f);
    }
}
